using System.Diagnostics;
using System.Globalization;
using Fennrack.Content;
using Fennrack.Content.Arena;
using Fennrack.Content.FreeRide;
using Fennrack.Content.Highway;
using Fennrack.Desktop;

namespace Fennrack.Bench;

/// <summary>
/// Memory of the window host across scene loads: a scene (the highway unless named) is loaded again every second, and
/// after each load the resident and live managed memory are printed. Flat means the host lets go of what the last scene drew. Needs a
/// display (xvfb-run -a -s "-screen 0 1280x720x24").
/// </summary>
public sealed class SceneReloadBench : IBench
{
    public string Name => "scene-reload";
    public string About => "resident and managed memory of the window after each of 30 loads of a scene, the highway unless named (needs a display); [LOADS] [SCENE]";

    public int Run(string[] args)
    {
        if (!DesktopHost.DisplayAvailable)
        {
            Console.WriteLine("scene-reload: no display; run under xvfb-run");
            return 2;
        }
        int loads = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 30;
        string scene = args.Length > 1 ? args[1] : HighwayContent.DayScene;
        var o = new LaunchOptions
        {
            Scene = scene,
            Mode = ModeOf(scene),
            Seed = 1,
            PrefsDir = Path.Combine(Path.GetTempPath(), "fennrack-bench", Guid.NewGuid().ToString("N")),
        };
        var inv = CultureInfo.InvariantCulture;
        var resident = new List<double>();
        using var rt = Launcher.CreateRuntime(o, ContentCatalog.Build(), null, out var script);
        var host = new DesktopHost(rt, o, script) { Uncapped = true };
        var clock = Stopwatch.StartNew();
        int done = 0;
        rt.Scenes.SceneLoaded += _ =>
        {
            // Measured after the load, with what the old scene left collected.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            using var self = Process.GetCurrentProcess();
            double rss = self.WorkingSet64 / 1048576.0, managed = GC.GetTotalMemory(false) / 1048576.0;
            // What the collector holds from the system, and what the runtime's compiler has made so far: the rest of
            // resident memory is native (the window, the GPU driver, audio, the C library's heap).
            double committed = GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0;
            double jitted = System.Runtime.JitInfo.GetCompiledILBytes() / 1048576.0;
            resident.Add(rss);
            // How long the process took to get here: the first load's figure is the game's start-up.
            if (done == 0) Console.WriteLine(string.Create(inv, $"  first scene loaded {(DateTime.Now - self.StartTime).TotalSeconds:0.00} s after the process started"));
            Console.WriteLine(string.Create(inv,
                $"  load {done,2}: resident {rss,6:0.0} MB, managed {managed,5:0.0} MB (collector holds {committed,5:0.0}), native {rss - committed,6:0.0} MB, {System.Runtime.JitInfo.GetCompiledMethodCount(),5} methods compiled ({jitted:0.00} MB of IL)"));
            done++;
            if (done > loads) rt.App.Quit();
        };
        host.AfterFrame = () =>
        {
            if (clock.Elapsed.TotalSeconds < 1 || rt.Scenes.HasPendingLoad) return;
            clock.Restart();
            Fennrack.Engine.Scenes.SceneManager.LoadScene(scene);
        };
        Console.WriteLine($"scene-reload: {scene} loaded {loads} times in the window, one a second");
        host.Run(scene);
        if (resident.Count > 2)
            Console.WriteLine(string.Create(inv, $"  resident memory after the first reload {resident[1]:0.0} MB, after the last {resident[^1]:0.0} MB: {resident[^1] - resident[1]:+0.0;-0.0} MB"));
        // Loads past the 30th show whether what grew was the process warming up (it stops) or a leak (it goes on).
        if (resident.Count > 31)
            Console.WriteLine(string.Create(inv, $"  from load 30 to the last: {resident[^1] - resident[30]:+0.0;-0.0} MB"));
        return 0;
    }

    /// <summary>The game mode the main menu would set for a scene (none for the menu and the demos).</summary>
    private static string? ModeOf(string scene) => scene switch
    {
        HighwayContent.DayScene or HighwayContent.NightScene => "highway",
        FreeRideContent.SceneName => "freeride",
        ArenaContent.SceneName => "arena",
        _ => null,
    };
}
