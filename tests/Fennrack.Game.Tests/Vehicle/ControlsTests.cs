/*
 * Drives the player's car through scripted axes, on-screen buttons, tilt and messages, then reads
 * its lights, audio sources, pedals and dashboard. Each test makes its own VehicleFixture, steps
 * it until the effect has had time to settle, and checks the fields of f.Controller. Mobile and
 * OnScreenButtons prepare the touch-control cases: the buttons go into the scene and the
 * controller type into the preferences before the car starts. The crash tests call CrashSound
 * directly with a hand-made Collision, so the impact speed is exact.
 */
using System.Numerics;
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Game.Vehicle;

namespace Fennrack.Game.Tests.Vehicle;

/// <summary>Inputs, on-screen controls, lights, sounds and the dashboard of the player's car.</summary>
public class ControlsTests
{
    [Theory]
    [InlineData(false, -0.5f, 3f)]   // by day the brake lights burn three times brighter
    [InlineData(false, 0f, 0f)]
    [InlineData(true, -1f, 1f)]
    [InlineData(true, 0f, 0f)]      // at night, off the brake, they are dark
    public void Brake_lights_follow_the_brake_by_day_and_by_night(bool night, float brakeInput, float expected)
    {
        using var f = new VehicleFixture();
        if (night) f.Car.SendMessage("EnableNightMode", false);
        f.Input.SetScriptedAxis("Vertical", 1f);
        // The car must be rolling forward first, because a negative axis at rest means reverse,
        // which lights the lamps differently. The 0.3 s that follow are short enough for the car
        // to be still slowing from over 30.
        f.RunUntil(() => f.Controller.speed > 30f, 10);
        f.Input.SetScriptedAxis("Vertical", brakeInput);
        f.RunFor(0.3);
        // Half the brake by day already gives the full 3, while the whole brake at night gives 1,
        // so the day level does not scale down with a light press.
        Assert.All(f.Controller.brakeLights, l => Assert.Equal(expected, l.Intensity, 2));
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.25f)]
    public void Reversing_shows_the_reverse_lights_and_dims_the_brake_lights_to_025_at_night(bool night, float brakeLight)
    {
        using var f = new VehicleFixture();
        if (night) f.Car.SendMessage("EnableNightMode", false);
        // Starting from rest makes the negative axis select reverse instead of braking.
        f.Settle();
        f.Input.SetScriptedAxis("Vertical", -1f);
        f.RunFor(1);
        Assert.True(f.Controller.Reversing);
        Assert.All(f.Controller.brakeLights, l => Assert.Equal(brakeLight, l.Intensity, 3));
        Assert.All(f.Controller.reverseLights, l => Assert.Equal(1f, l.Intensity, 3));
        f.Input.SetScriptedAxis("Vertical", 0f);
        // The lamps get 2 s to go out and are held to under 0.01, not to exactly 0.
        f.RunFor(2);
        Assert.All(f.Controller.reverseLights, l => Assert.True(l.Intensity < 0.01f));
    }

    [Fact]
    public void Head_lights_burn_at_3_every_frame_at_night_and_are_left_alone_by_day()
    {
        using var day = new VehicleFixture();
        // 0.7 is neither the night level nor 0, so any write by the controller during the day run
        // would show.
        foreach (var l in day.Controller.headLights) l.Intensity = 0.7f;
        day.RunFor(0.5);
        Assert.All(day.Controller.headLights, l => Assert.Equal(0.7f, l.Intensity));

        using var night = new VehicleFixture();
        night.Car.SendMessage("EnableNightMode", false);
        // Set to 0 after night mode is on, so the 3 read after one step must have been written in
        // that step and not left over from the switch.
        foreach (var l in night.Controller.headLights) l.Intensity = 0f;
        night.Step();
        Assert.True(night.Controller.nightMode);
        // Assert.All passes on an empty collection, so without this check a car with no head
        // lights would pass.
        Assert.NotEmpty(night.Controller.headLights);
        Assert.All(night.Controller.headLights, l => Assert.Equal(3f, l.Intensity));
    }

    /// <summary>Gas, brake, left and right buttons in a mobile-buttons holder, named by slot.</summary>
    private static void OnScreenButtons()
    {
        // Left stands at x 80 and Brake at 1050; the tilt test relies on both, as it expects the
        // brake to move to Left's place.
        var holder = new GameObject("Mobile Buttons").AddComponent<VelmarMobileButtons>();
        GameObject Button(string name, float x)
        {
            var go = new GameObject(name);
            go.Transform.Position = new Vector3(x, 80f, 0f);
            // At this sensitivity a held button reads a full 1 within the 0.3 to 0.5 s that the
            // tests run; a lower value could leave it partway and break their exact comparisons.
            go.AddComponent<VelmarUIButton>().sensitivity = 100f;
            return go;
        }
        holder.gasButton = Button("Gas", 1200f);
        holder.brakeButton = Button("Brake", 1050f);
        holder.leftButton = Button("Left", 80f);
        holder.rightButton = Button("Right", 230f);
    }

    /// <summary>
    /// The preference is written before the start because it chooses the steering: 0 is used for
    /// the arrow buttons and 1 for tilt.
    /// </summary>
    private static VehicleFixture Mobile(int controllerType) => new(
        configure: car => car.GetComponent<VelmarCarControllerV2>()!.mobileController = true,
        scene: OnScreenButtons,
        beforeStart: rt => rt.Prefs.SetInt("ControllerType", controllerType));

    [Fact]
    public void With_tilt_steering_the_arrows_disappear_the_brake_takes_the_left_place_and_the_tilt_steers_with_gain_2()
    {
        using var f = Mobile(1);
        f.Input.Acceleration = new Vector3(0.3f, 0f, -1f);
        f.Step(3);
        var c = f.Controller;
        Assert.True(c.useAccelerometerForSteer);
        Assert.Null(GameObject.Find("Left"));
        Assert.Null(GameObject.Find("Right"));
        Assert.Equal(new Vector3(80f, 80f, 0f), c.brakePedalUI!.Transform.Position);
        // A sideways reading of 0.3 times the gain of 2 gives 0.6, and the front wheel turns by
        // that share of steerAngle.
        Assert.Equal(0.6f, c.steerInput, 3);
        Assert.Equal(0.6f * c.steerAngle, c.FrontLeftWheelCollider.SteerAngle, 2);

        f.Car.SendMessage("DisableAccelerometer", false);
        f.Step(2);
        // Find sees the arrow again, so tilt mode had only hidden it, and the brake returns to the
        // position kept in defBrakePos.
        Assert.NotNull(GameObject.Find("Left"));
        Assert.Equal(c.defBrakePos, c.brakePedalUI.Transform.Position);
    }

    [Fact]
    public void Gas_and_brake_buttons_held_fully_together_give_no_throttle()
    {
        using var f = Mobile(0);
        f.Step();
        var c = f.Controller;
        c.gasPedalUI!.pressing = true;
        c.brakePedalUI!.pressing = true;
        f.RunFor(0.5);
        // Shows that the press was registered, so the 0 below comes from gas and brake cancelling,
        // 1 against 1, and not from buttons that were never read.
        Assert.Equal(1f, c.gasPedalUI.input);
        Assert.Equal(0f, c.motorInput);
        c.brakePedalUI.pressing = false;
        f.RunFor(0.5);
        Assert.Equal(1f, c.motorInput);
        c.rightArrowUI!.pressing = true;
        f.RunFor(0.3);
        Assert.Equal(1f, c.steerInput);
    }

    [Fact]
    public void With_a_low_battery_the_engine_sound_settles_at_015_whatever_the_throttle()
    {
        using var f = new VehicleFixture();
        f.Car.SendMessage("EnableLowBattery", false);
        // Full throttle is the hard case, as the volume must still end at 0.15; the 3 s give it
        // time to settle there.
        f.Input.SetScriptedAxis("Vertical", 1f);
        f.RunFor(3);
        Assert.Equal(0.15f, f.Controller.engineSound!.Volume, 2);
    }

    [Fact]
    public void Each_sound_plays_from_its_own_named_child_and_the_horn_toggles()
    {
        using var f = new VehicleFixture();
        f.Step();
        var c = f.Controller;
        Assert.Equal("Engine Sound AudioSource", c.engineSound!.GameObject.Name);
        Assert.Equal("Skid Sound AudioSource", c.skidSound!.GameObject.Name);
        Assert.Equal("hornSound", c.HornAudio!.GameObject.Name);
        // All three hang from the car and so move with it; a blend of 1 makes them fully
        // positional.
        Assert.All(new[] { c.engineSound, c.skidSound, c.HornAudio }, s =>
        {
            Assert.Equal(f.Car.Transform, s.Transform.Parent);
            Assert.Equal(1f, s.SpatialBlend);
            Assert.Equal(5f, s.MinDistance);
        });
        Assert.True(c.engineSound.IsPlaying && c.engineSound.Loop);
        Assert.False(c.HornAudio.IsPlaying);

        // One message starts the horn and the next stops it, so a caller that sends an odd number
        // leaves it sounding.
        f.Car.SendMessage("Horn", false);
        Assert.True(c.HornAudio.IsPlaying);
        f.Car.SendMessage("Horn", false);
        Assert.False(c.HornAudio.IsPlaying);

        c.StartEngineSound();
        var start = c.engineStartSound!;
        Assert.Equal("Engine Start AudioSource", start.GameObject.Name);
        Assert.True(start.IsPlaying);
        // Waits for the clip's own length plus a margin, so the check holds for a clip of any
        // length.
        f.RunFor(start.Clip!.Length + 0.2);
        Assert.False(start.GameObject.ActiveSelf); // the car's voice goes quiet and off until its next sound
    }

    [Fact]
    public void A_gear_change_plays_a_quiet_shift_sound_that_goes_off_when_it_ends()
    {
        using var f = new VehicleFixture();
        f.Settle();
        f.Input.SetScriptedAxis("Vertical", 1f);
        // Asserted, so a car that never changes gear within 20 s fails here and not at the sound
        // below, which is read while the change is under way.
        Assert.True(f.RunUntil(() => f.Controller.changingGear, 20));
        var shift = f.Controller.gearShiftingSound!;
        Assert.Equal("Gear Shifting AudioSource", shift.GameObject.Name);
        Assert.Equal(0.2f, shift.Volume);
        f.RunFor(1);
        Assert.False(shift.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(4f, 0)]
    [InlineData(6f, 1)]
    public void A_collision_faster_than_5_plays_exactly_one_crash_sound(float relativeSpeed, int sounds)
    {
        using var f = new VehicleFixture();
        f.Step();
        var ground = GameObject.Find("Ground")!.GetComponent<BoxCollider>()!;
        // Calling the handler directly fixes the relative speed at 4 or 6, either side of the
        // threshold; exactly 5 is not covered.
        f.Controller.CrashSound(new Collision
        {
            Collider = ground,
            RelativeVelocity = new Vector3(0f, 0f, relativeSpeed),
            Contacts = new[] { new ContactPoint { Point = Vector3.Zero, Normal = Vector3.UnitY } },
        });
        // A voice carries the name of the sound it was given, so counting children by name counts
        // the voices used for crashes.
        int count = f.Car.Transform.Children.Count(t => t.GameObject.Name == "Crash Sound AudioSource");
        Assert.Equal(sounds, count);
    }

    [Fact]
    public void A_car_rattled_in_a_pile_sounds_a_crash_at_most_every_03_s_and_keeps_its_voices()
    {
        using var f = new VehicleFixture();
        f.Step();
        var voices = EffectVoices.Of(f.Car);
        var ground = GameObject.Find("Ground")!.GetComponent<BoxCollider>()!;
        var hit = new Collision
        {
            Collider = ground,
            RelativeVelocity = new Vector3(0f, 0f, 8f),
            Contacts = new[] { new ContactPoint { Point = Vector3.Zero, Normal = Vector3.UnitY } },
        };
        int plays = 0;
        AudioSource? last = null;
        float lastTime = 0f;
        // Contact made and broken every other step for 2 s, as a car shoved about in a pile.
        for (int i = 0; i < 50; i++)
        {
            f.Controller.CrashSound(hit);
            var s = f.Controller.crashSound;
            // A crash counts as newly played when a different source is in use or the same one has
            // jumped back. The comparison uses the time read after the previous steps, so a
            // position that falls while stepping is not counted.
            if (s is not null && (!ReferenceEquals(s, last) || s.Time < lastTime)) plays++;
            last = s;
            lastTime = s?.Time ?? 0f;
            f.Step(2);
            lastTime = s?.Time ?? 0f;
        }
        int crashes = f.Car.Transform.Children.Count(t => t.GameObject.Name == "Crash Sound AudioSource");
        Assert.InRange(crashes, 1, EffectVoices.MadeAhead);
        // The handler is called every 0.04 s, so the first call allowed after a play comes 0.32 s
        // later: 0, 0.32, 0.64 and so on to 1.92 make 7, and 6 leaves room for one fewer.
        Assert.InRange(plays, 6, 7);   // 2 s at one per 0.3 s
        // Sounds over more than the car's voices at once: the one playing longest gives way, none is made.
        for (int i = 0; i < EffectVoices.MadeAhead + 3; i++) voices.Play("Long " + i, f.Controller.crashClips[0], 1f, 5f, 1f);
        // Three more sounds than voices were asked for without a step between them. The count must
        // not grow, the newest must have a voice, and "Long 0", the oldest of them, must have lost
        // its own to a later sound.
        Assert.Equal(EffectVoices.MadeAhead, voices.Count);
        Assert.Contains(f.Car.Transform.Children, t => t.GameObject.Name == "Long " + (EffectVoices.MadeAhead + 2));
        Assert.DoesNotContain(f.Car.Transform.Children, t => t.GameObject.Name == "Long 0");
    }

    [Fact]
    public void A_dashboard_without_its_inputs_holder_logs_the_error_and_switches_itself_off()
    {
        using var f = new VehicleFixture(configure: car => car.GetComponent<VelmarCarControllerV2>()!.dashBoard = true);
        f.Step();
        Assert.False(f.Controller.dashBoard);
        Assert.Contains(VelmarCarControllerV2.UIDashboardMissing, f.Log.Errors);
        // Pins the message word for word, so any change to the constant, even to its spelling, has
        // to be made here too.
        Assert.Equal(
            "If you gonna use UI Dashboard, your Canvas Root must have ''VelmarUIDashboardInputs''. First be sure your Canvas Root has ''VelmarUIDashboardInputs''.",
            VelmarCarControllerV2.UIDashboardMissing);
    }

    [Fact]
    public void The_dashboard_shows_rpm_speed_and_gear()
    {
        VelmarUIDashboardInputs? holder = null;
        using var f = new VehicleFixture(
            configure: car => car.GetComponent<VelmarCarControllerV2>()!.dashBoard = true,
            scene: () =>
            {
                holder = new GameObject("Canvas Root").AddComponent<VelmarUIDashboardInputs>();
                // The test never assigns holder.KMHNeedle, yet reads it below: the needle is
                // picked up from this child, so its name and its place under the holder matter.
                var needle = new GameObject("KMHNeedle");
                needle.Transform.SetParent(holder.Transform, false);
            });
        f.Input.SetScriptedAxis("Vertical", 1f);
        f.RunFor(4);
        var c = f.Controller;
        Assert.True(c.dashBoard);
        // Compared exactly, with no step in between, so the dashboard must hold the values of the
        // car's latest frame and not smoothed ones.
        Assert.Equal(c.speed, holder!.KMH);
        Assert.Equal(c.engineRPM, holder.RPM);
        Assert.Equal(c.currentGear, holder.Gear);
        float angle = MathUtil.Lerp(c.minimumKMHNeedleAngle, c.maximumKMHNeedleAngle, c.speed / c.maxspeed);
        // The needle turns by the negated angle, and Euler angles are compared in the 0 to 360
        // range: a dial angle of 90 becomes -90 and then 270.
        Assert.Equal(MathUtil.Wrap360(-angle), holder.KMHNeedle!.LocalEulerAngles.Z, 1);
    }
}
