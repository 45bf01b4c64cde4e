/*
 * Drives a simulated car with scripted input and checks what its controller does with torque,
 * brakes, gears and body motion. Each test builds its own VehicleFixture, and all but the roof
 * test let the car settle first, so the readings don't include the drop onto the ground. A
 * scripted axis value holds until the next call changes it; time moves only through Step, RunFor
 * and RunUntil, so an input has no effect until one of them runs. Other events, such as a low
 * battery, switching off or a crash, reach the car by SendMessage with a method name.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Game.Vehicle;

namespace Fennrack.Game.Tests.Vehicle;

/// <summary>The car's drive step: torque, brakes, gears, reverse, righting itself, switching off, crashing.</summary>
public class DriveTests
{
    [Fact]
    public void Full_throttle_pulls_away_and_the_automatic_box_climbs_through_the_gears()
    {
        using var f = new VehicleFixture();
        f.Settle();
        Assert.Equal(0, f.Controller.currentGear);
        var gears = new List<int>();
        float shiftedAt = 0f;
        f.Input.SetScriptedAxis("Vertical", 1f);
        // The condition also does the recording, as it runs again while the car drives. A timeout
        // needs no check of its own: without gear 3 the list comparison below fails.
        f.RunUntil(() =>
        {
            // Adds a gear only when it differs from the last one noted, so a skipped gear or a
            // shift back down would show up in the list.
            if (gears.Count == 0 || gears[^1] != f.Controller.currentGear) gears.Add(f.Controller.currentGear);
            // During a change currentGear still holds the old gear, so gear 2 while changing means
            // the shift to 3 has begun. Zero stands for "not noted yet", which keeps the first
            // such speed only.
            if (f.Controller.changingGear && f.Controller.currentGear == 2 && shiftedAt == 0f) shiftedAt = f.Controller.speed;
            return f.Controller.currentGear >= 3;
        }, 40);

        Assert.Equal(new[] { 0, 1, 2, 3 }, gears);
        // The change up starts past the gear's speed; the car coasts without drive while it lasts.
        Assert.True(shiftedAt > f.Controller.gearSpeed[3], $"shifted at {shiftedAt}");
        // The lower bound allows the coasting car to lose speed to at most 1 below the gear's own
        // speed.
        Assert.InRange(f.Controller.speed, f.Controller.gearSpeed[3] - 1f, shiftedAt);
        Assert.True(f.Body.Velocity.Z > 10f, "the car drives forward along its nose");
    }

    [Fact]
    public void A_gear_change_takes_035_s_without_drive_torque_and_keyboard_throttle_is_held_off()
    {
        using var f = new VehicleFixture();
        f.Settle();
        var c = f.Controller;
        f.Input.SetScriptedAxis("Vertical", 1f);
        Assert.True(f.RunUntil(() => c.changingGear, 20));
        double began = f.Runtime.Time.GameTime;
        int from = c.currentGear;
        // One step into the change the throttle is still held at 1, so the zeros below come from
        // the change and not from a released pedal.
        f.Step();
        Assert.Equal(0f, c.FrontLeftWheelCollider.MotorTorque);
        Assert.Equal(0f, c.motorInput);       // throttle clamped to [-1, 0] during the change
        Assert.True(f.RunUntil(() => !c.changingGear, 2));
        // The end is seen only at a step boundary, so the window leaves room around 0.35 s.
        Assert.InRange(f.Runtime.Time.GameTime - began, 0.33, 0.38);
        Assert.Equal(from + 1, c.currentGear);
    }

    [Fact]
    public void The_manual_box_shifts_on_its_buttons_within_its_gears()
    {
        // With the automatic box off, only the scripted buttons can move the gear.
        using var f = new VehicleFixture(configure: car => car.GetComponent<VelmarCarControllerV2>()!.automaticGear = false);
        f.Settle();
        var c = f.Controller;
        f.Input.SetScriptedButton("VelmarShiftDown", true);
        f.Step();
        f.Input.SetScriptedButton("VelmarShiftDown", false);
        // Half a second outlasts the 0.35 s change, so the next press doesn't fall inside a
        // running one. The press down in gear 0 must leave the gear at 0.
        f.RunFor(0.5);
        Assert.Equal(0, c.currentGear);
        // Reaching the top from gear 0 takes totalGears - 1 presses, so the last three must be
        // ignored. With 6 gears, for example, that is 8 presses and a final gear of 5.
        for (int i = 0; i < c.totalGears + 2; i++)
        {
            f.Input.SetScriptedButton("VelmarShiftUp", true);
            f.Step();
            f.Input.SetScriptedButton("VelmarShiftUp", false);
            f.RunFor(0.5);
        }
        Assert.Equal(c.totalGears - 1, c.currentGear);
    }

    [Fact]
    public void With_a_low_battery_the_drive_torque_is_50_and_the_car_barely_moves()
    {
        using var f = new VehicleFixture();
        f.Settle();
        f.Car.SendMessage("EnableLowBattery");
        f.Input.SetScriptedAxis("Vertical", 1f);
        f.RunFor(3);
        var c = f.Controller;
        Assert.Equal(50f, c.engineTorque);
        // The lower bound shows that the motor still pulls; a car with no torque at all would also
        // pass the speed check below.
        Assert.InRange(c.FrontLeftWheelCollider.MotorTorque, 1f, 50f);
        Assert.True(f.Speed < 15f, $"speed {f.Speed}");

        f.Car.SendMessage("DisableLowBattery");
        // The torque is read after a further step, which gives the controller a chance to apply
        // the restored state.
        f.Step();
        Assert.Equal(c.DefaultEngineTorque, c.engineTorque);
    }

    [Fact]
    public void Above_the_maximum_speed_no_drive_torque_is_applied()
    {
        using var f = new VehicleFixture(configure: car => car.GetComponent<VelmarCarControllerV2>()!.maxspeed = 60f);
        f.Settle();
        var c = f.Controller;
        f.Input.SetScriptedAxis("Vertical", 1f);
        // Starting 2 below the maximum lets the loop watch the car cross the cut and hover around
        // it.
        Assert.True(f.RunUntil(() => c.speed > 58f, 20), "the car reaches its cut");
        int cut = 0;
        float top = 0f;
        for (int i = 0; i < 250; i++)
        {
            f.Step();
            top = MathF.Max(top, c.speed);
            // At or below the maximum the motor may pull again, so those steps say nothing about
            // the cut.
            if (c.speed <= c.maxspeed) continue;
            cut++;
            Assert.Equal(0f, c.FrontLeftWheelCollider.MotorTorque);
            Assert.Equal(0f, c.FrontRightWheelCollider.MotorTorque);
        }
        // Without this count the test would pass even if the car never went over its maximum and
        // no torque was checked.
        Assert.True(cut > 10, $"steps over the cut: {cut}");
        Assert.InRange(top, 60f, 62f);
    }

    [Fact]
    public void Braking_stops_the_car_and_releasing_the_pedals_leaves_the_front_brakes_and_engine_brakes_the_rear()
    {
        using var f = new VehicleFixture();
        f.Settle();
        var c = f.Controller;
        f.Input.SetScriptedAxis("Vertical", 1f);
        f.RunUntil(() => c.speed > 60f, 20);
        f.Input.SetScriptedAxis("Vertical", -1f);
        // Half a second on the brake comes before the reading, while the car is still rolling.
        f.RunFor(0.5);
        Assert.Equal(c.brake, c.FrontLeftWheelCollider.BrakeTorque, 1);
        Assert.Equal(c.brake, c.RearRightWheelCollider.BrakeTorque, 1);
        Assert.True(f.RunUntil(() => c.speed < 1f, 10), "the car stops");

        f.Input.SetScriptedAxis("Vertical", 0f);
        f.RunFor(1);
        // With the pedals released the axles differ: the rear drops to exactly a twenty-fifth of
        // the brake, while the front stays above that. A brake of 2500, for example, would leave
        // 100 at the rear.
        Assert.True(c.FrontLeftWheelCollider.BrakeTorque > c.brake / 25f, "the front keeps its last brake");
        Assert.Equal(c.brake / 25f, c.RearLeftWheelCollider.BrakeTorque, 3);
        Assert.Equal(c.brake / 25f, c.RearRightWheelCollider.BrakeTorque, 3);
    }

    [Fact]
    public void Reverse_needs_the_car_almost_at_rest_and_off_the_brake_first()
    {
        using var f = new VehicleFixture();
        f.Settle();
        var c = f.Controller;
        f.Input.SetScriptedAxis("Vertical", 1f);
        f.RunUntil(() => c.speed > 40f, 20);
        f.Input.SetScriptedAxis("Vertical", -1f);
        f.RunFor(0.3);
        Assert.False(c.CanGoReverseNow);
        f.RunUntil(() => c.speed < 0.5f, 10);
        // Holding the same input for 2 s after the stop shows that a held brake doesn't turn into
        // reverse.
        f.RunFor(2);
        Assert.True(f.Speed < 1f, "held brake keeps the car at rest");

        // Letting go of the pedal at rest is what allows reverse; the same -1 then drives
        // backwards instead of braking.
        f.Input.SetScriptedAxis("Vertical", 0f);
        f.RunFor(0.5);
        Assert.True(c.CanGoReverseNow);
        f.Input.SetScriptedAxis("Vertical", -1f);
        f.RunFor(2);
        Assert.True(c.Reversing);
        // Velocity is turned into the car's own frame, so negative Z means backwards whatever way
        // the car faces.
        Assert.True(f.Car.Transform.InverseTransformDirection(f.Body.Velocity).Z < -1f, "the car drives backwards");
        Assert.Equal(0f, c.RearLeftWheelCollider.BrakeTorque);
    }

    [Fact]
    public void After_DisableController_all_four_wheels_brake_at_a_twelfth_and_the_motor_is_off()
    {
        using var f = new VehicleFixture();
        f.Settle();
        var c = f.Controller;
        f.Input.SetScriptedAxis("Vertical", 1f);
        f.RunFor(2);
        f.Car.SendMessage("DisableController");
        // The throttle is still at 1 here, so zero motor torque shows that the input is ignored.
        f.Step();
        Assert.False(c.canControl);
        foreach (var w in new[] { c.FrontLeftWheelCollider, c.FrontRightWheelCollider, c.RearLeftWheelCollider, c.RearRightWheelCollider })
        {
            Assert.Equal(0f, w.MotorTorque);
            Assert.Equal(c.brake / 12f, w.BrakeTorque, 3);
        }
        f.Car.SendMessage("EnableController");
        Assert.True(c.canControl);
    }

    [Fact]
    public void A_car_on_its_roof_below_speed_5_is_righted_and_lifted_after_3_s()
    {
        using var f = new VehicleFixture(at: new Vector3(0f, 1.2f, 0f));
        // Turned over before the first step, so the whole of the 3 s wait lies within the timed
        // runs below.
        f.Car.Transform.Rotation = MathUtil.Euler(0f, 0f, 180f);
        f.RunFor(1.5);
        // Taken once the car lies on its roof, as the base for the lift check.
        float y = f.Car.Transform.Position.Y;
        Assert.InRange(f.Car.Transform.EulerAngles.Z, 100f, 260f);
        f.RunFor(1.0);
        Assert.InRange(f.Car.Transform.EulerAngles.Z, 100f, 260f); // 2.5 s: still on its roof
        // Brings the total to 3.2 s, just past the limit, while the car is still high from the
        // lift.
        f.RunFor(0.7);
        var up = f.Car.Transform.Up;
        // An up vector with Y above 0.9 means a tilt of less than about 26 degrees.
        Assert.True(up.Y > 0.9f, $"righted, up = {up}");
        Assert.True(f.Car.Transform.Position.Y > y + 1f, "lifted");
    }

    [Fact]
    public void Crashed_breaks_off_the_front_wheels_which_fly_sideways()
    {
        using var f = new VehicleFixture();
        f.Settle();
        var c = f.Controller;
        // The wheel models are fetched before the crash, so the checks below look at the ones that
        // were on the car.
        var left = c.FrontLeftWheelTransform;
        var right = c.FrontRightWheelTransform;
        f.Car.SendMessage("Crashed");
        f.RunFor(0.3);

        Assert.False(c.FrontLeftWheelCollider.GameObject.ActiveSelf);
        Assert.False(c.FrontRightWheelCollider.GameObject.ActiveSelf);
        Assert.False(left.GameObject.ActiveSelf);
        Assert.False(right.GameObject.ActiveSelf);
        // The car has a Rigidbody too and is left out, so what remains are the loose wheels.
        var loose = f.Runtime.Scenes.FindObjectsOfType<Rigidbody>(false).Where(b => b.GameObject != f.Car).ToList();
        Assert.Equal(2, loose.Count);
        Assert.All(loose, b => Assert.NotNull(b.GetComponent<MeshCollider>()));
        // The car faces along Z, so X is sideways. Sorted by X, the first wheel is the left one
        // and must move to negative X, the second to positive.
        var l = loose.OrderBy(b => b.Position.X).ToList();
        Assert.True(l[0].Velocity.X < -0.5f && l[1].Velocity.X > 0.5f, "the wheels fly apart sideways");
        Assert.Equal(Vector3.One, l[0].Transform.LocalScale);
    }
}
