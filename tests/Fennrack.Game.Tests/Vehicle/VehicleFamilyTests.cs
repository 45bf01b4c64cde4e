/*
 * Drives roster vehicles through VehicleFixture with scripted axes and keys, and checks the
 * motion, camera views, skid marks and flight that result. Most tests let the vehicle settle
 * first, then set an input, advance simulated time and compare with a value read earlier. A
 * scripted input stays in force until it is set again, so each phase of a test has to replace or
 * release what the last one set.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Input;
using Fennrack.Game.Run;
using Fennrack.Game.Vehicle;

namespace Fennrack.Game.Tests.Vehicle;

/// <summary>The rest of the vehicle family: every car drives, the camera views, skid marks, the chopper.</summary>
public class VehicleFamilyTests
{
    /// <summary>
    /// Index 8 is left out because it is the chopper, which has no car controller and is tested
    /// separately below.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(9)]
    [InlineData(10)]
    public void Every_car_pulls_away_turns_and_brakes_to_a_stop(int car)
    {
        using var f = new VehicleFixture(car: car);
        f.Settle();
        Assert.True(f.Speed < 1f, $"{f.Car.Name} rests on its wheels");
        f.Input.SetScriptedAxis("Vertical", 1f);
        Assert.True(f.RunUntil(() => f.Speed > 50f, 12), $"{f.Car.Name} reaches 50: {f.Speed}");
        // Up.Y is the cosine of the tilt, so 0.95 allows about 18 degrees from upright.
        Assert.True(f.Car.Transform.Up.Y > 0.95f);

        f.Input.SetScriptedAxis("Horizontal", 1f);
        // Light throttle keeps the car rolling, since steering turns it only while it moves.
        f.Input.SetScriptedAxis("Vertical", 0.3f);
        float h0 = f.Car.Transform.EulerAngles.Y;
        f.RunFor(1.5);
        // DeltaAngle takes the short way round, so a heading going from 359 to 20 counts as 21 and
        // not -339. A positive result is a right turn.
        float turned = MathUtil.DeltaAngle(h0, f.Car.Transform.EulerAngles.Y);
        Assert.True(turned > 15f, $"{f.Car.Name} turns right: {turned}");

        // The wheel is straightened before braking, so the stop is tested without a steering
        // input.
        f.Input.SetScriptedAxis("Horizontal", 0f);
        f.Input.SetScriptedAxis("Vertical", -1f);
        // Ends as soon as speed drops below 1, so whatever a held -1 does after the stop is not
        // part of the check.
        Assert.True(f.RunUntil(() => f.Speed < 1f, 8), $"{f.Car.Name} stops: {f.Speed}");
        Assert.True(f.Car.Transform.Up.Y > 0.95f, $"{f.Car.Name} stays on its wheels");
    }

    [Fact]
    public void Key_C_cycles_chase_cockpit_and_wheel_views_on_the_cars_markers()
    {
        using var f = new VehicleFixture();
        f.Settle();
        var manager = f.Car.GetComponent<VelmarCameraManager>()!;
        var cockpit = f.Car.GetComponentInChildren<VelmarCockpitCamera>()!.Transform;
        var wheel = f.Car.GetComponentInChildren<VelmarWheelCamera>()!.Transform;

        // Holds C for one frame and releases it for one, so each call is a fresh press and moves
        // on exactly one view.
        void PressC()
        {
            f.Input.SetScriptedKey(KeyCode.C, true);
            f.Step();
            f.Input.SetScriptedKey(KeyCode.C, false);
            f.Step();
        }

        PressC();
        Assert.Equal(VelmarCameraManager.CameraView.Cockpit, manager.view);
        // In the marker views the chase component is switched off and the camera sits on the car's
        // marker; returning to chase must switch it on again.
        Assert.False(f.Camera.Enabled);
        Assert.True(Vector3.Distance(cockpit.Position, f.Camera.Transform.Position) < 1e-3f);
        PressC();
        Assert.Equal(VelmarCameraManager.CameraView.Wheel, manager.view);
        Assert.True(Vector3.Distance(wheel.Position, f.Camera.Transform.Position) < 1e-3f);
        PressC();
        Assert.Equal(VelmarCameraManager.CameraView.Chase, manager.view);
        Assert.True(f.Camera.Enabled);
    }

    [Fact]
    public void A_car_the_chase_camera_does_not_follow_never_takes_the_camera()
    {
        using var f = new VehicleFixture();
        // The car keeps its camera manager, but the chase camera no longer points at it, so
        // pressing C must change neither the view nor the camera.
        f.Camera.playerCar = null;
        f.Input.SetScriptedKey(KeyCode.C, true);
        f.Step(2);
        Assert.Equal(VelmarCameraManager.CameraView.Chase, f.Car.GetComponent<VelmarCameraManager>()!.view);
        Assert.True(f.Camera.Enabled);
    }

    [Fact]
    public void Wheels_lay_skid_marks_while_they_slip_and_always_while_oily()
    {
        using var f = new VehicleFixture();
        f.Settle();
        var marks = f.Car.GetComponentsInChildren<VelmarWheelSkidmarks>();
        f.Input.SetScriptedAxis("Vertical", 0.6f);
        f.RunUntil(() => f.Speed > 40f, 10);
        f.RunFor(1);
        // MarksLaid is a running total, so this includes marks from pulling away, and later phases
        // are measured by subtracting an earlier sum.
        int cruising = marks.Sum(m => m.MarksLaid);

        foreach (var m in marks) m.oilMarks = true;
        f.RunFor(1);
        int oily = marks.Sum(m => m.MarksLaid) - cruising;
        Assert.True(oily > 20, $"oil marks laid: {oily}");
        foreach (var m in marks) m.oilMarks = false;

        // Taken after the oil is switched off, so only marks laid under braking can raise the
        // total.
        int before = marks.Sum(m => m.MarksLaid);
        f.Input.SetScriptedAxis("Vertical", -1f);
        f.RunFor(1);
        Assert.True(marks.Sum(m => m.MarksLaid) > before, "hard braking marks the road");
        Assert.True(cruising < 8, $"a gentle cruise hardly marks the road: {cruising}");
    }

    [Fact]
    public void The_chopper_answers_the_controller_messages_climbs_on_the_keys_and_rests_on_its_sledge_when_off()
    {
        using var f = new VehicleFixture(car: (int)VehicleList.Vehicle_List.Chopper);
        f.Settle(2);
        var flight = f.Car.GetComponent<VelmarHelicopterController>()!;
        float ground = f.Car.Transform.Position.Y;
        Assert.True(f.Speed < 1f, "standing on its sledge");

        f.Car.SendMessage("EnableAccelerometer", false);
        f.Car.SendMessage("Horn", false);
        // The messages count as answered when neither has left an error line in the log.
        Assert.DoesNotContain(f.Log.Lines, l => l.Level == LogLevel.Error);

        f.Input.SetScriptedKey(KeyCode.Space, true);
        f.RunFor(5);
        Assert.True(f.Car.Transform.Position.Y > ground + 3f, $"climbs: {f.Car.Transform.Position.Y}");
        f.Input.SetScriptedKey(KeyCode.Space, false);

        // Control is cut while the chopper is in the air and Space is already released. Ten
        // seconds give it time to come down, and it must end within 0.3 of its settled height.
        f.Car.SendMessage("DisableController");
        Assert.False(flight.canControl);
        f.RunFor(10);
        Assert.InRange(f.Car.Transform.Position.Y, ground - 0.3f, ground + 0.3f);
        f.Car.SendMessage("EnableController");
        Assert.True(flight.canControl);
    }
}
