using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Game.Run;
using Fennrack.Game.Vehicle;

namespace Fennrack.Game.Tests.Vehicle;

/// <summary>Handling a player can catch: firm inputs end in a slide that settles, not a spin; crashes shed wheels gently.</summary>
public class HandlingTests
{
    private const float Frame = 0.02f;

    private static float Heading(VehicleFixture f) => MathUtil.DeltaAngle(0f, f.Car.Transform.EulerAngles.Y);

    private static void ReachSpeed(VehicleFixture f, float speed)
    {
        f.Settle();
        f.Input.SetScriptedAxis("Vertical", 1f);
        Assert.True(f.RunUntil(() => f.Speed >= speed, 40), $"never reached {speed}");
    }

    // Full steering for a second with the throttle held, then let go: the car turns on by at most 30 degrees and its
    // yaw rate is under 5 deg/s within a second, whichever wheels drive it.
    [Theory]
    [InlineData(VehicleList.Vehicle_List.Travis, VelmarCarControllerV2.WheelType.FWD, 60f)]
    [InlineData(VehicleList.Vehicle_List.Travis, VelmarCarControllerV2.WheelType.FWD, 100f)]
    [InlineData(VehicleList.Vehicle_List.Rebel, VelmarCarControllerV2.WheelType.RWD, 60f)]
    [InlineData(VehicleList.Vehicle_List.Rebel, VelmarCarControllerV2.WheelType.RWD, 100f)]
    [InlineData(VehicleList.Vehicle_List.Tiger, VelmarCarControllerV2.WheelType.AWD, 60f)]
    [InlineData(VehicleList.Vehicle_List.Tiger, VelmarCarControllerV2.WheelType.AWD, 100f)]
    public void A_full_lock_step_steer_released_settles_within_a_second(VehicleList.Vehicle_List car, VelmarCarControllerV2.WheelType drive, float speed)
    {
        using var f = new VehicleFixture((int)car);
        Assert.Equal(drive, f.Controller._wheelTypeChoise);
        ReachSpeed(f, speed);
        f.Input.SetScriptedAxis("Horizontal", 1f);
        f.RunFor(1.0);
        float during = Heading(f);
        Assert.True(during > 10f, $"the car turned only {during} deg under full lock");
        f.Input.SetScriptedAxis("Horizontal", 0f);
        float last = during, turned = 0f, settled = 0f;
        for (int i = 0; i < 150; i++)
        {
            f.Step();
            float h = Heading(f);
            float d = MathUtil.DeltaAngle(last, h);
            last = h;
            turned += d;
            if (MathF.Abs(d) / Frame > 5f) settled = (i + 1) * Frame;
        }
        Assert.True(MathF.Abs(turned) <= 30f, $"turned a further {turned} deg after release");
        Assert.True(settled <= 1f, $"yaw settled after {settled} s");
    }

    // A lane-change tap under the highway assist, at the fastest car's top speed: it stays off the rail and comes
    // back to the road's heading without fishtailing.
    [Theory]
    [InlineData(0.2f, 1f)]
    [InlineData(0.6f, 1f)]
    [InlineData(0.6f, -1f)]
    public void A_lane_change_tap_at_top_speed_keeps_off_the_rail_and_straightens(float tap, float side)
    {
        using var f = new VehicleFixture((int)VehicleList.Vehicle_List.Tiger, at: new Vector3(2.2f, 0.3f, -1800f), configure: car =>
        {
            var c = car.GetComponent<VelmarCarControllerV2>()!;
            c.highwayMode = true;
            c.highspeedsteerAngle = 15f;
        });
        ReachSpeed(f, 150f);
        f.Input.SetScriptedAxis("Horizontal", side);
        int tapFrames = (int)MathF.Round(tap / Frame);
        float widest = 0f, offRoadUntil = 0f;
        for (int i = 0; i < tapFrames + 150; i++)
        {
            if (i == tapFrames) f.Input.SetScriptedAxis("Horizontal", 0f);
            f.Step();
            widest = MathF.Max(widest, MathF.Abs(f.Car.Transform.Position.X));
            if (i >= tapFrames && MathF.Abs(Heading(f)) > 10f) offRoadUntil = (i - tapFrames + 1) * Frame;
        }
        Assert.True(widest <= 2.8f, $"reached x = {widest}");
        Assert.True(offRoadUntil <= 1.5f, $"heading more than 10 deg off the road until {offRoadUntil} s after the tap");
    }

    // Wheels broken off a car at speed come away at about its speed and end up near the car, not far across the map.
    [Theory]
    [InlineData(VehicleList.Vehicle_List.Travis)]
    [InlineData(VehicleList.Vehicle_List.Rebel)]
    public void Wheels_broken_off_at_speed_bounce_and_settle_near_the_car(VehicleList.Vehicle_List car)
    {
        using var f = new VehicleFixture((int)car);
        ReachSpeed(f, 100f);
        float carSpeed = f.Body.Velocity.Length();
        f.Car.SendMessage("Crashed");
        f.Input.SetScriptedAxis("Vertical", -1f);
        f.Step();
        var loose = f.Runtime.Scenes.FindObjectsOfType<Rigidbody>(false).Where(b => b.GameObject != f.Car).ToList();
        Assert.Equal(2, loose.Count);
        float fastest = 0f;
        for (int i = 0; i < 300; i++)
        {
            f.Step();
            foreach (var w in loose) fastest = MathF.Max(fastest, w.Velocity.Length());
        }
        Assert.True(fastest <= carSpeed + 10f, $"a wheel reached {fastest} m/s (the car {carSpeed})");
        foreach (var w in loose)
        {
            Assert.True(w.Velocity.Length() < 2f, $"a wheel still moves at {w.Velocity.Length()} m/s");
            Assert.True(Vector3.Distance(w.Position, f.Car.Transform.Position) < 60f, "a wheel ended far from the car");
            Assert.True(w.Position.Y > -0.5f, "a wheel fell through the ground");
        }
    }
}
