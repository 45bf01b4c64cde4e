/*
 * Checks small scene components one at a time in a bare scene, without a drivable car.
 * BareScene.Start builds the scene in its callback and hands out a host that advances frames; the
 * siren tests leave the host alone and call LightsSiren.Step with a chosen time and frame length.
 * Where a component has to act by itself, as the projector and the frame-rate label do, the host
 * must run before the result is read.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;
using Fennrack.Game.Extras;

namespace Fennrack.Game.Tests.Vehicle;

/// <summary>Emergency lights, horn button, projector, frame-rate label, centre of mass and the chopper's sledge.</summary>
public class ExtrasTests
{
    /// <summary>
    /// Puts the light on a GameObject of its own, so lamps in different groups share no state. The
    /// tests call it once the scene has started.
    /// </summary>
    private static Light Lamp(float intensity)
    {
        var l = new GameObject("Lamp").AddComponent<Light>();
        l.Intensity = intensity;
        return l;
    }

    // Each case: flags, game time, starting intensities of groups 1 and 2, and what one frame of 1/60 s leaves.
    // On: 0 becomes 2.5 (factor 50/60); off: 3 becomes 2.5 (factor 10/60); untouched stays.
    [Theory]
    [InlineData(true, false, 2.0f, 3f, 3f, 2.5f, 2.5f)]     // even second, 40 not a multiple of 3: both off
    [InlineData(true, false, 2.25f, 0f, 1f, 2.5f, 1f)]      // 45: group 1 on, group 2 left alone
    [InlineData(true, false, 3.0f, 3f, 0f, 2.5f, 2.5f)]     // odd second, 60: group 1 off, group 2 on
    [InlineData(true, false, 3.1f, 3f, 3f, 2.5f, 2.5f)]     // 62: group 2 off
    [InlineData(false, true, 1.0f, 0f, 1f, 2.5f, 1f)]       // flash: 20 is a multiple of 20, group 1 on
    [InlineData(false, true, 1.05f, 3f, 1f, 2.5f, 1f)]      // 21 is odd: off
    [InlineData(false, true, 1.1f, 1f, 1f, 1f, 1f)]         // 22: left alone
    public void The_siren_and_flash_patterns_switch_the_light_groups_by_the_clock(
        bool siren, bool flash, float t, float g1, float g2, float g1After, float g2After)
    {
        using var rt = BareScene.Start(() => { }, out _);
        var s = new GameObject("Siren").AddComponent<LightsSiren>();
        s.sirenOn = siren;
        s.flashLightsOn = flash;
        s.lightGroup1 = new[] { Lamp(g1) };
        s.lightGroup2 = new[] { Lamp(g2) };
        // The numbers in the cases are t times 20: 2.25 gives 45, 3.1 gives 62. Both directions
        // end at 2.5, since 5/6 of the way from 0 up to 3 and 1/6 of the way from 3 down to 0 meet
        // there; the starting value tells them apart.
        s.Step(t, 1f / 60f);
        Assert.Equal(g1After, s.lightGroup1[0].Intensity, 3);
        Assert.Equal(g2After, s.lightGroup2[0].Intensity, 3);
    }

    [Theory]
    [InlineData(4.0f, 2.5f)]
    [InlineData(4.1f, 0f)]
    public void With_the_siren_on_the_head_lights_flash_once_every_4_seconds(float t, float after)
    {
        using var rt = BareScene.Start(() => { }, out _);
        var s = new GameObject("Siren").AddComponent<LightsSiren>();
        s.sirenOn = true;
        s.headLights = new[] { Lamp(0f) };
        // The light groups are left unassigned, so the step has to work with head lights alone. At
        // 4.1 the lamp starts at 0 and must stay there.
        s.Step(t, 1f / 60f);
        Assert.Equal(after, s.headLights[0].Intensity, 3);
    }

    /// <summary>
    /// Stands in for the car's horn: the method must be called Horn for the button's request to
    /// arrive, and the counter shows how often it did.
    /// </summary>
    private sealed class HornCounter : Behaviour
    {
        public int Horns;
        public void Horn() => Horns++;
    }

    [Fact]
    public void The_horn_button_finds_the_player_on_first_use_and_asks_it_to_sound_the_horn()
    {
        using var rt = BareScene.Start(() => new GameObject("Horn Button").AddComponent<ButtonSiren>(), out var host);
        var button = EngineObject.FindObjectOfType<ButtonSiren>()!;
        // No object is tagged Player yet, so the press must pass without an exception and leave
        // playerCar null, which lets a later press search again.
        button.Horn();
        Assert.Null(button.playerCar);

        var car = new GameObject("Car") { Tag = "Player" };
        var counter = car.AddComponent<HornCounter>();
        host.Step();
        button.Horn();
        // The second press uses the car already found; a count of 2 shows one sound for each
        // press.
        button.Horn();
        Assert.Equal(car, button.playerCar);
        Assert.Equal(2, counter.Horns);
    }

    [Fact]
    public void The_projector_points_straight_down_turning_only_with_the_vehicles_heading()
    {
        using var rt = BareScene.Start(() =>
        {
            var car = new GameObject("Car");
            // Pitch and roll are given along with the heading, so a projector that merely followed
            // its parent would not point down.
            car.Transform.Rotation = MathUtil.Euler(25f, 70f, 40f);
            var p = new GameObject("Projector");
            p.Transform.SetParent(car.Transform, false);
            p.AddComponent<ProjectorRotation>();
        }, out var host);
        host.Step();
        var projector = GameObject.Find("Projector")!.Transform;
        var car = GameObject.Find("Car")!.Transform;
        // A dot product above 0.9999 allows less than one degree off straight down.
        Assert.True(Vector3.Dot(projector.Forward, -Vector3.UnitY) > 0.9999f);
        Assert.Equal(car.EulerAngles.Y, projector.EulerAngles.Y, 1);
    }

    [Theory]
    [InlineData(9.5, "9.50 FPS", "red")]
    [InlineData(29.99, "29.99 FPS", "yellow")]
    [InlineData(30.0, "30.00 FPS", "green")]
    public void The_frame_rate_label_shows_the_average_with_two_decimals_coloured_by_health(double fps, string text, string colour)
    {
        // The host's frame length is 1 / fps, so the average the label works out is known in
        // advance. 29.99 and 30 lie on either side of the change from yellow to green.
        using var rt = BareScene.Start(() =>
        {
            var go = new GameObject("FPS");
            go.AddComponent<Label>();
            go.AddComponent<FPSDisplay>();
        }, out var host, 1.0 / fps);
        host.RunFor(0.6);
        var label = GameObject.Find("FPS")!.GetComponent<Label>()!;
        Assert.Equal(text, label.Text);
        var expected = colour switch { "red" => Color.Red, "yellow" => Color.Yellow, _ => Color.Green };
        Assert.Equal(expected, label.Color);
    }

    [Fact]
    public void A_frozen_game_leaves_the_frame_rate_label_as_it_is_and_never_divides_by_zero()
    {
        using var rt = BareScene.Start(() =>
        {
            var go = new GameObject("FPS");
            go.AddComponent<Label>();
            go.AddComponent<FPSDisplay>();
        }, out var host);
        // Runs first at normal speed so that the label holds a real reading before time stops.
        host.RunFor(0.6);
        var label = GameObject.Find("FPS")!.GetComponent<Label>()!;
        string before = label.Text;
        Time.TimeScale = 0f;
        host.RunFor(2);
        Assert.Equal(before, label.Text);
        // The comparison above would also pass if the reading had been bad from the start; these
        // two checks rule that out.
        Assert.DoesNotContain("NaN", label.Text);
        Assert.DoesNotContain("∞", label.Text);
    }

    [Fact]
    public void The_frame_rate_label_without_a_text_label_logs_and_switches_off()
    {
        var log = new MemoryLogSink();
        using var rt = BareScene.Start(() => new GameObject("FPS").AddComponent<FPSDisplay>(), out var host);
        // The sink is added before the first step, so it catches what the component logs during
        // that step.
        rt.Log.AddSink(log);
        host.Step();
        Assert.Contains(log.Lines, l => l.Text == "UtilityFramesPerSecond needs a Text component!");
        Assert.False(EngineObject.FindObjectOfType<FPSDisplay>()!.Enabled);
    }
}
