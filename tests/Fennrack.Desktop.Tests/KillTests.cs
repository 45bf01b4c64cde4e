using System.Text.Json;
using Fennrack.Engine.Storage;
using Xunit.Abstractions;

namespace Fennrack.Desktop.Tests;

/// <summary>
/// The real executable killed with SIGKILL at random moments of highway runs (before, at and after game overs) and of
/// menu use: the store is always whole, holds every coin the trace saw stored, and never loses what it held.
/// </summary>
public sealed class KillTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fennrack-kill", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private const string MenuScript = """
        # the free coins: a rewarded video, again and again
        1 click Free Coins Button
        1.5 click Watch Video Button
        20 click Free Coins Button
        20.5 click Watch Video Button
        40 click Free Coins Button
        40.5 click Watch Video Button
        """;

    [Fact]
    public async Task Killed_at_any_moment_of_a_run_or_the_menus_the_store_is_whole_and_keeps_every_finished_run()
    {
        const int lanes = 4, rounds = 28;
        var results = await Task.WhenAll(Enumerable.Range(0, lanes).Select(lane => Task.Run(() => Lane(lane, rounds))));
        int kills = results.Sum(r => r.Kills), gameOvers = results.Sum(r => r.KilledAfterGameOver), saves = results.Sum(r => r.RunsStored);
        output.WriteLine($"{kills} kills, {gameOvers} after a game over, {saves} runs' coins stored before a kill");
        Assert.True(kills >= 100, $"only {kills} kills");
        Assert.True(gameOvers >= 10, $"only {gameOvers} kills came after a game over; the test did not test much");
    }

    private (int Kills, int KilledAfterGameOver, int RunsStored) Lane(int lane, int rounds)
    {
        var wd = Directory.CreateDirectory(Path.Combine(_dir, "lane" + lane)).FullName;
        var prefs = Path.Combine(wd, "prefs");
        File.WriteAllText(Path.Combine(wd, "menu.txt"), MenuScript);
        var random = new Random(1000 + lane);
        int kills = 0, killedAfterGameOver = 0, stored = 0;
        for (int round = 0; round < rounds; round++)
        {
            var before = new PreferenceStore(prefs);
            int coinsBefore = before.GetInt("PlayerCoins");
            bool menu = round % 3 == 2, afterGameOver = round % 3 == 1;
            // Seed 7's autopilot crashes within the first half minute of game time.
            int seed = afterGameOver ? 7 : round;
            var trace = Path.Combine(wd, "t.jsonl");
            File.Delete(trace);
            string[] args = menu
                ? ["--headless", "--seconds", "600", "--prefs-dir", "prefs", "--trace", "t.jsonl", "--input", "menu.txt", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)]
                : ["--headless", "--seconds", "600", "--prefs-dir", "prefs", "--trace", "t.jsonl", "--autopilot", "--scene", "Town_Highway", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)];
            using (var game = RealGame.Start(wd, args))
            {
                if (afterGameOver)
                {
                    // From the moment the run's coins are stored on: the save, the panel, the ad, the restart.
                    var wait = System.Diagnostics.Stopwatch.StartNew();
                    while (TracedCoins(trace).Count == 0 && !game.HasExited && wait.Elapsed.TotalSeconds < 120) Thread.Sleep(10);
                    Thread.Sleep(random.Next(0, 1500));
                }
                // A random moment: from the start up (process start and JIT included) to the run in full flow.
                else Thread.Sleep(random.Next(300, 4000));
                bool ranOn = !game.HasExited;
                game.Kill();
                game.WaitForExit();
                // A run that quit on its own (a hang-up from the harness, say) must have quit cleanly; its store is
                // checked all the same, but it is no kill.
                if (ranOn) kills++;
                else Assert.True(game.ExitCode == 0, $"round {round}: the game stopped by itself with {game.ExitCode}: {game.StandardError.ReadToEnd()}");
            }

            var coinsTraced = TracedCoins(trace);
            var after = new PreferenceStore(prefs);
            Assert.True(after.Notice is null, $"lane {lane} round {round}: {after.Notice}");
            Assert.Empty(Directory.GetFiles(prefs, "prefs.json.broken-*"));
            foreach (var key in new[] { "OwnedCarIndex0", "OwnedModeIndex0", "GamePlayCount" })
                if (before.HasKey(key)) Assert.True(after.HasKey(key), $"round {round}: {key} was lost");
            int onDisk = after.GetInt("PlayerCoins");
            if (coinsTraced.Count > 0)
            {
                // Every balance the game stored and traced is on disk, or a later one whose trace line the kill cut off.
                Assert.True(onDisk >= coinsTraced[^1], $"lane {lane} round {round}: {onDisk} on disk, {coinsTraced[^1]} stored");
                if (!menu) stored += coinsTraced.Count;
                if (afterGameOver) killedAfterGameOver++;
            }
            else Assert.True(onDisk >= coinsBefore, $"round {round}: {onDisk} on disk, {coinsBefore} before the run");
        }
        return (kills, killedAfterGameOver, stored);
    }

    /// <summary>The balances the run stored, in order, from its trace (whole lines only: the kill may cut the last one).</summary>
    private static List<int> TracedCoins(string trace)
    {
        var coins = new List<int>();
        if (!File.Exists(trace)) return coins;
        foreach (var line in File.ReadAllText(trace).Split('\n'))
        {
            if (!line.Contains("\"key\":\"PlayerCoins\"", StringComparison.Ordinal)) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                if (doc.RootElement.GetProperty("frame").GetInt32() > 0) coins.Add(doc.RootElement.GetProperty("value").GetInt32());
            }
            catch (JsonException) { }
        }
        return coins;
    }
}
