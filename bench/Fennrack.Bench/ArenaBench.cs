using System.Diagnostics;
using System.Globalization;
using Fennrack.Content;
using Fennrack.Content.Arena;
using Fennrack.Engine.Core;
using Fennrack.Engine.Hosting;
using Fennrack.Game.Arena;
using Fennrack.Game.Run;
using Fennrack.Game.World;

namespace Fennrack.Bench;

/// <summary>
/// Plays seeded arena matches headless, like a racing game's profile races: the opponents hunt each other and a player
/// car that is either parked (opponents only) or driven by the arena autopilot. Prints per match when each opponent
/// went out, how the match ended and how long it took, and how often the opponents reversed out of a stuck spot or
/// were set back on their wheels. Fails when a match does not end within the time limit.
/// </summary>
public sealed class ArenaBench : IBench
{
    public string Name => "arena";
    public string About => "N seeded arena matches headless: eliminations over time, match length, stuck and tip-over counts";

    private const double FrameTime = 0.02;

    public int Run(string[] args)
    {
        int matches = 20, firstSeed = 1;
        double limit = 300;
        bool autopilot = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--autopilot": autopilot = true; break;
                case "--seed" when i + 1 < args.Length: firstSeed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--limit" when i + 1 < args.Length: limit = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    if (!int.TryParse(args[i], out matches) || matches < 1)
                    {
                        Console.Error.WriteLine("usage: arena [matches] [--seed S] [--limit game-seconds] [--autopilot]");
                        return 2;
                    }
                    break;
            }
        }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"arena: {matches} matches from seed {firstSeed}, player {(autopilot ? "on autopilot" : "parked")}, limit {limit:0} s of game time"));
        var results = new List<Match>();
        for (int m = 0; m < matches; m++)
        {
            var r = Play(firstSeed + m, autopilot, limit);
            results.Add(r);
            string outs = string.Join(" ", r.Eliminations.Select(e => string.Create(inv, $"{e.Name}@{e.At:0.0}")));
            Console.WriteLine(string.Create(inv,
                $"seed {r.Seed,3}  {r.Ending,-14} {r.Length,6:0.0} s  out {r.Eliminations.Count}/{r.Opponents}  stuck {r.Stuck,3}  tipped {r.TipOvers,2}  ({r.WallSeconds:0.0} s wall, {r.BytesPerFrame:0} B/frame)  {outs}"));
        }

        var lengths = results.Select(r => r.Length).OrderBy(x => x).ToList();
        int unfinished = results.Count(r => r.Ending == Ending.TimeLimit);
        Console.WriteLine(string.Create(inv,
            $"match length: min {lengths[0]:0.0} s, median {lengths[lengths.Count / 2]:0.0} s, max {lengths[^1]:0.0} s; " +
            $"ended by opponents out {results.Count(r => r.Ending == Ending.OpponentsOut)}, player out {results.Count(r => r.Ending == Ending.PlayerOut)}, " +
            $"prize box {results.Count(r => r.Ending == Ending.PrizeBox)}, time limit {unfinished}"));
        Console.WriteLine(string.Create(inv,
            $"per match: {results.Average(r => r.Eliminations.Count):0.0} eliminations, {results.Average(r => r.Stuck):0.0} stuck reversals, {results.Average(r => r.TipOvers):0.00} tip-over resets"));
        return unfinished == 0 ? 0 : 1;
    }

    private enum Ending { OpponentsOut, PrizeBox, PlayerOut, TimeLimit }

    private sealed record Match(int Seed, Ending Ending, double Length, int Opponents, List<(string Name, double At)> Eliminations,
        int Stuck, int TipOvers, double WallSeconds, double BytesPerFrame);

    private static Match Play(int seed, bool autopilot, double limit)
    {
        var clock = Stopwatch.StartNew();
        var prefsDir = Path.Combine(Path.GetTempPath(), "fennrack-bench", Guid.NewGuid().ToString("N"));
        GameBoot.AutopilotRequested = autopilot;
        HelperScript.gameMode = HelperScript.GameMode.Arena;
        try
        {
            using var rt = new Runtime(new RuntimeOptions { Catalog = ContentCatalog.Build(), Seed = seed, PrefsDirectory = prefsDir, RethrowComponentExceptions = true });
            GameBoot.Install(rt);
            rt.Prefs.SetInt("CarIndex", 0);
            var host = new HeadlessHost(rt, FrameTime);
            host.Start(ArenaContent.SceneName);

            var arena = EngineObject.FindObjectOfType<ArenaHandler>()!;
            var cars = arena.allAiCars.Select(c => c.GetComponent<BriskoSmartAICar>()!).ToList();
            var handler = arena.playerCar?.GetComponent<PlayerHandler>();
            var box = EngineObject.FindObjectOfType<MagicBox>();
            var eliminations = new List<(string, double)>();
            var counted = new bool[cars.Count];
            double start = rt.Time.GameTime;
            var ending = Ending.TimeLimit;
            // Allocation in steady play: 200 frames from 8 s of game time on, while every car drives.
            long allocStart = 0;
            int allocFrames = -1;
            double bytesPerFrame = double.NaN;
            while (rt.Time.GameTime - start < limit)
            {
                if (allocFrames < 0 && rt.Time.GameTime - start >= 8.0) { allocFrames = 0; allocStart = GC.GetAllocatedBytesForCurrentThread(); }
                host.Step();
                if (allocFrames >= 0 && ++allocFrames == 200) bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocStart) / 200.0;
                double t = rt.Time.GameTime - start;
                for (int i = 0; i < cars.Count; i++)
                    if (!counted[i] && !cars[i].GameObject.ActiveSelf) { counted[i] = true; eliminations.Add((cars[i].AIName, t)); }
                bool allOut = eliminations.Count == cars.Count;
                if (handler is { gameover: true }) { ending = box is { GameObject.ActiveSelf: false } ? Ending.PrizeBox : Ending.PlayerOut; break; }
                if (allOut && !autopilot) { ending = Ending.OpponentsOut; break; }
            }
            return new Match(seed, ending, rt.Time.GameTime - start, cars.Count, eliminations,
                cars.Sum(c => c.ReverseStarts), cars.Sum(c => c.TipOverResets), clock.Elapsed.TotalSeconds, bytesPerFrame);
        }
        finally
        {
            GameBoot.AutopilotRequested = false;
            try { Directory.Delete(prefsDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
