/*
 * Builds a runtime with its seed and wall clock taken from the recording, plays the run on it and
 * turns the outcome into an exit code. Both modes share the set-up, then either a bare loop steps
 * the player or the desktop host is handed it. The verdict is read from that same player
 * afterwards.
 */
using System.Globalization;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Scenes;
using Fennrack.Game.Replay;
using Fennrack.Game.Run;

namespace Fennrack.Desktop;

/// <summary>
/// `--replay FILE`: plays a recorded run in the window or headless, on a store of its own (the player's progress is
/// never touched), and says whether it ended in the state it was recorded in.
/// </summary>
public static class ReplayLaunch
{
    public static int Run(LaunchOptions o, SceneCatalog catalog, TraceWriter? trace, TextWriter stdout, TextWriter stderr)
    {
        var file = o.ReplayRun!;
        var scratch = Path.Combine(Path.GetTempPath(), "fennrack-replay-" + Guid.NewGuid().ToString("N"));
        var clock = new ReplayPlayer.Clock(file);
        var options = new RuntimeOptions
        {
            Catalog = catalog,
            Seed = file.ProcessSeed,
            PrefsDirectory = scratch,
            Trace = trace,
            ConsoleLog = o.Verbose,
            WallClock = clock,
        };
        try
        {
            using var rt = new Runtime(options);
            // The options need the clock before a runtime exists, so the two are joined here,
            // ahead of installing the game.
            clock.Runtime = rt;
            rt.App.UrlOpened += url => rt.Trace?.Event("url", ("url", url));
            GameBoot.Install(rt);
            var player = ReplayPlayer.Prepare(rt, file, o.Replay!);
            rt.Log.Info($"Playing replay {o.Replay}: {file.Scene}, car {file.CarIndex}, {file.FrameCount} frames");
            if (o.Headless)
            {
                rt.Scenes.LoadNow(file.Scene);
                // Step does the work in the condition; the loop ends when it returns false or the
                // app asks to quit.
                while (player.Step() && !rt.App.QuitRequested) { }
            }
            else
            {
                var host = new DesktopHost(rt, o, null) { Replay = player };
                host.Run(file.Scene);
            }
            if (player.Divergence is { } why)
            {
                stderr.WriteLine($"fennrack: {why}");
                return 1;
            }
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"fennrack: replay of {file.Scene} played {player.FramesPlayed} of {file.FrameCount} frames; the end state {(player.EndMatches ? "matches the recording to the bit" : "differs from the recording")}"));
            // A run stopped early is no failure: 300 of 500 frames gives 0 whatever the end state,
            // 500 of 500 with a differing state gives 1.
            return player.FramesPlayed < file.FrameCount || player.EndMatches ? 0 : 1;
        }
        finally
        {
            // The runtime is already disposed here, as its using ends with the try block. A failed
            // delete of these two kinds leaves the exit code unchanged.
            try { if (Directory.Exists(scratch)) Directory.Delete(scratch, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
