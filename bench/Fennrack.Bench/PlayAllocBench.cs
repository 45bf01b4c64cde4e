using System.Diagnostics;
using System.Globalization;
using Fennrack.Content;
using Fennrack.Content.Arena;
using Fennrack.Content.FreeRide;
using Fennrack.Content.Highway;
using Fennrack.Desktop;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Hosting;
using Fennrack.Engine.Input;

namespace Fennrack.Bench;

/// <summary>
/// Managed bytes allocated a frame in steady play of every gameplay scene, on the headless host and in the window
/// (uncapped, each scene in a child process). Highway and arena runs are driven by the autopilot and restart when they
/// end; free ride follows a scripted drive. Frames that load a scene, the seconds after a load and the end of a run
/// (from the crash, the empty battery or the arena's last opponent out on) are not steady play. Two spans are measured
/// one after the other: the first also pays for what happens for the first time in the process (the first pickup, the
/// first near miss), the second is steady play. With --sites, the places that allocated in the second span (a behaviour's hook, a routine, a system's
/// stage) are listed.
/// The window part needs a display (xvfb-run -a -s "-screen 0 1280x720x24").
/// </summary>
public sealed class PlayAllocBench : IBench
{
    public string Name => "play-alloc";
    public string About => "bytes allocated a frame in steady play of each gameplay scene, headless and window; [SECONDS] [headless|window] [--sites]";

    private static readonly (string Label, string Scene, string Mode)[] Cases =
    {
        ("highway day", HighwayContent.DayScene, "highway"),
        ("highway night", HighwayContent.NightScene, "highway"),
        ("free ride", FreeRideContent.SceneName, "freeride"),
        ("arena", ArenaContent.SceneName, "arena"),
    };

    /// <summary>Free ride has no autopilot: full throttle on a slow weave that keeps the car moving about the island.</summary>
    private const string FreeRideDrive = "0 Vertical=1\n0 Horizontal=0.35\n6 Horizontal=-0.3\n14 Horizontal=0.4\n22 Horizontal=-0.2\n30 Horizontal=0.3\n";

    /// <summary>Seconds after a scene load that are not yet steady play (first placements, countdowns, starts).</summary>
    private const double SettleSeconds = 6;

    public int Run(string[] args)
    {
        bool sites = args.Contains("--sites");
        var rest = args.Where(a => a != "--sites").ToArray();
        if (rest.Length >= 3 && rest[0] == "one")
            return One(rest[1], double.Parse(rest[2], CultureInfo.InvariantCulture), rest.Length > 3 && rest[3] == "window", sites);
        double seconds = rest.Length > 0 && double.TryParse(rest[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 60;
        string which = rest.Length > 1 ? rest[1] : "both";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"play-alloc: two spans of {seconds:0.#} s of each scene after {SettleSeconds:0} s; frames that load a scene and the {SettleSeconds:0} s after, and the ends of runs, are left out"));
        int failed = 0;
        var steady = new Dictionary<(string Label, string Host), string>();
        foreach (var host in new[] { "headless", "window" })
        {
            if (which != "both" && which != host) continue;
            if (host == "window" && !DesktopHost.DisplayAvailable) { Console.WriteLine("  window: no display; run under xvfb-run"); continue; }
            Console.WriteLine($"  {host}:");
            foreach (var (label, scene, _) in Cases)
            {
                var lines = Child(scene, seconds, host == "window", sites);
                if (lines.Count == 0) { Console.WriteLine($"    {label,-14} failed"); failed++; continue; }
                Console.WriteLine($"    {label,-14} {lines[0]}");
                Console.WriteLine($"    {"",-14} {lines[1]}");
                foreach (var l in lines.Skip(2)) Console.WriteLine($"      {l}");
                var perFrame = System.Text.RegularExpressions.Regex.Match(lines[1], @"([0-9.]+) B a frame");
                if (perFrame.Success) steady[(label, host)] = perFrame.Groups[1].Value;
            }
        }
        Console.WriteLine("  steady play (the second span), bytes a frame, headless / window:");
        foreach (var (label, _, _) in Cases)
            Console.WriteLine($"    {label,-14} {steady.GetValueOrDefault((label, "headless"), "-"),6} / {steady.GetValueOrDefault((label, "window"), "-")}");
        return failed == 0 ? 0 : 1;
    }

    private static List<string> Child(string scene, double seconds, bool window, bool sites)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(PlayAllocBench).Assembly.Location);
        foreach (var a in new[] { "play-alloc", "one", scene, seconds.ToString(CultureInfo.InvariantCulture), window ? "window" : "headless" })
            psi.ArgumentList.Add(a);
        if (sites) psi.ArgumentList.Add("--sites");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith("| ", StringComparison.Ordinal)) lines.Add(line[2..]);
        p.WaitForExit();
        if (lines.Count < 2) { Console.Error.WriteLine(err.Result); lines.Clear(); }
        return lines;
    }

    /// <summary>One scene in this process; prints its figures on lines that start with "| ".</summary>
    private static int One(string scene, double seconds, bool window, bool sites)
    {
        var mode = Array.Find(Cases, c => c.Scene == scene).Mode;
        var o = new LaunchOptions
        {
            Scene = scene,
            Mode = mode,
            Seed = 1,
            Headless = !window,
            Autopilot = mode != "freeride",
            Seconds = SettleSeconds + 2 * seconds,
            PrefsDir = Path.Combine(Path.GetTempPath(), "fennrack-bench", Guid.NewGuid().ToString("N")),
        };
        var script = mode == "freeride" ? InputScript.Parse(FreeRideDrive) : null;
        // The first window shows what the game allocates the first time each thing happens (a first pickup, a first
        // near miss); the second, with all of that done once, steady play.
        var bytes = new[] { new List<long>(16384), new List<long>(16384) };
        var gameSeconds = new double[2];
        var probe = sites ? new AllocationProbe() : null;
        var frameProbe = sites ? new AllocationProbe() : null; // one frame's, kept when the frame counts
        using (var rt = Launcher.CreateRuntime(o, ContentCatalog.Build(), null, out _))
        {
            double settledAt = SettleSeconds;
            long last = 0;
            bool loaded = false;
            rt.Scenes.SceneLoaded += _ => loaded = true;
            Fennrack.Game.Run.PlayerHandler? run = null;
            Fennrack.Game.Arena.ArenaHandler? match = null;
            // Called after each frame: counts it when the game is in steady play.
            void AfterFrame()
            {
                long now = AllocationProbe.Now;
                if (loaded) { settledAt = rt.Time.UnscaledTime + SettleSeconds; loaded = false; run = null; match = null; }
                else if (rt.Time.UnscaledTime > settledAt)
                {
                    run ??= EngineObject.FindObjectOfType<Fennrack.Game.Run.PlayerHandler>();
                    match ??= EngineObject.FindObjectOfType<Fennrack.Game.Arena.ArenaHandler>();
                }
                // The end of a run (its store writes, the game-over panel) is not steady play either.
                bool live = run is null || (!run.gameover && !run.IsDestroyed);
                // An arena match won (its last opponent out) ends the run as a crash does: the win panel, the store.
                live &= match is null || match.diedAICars < match.aiCar.Length;
                bool steady = live && rt.Time.UnscaledTime > settledAt;
                int window = rt.Time.UnscaledTime < SettleSeconds + seconds ? 0 : 1;
                if (window == 1 && bytes[1].Count == 0) probe?.Clear();
                if (steady)
                {
                    bytes[window].Add(now - last);
                    gameSeconds[window] += rt.Time.FrameDeltaTime;
                    if (probe is not null) frameProbe!.AddTo(probe);
                }
                frameProbe?.Clear();
                rt.Allocations = frameProbe;
                last = AllocationProbe.Now;
            }
            if (window)
            {
                var host = new DesktopHost(rt, o, script) { Uncapped = true, AfterFrame = AfterFrame };
                host.Run(scene);
            }
            else
            {
                rt.Input.Backend = script;
                var host = new HeadlessHost(rt, 1.0 / 60.0);
                host.Start(scene);
                last = AllocationProbe.Now;
                while (rt.Time.UnscaledTime < o.Seconds)
                {
                    host.Step();
                    AfterFrame();
                }
            }
        }
        if (bytes[0].Count == 0 || bytes[1].Count == 0) return 1;
        var inv = CultureInfo.InvariantCulture;
        for (int w = 0; w < 2; w++)
        {
            var b = bytes[w];
            long total = b.Sum();
            Console.WriteLine(string.Create(inv,
                $"| {(w == 0 ? "first" : "next"),-5} {seconds:0} s: {total / (double)b.Count,8:0.0} B a frame, {total / Math.Max(gameSeconds[w], 1e-9),7:0} B a game second, max {b.Max(),6} B, {b.Count(x => x > 0),4} of {b.Count} frames allocated"));
        }
        if (probe is not null)
            foreach (var (site, b, calls) in probe.Sites.Take(15))
                Console.WriteLine(string.Create(inv, $"| {b,9} B in {calls,7} calls  {site}"));
        return 0;
    }
}
