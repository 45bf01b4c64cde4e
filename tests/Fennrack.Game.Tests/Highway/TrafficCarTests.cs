/*
 * Checks how a single traffic car drives, brakes, reacts to a hit and gets out of another car's
 * way. The Road helper parks the player at the origin and refills the traffic pool with fresh
 * templates; tests then set a car's position, velocity and constraints by hand and step a few
 * frames. Collisions are delivered as messages, so a hit needs no real contact. Results are read
 * from the controller's flags, its wheels, its lights and its rigidbody.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Game.World;

namespace Fennrack.Game.Tests.Highway;

public class TrafficCarTests
{
    /// <summary>The stand-in player at the origin, standing still, and traffic cars placed by the pool.</summary>
    private sealed class Road : IDisposable
    {
        public readonly HighwayRig Rig;
        public readonly TrafficPooling Pool;
        /// <summary>
        /// The pool's list is emptied before Initializing, so index 0 is the first of the new
        /// templates and not a car from the scene's own start. The final step lets the new cars run
        /// one frame before a test touches them.
        /// </summary>
        public Road(int cars = 1, float maximumSpeed = 50f)
        {
            Rig = new HighwayRig();
            Rig.Drive(0f);
            Pool = TrafficPooling.Instance!;
            int before = Pool.pooledObjects.Count;
            Pool.trafficCars = Enumerable.Range(0, cars)
                .Select(i => Runtime.Current.Scenes.BuildTemplate(() => HighwayRig.TrafficTemplate($"Car {i}", maximumSpeed))).ToArray();
            Pool.pooledObjects.Clear();
            Pool.Initializing();
            _ = before;
            Rig.G.Step();
        }
        public TrafficCarController Car(int i = 0) => Pool.pooledObjects[i].GetComponent<TrafficCarController>()!;
        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Calls the collision handler directly, so its effects can be checked before any frame has
    /// run.
    /// </summary>
    private static void Hit(TrafficCarController car, GameObject by)
        => car.SendMessage("OnCollisionEnter", new Collision { Collider = by.GetComponent<Collider>()!, RelativeVelocity = new Vector3(0f, 0f, 10f) });

    [Fact]
    public void The_top_speed_holds_for_five_seconds_then_drifts_within_ten_of_the_template()
    {
        using var road = new Road(maximumSpeed: 60f);
        var car = road.Car();
        // Together with the frame already run by Road, 4.8 seconds stays short of the first change
        // at five.
        road.Rig.RunGame(4.8f);
        Assert.Equal(60f, car.maximumSpeed);
        var seen = new HashSet<float>();
        for (int i = 0; i < 8; i++)
        {
            road.Rig.RunGame(5f);
            // The range is measured from the template's 60 in every round, so the changes must not
            // add up over time; defMaximumSpeed keeps that base value.
            Assert.InRange(car.maximumSpeed, 50f, 70f);
            seen.Add(car.maximumSpeed);
        }
        Assert.True(seen.Count > 1);
        Assert.Equal(60f, car.defMaximumSpeed);
    }

    [Theory]
    [InlineData(9.9f, true)]
    [InlineData(10.1f, false)]
    public void An_obstacle_within_ten_ahead_makes_the_car_brake(float distance, bool brakes)
    {
        using var road = new Road();
        var car = road.Car();
        car.Transform.Position = new Vector3(0f, 0.6f, 200f);
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 5f);
        // An obstacle whose near face lies the given distance ahead of the car's origin.
        HighwayRig.TrafficBox("Obstacle", new Vector3(0f, 0.6f, 200f + distance + 1f + 0.05f), new Vector3(2f, 2f, 2f));
        // Freezing the car keeps that gap from changing while the two frames run.
        car.GetComponent<Rigidbody>()!.Constraints = RigidbodyConstraints.FreezeAll;
        road.Rig.G.Step(2);
        var wheel = car.wc[0];
        Assert.Equal(brakes ? 0f : car.engineTorque, wheel.MotorTorque);
        Assert.Equal(brakes ? car.brake : 0f, wheel.BrakeTorque);
    }

    [Theory]
    [InlineData(49f, false)]
    [InlineData(50f, true)]
    [InlineData(65f, true)]
    public void Speed_is_held_by_full_brake_at_or_above_the_top_speed(float speed, bool brakes)
    {
        using var road = new Road();
        var car = road.Car();
        var body = car.GetComponent<Rigidbody>()!;
        car.Transform.Position = new Vector3(0f, 0.6f, 100f);
        // FreezeAll contains the Z bit, so the exclusive or clears it and the car can move only
        // along the road.
        body.Constraints = RigidbodyConstraints.FreezeAll ^ RigidbodyConstraints.FreezePositionZ;
        // The controller's speed is three times the velocity, so 50 needs about 16.67 units a
        // second. It is set again after the first step because that frame's drive or brake may
        // have changed it.
        body.Velocity = new Vector3(0f, 0f, speed / 3f);
        road.Rig.G.Step();
        body.Velocity = new Vector3(0f, 0f, speed / 3f);
        road.Rig.G.Step();
        Assert.All(car.wc, w => Assert.Equal(brakes ? car.brake : 0f, w.BrakeTorque));
        Assert.All(car.wc, w => Assert.Equal(brakes ? 0f : car.engineTorque, w.MotorTorque));
    }

    [Fact]
    public void A_hit_car_blinks_its_hazard_lights_once_a_second_bright_half_first()
    {
        using var road = new Road();
        var car = road.Car();
        car.Transform.Position = new Vector3(0f, 0.6f, 10f);
        Hit(car, road.Rig.Car);
        Assert.False(car.canControl);
        Assert.True(car.crashed);
        // Read straight after the hit, with no step between, so the handler itself must release
        // the body.
        Assert.Equal(RigidbodyConstraints.None, car.GetComponent<Rigidbody>()!.Constraints);
        var signal = car.signalLights.Single();
        var brake = car.brakeLights.Single();
        // Held still beside the player, so it never drives off far enough to recover.
        car.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        road.Rig.RunGame(1f);
        int bright = 0, dark = 0;
        for (int frame = 0; frame < 180; frame++)
        {
            road.Rig.G.Step();
            // Only the last 0.08 seconds of each half second are checked, which leaves the
            // intensity time to change: at phase 0.45 it must be above 2.4, and at 0.95 below 0.6.
            double phase = road.Rig.Rt.Time.GameTime % 1.0;
            if (phase is > 0.42 and < 0.5) { Assert.True(signal.Intensity > 2.4f, $"at {phase:0.00}: {signal.Intensity}"); bright++; }
            if (phase is > 0.92 and < 1.0) { Assert.True(signal.Intensity < 0.6f, $"at {phase:0.00}: {signal.Intensity}"); dark++; }
        }
        // Makes sure both windows were really sampled, since a loop that never met them would
        // assert nothing.
        Assert.True(bright > 4 && dark > 4);
        Assert.False(brake.Enabled);
    }

    [Fact]
    public void A_hit_car_knocked_well_ahead_rights_itself_and_drives_unfrozen()
    {
        using var road = new Road();
        var car = road.Car();
        car.Transform.Position = new Vector3(0f, 0.6f, 10f);
        Hit(car, road.Rig.Car);
        // Places the car 25 ahead of the player, lifted and rolled by 80 degrees. One step must
        // then restore control, height and rotation together.
        car.Transform.Position = new Vector3(2.2f, 1.7f, 25f);
        car.Transform.Rotation = MathUtil.Euler(0f, 0f, 80f);
        road.Rig.G.Step();
        Assert.True(car.canControl);
        Assert.False(car.crashed);
        Assert.Equal(car.defY, car.Transform.Position.Y, 2);
        Assert.True(Quaternion.Dot(Quaternion.Identity, car.Transform.Rotation) > 0.999f);
        Assert.Equal(RigidbodyConstraints.None, car.GetComponent<Rigidbody>()!.Constraints);
        // The hazard light goes dark only in the frame after the recovery.
        road.Rig.G.Step();
        Assert.Equal(0f, car.signalLights.Single().Intensity);
    }

    [Fact]
    public void Only_the_player_knocks_a_car_out_of_control()
    {
        using var road = new Road(cars: 2);
        // Car 0 is struck by another traffic car, which must leave it in control.
        Hit(road.Car(0), road.Car(1).GameObject);
        Assert.True(road.Car(0).canControl);
    }

    /// <summary>Of two overlapping cars only one moves, and never one the player sees within the guard.</summary>
    [Theory]
    // Both near the player (no camera: everything near counts as seen): neither vanishes.
    [InlineData(120f, false, false)]
    // Both beyond the guard: the one ahead moves, the follower stays.
    [InlineData(300f, false, true)]
    public void Of_two_overlapping_cars_only_the_one_out_of_view_moves(float at, bool rearMoves, bool frontMoves)
    {
        using var road = new Road(cars: 2);
        var a = road.Car(0);
        var b = road.Car(1);
        // The cars stand 1 apart and so overlap, with a behind b.
        a.Transform.Position = new Vector3(0f, 0.6f, at);
        b.Transform.Position = new Vector3(0f, 0.6f, at + 1f);
        road.Rig.G.Step(20);
        // The cars may drive a little in these 20 frames, so only a shift of more than 12 counts
        // as being moved. With at 300, the rear car must end between 288 and 312 and the front one
        // beyond 350.
        Assert.Equal(rearMoves, MathF.Abs(a.Transform.Position.Z - at) > 12f);
        Assert.Equal(frontMoves, MathF.Abs(b.Transform.Position.Z - at - 1f) > 12f);
        if (frontMoves) Assert.True(b.Transform.Position.Z > at + 50f, $"moved to {b.Transform.Position.Z}");
    }
}
