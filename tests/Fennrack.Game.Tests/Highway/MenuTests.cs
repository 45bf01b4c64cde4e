/*
 * Calls the in-run menu's methods as its buttons would and checks their effect on time, sound,
 * stored preferences, the active scene and the car. Starting values are stored before the scene
 * starts, because the menu reads the sound setting and counts the play at that point. Pause and
 * sound act on the static time scale and listener volume, so the tests read those directly.
 */
using System.Numerics;
using Fennrack.Engine.Audio;
using Fennrack.Engine.Timing;
using Fennrack.Game.Platform;
using Fennrack.Game.Run;

namespace Fennrack.Game.Tests.Highway;

public class MenuTests
{
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(0, 0f)]
    [InlineData(-1, 1f)] // a run started straight from the command line, before the menu ever stored the setting
    public void Pause_silences_and_freezes_and_resume_restores_the_sound_setting(int playerVolume, float volumeAfter)
    {
        // A negative value means that the key is left out altogether, which must behave like sound
        // on.
        using var rig = new HighwayRig(prefs: p => { if (playerVolume >= 0) p.SetInt("PlayerVolume", playerVolume); });
        var menu = rig.Menu;
        Assert.Equal(volumeAfter, AudioListener.Volume);
        menu.OptionsMenu();
        Assert.True(menu.optionsMenu!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);
        double t = rig.Rt.Time.GameTime;
        rig.G.Step(10);
        // Exact equality is intended: at time scale 0 no frame adds anything to the game clock.
        Assert.Equal(t, rig.Rt.Time.GameTime);
        menu.OptionsMenu();
        Assert.False(menu.optionsMenu.ActiveSelf);
        // Resuming returns to the run's own scale of 1.2, not to 1.
        Assert.Equal(1.2f, Time.TimeScale, 3);
        Assert.Equal(volumeAfter, AudioListener.Volume);
        // The sound button turns off what was heard.
        menu.EnableSound();
        // The button flips the stored setting, so a muted start becomes 1 and an audible one
        // becomes 0.
        Assert.Equal(volumeAfter == 0f ? 1f : 0f, AudioListener.Volume);
    }

    [Fact]
    public void Turning_sound_on_during_the_pause_is_heard_at_once()
    {
        using var rig = new HighwayRig(prefs: p => p.SetInt("PlayerVolume", 0));
        var menu = rig.Menu;
        Assert.False(menu.soundsOn);
        Assert.Same(menu.soundsOFFSprite, menu.soundSprite!.Sprite);
        menu.OptionsMenu();
        // The game is still paused here. The pause has muted the listener, yet switching sound on
        // must lift the volume without waiting for a resume.
        menu.EnableSound();
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(1, rig.G.Prefs.GetInt("PlayerVolume"));
        Assert.Same(menu.soundsONSprite, menu.soundSprite.Sprite);
        menu.EnableSound();
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(0, rig.G.Prefs.GetInt("PlayerVolume"));
    }

    [Fact]
    public void Each_scene_start_counts_a_play_restarts_included()
    {
        // The stored 4 becomes 5 at the first start, and the two restarts bring it to 7. The steps
        // after each restart let the new scene load and its menu count.
        using var rig = new HighwayRig(prefs: p => p.SetInt("GamePlayCount", 4));
        Assert.Equal(5, rig.G.Prefs.GetInt("GamePlayCount"));
        rig.Menu.RestartScene();
        rig.G.Step(2);
        rig.Menu.RestartScene();
        rig.G.Step(2);
        Assert.Equal(7, rig.G.Prefs.GetInt("GamePlayCount"));
        Assert.Equal(HighwayRig.BareScene, rig.Rt.Scenes.ActiveScene.Name);
        rig.Menu.MainMenu();
        rig.G.Step();
        // The main menu is the scene with build index 0.
        Assert.Equal(0, rig.Rt.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void The_rate_us_buttons_remember_only_a_rating_or_a_refusal()
    {
        using var rig = new HighwayRig();
        var menu = rig.Menu;
        menu.ShowRateUsDialog(true);
        menu.NotNow();
        Assert.False(menu.rateUsDialog!.ActiveSelf);
        // Not now must leave no key behind, so the question can come back; the other two answers
        // both store 1.
        Assert.False(rig.G.Prefs.HasKey("HasRated"));
        menu.ShowRateUsDialog(true);
        menu.DontAskAgain();
        Assert.Equal(1, rig.G.Prefs.GetInt("HasRated"));
        // Cleared first, since the refusal has already stored 1 and would hide a missing write by
        // RateUs.
        rig.G.Prefs.SetInt("HasRated", 0);
        menu.RateUs();
        Assert.Equal(1, rig.G.Prefs.GetInt("HasRated"));
        Assert.Equal(BuildSettings.Store.GamePage, rig.Rt.App.LastOpenedUrl);
    }

    [Fact]
    public void Reset_puts_the_car_on_its_start_and_keeps_its_speed()
    {
        using var rig = new HighwayRig();
        rig.Drive(15f);
        rig.RunGame(1f);
        rig.Car.Transform.Position += new Vector3(1.5f, 0f, 0f);
        rig.Menu.ResetCar();
        var start = SceneVehicleSpawner.Instance!.Transform;
        // Compared before the next step, because the car keeps its speed and would already have
        // moved on.
        Assert.Equal(start.Position, rig.Car.Transform.Position);
        rig.G.Step();
        Assert.Equal(15f, rig.Body.Velocity.Z, 1);
    }
}
