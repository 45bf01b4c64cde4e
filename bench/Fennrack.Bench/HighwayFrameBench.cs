/*
 * Steps a seeded autopilot highway run frame by frame and reports the time and managed bytes each
 * steady frame costs. Run warms the harness up, then times single host steps, keeping a frame only
 * if the run was live before and after it and no scene loaded during it. The kept samples become
 * mean, median, p99 and maximum. With --breakdown, a second stretch of play runs under an event
 * listener that counts allocation samples by type.
 */
using System.Diagnostics;
using System.Globalization;

namespace Fennrack.Bench;

/// <summary>Frame cost and managed allocations per frame of a highway run with full traffic, in steady play.</summary>
public sealed class HighwayFrameBench : IBench
{
    public string Name => "highway-frame";
    public string About => "frame cost and allocations per frame of Town_Highway with full traffic (autopilot)";

    public int Run(string[] args)
    {
        // Text that is no number, zero and negative counts fall back to 6000.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 6000;
        string scene = args.Length > 1 ? args[1] : "Town_Highway";
        var inv = CultureInfo.InvariantCulture;
        using var h = new HighwayRunHarness(scene, seed: 11);
        // Warm up: JIT, first placements, the first pickups and near misses.
        for (int i = 0; i < 1200; i++) h.Step();

        var times = new List<double>(frames);
        var bytes = new List<long>(frames);
        int skipped = 0, fixedSteps = 0;
        var sw = new Stopwatch();
        int loads = 0;
        // The count is cleared before every timed step, so a value above zero afterwards means
        // that step loaded a scene.
        h.Runtime.Scenes.SceneLoaded += _ => loads++;
        // The skip limit ends the loop when play never becomes steady: with 6000 frames wanted it
        // gives up after 24000 skipped.
        while (times.Count < frames && skipped < frames * 4)
        {
            bool live = h.RunLive;
            loads = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            // Steps the host directly so that the harness's search for the player stays out of the
            // figures. The harness therefore learns of a new run only through h.Step() in the skip
            // branch; without that call RunLive would stay false after a restart.
            h.Host.Step();
            sw.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Only frames of a live run count: scene loads (a restart builds the road again) and the frozen game-over
            // screen are not steady play.
            if (!live || !h.RunLive || loads > 0) { skipped++; h.Step(); continue; }
            times.Add(sw.Elapsed.TotalMilliseconds);
            bytes.Add(allocated);
            fixedSteps += h.Runtime.Loop.LastFixedSteps;
        }
        if (times.Count == 0) { Console.WriteLine("no steady frames measured"); return 1; }
        // Sorted for the percentile indexes below: of 6000 samples the median is index 3000 and
        // p99 index 5940. From here times no longer lines up with bytes.
        times.Sort();
        var traffic = Fennrack.Game.World.TrafficPooling.Instance?.pooledObjects.Count ?? 0;
        Console.WriteLine(string.Create(inv, $"highway frame: {scene}, {times.Count} steady frames ({skipped} skipped), {traffic} traffic cars, {fixedSteps / (double)times.Count:0.00} physics steps a frame"));
        Console.WriteLine(string.Create(inv, $"  frame ms: mean {times.Average():0.000}  median {times[times.Count / 2]:0.000}  p99 {times[(int)(times.Count * 0.99)]:0.000}  max {times[^1]:0.000}"));
        int allocating = bytes.Count(b => b > 0);
        Console.WriteLine(string.Create(inv, $"  allocated bytes a frame: mean {bytes.Average():0.0}  max {bytes.Max()}  frames that allocated {allocating} of {bytes.Count}"));
        // Runs last, so the listener's own cost cannot reach the measured frames.
        if (args.Contains("--breakdown")) Breakdown(h);
        return 0;
    }

    /// <summary>What the steady frames allocate, by type, sampled by the runtime's allocation ticks.</summary>
    private static void Breakdown(HighwayRunHarness h)
    {
        using var listener = new AllocationListener();
        for (int i = 0; i < 6000; i++) h.Step();
        Console.WriteLine("  allocation samples by type (one about every 100 KB):");
        foreach (var (type, count) in listener.Counts.OrderByDescending(kv => kv.Value).Take(12).Select(kv => (kv.Key, kv.Value)))
            Console.WriteLine($"    {count,5}  {type}");
    }

    private sealed class AllocationListener : System.Diagnostics.Tracing.EventListener
    {
        public readonly Dictionary<string, int> Counts = new();
        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            // The base constructor already calls this for sources that exist, which works because
            // Counts, a field initializer, is set before it.
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }
        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName is not "GCAllocationTick_V4" and not "GCAllocationTick_V3" || e.Payload is null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            var name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            // Events can arrive on whichever thread allocated, hence the lock around the update.
            lock (Counts) Counts[name] = Counts.GetValueOrDefault(name) + 1;
        }
    }
}
