using System.Diagnostics;
using System.Globalization;
using Fennrack.Content;
using Fennrack.Content.Arena;
using Fennrack.Content.FreeRide;
using Fennrack.Content.Highway;
using Fennrack.Desktop;
using Fennrack.Engine.Storage;
using Fennrack.Engine.Timing;

namespace Fennrack.Bench;

/// <summary>
/// Frame time of the window host at 1280 x 720, uncapped, for the demo, the main menu, the highway by day and night,
/// free ride and the arena at quality 0, 3 and 5; with one rasteriser thread (LP_NUM_THREADS=1, Mesa's software
/// rasteriser) and with all. Each case runs in a child process, since the rasteriser reads its thread count once.
/// Costs are also given as a ratio of the demo's at the same level and thread count, measured in the same run, because
/// a shared machine moves the absolute figures. The main menu is measured twice: as a first launch shows it (the daily
/// bonus opens over it two seconds in, so about half the measured frames have its shade and panel) and as a player
/// who has taken today's bonus sees it. Needs a display (xvfb-run -a -s "-screen 0 1280x720x24").
/// </summary>
public sealed class RenderBench : IBench
{
    public string Name => "render";
    public string About => "window frame time and draw calls per scene and quality, one rasteriser thread and all (needs a display); render one SCENE Q S";

    /// <summary>The case's own name for the menu without the daily bonus (the scene is the main menu).</summary>
    private const string PlainMenu = "MainMenu-claimed";

    private static readonly (string Label, string Scene, string? Mode)[] Cases =
    {
        ("demo", "Demo", null),
        ("main menu", ContentCatalog.MainMenu, null),
        ("menu, no bonus", PlainMenu, null),
        ("highway day", HighwayContent.DayScene, "highway"),
        ("highway night", HighwayContent.NightScene, "highway"),
        ("free ride", FreeRideContent.SceneName, "freeride"),
        ("arena", ArenaContent.SceneName, "arena"),
    };

    private static readonly int[] Levels = { 0, 3, 5 };

    public int Run(string[] args)
    {
        if (!DesktopHost.DisplayAvailable)
        {
            Console.WriteLine("render: no display; run under xvfb-run");
            return 2;
        }
        if (args.Length >= 4 && args[0] == "one") return One(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), Num(args, 3, 4));
        double seconds = Num(args, 0, 4);
        var only = args.Length > 1 ? args[1..] : null;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render: 1280 x 720, uncapped, {seconds:0.#} s a case, first second dropped"));
        Console.WriteLine("  wall ms a frame and its ratio to the demo's; processor ms a frame (all threads of the process) and its ratio");
        foreach (var threads in new[] { "1", "all" })
        {
            Console.WriteLine($"  rasteriser threads: {threads}");
            var demo = new Dictionary<int, double>();
            var demoCpu = new Dictionary<int, double>();
            foreach (var (label, scene, _) in Cases)
            {
                if (only is not null && !only.Contains(scene) && scene != "Demo") continue;
                foreach (int q in Levels)
                {
                    var r = Child(scene, q, seconds, threads == "1" ? "1" : null);
                    if (r is null) { Console.WriteLine($"    {label,-14} q{q}: failed"); continue; }
                    var (ms, draws, alloc, cpu) = r.Value;
                    if (scene == "Demo") { demo[q] = ms; demoCpu[q] = cpu; }
                    string ratio = demo.TryGetValue(q, out var d) ? string.Create(CultureInfo.InvariantCulture, $"{ms / d:0.00}x") : "";
                    string cpuRatio = demoCpu.TryGetValue(q, out var dc) && dc > 0 ? string.Create(CultureInfo.InvariantCulture, $"{cpu / dc:0.00}x") : "";
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"    {label,-14} q{q}: {ms,7:0.00} ms ({1000 / ms,4:0} fps) {ratio,6} demo | cpu {cpu,7:0.00} ms {cpuRatio,6} demo | {draws,4:0} draws | {alloc}"));
                }
            }
        }
        return 0;
    }

    private static double Num(string[] args, int i, double fallback)
        => args.Length > i && double.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    private static (double Ms, double Draws, string Alloc, double Cpu)? Child(string scene, int quality, double seconds, string? threads)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(RenderBench).Assembly.Location);
        foreach (var a in new[] { "render", "one", scene, quality.ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        if (threads is null) psi.Environment.Remove("LP_NUM_THREADS");
        else psi.Environment["LP_NUM_THREADS"] = threads;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string? result = null;
        while (p.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith("result ", StringComparison.Ordinal)) result = line;
        p.WaitForExit();
        if (result is null)
        {
            Console.Error.WriteLine(err.Result);
            return null;
        }
        var parts = result.Split(' ');
        return (double.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture),
            $"{parts[3]} B a frame (max {parts[4]}, {parts[5]} frames allocated)", double.Parse(parts[6], CultureInfo.InvariantCulture));
    }

    /// <summary>Today's daily bonus as taken, so the menu opens without it.</summary>
    private static void ClaimTodaysBonus()
    {
        var today = LocalClock.Now;
        Prefs.SetInt("BonusDay", today.Day);
        Prefs.SetInt("BonusMonth", today.Month);
        Prefs.SetInt("BonusYear", today.Year);
        Prefs.SetInt("DailyClaim", 1);
        Prefs.Save();
    }

    /// <summary>One case in this process: prints "result MS DRAWS" of the frames after the first second.</summary>
    private static int One(string scene, int quality, double seconds)
    {
        var mode = Array.Find(Cases, c => c.Scene == scene).Mode;
        bool claimed = scene == PlainMenu;
        if (claimed) scene = ContentCatalog.MainMenu;
        var o = new LaunchOptions
        {
            Scene = scene,
            Mode = mode,
            Seconds = seconds,
            Seed = 1,
            Autopilot = mode == "highway",
            PrefsDir = Path.Combine(Path.GetTempPath(), "fennrack-bench", Guid.NewGuid().ToString("N")),
        };
        var times = new List<double>(4096);
        var draws = new List<int>(4096);
        var bytes = new List<long>(4096);
        double cpuMs;
        using (var rt = Launcher.CreateRuntime(o, ContentCatalog.Build(), null, out var script))
        {
            rt.App.QualityLevel = quality;
            if (claimed) ClaimTodaysBonus();
            long last = GC.GetAllocatedBytesForCurrentThread();
            int loads = 0, cpuFrom = -1;
            var self = Process.GetCurrentProcess();
            var cpu0 = TimeSpan.Zero;
            rt.Scenes.SceneLoaded += _ => loads++;
            var host = new DesktopHost(rt, o, script) { Uncapped = true, FrameTimes = times, DrawCalls = draws };
            host.AfterFrame = () =>
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                // A frame that loaded a scene (a run that ended and restarted) is not steady play.
                bytes.Add(loads > 0 ? -1 : now - last);
                loads = 0;
                // Processor time of the whole process (every rasteriser thread) from the first second on: what the
                // frames cost, much less moved by other work on a shared machine than the wall clock.
                if (cpuFrom < 0 && host.Seconds >= 1) { cpuFrom = host.Frames; cpu0 = self.TotalProcessorTime; }
                last = GC.GetAllocatedBytesForCurrentThread();
            };
            host.Run(scene);
            self.Refresh();
            cpuMs = cpuFrom < 0 ? 0 : (self.TotalProcessorTime - cpu0).TotalMilliseconds / Math.Max(1, host.Frames - cpuFrom);
        }
        double warm = 0;
        int skip = 0;
        while (skip < times.Count && warm < 1000) warm += times[skip++];
        if (skip >= times.Count) return 1;
        double ms = times.Skip(skip).Average();
        var steady = bytes.Skip(skip).Where(b => b >= 0).DefaultIfEmpty(0).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"result {ms:0.000} {draws.Skip(skip).Average():0.0} {steady.Average():0.0} {steady.Max()} {steady.Count(b => b > 0)} {cpuMs:0.000}"));
        return 0;
    }
}
