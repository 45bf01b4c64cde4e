namespace Fennrack.Game.Records;

/// <summary>
/// What the records screen shows, worked out once from the history: bests per mode and per car, the latest runs,
/// and three plots thinned to a fixed number of points so ten thousand runs draw as fast as ten.
/// </summary>
public sealed class RecordsModel
{
    public const int LatestCount = 50;
    public const int PlotPoints = 60;

    public readonly record struct Best(string Key, int Coins, int Runs);
    public readonly record struct Point(float X, float Y);

    public int RunCount { get; }
    public List<Best> ByMode { get; } = new();
    public List<Best> ByCar { get; } = new();

    /// <summary>The newest runs first.</summary>
    public List<RunRecord> Latest { get; } = new();

    /// <summary>Coins per run over the runs (x: 0 first run .. 1 last run), and the best so far at each point.</summary>
    public List<Point> Coins { get; } = new();
    public List<Point> RunningBest { get; } = new();

    /// <summary>Near misses per minute of driving, per run (averaged within a thinned point).</summary>
    public List<Point> NearMissesPerMinute { get; } = new();

    /// <summary>Share of each end cause, in <see cref="RunRecord.Causes.All"/> order.</summary>
    public float[] CauseShares { get; } = new float[RunRecord.Causes.All.Length];

    public int MaxCoins { get; }
    public float MaxNearMissesPerMinute { get; private set; }

    public RecordsModel(IReadOnlyList<RunRecord> runs, Func<int, string> carName)
    {
        RunCount = runs.Count;
        var modes = new Dictionary<string, (int best, int n)>(StringComparer.Ordinal);
        var cars = new Dictionary<int, (int best, int n)>();
        var causes = new int[CauseShares.Length];
        foreach (var r in runs)
        {
            modes[r.Mode] = modes.TryGetValue(r.Mode, out var m) ? (Math.Max(m.best, r.Coins), m.n + 1) : (r.Coins, 1);
            cars[r.Car] = cars.TryGetValue(r.Car, out var c) ? (Math.Max(c.best, r.Coins), c.n + 1) : (r.Coins, 1);
            int i = Array.IndexOf(RunRecord.Causes.All, r.EndCause);
            causes[i < 0 ? causes.Length - 1 : i]++;
            MaxCoins = Math.Max(MaxCoins, r.Coins);
        }
        foreach (var mode in new[] { RunRecord.Highway, RunRecord.FreeRide, RunRecord.Arena })
            if (modes.TryGetValue(mode, out var m)) ByMode.Add(new Best(mode, m.best, m.n));
        foreach (var (car, c) in cars.OrderByDescending(kv => kv.Value.best).ThenBy(kv => kv.Key))
            ByCar.Add(new Best(carName(car), c.best, c.n));
        for (int i = runs.Count - 1; i >= 0 && Latest.Count < LatestCount; i--) Latest.Add(runs[i]);
        if (runs.Count > 0)
            for (int i = 0; i < causes.Length; i++) CauseShares[i] = causes[i] / (float)runs.Count;
        Thin(runs);
    }

    // Each point stands for a bucket of consecutive runs: the bucket's best coins, the best so far, the mean rate.
    private void Thin(IReadOnlyList<RunRecord> runs)
    {
        int n = runs.Count;
        if (n == 0) return;
        int buckets = Math.Min(n, PlotPoints);
        int best = 0;
        for (int b = 0; b < buckets; b++)
        {
            int from = (int)((long)b * n / buckets), to = (int)((long)(b + 1) * n / buckets);
            int bucketBest = 0;
            double rate = 0;
            int rated = 0;
            for (int i = from; i < to; i++)
            {
                var r = runs[i];
                bucketBest = Math.Max(bucketBest, r.Coins);
                if (r.Duration >= 1f) { rate += r.NearMisses / (r.Duration / 60.0); rated++; }
            }
            best = Math.Max(best, bucketBest);
            float x = buckets == 1 ? 0.5f : b / (float)(buckets - 1);
            Coins.Add(new Point(x, bucketBest));
            RunningBest.Add(new Point(x, best));
            float perMinute = rated == 0 ? 0f : (float)(rate / rated);
            NearMissesPerMinute.Add(new Point(x, perMinute));
            MaxNearMissesPerMinute = MathF.Max(MaxNearMissesPerMinute, perMinute);
        }
    }
}
