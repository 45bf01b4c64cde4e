/*
 * Boots a headless runtime on a throwaway prefs folder, fills its run history with made-up rows,
 * then times repeated refreshes of the records screen. Fill writes through its own connection to
 * the file behind RunHistory.Current, so it runs after the host has started and before the screen
 * first opens. One untimed open comes first; the read and the model are timed once each at the
 * end, apart from the other opens.
 */
using System.Diagnostics;
using System.Globalization;
using Fennrack.Content;
using Fennrack.Engine.Core;
using Fennrack.Engine.Hosting;
using Fennrack.Engine.Timing;
using Fennrack.Game.Records;
using Microsoft.Data.Sqlite;

namespace Fennrack.Bench;

/// <summary>
/// Opening the records screen over a long history: the database read, the model (bests, latest runs, thinned plots)
/// and the screen filled, timed and with the managed bytes it allocates. The goal is under 100 ms at 10,000 runs.
/// </summary>
public sealed class RecordsBench : IBench
{
    public string Name => "records-open";
    public string About => "open the records screen over N runs of history (default 10000)";

    /// <summary>
    /// Returns 0 however slow the opens were: the figures are printed, not checked against the
    /// goal.
    /// </summary>
    public int Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10_000;
        // The process id keeps two benches running at once out of each other's database.
        var folder = Path.Combine(Path.GetTempPath(), "fennrack-bench-records-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            var today = new DateTime(2026, 3, 14, 10, 0, 0);
            using var rt = new Runtime(new RuntimeOptions { Catalog = ContentCatalog.Build(), Seed = 1, PrefsDirectory = folder, WallClock = new ManualClock(today) });
            // The bonus date equals the manual clock's day and is stored before the host starts,
            // so the scenes find it already there.
            rt.Prefs.SetInt("BonusYear", today.Year);
            rt.Prefs.SetInt("BonusMonth", today.Month);
            rt.Prefs.SetInt("BonusDay", today.Day);
            var host = new HeadlessHost(rt, 1.0 / 60.0);
            host.Start();
            host.RunFor(1);
            Fill(RunHistory.Current!, runs, today);
            var screen = rt.Scenes.FindObjectOfType<RecordsScreen>(true)!;
            screen.GameObject.SetActive(true); // the first open: every table is created and every method compiled
            host.Step();

            const int opens = 20;
            var times = new double[opens];
            long bytes = 0;
            for (int i = 0; i < opens; i++)
            {
                // This counter covers the current thread only; anything allocated on another
                // thread would not show.
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                screen.Refresh();
                times[i] = sw.Elapsed.TotalMilliseconds;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            // Sorted so that index 10 of 20, the upper of the two middle values, serves as the
            // median and the last entry as the maximum.
            Array.Sort(times);
            // The parts, so a slow open says where its time goes.
            var load = Stopwatch.StartNew();
            var rows = RunHistory.Current!.Load(11);
            double loadMs = load.Elapsed.TotalMilliseconds;
            var model = Stopwatch.StartNew();
            _ = new RecordsModel(rows, RecordsScreen.CarName);
            Console.WriteLine($"{Name}: read {loadMs:0.00} ms, model {model.Elapsed.TotalMilliseconds:0.00} ms");
            Console.WriteLine($"{Name}: {screen.Model!.RunCount} runs, open median {times[opens / 2]:0.00} ms, max {times[^1]:0.00} ms, {bytes / opens / 1024.0:0} KiB allocated an open");
            return 0;
        }
        finally
        {
            // The runtime is disposed on leaving the try block, before this delete. An IOException
            // only leaves the temp folder behind.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    // One transaction: the bench measures reading, not ten thousand commits.
    private static void Fill(RunHistory history, int runs, DateTime today)
    {
        history.Load(11); // creates the schema
        // Without pooling, disposing the connection closes the file, so no idle handle hinders
        // deleting the folder later.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = history.Path, Pooling = false }.ToString());
        db.Open();
        using var tx = db.BeginTransaction();
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO runs (played_at, mode, scene, car, coins, near_misses, pickups, distance, duration, top_speed, end_cause) VALUES ($at, 'highway', 'Town_Highway', $car, $coins, $nm, 3, 2500, 95, 140, $cause)";
        var at = cmd.Parameters.Add("$at", SqliteType.Text);
        var car = cmd.Parameters.Add("$car", SqliteType.Integer);
        var coins = cmd.Parameters.Add("$coins", SqliteType.Integer);
        var nm = cmd.Parameters.Add("$nm", SqliteType.Integer);
        var cause = cmd.Parameters.Add("$cause", SqliteType.Text);
        // A fixed seed gives the same rows for the same run count, so results can be compared.
        var rng = new Random(7);
        for (int i = 0; i < runs; i++)
        {
            // Runs are three minutes apart, oldest first, none in the clock's future: with 10,000,
            // the first is 30,000 minutes back (21 February, 14:00) and the last at 09:57 today.
            at.Value = today.AddMinutes(-3 * (runs - i)).ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture);
            car.Value = rng.Next(0, 11);
            coins.Value = rng.Next(50, 4000);
            nm.Value = rng.Next(0, 20);
            // The upper bound is exclusive, so this picks indexes 0 to 3 and needs at least four
            // causes.
            cause.Value = RunRecord.Causes.All[rng.Next(0, 4)];
            cmd.ExecuteNonQuery();
        }
        // Disposing the transaction uncommitted would roll back every row.
        tx.Commit();
    }
}
