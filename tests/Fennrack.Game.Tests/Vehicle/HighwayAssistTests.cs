/*
 * Checks how the controller steers, drives and brakes by itself when highwayMode is on. The road
 * runs along Z, so X is the distance to the side and a heading of 0 points down the road. Tests
 * get their car from Highway, which switches the assist on and can place the car off centre or
 * turned. They then script the pedals and steering, advance time and read wheel colliders,
 * position or heading.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Game.Vehicle;

namespace Fennrack.Game.Tests.Vehicle;

/// <summary>The highway assist: self-drive below speed 20, no braking below 20, wheels aimed along the road, side limits.</summary>
public class HighwayAssistTests
{
    /// <summary>
    /// Heading is in degrees, with 350 meaning 10 to the left. The assist is set through the
    /// configure callback, so a test receives a car that already has it on.
    /// </summary>
    private static VehicleFixture Highway(Vector3? at = null, float heading = 0f) => new(at: at, heading: heading, configure: car =>
    {
        var c = car.GetComponent<VelmarCarControllerV2>()!;
        c.highwayMode = true;
        c.highspeedsteerAngle = 15f;
    });

    [Fact]
    public void With_no_input_the_car_pulls_away_by_itself_up_to_speed_20_and_then_needs_throttle()
    {
        using var f = Highway();
        var c = f.Controller;
        f.RunFor(0.5);
        Assert.True(c.FrontLeftWheelCollider.MotorTorque > 0f, "driving itself from rest");
        Assert.True(f.RunUntil(() => c.speed >= 19.5f, 15), $"reached {c.speed}");
        float top = 0f;
        // The pedals stay untouched, so torque may appear only up to the minimum speed; above it
        // the car must coast. The top speed may overshoot 20 a little, up to 24.
        for (int i = 0; i < 300; i++)
        {
            f.Step();
            top = MathF.Max(top, c.speed);
            if (c.speed > c.MinimumSpeedForHighwayMode) Assert.Equal(0f, c.FrontLeftWheelCollider.MotorTorque);
        }
        Assert.InRange(top, 19.5f, 24f);

        f.Input.SetScriptedAxis("Vertical", 1f);
        f.RunFor(4);
        Assert.True(c.speed > 40f, $"throttle takes it on: {c.speed}");
    }

    [Fact]
    public void Braking_below_speed_20_gives_no_brake_torque_and_above_it_the_front_gets_40_percent_of_the_rear()
    {
        using var f = Highway();
        var c = f.Controller;
        f.Input.SetScriptedAxis("Vertical", -1f);
        f.RunFor(1.5);
        // Confirms that the car is still in the range where braking is ignored; otherwise the
        // zeros below would prove nothing.
        Assert.True(c.speed <= 20f);
        Assert.All(new[] { c.FrontLeftWheelCollider, c.FrontRightWheelCollider, c.RearLeftWheelCollider, c.RearRightWheelCollider },
            w => Assert.Equal(0f, w.BrakeTorque));
        Assert.True(c.speed > 3f, "the car still pulls away while the brake is held");

        f.Input.SetScriptedAxis("Vertical", 1f);
        // Going past 45 first leaves enough speed for 0.4 s of braking to end above 20.
        f.RunUntil(() => c.speed > 45f, 20);
        f.Input.SetScriptedAxis("Vertical", -1f);
        f.RunFor(0.4);
        Assert.True(c.speed > 20f);
        Assert.Equal(c.brake, c.RearLeftWheelCollider.BrakeTorque, 1);
        // Dividing by 2.5 is the same as taking 40 percent; the next check reads that ratio from
        // the right-hand wheels.
        Assert.Equal(c.brake / 2.5f, c.FrontLeftWheelCollider.BrakeTorque, 1);
        Assert.Equal(0.4f, c.FrontRightWheelCollider.BrakeTorque / c.RearRightWheelCollider.BrakeTorque, 3);
    }

    [Fact]
    public void A_car_turned_10_degrees_left_of_the_road_aims_its_front_wheels_10_degrees_right_and_straightens()
    {
        using var f = Highway(heading: 350f);
        var c = f.Controller;
        // A single step, so the angle is read before the car has had time to turn and shrink the
        // correction.
        f.Step();
        Assert.Equal(10f, c.FrontLeftWheelCollider.SteerAngle, 1);
        Assert.Equal(10f, c.FrontRightWheelCollider.SteerAngle, 1);
        f.RunFor(6);
        // DeltaAngle gives a signed angle, so 358 counts as -2 and fits a range around zero.
        float heading = MathUtil.DeltaAngle(0f, f.Car.Transform.EulerAngles.Y);
        Assert.InRange(heading, -2.5f, 2.5f);
    }

    [Fact]
    public void Beyond_the_right_limit_steering_right_is_ignored_and_the_car_drifts_back_toward_25()
    {
        using var f = Highway(at: new Vector3(3f, 0.3f, 0f));
        var c = f.Controller;
        f.Input.SetScriptedAxis("Horizontal", 1f);
        f.RunFor(0.3);
        // Steering is held fully right, yet the wheels stay within a degree of straight, so the
        // input is being ignored.
        Assert.InRange(c.FrontLeftWheelCollider.SteerAngle, -1f, 1f);
        f.RunFor(1.5);
        float x = f.Car.Transform.Position.X;
        Assert.InRange(x, 2.4f, 2.75f);
    }

    [Fact]
    public void Ten_or_more_units_to_the_right_no_correction_applies()
    {
        // At 11 the car is past the band in which the side limit works, unlike the car at 3 in the
        // test above.
        using var f = Highway(at: new Vector3(11f, 0.3f, 0f));
        var c = f.Controller;
        f.Input.SetScriptedAxis("Horizontal", 1f);
        f.RunFor(1);
        Assert.True(c.FrontLeftWheelCollider.SteerAngle > 5f, $"steering right is free: {c.FrontLeftWheelCollider.SteerAngle}");
        Assert.True(f.Car.Transform.Position.X > 11f, "nothing pulls the car back");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Full_steering_held_at_speed_carries_the_car_past_the_limit_then_holds_it_at_x_25(float steer)
    {
        using var f = Highway();
        f.Input.SetScriptedAxis("Vertical", 1f);
        f.RunFor(2);
        f.Input.SetScriptedAxis("Horizontal", steer);
        float widest = 0f;
        // The first 200 steps only record the widest swing, as the car may run past 2.5 before it
        // is caught.
        for (int i = 0; i < 200; i++)
        {
            f.Step();
            widest = MathF.Max(widest, MathF.Abs(f.Car.Transform.Position.X));
        }
        Assert.InRange(widest, 2.5f, 4.5f);   // momentum carries it over, the soft limit brings it back
        // Steering is still held, so these steps show the limit holding against it rather than the
        // car merely returning.
        for (int i = 0; i < 200; i++)
        {
            f.Step();
            Assert.InRange(MathF.Abs(f.Car.Transform.Position.X), 2.3f, 2.6f);
        }
        // The sign of steer picks the side: -1 expects x = -2.5.
        Assert.Equal(2.5f * steer, f.Car.Transform.Position.X, 1);
        // Zero decimals means that the heading must round to 0, so the car runs parallel to the
        // road and isn't still pushing outward.
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, f.Car.Transform.EulerAngles.Y), 0);
    }

    [Fact]
    public void A_slow_car_turned_more_than_60_degrees_from_the_road_is_reset_at_once()
    {
        using var f = Highway(heading: 90f);
        float y = f.Car.Transform.Position.Y;
        // One step is enough: unlike a car on its roof, which waits 3 s, this one is turned to the
        // road and lifted by more than 2 straight away.
        f.Step();
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, f.Car.Transform.EulerAngles.Y), 1);
        Assert.True(f.Car.Transform.Position.Y > y + 2f);
    }
}
