/*
 * Checks that player settings reach both the preference store and the system they control: audio,
 * key bindings, the window and the car. Most tests work the real menus through MenuRig.
 * Persistence is shown by disposing one rig and starting another on the same folder, while other
 * tests write preferences by hand and call PlayerSettings.Apply, which puts stored values in
 * force.
 */
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Input;
using Fennrack.Engine.Physics;
using Fennrack.Engine.UI;
using Fennrack.Game.Menus;
using Fennrack.Game.Tests.Support;
using Fennrack.Game.Vehicle;

namespace Fennrack.Game.Tests.Menus;

/// <summary>The desktop settings: each kept in the store across starts, and each doing what it says.</summary>
public class PlayerSettingsTests
{
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "fennrack-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Keeps the key down for the given time, then steps one more frame so that the release is seen
    /// before the caller goes on.
    /// </summary>
    private static void Hold(GameFixture g, KeyCode key, double seconds)
    {
        g.Runtime.Input.SetScriptedKey(key, true);
        g.RunFor(seconds);
        g.Runtime.Input.SetScriptedKey(key, false);
        g.Step();
    }

    /// <summary>
    /// The first rig changes each setting from its default and is disposed. The second is built on
    /// the same folder and reads everything back, first from the running systems and then from the
    /// menu labels.
    /// </summary>
    [Fact]
    public void Every_setting_made_in_the_menus_is_stored_and_in_force_at_the_next_start()
    {
        var dir = TempDir();
        using (var rig = new MenuRig(prefsDir: dir, stored: MenuRig.ClaimedToday))
        {
            rig.Menu.OptionsMenu();
            rig.G.Step();
            rig.Click("Tilt Button");
            rig.Click("Manual Button");
            // Sliders count in tenths: 4 is stored as 40 and becomes a music volume of 0.4, shown
            // as "40%".
            rig.Object("Music Volume").GetComponent<Slider>()!.Value = 4;
            rig.Object("Effects Volume").GetComponent<Slider>()!.Value = 7;
            rig.Click("Controls Button");
            rig.Click("Throttle Key");
            // The click on Throttle Key leaves the panel waiting, and the next key pressed becomes
            // the binding.
            rig.Press(KeyCode.I);
            rig.Click("Camera Pad");
            rig.G.Runtime.Input.SetScriptedKey(KeyCode.JoystickButton3 - 1, true); // X on the pad
            rig.G.Step();
            rig.G.Runtime.Input.SetScriptedKey(KeyCode.JoystickButton3 - 1, false);
            rig.G.Step();
            // Closes the controls dialog, since nothing is waiting for a key any more.
            rig.Press(KeyCode.Escape);
            rig.Menu.GraphicsMenu();
            rig.G.Step();
            rig.Click("Medium Button");
            rig.Click("Fullscreen Button");
            // One click moves each of these buttons on by one choice, which gives the 1366 x 768,
            // 30 FPS and VSync off expected after the restart.
            rig.Click("Resolution Button");
            rig.Click("Frame Cap Button");
            rig.Click("VSync Button");
            Assert.Equal(WindowMode.Fullscreen, rig.G.Runtime.App.WindowMode);
            Assert.Equal(40, rig.Prefs.GetInt(PlayerSettings.MusicVolumeKey));
        }

        // ClaimedToday is passed again so that the daily bonus does not come up over the menus.
        using var again = new MenuRig(prefsDir: dir, stored: MenuRig.ClaimedToday);
        var rt = again.G.Runtime;
        Assert.Equal(1, again.Prefs.GetInt("ControllerType"));
        Assert.True(PlayerSettings.ManualGearbox);
        Assert.Equal(0.4f, AudioSystem.Of(rt).MusicVolume, 3);
        Assert.Equal(0.7f, AudioSystem.Of(rt).EffectsVolume, 3);
        Assert.Equal(KeyCode.I, rt.Input.Bindings.Key(InputAction.Throttle));
        Assert.Equal(PadButton.X, rt.Input.Bindings.Pad(InputAction.Camera));
        Assert.Equal(3, rt.App.QualityLevel);
        Assert.Equal(WindowMode.Fullscreen, rt.App.WindowMode);
        Assert.Equal((1366, 768), (rt.App.WindowWidth, rt.App.WindowHeight));
        Assert.Equal(30, rt.App.FrameCap);
        Assert.False(rt.App.VSync);
        // The menus show what is in force.
        again.Menu.OptionsMenu();
        again.G.Step();
        Assert.Equal("40%", again.Object("Music Volume Value").GetComponent<Label>()!.Text);
        again.Menu.GraphicsMenu();
        again.G.Step();
        Assert.Equal("1366 x 768", again.Object("Resolution Button Text").GetComponent<Label>()!.Text);
        Assert.Equal("30 FPS", again.Object("Frame Cap Button Text").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_stored_binding_that_names_nothing_leaves_the_default()
    {
        using var rig = new MenuRig(before: rt =>
        {
            // "Banana" is no key name at all. "99" is a different case: Enum.TryParse accepts any
            // number that fits, so a successful parse is not enough and the value must also be a
            // defined button.
            rt.Prefs.SetString("KeyBoost", "Banana");
            rt.Prefs.SetString("PadHorn", "99");
            rt.Prefs.SetString("KeyHorn", "J");
            PlayerSettings.Apply(rt); // as a start with these stored would
        });
        var b = rig.G.Runtime.Input.Bindings;
        Assert.Equal(KeyCode.LeftShift, b.Key(InputAction.Boost));
        Assert.Equal(PadButton.LeftStick, b.Pad(InputAction.Horn));
        // Each entry is judged alone: the horn keeps its default pad button but still takes the
        // valid key J.
        Assert.Equal(KeyCode.J, b.Key(InputAction.Horn));
    }

    [Fact]
    public void A_key_on_two_actions_is_marked_on_both_and_escape_keeps_the_old_binding()
    {
        using var rig = new MenuRig(stored: MenuRig.ClaimedToday);
        rig.Menu.OptionsMenu();
        rig.G.Step();
        rig.Click("Controls Button");
        var panel = rig.Find<BindingsPanel>();
        rig.Click("Boost Key");
        Assert.Equal(InputAction.Boost, panel.Waiting);
        Assert.Equal("PRESS A KEY", rig.Object("Boost Key Text").GetComponent<Label>()!.Text);
        // Q is already the key for shifting down, so giving it to Boost creates the conflict, and
        // each of the two rows names the other action. Throttle shares no key and its mark stays
        // empty.
        rig.Press(KeyCode.Q);
        Assert.Null(panel.Waiting);
        Assert.Equal("ALSO SHIFT DOWN", rig.Object("Boost Conflict").GetComponent<Label>()!.Text);
        Assert.Equal("ALSO BOOST", rig.Object("ShiftDown Conflict").GetComponent<Label>()!.Text);
        Assert.Equal("", rig.Object("Throttle Conflict").GetComponent<Label>()!.Text);

        // Escape while waiting gives up, and the dialog stays open.
        rig.Click("Boost Key");
        rig.Press(KeyCode.Escape);
        Assert.Null(panel.Waiting);
        // Escape is taken as giving up, not as the new key, so Boost still has Q from before.
        Assert.Equal(KeyCode.Q, rig.G.Runtime.Input.Bindings.Key(InputAction.Boost));
        Assert.True(rig.Object("Controls Box").ActiveInHierarchy);
        // With nothing waiting, the same key now closes the dialog, and only the dialog: the
        // options menu behind it stays open.
        rig.Press(KeyCode.Escape);
        Assert.False(rig.Find<BindingsPanel>().GameObject.ActiveInHierarchy);
        Assert.True(rig.Menu.optionsMenu!.ActiveSelf);

        rig.Click("Controls Button");
        rig.Click("Reset Bindings Button");
        Assert.Equal(KeyCode.LeftShift, rig.G.Runtime.Input.Bindings.Key(InputAction.Boost));
        // The reset gives Boost its own key back, so the conflict mark must go as well.
        Assert.Equal("", rig.Object("Boost Conflict").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_rebound_key_drives_the_car_and_the_old_one_no_longer_does_and_the_manual_gearbox_shifts_on_e()
    {
        using var g = new GameFixture(prefsDir: TempDir());
        g.Prefs.SetString(PlayerSettings.KeyBindingKey(InputAction.Throttle), nameof(KeyCode.I));
        g.Prefs.SetInt(PlayerSettings.ManualGearboxKey, 1);
        // The preferences are written and applied before the scene starts, so the car comes up
        // with the new throttle key and the manual gearbox.
        PlayerSettings.Apply(g.Runtime);
        g.Start("Town_FreeRide");
        g.Step();
        g.RunFor(1.0);
        var car = GameObject.FindWithTag("Player")!;
        var controller = car.GetComponent<VelmarCarControllerV2>()!;
        var body = car.GetComponent<Rigidbody>()!;
        Assert.False(controller.automaticGear);

        Hold(g, KeyCode.W, 1.5);
        // The limit is 1 and not 0, which leaves room for small movement of a body that is not
        // being driven.
        Assert.True(body.Velocity.Length() < 1f, $"W still drives: {body.Velocity.Length()}");
        Hold(g, KeyCode.I, 3.0);
        Assert.True(body.Velocity.Length() > 4f, $"I does not drive: {body.Velocity.Length()}");
        // Three seconds of throttle would give an automatic gearbox the chance to shift, so gear 0
        // here shows that the manual setting holds.
        Assert.Equal(0, controller.currentGear); // no automatic shift however fast
        Hold(g, KeyCode.E, 0.1);
        // The gear is read half a second after the key is let go, to give the shift time to
        // complete.
        g.RunFor(0.5);
        Assert.Equal(1, controller.currentGear);
        Hold(g, KeyCode.Q, 0.1);
        g.RunFor(0.5);
        Assert.Equal(0, controller.currentGear);
    }

    [Fact]
    public void The_volume_sliders_set_what_the_listener_hears_of_music_and_of_effects()
    {
        using var rig = new MenuRig(stored: MenuRig.ClaimedToday);
        rig.Menu.OptionsMenu();
        rig.G.Step();
        var audio = AudioSystem.Of(rig.G.Runtime);
        var music = MusicManager.instance!.backGroundMusic!;
        // A source made by the test has a known volume of 0.8, and with the effects slider at full
        // its gain is the same 0.8.
        var effect = new GameObject("Click").AddComponent<AudioSource>();
        effect.Volume = 0.8f;
        // Both gains are taken before any slider moves, so the later checks compare against full
        // volume.
        float musicFull = audio.GainOf(music), effectFull = audio.GainOf(effect);
        Assert.Equal(0.8f, effectFull, 3);

        // Left on the keyboard steps the focused slider down by a tenth.
        rig.Object("Effects Volume").GetComponent<Slider>()!.Select();
        // Three presses take the slider from 10 to 7, stored as 70, so the effect's gain becomes
        // 0.8 × 0.7 = 0.56 while the music's stays as it was.
        for (int i = 0; i < 3; i++) rig.Press(KeyCode.LeftArrow);
        Assert.Equal(70, rig.Prefs.GetInt(PlayerSettings.EffectsVolumeKey));
        Assert.Equal(effectFull * 0.7f, audio.GainOf(effect), 3);
        Assert.Equal(musicFull, audio.GainOf(music), 3);

        rig.Object("Music Volume").GetComponent<Slider>()!.Value = 0;
        Assert.Equal(0f, audio.GainOf(music));
        // Music at zero must leave the effects at 0.56, which shows the two volumes are
        // independent in this direction too.
        Assert.Equal(effectFull * 0.7f, audio.GainOf(effect), 3);
        // The sound switch still silences everything.
        rig.Menu.EnableSound();
        // EnableSound acts as a switch: sound was on, so the call turns it off and the gain falls
        // to 0 although the effects slider still stands at 7.
        Assert.Equal(0f, audio.GainOf(effect));
    }
}
