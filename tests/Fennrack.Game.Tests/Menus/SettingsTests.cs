/*
 * Checks the options menu and the sound objects: steering method, lens flares, graphics quality,
 * music and timed ambience. The settings tests seed or change a stored value, step a frame and
 * compare the sprite in use with the on or off sprite by reference, so a widget must follow the
 * setting rather than its own click. The sound tests build sources with short silent clips and
 * sample them frame by frame, since a start shows only as a change between two frames. Both kinds
 * rely on the rig to advance the game time.
 */
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Timing;
using Fennrack.Game.Menus;
using Fennrack.Game.Vehicle;

namespace Fennrack.Game.Tests.Menus;

public class SettingsTests
{
    /// <summary>
    /// Single throws if the menu has no control of this type or more than one, so a duplicated
    /// button fails here.
    /// </summary>
    private static ControllerType Control(MenuRig rig, ControllerType.controllerType type)
        => rig.FindAll<ControllerType>().Single(c => c._controllerType == type);

    [Fact]
    public void The_first_start_steers_by_the_keys_and_the_buttons_show_it()
    {
        using var rig = new MenuRig(stored: MenuRig.ClaimedToday);
        var keypad = Control(rig, ControllerType.controllerType.keypad);
        var tilt = Control(rig, ControllerType.controllerType.accelerometer);
        // The default of -1 shows that 0 was really stored on the first start and is not just what
        // a missing key returns.
        Assert.Equal(0, rig.Prefs.GetInt("ControllerType", -1));
        Assert.Equal(1, rig.Prefs.GetInt("DefaultController"));
        rig.Menu.OptionsMenu();
        rig.G.Step();
        Assert.Same(keypad.enabledTexture, keypad.sprite!.Sprite);
        Assert.Same(tilt.defaultTexture, tilt.sprite!.Sprite);
        // Without this check the sprite comparisons would also pass if both textures were the same
        // object.
        Assert.NotSame(keypad.enabledTexture, keypad.defaultTexture);

        rig.Click("Tilt Button");
        Assert.Equal(1, rig.Prefs.GetInt("ControllerType"));
        Assert.Same(tilt.enabledTexture, tilt.sprite.Sprite);
        Assert.Same(keypad.defaultTexture, keypad.sprite.Sprite);

        // A stored value that is neither method changes no picture.
        rig.Prefs.SetInt("ControllerType", 7);
        rig.G.Step();
        Assert.Same(tilt.enabledTexture, tilt.sprite.Sprite);
    }

    [Fact]
    public void A_later_start_keeps_the_stored_method()
    {
        // DefaultController at 1 is the mark that a first start leaves behind, as the test above
        // shows.
        using var rig = new MenuRig(stored: p => { p.SetInt("DefaultController", 1); p.SetInt("ControllerType", 0); });
        Assert.Equal(0, rig.Prefs.GetInt("ControllerType"));
    }

    [Fact]
    public void The_control_buttons_tell_a_running_car_at_once()
    {
        using var rig = new MenuRig(stored: MenuRig.ClaimedToday);
        rig.G.Step();
        // The car on show in the showroom is the one tagged "Player".
        var car = GameObject.FindWithTag("Player")!.GetComponent<VelmarCarControllerV2>()!;
        rig.Menu.OptionsMenu();
        rig.G.Step();
        rig.Click("Keypad Button");
        Assert.False(car.useAccelerometerForSteer);
        rig.Click("Tilt Button");
        Assert.True(car.useAccelerometerForSteer);
        Assert.Empty(rig.G.Log.Errors);
    }

    /// <summary>
    /// Only 1 counts as on. A stored 5 is shown as off, and the click therefore turns it into 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(5, 1)]
    public void The_lens_flare_switch_flips_the_setting_and_shows_it(int stored, int after)
    {
        using var rig = new MenuRig(stored: p => { MenuRig.ClaimedToday(p); p.SetInt("LensFlares", stored); });
        var flares = rig.Find<GraphicsLensFlares>();
        rig.Menu.OptionsMenu();
        rig.G.Step();
        Assert.Same(stored == 1 ? flares.onSprite : flares.offSprite, flares.sprite!.Sprite);
        rig.Click("Lens Flares Button");
        Assert.Equal(after, rig.Prefs.GetInt("LensFlares"));
        Assert.Same(after == 1 ? flares.onSprite : flares.offSprite, flares.sprite.Sprite);
    }

    /// <summary>
    /// Levels 1, 2 and 4 have no button of their own. The null in those rows equals no object name,
    /// so each indicator is expected to show its off sprite.
    /// </summary>
    [Theory]
    [InlineData(0, "Low Button")]
    [InlineData(1, null)]
    [InlineData(2, null)]
    [InlineData(3, "Medium Button")]
    [InlineData(4, null)]
    [InlineData(5, "High Button")]
    public void Exactly_the_quality_button_of_the_running_level_is_lit(int level, string? lit)
    {
        using var rig = new MenuRig(stored: MenuRig.ClaimedToday);
        rig.Menu.GraphicsMenu();
        // The level is changed after the menu is open, so the indicators have to read it while
        // running and not just when shown.
        QualitySettings.SetQualityLevel(level);
        rig.G.Step();
        foreach (var b in rig.FindAll<GraphicsQualityIndicator>())
            Assert.Same(b.GameObject.Name == lit ? b.onSprite : b.offSprite, b.sprite!.Sprite);
    }

    [Fact]
    public void The_quality_buttons_set_the_level_they_show()
    {
        using var rig = new MenuRig(stored: MenuRig.ClaimedToday);
        rig.Menu.GraphicsMenu();
        rig.G.Step();
        rig.Click("High Button");
        Assert.Equal(5, QualitySettings.GetQualityLevel());
        var high = rig.FindAll<GraphicsQualityIndicator>().Single(b => b.GameObject.Name == "High Button");
        Assert.Same(high.onSprite, high.sprite!.Sprite);
    }

    [Fact]
    public void One_music_manager_plays_across_returns_to_the_menu()
    {
        using var rig = new MenuRig();
        var first = MusicManager.instance!;
        var music = first.backGroundMusic!;
        Assert.True(music.IsPlaying);
        Assert.Equal(first.menuVolume, music.Volume);
        rig.RunGameSeconds(3);
        float playedFor = music.Time;
        Assert.True(playedFor > 2.5f);

        // Moves to the gameplay volume first, so the later check proves that returning to the menu
        // restores the menu volume.
        first.ChangeVolume(false);
        Assert.Equal(first.gameplayVolume, music.Volume);
        // Each return could bring another manager with it; two returns must still leave the first
        // instance as the only one.
        rig.ReturnToMenu();
        rig.ReturnToMenu();
        Assert.Same(first, MusicManager.instance);
        Assert.False(first.IsDestroyed);
        Assert.Single(rig.FindAll<MusicManager>());
        Assert.Equal(first.menuVolume, music.Volume);
        Assert.True(music.IsPlaying);
        // A restarted track would begin near zero, so a time no lower than before shows that the
        // music kept playing.
        Assert.True(music.Time >= playedFor);
    }

    [Fact]
    public void A_playlist_plays_its_clips_in_turn_and_a_single_clip_replays()
    {
        using var rig = new MenuRig(stored: MenuRig.ClaimedToday);
        // The clip lengths are 4410 / 22050 = 0.2 s and 6615 / 22050 = 0.3 s. Starts therefore
        // fall near 0, 0.2, 0.5 and 0.7 s, which gives "abab" within 0.95 s.
        var a = AudioClip.Create("a", new float[4410], 22050);
        var b = AudioClip.Create("b", new float[6615], 22050);
        var go = new GameObject("Playlist");
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var list = go.AddComponent<Soundtracks>();
        list.clips = new[] { a, b };

        // Which clip starts, frame by frame.
        var started = new List<string>();
        float last = float.MaxValue;
        AudioClip? lastClip = null;
        // Counts a start when the clip changes or when its time drops below that of the last
        // frame. The second condition is needed for a single clip, whose replay changes nothing
        // but the time.
        void Play(double gameSeconds)
        {
            double end = Time.GameTime + gameSeconds;
            while (Time.GameTime < end)
            {
                rig.G.Step();
                if (source.IsPlaying && (source.Clip != lastClip || source.Time < last)) started.Add(source.Clip!.Name);
                last = source.Time;
                lastClip = source.Clip;
            }
        }

        Play(0.95);
        Assert.Same(list, Soundtracks.Instance);
        Assert.Equal("abab", string.Concat(started));

        var copy = new GameObject("Second Playlist");
        copy.AddComponent<AudioSource>();
        copy.AddComponent<Soundtracks>();
        rig.G.Step();
        // The second playlist's whole object must go, not just its component, while the first
        // stays in charge.
        Assert.True(copy.IsDestroyed);

        list.clips = new[] { a };
        list.no = 0;
        started.Clear();
        Play(1.0);
        // One b may still come first from the old list. The 0.2 s clip then fits at most five
        // times into the second, or four when part of that time is lost at the change.
        Assert.Matches("^b?a{4,5}$", string.Concat(started));
    }

    [Fact]
    public void The_wolf_calls_every_100_seconds_and_the_owl_every_140()
    {
        using var rig = new MenuRig(stored: MenuRig.ClaimedToday);
        var go = new GameObject("Night Ambience");
        var wolf = go.AddComponent<AudioSource>();
        var owl = go.AddComponent<AudioSource>();
        wolf.PlayOnAwake = owl.PlayOnAwake = false;
        // Each clip lasts one second, far less than either interval, so the calls stay apart.
        wolf.Clip = AudioClip.Create("wolf", new float[22050], 22050);
        owl.Clip = AudioClip.Create("owl", new float[22050], 22050);
        var ambient = go.AddComponent<SFXAmbient>();
        ambient.wolf = wolf;
        ambient.owl = owl;
        var wolfStarts = new List<int>();
        var owlStarts = new List<int>();
        bool wolfWas = false, owlWas = false;
        // 290 seconds of game time, sampled every frame.
        while (Time.GameTime < 290f)
        {
            rig.G.Step();
            // A start is a frame that plays after a silent one, or one whose clip time is close to
            // zero, which catches a replay without a gap. Several frames can meet this, so each
            // whole second is listed once.
            if (wolf.IsPlaying && (!wolfWas || wolf.Time < 0.05f) && !wolfStarts.Contains((int)Time.GameTime)) wolfStarts.Add((int)Time.GameTime);
            if (owl.IsPlaying && (!owlWas || owl.Time < 0.05f) && !owlStarts.Contains((int)Time.GameTime)) owlStarts.Add((int)Time.GameTime);
            wolfWas = wolf.IsPlaying;
            owlWas = owl.IsPlaying;
        }
        // A start in second zero is left out of account. Stopping at 290 s takes in the owl's
        // second call at 280 but not a third wolf call at 300.
        Assert.Equal(new[] { 100, 200 }, wolfStarts.Where(t => t > 0));
        Assert.Equal(new[] { 140, 280 }, owlStarts.Where(t => t > 0));
    }
}
