using System.Globalization;
using Fennrack.Content;
using Fennrack.Desktop;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;

namespace Fennrack.Bench;

/// <summary>
/// Frame time of the desktop host drawing the highway demo at 1280 x 720 with vsync off, at quality levels 0, 3 and 5.
/// Needs a display (a virtual screen will do: xvfb-run -a -s "-screen 0 1280x720x24").
/// </summary>
public sealed class RenderBench : IBench
{
    public string Name => "render";
    public string About => "desktop frame time of the highway demo at quality 0, 3 and 5 (needs a display)";

    public int Run(string[] args)
    {
        if (!DesktopHost.DisplayAvailable)
        {
            Console.WriteLine("render: no display; run under xvfb-run");
            return 2;
        }
        double seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 6;
        string scene = args.Length > 1 ? args[1] : "Demo";
        Console.WriteLine($"render: scene {scene}, 1280 x 720, {seconds:0.#} s per level, first second dropped");
        foreach (int level in new[] { 0, 3, 5 })
        {
            var times = new List<double>(4096);
            using (var rt = new Runtime(new RuntimeOptions { Catalog = ContentCatalog.Build(), Seed = 1 }))
            {
                rt.App.QualityLevel = level;
                var host = new DesktopHost(rt, new LaunchOptions { Seconds = seconds }, null) { VSync = false, FrameTimes = times };
                host.Run(scene);
            }
            double warm = 0;
            int skip = 0;
            while (skip < times.Count && warm < 1000) warm += times[skip++];
            var steady = times.Skip(skip).OrderBy(t => t).ToList();
            if (steady.Count == 0) { Console.WriteLine($"  quality {level}: no frames"); continue; }
            double mean = steady.Average();
            double p50 = steady[steady.Count / 2], p95 = steady[(int)(steady.Count * 0.95)];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  quality {level} ({QualityTable.Get(level).Name}): {steady.Count} frames, mean {mean:0.00} ms ({1000 / mean:0} fps), median {p50:0.00} ms, 95th {p95:0.00} ms"));
        }
        return 0;
    }
}
