using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Scenes;
using Fennrack.Game.Menus;
using Fennrack.Game.Run;
using Fennrack.Game.Tests.Support;
using Fennrack.Game.Vehicle;

namespace Fennrack.Game.Tests.Sound;

/// <summary>
/// The game's mix heard headless through the mixer the device plays: every loop joins cleanly, and the levels of the
/// music, the engine and the effects hold the targets the architecture notes give.
/// </summary>
public class MixTests
{
    /// <summary>The clips that play looped in the menu, on the highway and in the chopper.</summary>
    private static Dictionary<string, AudioClip> Loops()
    {
        var loops = new Dictionary<string, AudioClip>();
        foreach (var (scene, car, mode) in new[] { ("MainMenu", 0, 2), ("Town_Highway", 0, 2), ("Town_FreeRide", (int)VehicleList.Vehicle_List.Chopper, 1) })
        {
            using var g = new GameFixture(frameTime: 0.02);
            GameBoot.SetMode(mode);
            g.Prefs.SetInt("CarIndex", car);
            g.Start(scene);
            g.Step(10);
            foreach (var s in AudioSystem.Of(g.Runtime).Sources)
                if (s.Loop && s.Clip is not null) loops[s.Clip.Name] = s.Clip;
        }
        return loops;
    }

    [Fact]
    public void No_looping_sound_clicks_where_it_starts_over()
    {
        var loops = Loops();
        Assert.Superset(new HashSet<string> { "Menu Theme", "Engine", "Skid", "Traffic Hum", "Rotor" }, loops.Keys.ToHashSet());
        foreach (var clip in loops.Values)
        {
            var x = clip.Samples;
            int n = x.Length;
            // How sharply the wave bends at each sample; the join (last sample to first) must bend no more than the clip does anywhere.
            float Bend(int i) => MathF.Abs(x[(i + 1) % n] - 2 * x[i] + x[(i - 1 + n) % n]);
            float Step(int i) => MathF.Abs(x[(i + 1) % n] - x[i]);
            var bends = Enumerable.Range(1, n - 2).Select(Bend).Order().ToArray();
            var steps = Enumerable.Range(1, n - 2).Select(Step).Order().ToArray();
            float bendLimit = bends[(int)(bends.Length * 0.999)], stepLimit = steps[(int)(steps.Length * 0.999)];
            Assert.True(MathF.Max(Bend(n - 1), Bend(0)) <= bendLimit, $"'{clip.Name}' bends {MathF.Max(Bend(n - 1), Bend(0)):F4} at its loop point, at most {bendLimit:F4} elsewhere");
            Assert.True(Step(n - 1) <= stepLimit, $"'{clip.Name}' jumps {Step(n - 1):F4} at its loop point, at most {stepLimit:F4} elsewhere");
        }
    }

    /// <summary>Level targets at the listener, RMS in dBFS while each sounds (the architecture notes give them).</summary>
    public static readonly (string Sound, double Low, double High)[] Targets =
    {
        ("menu music", -25, -19),
        ("engine", -28, -22),
        ("music in a run", -31, -25),
        ("effects", -31, -19),
    };

    private static readonly string[] Effects = { "Coins Pickup", "Battery Pickup", "Low Battery Warning", "Near Miss", "Crash", "Horn" };

    [Fact]
    public void Music_engine_and_effects_hold_their_levels_and_a_highway_run_never_clips()
    {
        GameBoot.AutopilotRequested = true;
        try
        {
            using var g = new GameFixture(seed: 2);
            var mix = new MixRecorder(g.Runtime, meterClips: true);
            AudioSystem.Of(g.Runtime).Backend = mix;
            g.Start("MainMenu");
            g.RunFor(4);
            var menu = mix.Mixer.Meters!;
            mix.Mixer.Meters = new Dictionary<string, AudioMixer.Meter>();
            GameBoot.SetMode(2);
            SceneManager.LoadScene("Town_Highway");
            g.RunFor(45);
            var run = mix.Mixer.Meters;

            void Holds(string target, double db, string? what = null)
            {
                var (_, low, high) = Targets.Single(t => t.Sound == target);
                Assert.True(db >= low && db <= high, $"{what ?? target} at {db:F1} dBFS, wanted {low} to {high}");
            }
            Holds("menu music", menu["Menu Theme"].RmsDb);
            Holds("engine", run["Engine"].RmsDb);
            Holds("music in a run", run["Menu Theme"].RmsDb);
            Assert.True(run["Menu Theme"].RmsDb < run["Engine"].RmsDb - 2, "the music sits under the engine in a run");
            // Nothing clips: the sum stays under -1 dBFS before the limiter ever has to act.
            Assert.True(mix.Mixer.PeakBeforeLimit < MathF.Pow(10f, -1f / 20f), $"the mix peaked at {20 * Math.Log10(mix.Mixer.PeakBeforeLimit):F2} dBFS");

            // Every effect once, made the way the game makes it, from the car the run has now.
            mix.Mixer.Meters = new Dictionary<string, AudioMixer.Meter>();
            var car = GameObject.FindWithTag("Player")!;
            var handler = car.GetComponent<PlayerHandler>()!;
            var controller = car.GetComponent<VelmarCarControllerV2>()!;
            var menuHandler = MenuHandlerGameplay.Instance!;
            var effects = new Action[]
            {
                () => handler.SoundEffects(menuHandler.coinsSFX!),
                () => handler.SoundEffects(menuHandler.batterySFX!),
                () => handler.SoundEffects(menuHandler.lowBatterySFX!),
                () => { handler.nearMissAudio!.Clip = handler.nearMissClips[0]; handler.nearMissAudio.Play(); },
                () => controller.CreateAudioSource("Crash Sound AudioSource", 5f, 1f, controller.crashClips[0], false, true, true),
                () => car.SendMessage("Horn"),
            };
            foreach (var play in effects)
            {
                play();
                g.RunFor(1.2);
            }
            var heard = mix.Mixer.Meters.Where(m => Effects.Any(e => m.Key.StartsWith(e, StringComparison.Ordinal))).ToList();
            Assert.Equal(Effects.Length, heard.Count);
            foreach (var (name, m) in heard) Holds("effects", m.RmsDb, name);
        }
        finally { GameBoot.AutopilotRequested = false; }
    }

    /// <summary>The menu with its music, and a flat effect played at one second, heard at the given volume levels.</summary>
    private static Dictionary<string, AudioMixer.Meter> Menu(int music, int effects)
    {
        using var g = new GameFixture(frameTime: 0.02);
        var mix = new MixRecorder(g.Runtime, meterClips: true);
        AudioSystem.Of(g.Runtime).Backend = mix;
        g.Start("MainMenu");
        PlayerSettings.SetMusicLevel(music);
        PlayerSettings.SetEffectsLevel(effects);
        g.RunFor(1);
        var claim = new GameObject("Claim Chime").AddComponent<AudioSource>();
        claim.Clip = Fennrack.Content.Menu.MenuSounds.Claim;
        claim.Play();
        g.RunFor(1);
        return mix.Mixer.Meters!;
    }

    [Theory]
    [InlineData(50, 100)]
    [InlineData(100, 25)]
    [InlineData(20, 70)]
    public void The_music_and_effects_volumes_scale_what_is_heard_by_their_ratio(int music, int effects)
    {
        var full = Menu(100, 100);
        var set = Menu(music, effects);
        Assert.Equal(20 * Math.Log10(music / 100.0), set["Menu Theme"].RmsDb - full["Menu Theme"].RmsDb, 1);
        Assert.Equal(20 * Math.Log10(effects / 100.0), set["Claim"].RmsDb - full["Claim"].RmsDb, 1);
    }
}
