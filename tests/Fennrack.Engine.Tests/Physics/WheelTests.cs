/*
 * Drives a car on four wheel colliders over a long road and checks rest, waking, rolling,
 * acceleration, braking, steering, slip and repeatability. Road builds the scene with a flat or
 * tilted slab, and TestCar.Build sets the car just above it. Many tests first let time pass so the
 * car drops onto its suspension, and only then set torque, brake, steering or velocity and
 * measure. Limits come largely from the car's masses and dimensions, with margins for what the
 * simple formulas leave out. Measured figures go to the test output, so a failing or drifting
 * result can be judged by its numbers.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Xunit.Abstractions;

namespace Fennrack.Engine.Tests.Physics;

public class WheelTests(ITestOutputHelper output)
{
    private const float Dt = PhysicsScene.Dt;

    /// <summary>
    /// The caller owns the returned scene and disposes it with using.
    /// </summary>
    private static PhysicsScene Road(float slopeDegrees = 0f)
    {
        var s = new PhysicsScene();
        // The flat surface is y = 0 and runs from z = -1000 to 1000, which is why the fast runs
        // start near the low end.
        var road = PhysicsScene.Ground(new Vector3(400, 1, 2000), new Vector3(0, -0.5f, 0), "Road");
        road.Transform.Rotation = MathUtil.Euler(-slopeDegrees, 0, 0);   // rises along +z
        return s;
    }

    // A centre of mass off the middle of the wheelbase pitches the body on its springs: free-rolling wheels must not
    // let that tilt push the car along.
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 300f, 0f)]
    [InlineData(8f, 1500f, 0f)]
    [InlineData(0f, 0f, 0.4f)]
    [InlineData(0f, 0f, -0.6f)]
    [InlineData(8f, 1500f, 0.4f)]
    public void A_car_at_rest_stays_within_a_centimetre_over_ten_seconds(float slope, float brake, float comForward)
    {
        using var s = Road(slope);
        var car = TestCar.Build("Car", new Vector3(0, 0.2f, 0), MathUtil.Euler(-slope, 0, 0));
        car.Body.CenterOfMass = new Vector3(0, 0.5f, comForward);
        car.Brake(brake);
        // The car starts above the road; its drop and first bounce must not count as creeping.
        s.Seconds(2f);
        var start = car.Position;
        var maxSpeed = 0f;
        for (int i = 0; i < 500; i++)
        {
            s.Steps(1);
            // Tracked at each step, since a car that rocks to and fro could end where it began and
            // pass the distance check.
            maxSpeed = MathF.Max(maxSpeed, car.Body.Velocity.Length());
        }
        float moved = Vector3.Distance(start, car.Position);
        output.WriteLine($"slope {slope}°, brake {brake}, centre of mass {comForward} m forward: moved {moved * 1000f:F2} mm, top speed {maxSpeed:F4} m/s");
        Assert.True(moved < 0.01f, $"moved {moved} m");
        Assert.True(maxSpeed < 0.01f, $"speed {maxSpeed}");
        foreach (var w in car.All)
        {
            Assert.True(w.IsGrounded);
            Assert.True(w.GetGroundHit(out var hit));
            // The wheels share the car's weight, the axle nearer the centre of mass taking more.
            bool front = w == car.FrontLeft || w == car.FrontRight;
            // Lever rule, halved for the two wheels of an axle. With the centre 0.4 m forward a
            // front wheel takes 1.7 / 2.6 / 2 = 0.327 of the weight, about 4800 N, and a rear one
            // 0.173, about 2550 N. The 30 % margin takes in the wheels' own weight and the shift
            // of load on a slope.
            float share = (TestCar.Wheelbase / 2f + (front ? comForward : -comForward)) / TestCar.Wheelbase / 2f;
            Assert.InRange(hit.Force, TestCar.MassKg * 9.81f * share * 0.7f, TestCar.MassKg * 9.81f * share * 1.3f);
            Assert.Equal("Road", hit.Collider.GameObject.Name);
        }
        // Resting on its suspension: the wheel centres are a radius above the road.
        car.FrontLeft.GetWorldPose(out var pos, out _);
        // Height is measured along the road's normal. The slab tilts about its own centre, which
        // on 8° lifts the surface 0.5 × (1 - cos 8°), about 5 mm, over the origin; the 20 mm
        // margin covers that.
        float height = Vector3.Dot(pos - Vector3.Zero, Vector3.Transform(Vector3.UnitY, MathUtil.Euler(-slope, 0, 0)));
        Assert.InRange(height, TestCar.WheelRadius - 0.02f, TestCar.WheelRadius + 0.02f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_parked_car_woken_from_sleep_does_not_hop(bool byMotor)
    {
        using var s = Road();
        var car = TestCar.Build("Car", new Vector3(0, 0.2f, 0));
        s.Seconds(4f);
        // Without real sleep the rest of the test would prove nothing about waking.
        Assert.True(car.Body.IsSleeping());
        float y = car.Position.Y, rise = 0f, vy = 0f;
        // A thousandth of a newton metre is too weak to move the car visibly, so any hop comes
        // from the waking itself.
        if (byMotor) car.Motor(1e-3f); else car.Body.WakeUp();
        for (int i = 0; i < 25; i++)
        {
            s.Steps(1);
            // The absolute value counts sinking as well as rising.
            rise = MathF.Max(rise, MathF.Abs(car.Position.Y - y));
            vy = MathF.Max(vy, MathF.Abs(car.Body.Velocity.Y));
        }
        output.WriteLine($"woken by {(byMotor ? "the motor" : "WakeUp")}: height moved up to {rise * 1000f:F2} mm, vertical speed up to {vy:F3} m/s");
        // It settles a millimetre or so on its springs; a missed step of gravity would throw it up a centimetre or two.
        Assert.True(rise < 0.002f, $"rose {rise} m");
        // One step of gravity is 9.81 × 0.02, about 0.2 m/s, so a single step out of balance would
        // go far over this limit.
        Assert.True(vy < 0.03f, $"vertical speed {vy}");
    }

    [Fact]
    public void The_wheels_masses_belong_to_the_car_its_suspension_carries_them_and_a_push_moves_them()
    {
        using var s = Road();
        var car = TestCar.Build("Car", new Vector3(0, 0.2f, 0));
        car.FrontLeft.Mass = 50f;
        s.Seconds(2f);
        // The three untouched wheels weigh 20 kg each, which makes 1610 kg.
        float total = TestCar.MassKg + 50f + 3 * 20f;
        // Mass keeps the value that was set; the wheels show in TotalMass.
        Assert.Equal(TestCar.MassKg, car.Body.Mass);
        Assert.Equal(total, car.Body.TotalMass, 3);
        float carried = 0f;
        // A wheel off the ground adds nothing, so the sum would fall short of the weight and fail.
        foreach (var w in car.All) carried += w.GetGroundHit(out var hit) ? hit.Force : 0f;
        Assert.InRange(carried, total * 9.81f * 0.99f, total * 9.81f * 1.01f);

        // An impulse moves body and wheels together.
        car.Body.AddForce(new Vector3(total, 0, 0), ForceMode.Impulse);
        // 1610 N·s on 1610 kg is 1 m/s. Were the wheels left out, 1500 kg would reach 1.07.
        Assert.Equal(1f, car.Body.Velocity.X, 3);

        // A lighter wheel later is a lighter car.
        car.FrontLeft.Mass = 20f;
        s.Steps(1);
        Assert.Equal(TestCar.MassKg + 80f, car.Body.TotalMass, 3);
    }

    [Fact]
    public void A_car_without_brakes_rolls_down_a_slope()
    {
        using var s = Road(8f);
        var car = TestCar.Build("Car", new Vector3(0, 0.2f, 0), MathUtil.Euler(-8f, 0, 0));
        s.Seconds(3f);
        // The road rises along +z and the car faces uphill, so rolling down is negative. Gravity
        // along 8° is about 1.4 m/s², at most 4.1 m/s after 3 s; the limit of 1 leaves room for
        // settling and for spinning up the wheels.
        Assert.True(car.ForwardSpeed < -1f, $"speed {car.ForwardSpeed}");
        // Rolling, not sliding: the wheels turn with the ground.
        Assert.Equal(car.ForwardSpeed, TestCar.RimSpeed(car.RearLeft), 1);
    }

    [Fact]
    public void With_motor_torque_the_car_accelerates_and_its_wheels_turn_with_its_speed()
    {
        using var s = Road();
        var car = TestCar.Build("Car", new Vector3(0, 0.2f, 0));
        s.Seconds(1f);
        car.Motor(400f);
        float last = 0f;
        for (int second = 1; second <= 5; second++)
        {
            s.Seconds(1f);
            // Checked second by second, so a car that surges and then stalls fails even if its
            // final speed fits.
            Assert.True(car.ForwardSpeed > last + 0.5f, $"second {second}: {car.ForwardSpeed}");
            last = car.ForwardSpeed;
        }
        // 4 × 400 N·m at 0.35 m is 4571 N on 1500 kg and four 20 kg wheels: about 3 m/s².
        output.WriteLine($"after 5 s: {last:F2} m/s, rim speed {TestCar.RimSpeed(car.RearLeft):F2} m/s");
        // Spinning up a wheel costs half its mass again, as for a solid disc: 4571 / (1500 + 80 +
        // 40) is 2.8 m/s², or 14 m/s after 5 s.
        Assert.InRange(last, 13f, 16f);
        foreach (var w in car.All)
        {
            // The float third argument is a tolerance, not a count of decimals: 3 % of the speed,
            // about 0.4 m/s here.
            Assert.Equal(car.ForwardSpeed, TestCar.RimSpeed(w), car.ForwardSpeed * 0.03f);
            w.GetGroundHit(out var hit);
            Assert.InRange(hit.ForwardSlip, 0f, 0.1f);
        }
        Assert.True(MathF.Abs(car.Position.X) < 0.05f, $"drifted to {car.Position.X}");
    }

    [Fact]
    public void Full_brakes_stop_the_car_from_thirty_metres_per_second_in_a_plausible_distance()
    {
        using var s = Road();
        var car = TestCar.Build("Car", new Vector3(0, 0.2f, -900));
        s.Seconds(1f);
        car.Body.Velocity = new Vector3(0, 0, 30f);
        // The velocity was given to the body, so the wheels need this time to spin up; otherwise
        // the braking would start from wheels that are not yet rolling.
        s.Seconds(0.5f);
        float v0 = car.ForwardSpeed;
        var start = car.Position;
        // At a radius of 0.35 m this asks for about 11400 N per wheel against a load of some 3900
        // N, so the tyres slip.
        car.Brake(4000f);
        s.Steps(3);
        foreach (var w in car.All)
        {
            w.GetGroundHit(out var hit);
            Assert.True(hit.ForwardSlip < -0.1f, $"braking slip {hit.ForwardSlip}");
        }
        // The three steps above already braked, and start was taken before them, so time and
        // distance both cover the whole stop.
        int steps = 3;
        // The limit of 1000 steps, 20 s, ends the loop for a car that does not stop; the distance
        // check then reports it.
        while (car.ForwardSpeed > 0.05f && steps < 1000) { s.Steps(1); steps++; }
        float distance = Vector3.Distance(start, car.Position);
        output.WriteLine($"braking from {v0:F2} m/s: stopped in {distance:F1} m and {steps * Dt:F2} s");
        Console.WriteLine($"[wheel] braking from {v0:F2} m/s: {distance:F1} m in {steps * Dt:F2} s");
        Assert.InRange(v0, 29f, 30.5f);
        // From 30 m/s, v² / 2d puts the mean deceleration between about 4 and 11 m/s².
        Assert.InRange(distance, 40f, 110f);
        Assert.True(MathF.Abs(car.Position.X) < 0.5f, $"left its line: x {car.Position.X}");
        // And it stays stopped.
        var stopped = car.Position;
        s.Seconds(2f);
        Assert.True(Vector3.Distance(stopped, car.Position) < 0.05f);
    }

    // Low speed: the car turns about a point on the rear axle's line, radius ≈ wheelbase / tan(steer).
    [Theory]
    [InlineData(10f)]
    [InlineData(20f)]
    [InlineData(-20f)]
    public void Steering_at_low_speed_drives_a_circle_whose_radius_follows_the_steer_angle(float steer)
    {
        using var s = Road();
        var car = TestCar.Build("Car", new Vector3(0, 0.2f, 0));
        s.Seconds(1f);
        car.Steer(steer);
        float sumYaw = 0f;
        float sumSpeed = 0f;
        int n = 0;
        for (int i = 0; i < 600; i++)
        {
            float error = 4f - car.ForwardSpeed;
            // Holds 4 m/s in proportion to the error, with full torque until the car is within 1
            // m/s. It may also push backwards when too fast.
            car.Motor(Math.Clamp(error * 300f, -300f, 300f));
            s.Steps(1);
            // The first 6 s bring the car to a steady circle; the averages use the remaining 300
            // steps.
            if (i < 300) continue;
            sumYaw += car.Body.AngularVelocity.Y;
            sumSpeed += car.ForwardSpeed;
            n++;
        }
        float yawRate = sumYaw / n, speed = sumSpeed / n;
        // On a circle, speed is yaw rate times radius. The sign of the yaw is dropped here and
        // checked on its own below.
        float radius = speed / MathF.Abs(yawRate);
        // For 10° this is 2.6 / 0.176 = 14.7 m, for 20° 2.6 / 0.364 = 7.1 m.
        float expected = TestCar.Wheelbase / MathF.Tan(MathF.Abs(steer) * MathUtil.Deg2Rad);
        output.WriteLine($"steer {steer}°: radius {radius:F2} m (wheelbase / tan = {expected:F2} m) at {speed:F2} m/s");
        Console.WriteLine($"[wheel] steer {steer}°: circle radius {radius:F2} m (geometry {expected:F2} m) at {speed:F2} m/s");
        Assert.InRange(speed, 3.6f, 4.4f);
        Assert.InRange(radius, expected * 0.85f, expected * 1.15f);
        // Positive steer turns right: clockwise seen from above, a positive turn about y.
        Assert.Equal(MathF.Sign(steer), MathF.Sign(yawRate));
    }

    [Fact]
    public void Slips_are_positive_when_driving_negative_when_braking_and_sideways_towards_the_wheels_right()
    {
        using var s = Road();
        var car = TestCar.Build("Car", new Vector3(0, 0.2f, 0));
        s.Seconds(1f);
        // About 7100 N at the rim against a load of some 3900 N, so the wheels spin faster than
        // they roll.
        car.Motor(2500f);
        s.Steps(5);
        car.RearLeft.GetGroundHit(out var drive);
        Assert.True(drive.ForwardSlip > 0.2f, $"driving slip {drive.ForwardSlip}");
        car.Motor(0f);
        car.Body.Velocity = new Vector3(0, 0, 20);
        // Lets the wheels take up the new 20 m/s, so the slip read next comes from the brake and
        // not from the drive before.
        s.Seconds(0.5f);
        car.Brake(5000f);
        s.Steps(3);
        car.RearLeft.GetGroundHit(out var brake);
        Assert.True(brake.ForwardSlip < -0.2f, $"braking slip {brake.ForwardSlip}");
        car.Brake(0f);
        s.Seconds(1f);
        car.Body.Velocity = new Vector3(3f, 0, 0);        // sliding to the car's right
        // A single step: the tyres have not yet stopped the slide or turned the car, so the
        // contact directions are still the world's x and z.
        s.Steps(1);
        car.FrontRight.GetGroundHit(out var side);
        Assert.True(side.SidewaysSlip > 0.2f, $"sideways slip {side.SidewaysSlip}");
        Assert.True(Vector3.Distance(Vector3.UnitX, side.SidewaysDir) < 1e-3f, $"sideways {side.SidewaysDir}");
        Assert.True(Vector3.Distance(Vector3.UnitZ, side.ForwardDir) < 1e-3f, $"forward {side.ForwardDir}");
    }

    [Fact]
    public void At_sixty_metres_per_second_the_car_runs_straight_and_level()
    {
        using var s = Road();
        var car = TestCar.Build("Car", new Vector3(0, 0.2f, -950));
        s.Seconds(1f);
        car.Body.Velocity = new Vector3(0, 0, 60f);
        s.Seconds(0.5f);
        float maxAngular = 0f, minY = float.MaxValue, maxY = float.MinValue;
        // Integer division gives 16, so this is 750 steps, or 15 s. At 60 m/s that is 900 m, which
        // with the run-up from z = -950 ends near -20, well before the slab does.
        for (int i = 0; i < 1000 / 60 * 50 - 50; i++)
        {
            // Throttle without braking: above 60 m/s the torque is zero and the car coasts.
            car.Motor(MathF.Max(0f, (60f - car.ForwardSpeed) * 200f));
            s.Steps(1);
            maxAngular = MathF.Max(maxAngular, car.Body.AngularVelocity.Length());
            minY = MathF.Min(minY, car.Position.Y);
            maxY = MathF.Max(maxY, car.Position.Y);
        }
        output.WriteLine($"60 m/s: speed {car.ForwardSpeed:F2}, x {car.Position.X:F3}, height {minY:F3}..{maxY:F3}, max angular {maxAngular:F4}");
        Assert.InRange(car.ForwardSpeed, 58f, 61f);
        Assert.True(MathF.Abs(car.Position.X) < 0.1f);
        Assert.True(maxY - minY < 0.01f, $"bounced {minY}..{maxY}");
        // The tyres push at the road, so the speed-holding throttle pitches the body a little; it never shakes.
        Assert.True(maxAngular < 0.1f, $"angular {maxAngular}");
        foreach (var w in car.All) Assert.True(w.IsGrounded);
    }

    [Fact]
    public void Less_sideways_stiffness_lets_the_car_slide_wider_in_a_fast_turn()
    {
        // Runs one complete drive in a scene of its own and returns the radius of the turn, so the
        // two stiffnesses share nothing but the starting conditions.
        float Radius(float stiffness)
        {
            using var s = Road();
            var car = TestCar.Build("Car", new Vector3(0, 0.2f, 0));
            s.Seconds(1f);
            foreach (var w in car.All)
            {
                var curve = w.SidewaysFriction;
                curve.Stiffness = stiffness;
                // The curve read above is a copy, so the change reaches the wheel through this
                // assignment.
                w.SidewaysFriction = curve;
            }
            car.Body.Velocity = new Vector3(0, 0, 15f);
            car.Steer(15f);
            float yaw = 0f;
            for (int i = 0; i < 100; i++)
            {
                car.Motor(Math.Clamp((15f - car.ForwardSpeed) * 300f, 0f, 1000f));
                s.Steps(1);
                // The first second is the turn-in and is left out; the last 50 steps are summed
                // and divided by 50 below.
                if (i >= 50) yaw += car.Body.AngularVelocity.Y;
            }
            return car.Body.Velocity.Length() / (yaw / 50f);
        }
        float grip = Radius(1f), oil = Radius(0.25f);
        output.WriteLine($"15 m/s at 15°: radius {grip:F1} m with full grip, {oil:F1} m at stiffness 0.25");
        // Both drives differ in stiffness alone, so a radius at least 30 % wider is owed to the
        // weaker side grip.
        Assert.True(oil > grip * 1.3f, $"grip {grip}, oil {oil}");
    }

    [Fact]
    public void Two_runs_of_the_same_drive_end_in_the_same_place_to_the_bit()
    {
        (Vector3, Quaternion) Run()
        {
            using var s = Road();
            var car = TestCar.Build("Car", new Vector3(0, 0.2f, 0));
            // Ahead and to the right, where the positive steer takes the first car, so the
            // comparison also covers a collision.
            var other = TestCar.Build("Other", new Vector3(1.5f, 0.2f, 12f));
            s.Seconds(0.5f);
            car.Motor(600f);
            car.Steer(12f);
            s.Seconds(6f);      // a curve that meets the other car
            return (car.Position, car.Body.Rotation);
        }
        var a = Run();
        var b = Run();
        // Compared without a tolerance, so a difference in the last digit of position or rotation
        // fails.
        Assert.Equal(a, b);
    }

    [Fact]
    public void Friction_curves_read_and_assign_as_whole_values()
    {
        using var s = Road();
        var car = TestCar.Build("Car", new Vector3(0, 0.2f, 0));
        var saved = car.FrontLeft.SidewaysFriction;
        var changed = saved;
        changed.Stiffness = 0.25f;
        Assert.Equal(1f, car.FrontLeft.SidewaysFriction.Stiffness);   // a copy, until assigned
        car.FrontLeft.SidewaysFriction = changed;
        Assert.Equal(0.25f, car.FrontLeft.SidewaysFriction.Stiffness);
        car.FrontLeft.SidewaysFriction = saved;
        Assert.Equal(saved, car.FrontLeft.SidewaysFriction);
        // The curve: zero at no slip, the extremum at its slip, the asymptote after.
        Assert.Equal(0f, saved.Evaluate(0f));
        Assert.Equal(saved.ExtremumValue, saved.Evaluate(saved.ExtremumSlip), 4);
        // Three times the asymptote slip is well past the falling part, where the curve has to
        // stay flat.
        Assert.Equal(saved.AsymptoteValue, saved.Evaluate(saved.AsymptoteSlip * 3f), 4);
        // The sign of the slip must not change the friction value.
        Assert.Equal(saved.Evaluate(0.1f), saved.Evaluate(-0.1f));
    }

    [Fact]
    public void A_wheel_in_the_air_spins_up_from_motor_torque_and_stops_under_its_brake()
    {
        using var s = new PhysicsScene();
        var car = TestCar.Build("Car", new Vector3(0, 10, 0));
        car.Body.IsKinematic = false;
        // Keeps the car in the air, so no ground contact takes part of the torque.
        car.Body.UseGravity = false;
        car.FrontLeft.MotorTorque = 100f;
        s.Steps(10);
        Assert.False(car.FrontLeft.IsGrounded);
        // I = m r² / 2 = 1.225 kg m²; 100 N·m for 0.2 s, less a little bearing damping.
        float expected = 100f / 1.225f * 0.2f * 60f / (2f * MathF.PI);
        // 100 / 1.225 is 81.6 rad/s²; after 0.2 s that is 16.3 rad/s or 156 rpm. This is the value
        // without damping, so it serves as the upper limit.
        Assert.InRange(car.FrontLeft.Rpm, expected * 0.95f, expected);
        car.FrontLeft.MotorTorque = 0f;
        car.FrontLeft.BrakeTorque = 1000f;
        s.Steps(5);
        // The brake could take off about 16 rad/s in one step, so five are plenty. Exactly zero is
        // expected: it must hold the wheel and not drive it backwards.
        Assert.Equal(0f, car.FrontLeft.Rpm);
    }
}
