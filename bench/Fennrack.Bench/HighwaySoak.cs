/*
 * Plays the highway on autopilot until a set amount of game time has passed, watching for
 * exceptions, leftover objects and growing memory. Each frame goes through HighwayRunHarness,
 * which also collects the finished runs. One second into each run the loop counts the steady
 * objects, and every five game minutes it samples the managed heap. An exception ends the soak
 * with exit code 1; otherwise the report is printed and the exit code depends on the scene object
 * counts alone.
 */
using System.Globalization;
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Game.Run;

namespace Fennrack.Bench;

/// <summary>
/// The autopilot drives the day highway headless for a stretch of game time (30 minutes unless told): no failure, the
/// same object count at the same point of every run, flat memory; prints what the runs earned.
/// </summary>
public sealed class HighwaySoak : IBench
{
    public string Name => "highway-soak";
    public string About => "autopilot on Town_Highway for N game minutes (default 30): failures, objects, memory, earnings";

    public int Run(string[] args)
    {
        // Read with the invariant culture, so 1.5 means 90 seconds of game time on any machine.
        double minutes = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0 ? m : 30;
        int seed = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 7;
        string scene = args.Length > 2 ? args[2] : "Town_Highway";
        var inv = CultureInfo.InvariantCulture;

        using var h = new HighwayRunHarness(scene, seed);
        var rt = h.Runtime;
        double target = minutes * 60.0;
        var countsAtStart = new List<int>();
        var persistentAtStart = new List<int>();
        var memory = new List<(double GameMinutes, long Bytes)>();
        int liveMin = int.MaxValue, liveMax = 0;
        double nextMemory = 0;
        // The last run already counted, so each run is sampled once; a run that ends within its
        // first second leaves no sample.
        PlayerHandler? sampledRun = null;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            while (rt.Time.GameTime < target)
            {
                h.Step();
                var run = h.Handler;
                if (run is not null && h.RunLive)
                {
                    int live = rt.Scenes.LiveObjectCount;
                    liveMin = Math.Min(liveMin, live);
                    liveMax = Math.Max(liveMax, live);
                    // The same point of every run: one second of game time in, before any pickup is near.
                    if (!ReferenceEquals(run, sampledRun) && rt.Time.GameTime - h.RunStartedAt >= 1.0)
                    {
                        countsAtStart.Add(CountSteady(rt, persistent: false));
                        persistentAtStart.Add(CountSteady(rt, persistent: true));
                        sampledRun = run;
                    }
                }
                if (rt.Time.GameTime >= nextMemory)
                {
                    // Passing true forces a collection first, so the figures compare memory still
                    // held and not garbage awaiting collection. With 30 minutes the samples fall
                    // at 0, 5, 10 and so on.
                    memory.Add((rt.Time.GameTime / 60.0, GC.GetTotalMemory(true)));
                    nextMemory += 300.0;
                }
                // The loop condition watches game time only, so frozen game time would keep it
                // running forever. Unscaled time gives the limit: 7200 seconds for a 1800 second
                // target. The catch below turns this into a failed result.
                if (rt.Time.UnscaledTime > target * 4) throw new TimeoutException("the game stopped advancing its game time");
            }
            h.Finish();
        }
        catch (Exception ex)
        {
            Console.WriteLine($"FAILED after {rt.Time.GameTime:0.0} s of game time: {ex.GetType().Name}: {ex.Message}");
            // An inner exception's trace is preferred, since it points at where the failure began
            // and not where it was wrapped.
            Console.WriteLine(ex.InnerException?.StackTrace ?? ex.StackTrace);
            return 1;
        }
        memory.Add((rt.Time.GameTime / 60.0, GC.GetTotalMemory(true)));

        Console.WriteLine(string.Create(inv, $"highway soak: {scene}, seed {seed}, {rt.Time.GameTime / 60.0:0.0} game minutes, {rt.Time.FrameCount} frames, {wall.Elapsed.TotalSeconds:0.0} s wall"));
        Console.WriteLine($"runs: {h.Finished.Count} (restarts by the autopilot: {HighwayAutopilot.restarts})");
        foreach (var (r, i) in h.Finished.Select((r, i) => (r, i)))
            Console.WriteLine(string.Create(inv, $"  run {i + 1,3}: {r.Seconds,7:0.0} s  near misses {r.NearMisses,4}  pickups {r.Pickups,4}  coins {r.Coins,7}"));
        // Coins are added as long, so the total over many runs can exceed the int range.
        Console.WriteLine($"total: near misses {h.Finished.Sum(r => r.NearMisses)}, pickups {h.Finished.Sum(r => r.Pickups)}, coins {h.Finished.Sum(r => (long)r.Coins)}");
        Console.WriteLine($"stored balance: {rt.Prefs.GetInt("PlayerCoins")}");
        // One distinct value means every sampled run held the same number of objects. An empty
        // list, when no run lasted a second, is also reported as constant.
        var distinct = countsAtStart.Distinct().ToList();
        Console.WriteLine($"scene objects 1 s into each run: {string.Join(", ", distinct)} ({(distinct.Count <= 1 ? "constant" : "NOT constant")}); live range during runs {liveMin}..{liveMax}");
        // The first run starts before any banner has loaded; from the second on, the banner on screen is carried over.
        var kept = persistentAtStart.Skip(1).Distinct().ToList();
        Console.WriteLine($"objects kept across scene loads, 1 s into each run: first {persistentAtStart.FirstOrDefault()}, then {string.Join(", ", kept)} ({(kept.Count <= 1 ? "constant" : "NOT constant")})");
        Console.WriteLine("managed memory: " + string.Join(", ", memory.Select(x => string.Create(inv, $"{x.GameMinutes:0}m {x.Bytes / 1048576.0:0.0} MB"))));
        // Differing kept objects or rising memory show only in the printed lines and do not change
        // the exit code.
        return distinct.Count <= 1 ? 0 : 1;
    }

    /// <summary>Objects of the scene (or those kept across loads) without the short-lived sounds and points labels.</summary>
    private static int CountSteady(Runtime rt, bool persistent)
    {
        int n = 0;
        foreach (var go in rt.Scenes.Objects)
        {
            // Destroyed objects can still be in the list, so they are passed over here, as are
            // those on the other side of the persistent split.
            if (go.IsDestroyed || go.IsPersistent != persistent || go.GetComponent<FloatingPoints>() is not null) continue;
            // Drops sound objects parented directly to the player, whose number depends on what is
            // playing at the moment. NearMissSound is the exception and stays in the count.
            if (go.Transform.Parent is { } p && p.GameObject.CompareTag("Player") && go.GetComponent<AudioSource>() is not null && go.Name != "NearMissSound") continue;
            n++;
        }
        return n;
    }
}
