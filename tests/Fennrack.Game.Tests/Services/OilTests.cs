/*
 * Drives cars into an oil slick and checks the spin, the loss of grip and its return. Scene builds
 * a trigger area and a player's car by hand, with no ground under them; the tests step a
 * GameFixture at 0.02 s a frame and watch oil.IsSlipping, the wheels' friction and the skid marks.
 * Time scale is set to 1 first, because a slip is measured in game time. One test loads the
 * highway's own slick instead and measures how fast it turns the car.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Scenes;
using Fennrack.Game.Tests.Support;
using Fennrack.Game.Vehicle;
using Fennrack.Game.World;

namespace Fennrack.Game.Tests.Services;

public class OilTests
{
    /// <summary>
    /// Each wheel has its own value, so grip given back to the wrong wheel would be noticed.
    /// </summary>
    private static readonly float[] Stiffness = { 1.7f, 1.6f, 1.3f, 1.2f };

    /// <summary>A player's car on the "Vehicle" layer with four wheels of distinct grip, driving at a slick of oil.</summary>
    private static (Rigidbody Car, WheelCollider[] Wheels, Oil Oil) Scene(Vector3 carStart, float speed = 12f)
    {
        var slick = new GameObject("Oil Slick");
        slick.Transform.Position = new Vector3(0, 0, 10);
        // The area reaches from z 8 to 12. A car starting at z 4 has its front at 6, so at a speed
        // of 12 it enters after about 0.17 s.
        var area = slick.AddComponent<BoxCollider>();
        area.Size = new Vector3(4, 2, 4);
        area.IsTrigger = true;
        var oil = slick.AddComponent<Oil>();

        var car = new GameObject("Player Car") { Tag = "Player", Layer = LayerMask.NameToLayer("Vehicle") };
        car.Transform.Position = carStart;
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1, 4);
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 1200;
        // Nothing holds the car up here, so with gravity it would fall away from the slick.
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, speed);
        var wheels = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject("Wheel " + i);
            w.Transform.SetParent(car.Transform, false);
            // Even wheels are on the left and odd ones on the right; the first two are in front.
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, -0.3f, i < 2 ? 1.3f : -1.3f);
            wheels[i] = w.AddComponent<WheelCollider>();
            var curve = wheels[i].SidewaysFriction;
            curve.ExtremumSlip = 0.2f + i * 0.01f;
            curve.AsymptoteValue = 0.75f;
            curve.Stiffness = Stiffness[i];
            wheels[i].SidewaysFriction = curve;
            w.AddComponent<VelmarWheelSkidmarks>();
        }
        return (body, wheels, oil);
    }

    private static bool Marks(WheelCollider w) => w.GetComponent<VelmarWheelSkidmarks>()!.oilMarks;

    [Fact]
    public void A_slip_spins_the_car_takes_the_grip_for_two_seconds_and_gives_back_exactly_what_it_took()
    {
        using var g = new GameFixture(frameTime: 0.02);
        g.Runtime.Time.TimeScale = 1f;
        var (car, wheels, oil) = Scene(new Vector3(0, 0, 4));
        // The whole friction curves are kept, so the comparison at the end covers the slip values
        // as well as the stiffness.
        var before = wheels.Select(w => w.SidewaysFriction).ToArray();

        Assert.True(g.Host.RunUntil(() => oil.IsSlipping, 1));
        g.Step(2);
        // The dot product takes the part of the spin about the car's own upright axis, and Abs
        // accepts either direction.
        Assert.True(MathF.Abs(Vector3.Dot(car.AngularVelocity, car.Transform.Up)) > 1f); // kicked into a spin
        Assert.All(wheels, w => Assert.Equal(0.25f, w.SidewaysFriction.Stiffness));
        Assert.All(wheels, w => Assert.True(Marks(w)));
        Assert.Equal(before[2].ExtremumSlip, wheels[2].SidewaysFriction.ExtremumSlip); // only the stiffness changes

        g.Runtime.Time.TimeScale = 0f;
        // 5 s is longer than a whole slip, so one measured in real time would be over by now.
        g.RunFor(5);
        Assert.True(oil.IsSlipping); // frozen game time holds the slip
        g.Runtime.Time.TimeScale = 1f;
        g.RunFor(2.1);

        Assert.False(oil.IsSlipping);
        Assert.Equal(before, wheels.Select(w => w.SidewaysFriction));
        Assert.All(wheels, w => Assert.False(Marks(w)));
    }

    [Fact]
    public void A_second_entry_during_a_slip_restarts_it_and_the_former_grip_still_comes_back()
    {
        // The second entry finds the wheels already at 0.25. If that were remembered as the former
        // grip, the car would never get its own values back.
        using var g = new GameFixture(frameTime: 0.02);
        g.Runtime.Time.TimeScale = 1f;
        var (_, wheels, oil) = Scene(new Vector3(0, 0, 4));
        Assert.True(g.Host.RunUntil(() => oil.IsSlipping, 1));
        g.RunFor(1.5);

        // Another car on the layer drives in while the slip runs.
        var other = new GameObject("Traffic") { Layer = LayerMask.NameToLayer("Vehicle") };
        other.Transform.Position = new Vector3(0, 0, 4);
        other.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1, 4);
        var body = other.AddComponent<Rigidbody>();
        body.UseGravity = false;
        // The front has 2 units to go at 20 a second, so the entry comes at about 1.6 s and the
        // slip lasts until about 3.6 s. The checks at 2.4 s and 4.4 s fall on either side of that
        // end.
        body.Velocity = new Vector3(0, 0, 20);
        g.RunFor(0.9);
        Assert.True(oil.IsSlipping); // past the first two seconds: the new entry restarted them
        Assert.All(wheels, w => Assert.Equal(0.25f, w.SidewaysFriction.Stiffness));

        g.RunFor(2);
        Assert.False(oil.IsSlipping);
        Assert.Equal(Stiffness, wheels.Select(w => w.SidewaysFriction.Stiffness));
    }

    // The highway's slick lies in the left lane: a car driving through that lane slips, one in the middle lane passes
    // it by. The kick spins the car at the slick's spin rate at once, well under the body's angular cap.
    [Theory]
    [InlineData(-2.2f, true)]
    [InlineData(-1.3f, true)]
    [InlineData(0f, false)]
    public void The_highway_slick_catches_its_own_lane_only_and_kicks_to_its_spin_rate(float carX, bool slips)
    {
        using var g = new GameFixture(frameTime: 0.02);
        g.Runtime.Time.TimeScale = 1f;
        // This is the slick the game itself uses, loaded from its content and placed in the left
        // lane.
        var slick = EngineObject.Instantiate(Resources.Load(Fennrack.Content.Services.HazardsContent.OilSlick)!, new Vector3(-2.2f, 0, 10), Quaternion.Identity);
        var oil = slick.GetComponent<Oil>()!;
        // The car is 1.8 wide. At x -1.3 it covers -2.2 to -0.4, which takes in the middle of the
        // slick; at x 0 it reaches only to -0.9.
        var (car, _, template) = Scene(new Vector3(carX, 0.5f, 0), speed: 15f);
        // Scene also made a slick of its own, which has to go before the first step or it would
        // catch the car in the middle lane.
        EngineObject.Destroy(template.GameObject);
        car.MaxAngularVelocity = 5f;
        float largest = 0f;
        var last = car.Transform.Rotation;
        bool slipped = false;
        for (int i = 0; i < 100; i++)
        {
            g.Step();
            var q = car.Transform.Rotation;
            // This is the turn made in one step. Its angle is 2 * acos(|w|): Abs is needed because
            // q and -q are the same rotation, and Clamp keeps rounding from pushing Acos out of
            // its range.
            var d = Quaternion.Normalize(q * Quaternion.Conjugate(last));
            largest = MathF.Max(largest, 2f * MathF.Acos(Math.Clamp(MathF.Abs(d.W), 0f, 1f)));
            last = q;
            slipped |= oil.IsSlipping;
            Assert.True(car.AngularVelocity.Length() <= 5f + 1e-3f, $"step {i}: {car.AngularVelocity.Length()} rad/s");
        }
        Assert.Equal(slips, slipped);
        // The fastest step has to reach at least 80 % of the spin rate. A rate of 4 rad/s, for
        // example, would give 0.08 rad in 0.02 s, and 0.064 would be the least accepted.
        if (slips) Assert.InRange(largest, oil.spinRate * 0.02f * 0.8f, oil.spinRate * 0.02f + 1e-3f);
        Assert.True(oil.spinRate < car.MaxAngularVelocity);
    }

    [Fact]
    public void A_body_on_another_layer_leaves_the_oil_alone()
    {
        using var g = new GameFixture(frameTime: 0.02);
        g.Runtime.Time.TimeScale = 1f;
        var (car, wheels, oil) = Scene(new Vector3(0, 0, 4));
        // The tag stays "Player", so the layer alone makes the difference.
        car.GameObject.Layer = 0;
        // 1.5 s at a speed of 12 is 18 units, enough to carry the car right through the area.
        g.RunFor(1.5);
        Assert.False(oil.IsSlipping);
        Assert.Equal(Stiffness, wheels.Select(w => w.SidewaysFriction.Stiffness));
    }
}
