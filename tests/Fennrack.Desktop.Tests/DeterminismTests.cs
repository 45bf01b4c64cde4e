namespace Fennrack.Desktop.Tests;

public sealed class DeterminismTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fennrack-determinism", Guid.NewGuid().ToString("N"));

    public DeterminismTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Two_ten_minute_highway_runs_of_one_seed_write_the_same_trace_byte_for_byte_side_by_side()
    {
        // Two processes at once, beside the rest of the tests: the machine's load must not show in a run. Relative
        // folders keep the traces' first line (which names the folder) equal.
        var runs = new[] { "a", "b" }.Select(name =>
        {
            var wd = Directory.CreateDirectory(Path.Combine(_dir, name)).FullName;
            return (Dir: wd, Task: Task.Run(() => RealGame.Run(wd, "--headless", "--seconds", "600", "--autopilot", "--scene", "Town_Highway",
                "--seed", "7", "--prefs-dir", "prefs", "--trace", "t.jsonl")));
        }).ToList();
        foreach (var (_, task) in runs)
        {
            var (code, _, err) = await task;
            Assert.True(code == 0, err);
        }

        var first = File.ReadAllLines(Path.Combine(runs[0].Dir, "t.jsonl"));
        var second = File.ReadAllLines(Path.Combine(runs[1].Dir, "t.jsonl"));
        int split = Enumerable.Range(0, Math.Min(first.Length, second.Length)).FirstOrDefault(i => first[i] != second[i], -1);
        Assert.True(split < 0 && first.Length == second.Length, split < 0 ? "one trace is longer" : $"line {split + 1}:\n{first[split]}\n{second[split]}");
        // The run is worth comparing: several game overs, restarts and ads shown.
        Assert.True(first.Count(l => l.Contains("\"key\":\"PlayerCoins\"", StringComparison.Ordinal)) >= 3);
        Assert.Contains(first, l => l.Contains("\"operation\":\"ShowInterstitial\"", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllBytes(Path.Combine(runs[0].Dir, "prefs", "prefs.json")), File.ReadAllBytes(Path.Combine(runs[1].Dir, "prefs", "prefs.json")));
    }
}
