/*
 * Plays the game in a SoundRun with scripted input and then compares two records of the same run:
 * the trace, which says what the game started and when, and the recorded sound. A test calls Play
 * first and reads Trace and Sound afterwards. Trace times and recording times differ, so run.At
 * converts a moment before the recording is searched. HeardOnTime is the shared check that traced
 * clips are really audible; other tests measure pitch, level or the balance between the ears
 * directly. The last test needs no recording and launches the game as a separate process without a
 * sound server.
 */
using System.Globalization;
using Fennrack.Content.Demo;
using Fennrack.Desktop.Tests.Presentation;
using Raylib_cs;
using Xunit.Abstractions;
using Color = Fennrack.Engine.Rendering.Color;

namespace Fennrack.Desktop.Tests.Audio;

/// <summary>The game heard through a real sound server: what the player's ears get, measured on a recording.</summary>
public class SoundTests
{
    private readonly ITestOutputHelper _out;
    public SoundTests(ITestOutputHelper output) => _out = output;

    /// <summary>Each traced start of a clip is found in the recording, matched by its waveform, within 100 ms of its moment in the trace.</summary>
    private void HeardOnTime(SoundRun run, string clip, IEnumerable<SoundRun.Line>? within = null, int atLeast = 1)
    {
        // The name is matched by its beginning, so "Crash" takes in each clip whose name starts
        // that way. Passing a list as within limits the check to part of the run.
        var starts = (within ?? run.Trace).Where(l => l.Kind == "sound" && l.Get("clip")!.StartsWith(clip, StringComparison.Ordinal)).ToList();
        // With atLeast 0 a run without such a clip passes, and the loop below has nothing to do.
        Assert.True(starts.Count >= atLeast, $"{starts.Count} '{clip}' sounds traced, wanted {atLeast}");
        // Minus infinity makes the first gap infinite, so the first start is never skipped.
        double last = double.NegativeInfinity;
        foreach (var s in starts)
        {
            // A clip started again within half a second (a crash touching twice) would match its own repeat: the first counts.
            if (s.Rt - last < 0.5) continue;
            // Only a checked start moves this mark. With starts at 1.0, 1.4 and 1.6 s, the second
            // is skipped and the third is checked, being 0.6 s after the first.
            last = s.Rt;
            double at = run.At(s.Rt);
            // The template is built at the traced pitch and the recording's own rate, because a
            // clip played faster or slower has a different waveform.
            var template = Matcher.Opening(Matcher.Clip(s.Get("clip")!), float.Parse(s.Get("pitch")!, CultureInfo.InvariantCulture), run.Sound.Rate, 0.3);
            // The search reaches 250 ms to each side, wider than the 100 ms allowed, so a late
            // sound fails with its measured delay in the message.
            var (heard, score) = Matcher.Find(run.Sound, template, at - 0.25, at + 0.25);
            _out.WriteLine($"{s.Get("clip")} traced at {s.Rt:F3} s, heard {(heard - at) * 1000:F0} ms later (match {score:F2})");
            // Position and score must both pass: a sound found 80 ms late with score 0.5 is
            // accepted, one 120 ms late is refused however well it matches.
            Assert.True(score > 0.3 && Math.Abs(heard - at) <= 0.1,
                $"'{s.Get("clip")}' traced at {s.Rt:F3} s: best match {score:F2}, {(heard - at) * 1000:F0} ms off ({run.Keep()})");
        }
    }

    [SoundFact]
    public void On_the_test_track_the_engine_rises_with_the_revolutions_drops_at_each_upshift_and_the_horn_sounds_when_pressed()
    {
        using var run = new SoundRun();
        // The throttle goes down at 0.5 s and stays down; the horn key is held from 6 to 6.1 s.
        run.Play(9, "0.5 Vertical=1\n6 H=1\n6.1 H=0\n", "--scene", "TestTrack", "--seed", "3");
        var pitch = new List<(double T, double Hz)>();
        // Quarter-second windows overlap, moving on by 50 ms. The last starts before 8.5 s and so
        // ends inside the 9 s run.
        for (double t = run.At(1.2); t < run.At(8.5); t += 0.05)
        {
            var (hz, prominence) = run.Sound.Strongest(40, 140, t, t + 0.25);
            // A tone that stands far above its neighbours: the engine, not noise nor silence.
            Assert.True(prominence > 20, $"no engine tone at {t:F2} s of the recording ({run.Keep()})");
            // A reading is filed under the middle of its window, which lets it be compared with
            // the moment of a shift.
            pitch.Add((t + 0.125, hz));
        }
        // Max and Min throw when no reading falls in the range, so callers must stay within the
        // span measured above.
        double Max(double a, double b) => pitch.Where(p => p.T >= a && p.T <= b).Max(p => p.Hz);
        double Min(double a, double b) => pitch.Where(p => p.T >= a && p.T <= b).Min(p => p.Hz);

        // Shifts too near either end are dropped, because the checks below need readings up to 0.5
        // s before and 0.6 s after each one.
        var shifts = run.Sounds("Gear Shift").Select(s => run.At(s.Rt)).Where(t => t > run.At(1.5) && t < run.At(8)).ToList();
        Assert.NotEmpty(shifts);
        double first = shifts[0];
        // The lowest engine tone from the throttle going down: a slow start of the window host can put the first second
        // of revving before 1.2 s of the recording.
        double pullAway = Min(run.At(1.2), run.At(1.6));
        for (double t = run.At(0.5); t < run.At(1.2); t += 0.05)
        {
            // Unlike the main loop, this one skips a window without a clear tone, since the engine
            // may not be audible yet.
            var (hz, prominence) = run.Sound.Strongest(40, 140, t, t + 0.25);
            if (prominence > 20) pullAway = Math.Min(pullAway, hz);
        }
        _out.WriteLine($"first upshift at {first:F2} s: {Max(first - 0.5, first):F1} Hz before it, {pullAway:F1} Hz at the pull-away");
        Assert.True(Max(first - 0.5, first) > pullAway * 1.08, $"the pitch rises as the car pulls away ({run.Keep()})");
        foreach (var at in shifts)
        {
            // The highest tone before is set against the lowest after, so the exact moment of the
            // drop does not matter. From 100 Hz the tone must fall below 97 Hz.
            double before = Max(at - 0.5, at), after = Min(at, at + 0.6);
            _out.WriteLine($"upshift at {at:F2}: {before:F1} Hz before, {after:F1} Hz after");
            Assert.True(after < before * 0.97, $"the pitch falls at the upshift at {at:F2} s: {before:F1} Hz then {after:F1} Hz");
        }
        HeardOnTime(run, "Horn");
        // The key stays down for a tenth of a second, yet the press must give one message and not
        // one per frame.
        Assert.Single(run.Trace, l => l.Kind == "message" && l.Get("message") == "Horn");
    }

    [SoundFact]
    public void On_the_highway_near_misses_and_pickups_sound_on_time_and_pause_or_sound_off_silence_everything()
    {
        using var run = new SoundRun();
        const string script = """
            # pause; resume (a count of three, silent too); pause again, sound off, resume: silent from then on
            14 Escape=1
            14.1 Escape=0
            16 Escape=1
            16.1 Escape=0
            20.5 Escape=1
            20.6 Escape=0
            21 click Sound Button
            21.5 Escape=1
            21.6 Escape=0
            """;
        // The click at 21 s has to end with the volume at 0, so the run must begin with the sound
        // on.
        run.SoundOn();
        run.Play(24, script, "--scene", "Town_Highway", "--mode", "highway", "--autopilot", "--seed", "2");
        var s = run.Sound;
        void Level(double from, double to, bool heard)
        {
            double db = s.RmsDb(run.At(from), run.At(to));
            _out.WriteLine($"{from:F1} to {to:F1} s: {db:F1} dBFS");
            // The two limits leave a gap on purpose: a level of -60 dBFS fails as "heard" and as
            // "silent".
            Assert.True(heard ? db > -45 : db < -90, $"{from:F1} to {to:F1} s should be {(heard ? "heard" : "silent")}: {db:F1} dBFS ({run.Keep()})");
        }
        // The measured stretches keep clear of the switches. Resuming at 16 s plus the count of
        // three gives 19 s, so silence is measured up to 18.9 s and sound from 19.3 s.
        Level(12, 13.9, heard: true);
        Level(14.2, 18.9, heard: false);
        Level(19.3, 20.4, heard: true);
        // A pause alone would also be silent, so the trace must show that the click stored a
        // volume of 0.
        Assert.Contains(run.Trace, l => l.Kind == "pref" && l.Get("key") == "PlayerVolume" && l.Get("value") == "0");
        Level(20.7, 23.8, heard: false);

        // Starts from 13.9 s on are left out, as the pause at 14 s could cut off their openings.
        var before = run.Trace.Where(l => l.Rt < 13.9).ToList();
        HeardOnTime(run, "Near Miss", before);
        // Which pickups the car meets depends on the run, so either kind may be missing; the last
        // check demands at least one of them.
        HeardOnTime(run, "Coins Pickup", before, atLeast: 0);
        HeardOnTime(run, "Battery Pickup", before, atLeast: 0);
        Assert.Contains(before, l => l.Kind == "sound" && l.Get("clip")!.EndsWith("Pickup", StringComparison.Ordinal));

    }

    [SoundFact]
    public void A_crash_into_traffic_is_heard_when_it_happens()
    {
        using var run = new SoundRun();
        // There is no autopilot and no steering in the script, so the car holds its throttle until
        // it meets traffic.
        run.Play(13, "0.2 Vertical=1\n", "--scene", "Town_Highway", "--mode", "highway", "--seed", "5");
        var crashed = run.Trace.First(l => l.Kind == "message" && l.Get("message") == "Crashed");
        // Sharing a frame number ties the sound to the crash itself, more strictly than closeness
        // in time would.
        Assert.Contains(run.Trace, l => l.Kind == "sound" && l.Get("clip")!.StartsWith("Crash", StringComparison.Ordinal) && l.Get("frame") == crashed.Get("frame"));
        HeardOnTime(run, "Crash", run.Trace.Where(l => l.Rt <= crashed.Rt).ToList());
    }

    [SoundFact]
    public void The_menu_music_starts_with_the_menu()
    {
        using var run = new SoundRun();
        run.Play(3, "", "--seed", "2");
        var scene = run.Trace.First(l => l.Kind == "scene");
        var theme = Assert.Single(run.Sounds("Menu Theme"));
        // The lower bound of 0 also refuses music that starts before the scene is traced.
        Assert.InRange(theme.Rt - scene.Rt, 0, 0.1);
        HeardOnTime(run, "Menu Theme", run.Trace);
        Assert.True(run.Sound.RmsDb(run.At(theme.Rt) + 0.2, run.At(2.8)) > -35, "the music plays on");
    }

    [SoundFact]
    public void A_car_passing_on_the_left_is_seen_and_heard_on_the_left_and_one_on_the_right_on_the_right()
    {
        using var run = new SoundRun();
        var shot = Path.Combine(run.Folder, "shot.png");
        run.Play(6.5, "", "--scene", SoundCheckScene.SceneName, "--screenshot", shot, "--screenshot-every", "0.25");
        foreach (var (start, colour, left) in new[] { (SoundCheckScene.LeftStart, SoundCheckScene.LeftColour, true), (SoundCheckScene.RightStart, SoundCheckScene.RightColour, false) })
        {
            // Seen: well ahead of the camera, the car's colour is on its side of the picture.
            double seenAt = Math.Ceiling(SoundCheckScene.At(start, SoundCheckScene.FractionAhead(10f)) * 4) / 4;
            // Pictures exist only at multiples of 0.25 s, so seenAt was rounded up to one: 2.10 s
            // reads the picture of 2.25 s.
            double x = MeanColumn(LaunchOptions.SeriesFile(shot, seenAt), colour);
            Assert.True(left ? x < 0.4 : x > 0.6, $"the {(left ? "left" : "right")} car is drawn at {x:F2} of the width at {seenAt:F2} s");
            // Heard: over its pass the near ear is the louder.
            double from = run.At(SoundCheckScene.At(start, 0.2f)), to = run.At(SoundCheckScene.At(start, 0.9f));
            // Channel 0 is the left ear and 1 the right. Comparing them with each other makes the
            // result independent of the overall loudness.
            double l = run.Sound.RmsDb(from, to, 0), r = run.Sound.RmsDb(from, to, 1);
            _out.WriteLine($"{(left ? "left" : "right")} pass: drawn at {x:F2}, left ear {l:F1} dB, right ear {r:F1} dB");
            Assert.True((left ? l - r : r - l) > 3, $"the {(left ? "left" : "right")} pass: left {l:F1} dB, right {r:F1} dB ({run.Keep()})");
        }
    }

    /// <summary>Where across a screenshot (0 left, 1 right) the pixels of a colour sit on average.</summary>
    private static double MeanColumn(string png, Color colour)
    {
        // The image lives in native memory that the garbage collector does not free, hence the
        // unload in the finally block.
        var img = Raylib.LoadImage(png);
        try
        {
            double sum = 0;
            int count = 0;
            // Every second row and column is read, a quarter of the pixels, so the 50 matches
            // wanted below stand for about 200 pixels.
            for (int y = 0; y < img.Height; y += 2)
                for (int x = 0; x < img.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    // Only red and green are told apart, by wide limits instead of the exact
                    // colour, so a shaded car still counts: 150, 40, 40 passes as red.
                    bool match = colour.R > colour.G ? c.R > 120 && c.B < 90 && c.G < 90 : c.G > 120 && c.R < 90 && c.B < 90;
                    if (!match) continue;
                    sum += x / (double)img.Width;
                    count++;
                }
            // This also keeps the division below from running with a count of zero.
            Assert.True(count > 50, $"no car of that colour in {png}");
            return sum / count;
        }
        finally { Raylib.UnloadImage(img); }
    }

    [WindowFact]
    public void Without_a_sound_server_the_window_runs_silently_with_one_log_line_and_nothing_on_the_console()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fennrack-nosound-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            // The dotnet that runs the tests is used again when there is one; otherwise the one on
            // the path is started.
            var psi = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath is string p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Fennrack.dll"), "--window", "640x360", "--seconds", "1.5", "--scene", "TestTrack", "--prefs-dir", dir, "--trace", Path.Combine(dir, "t.jsonl") })
                psi.ArgumentList.Add(a);
            // Both settings matter: the first names a socket that does not exist, and the runtime
            // folder is where a client would look for a default one.
            psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "no-such-server");
            psi.Environment.Remove("XDG_RUNTIME_DIR");
            using var game = System.Diagnostics.Process.Start(psi)!;
            // The error stream is read alongside the output. Read one after the other, a full
            // error pipe could block the game while the test waits for its output to end.
            var err = game.StandardError.ReadToEndAsync();
            var console = game.StandardOutput.ReadToEnd() + err.Result;
            game.WaitForExit();
            Assert.Equal(0, game.ExitCode);
            // The closing line is the only thing the game itself says; no library speaks on the console.
            var lines = console.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(lines.All(l => l.StartsWith("fennrack:", StringComparison.Ordinal)), $"the console heard: {console}");
            var log = File.ReadAllLines(Path.Combine(dir, "logs", "fennrack.log"));
            // A device may still open by another way than the sound server. The log line is
            // required only when the trace shows no audio opened.
            bool opened = File.ReadLines(Path.Combine(dir, "t.jsonl")).Any(l => l.Contains("\"kind\":\"audio\"", StringComparison.Ordinal));
            if (!opened) Assert.Single(log, l => l.Contains("No audio device", StringComparison.Ordinal));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
