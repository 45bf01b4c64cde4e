/*
 * Tests the SQLite run history on real files, and then RecordsModel, which turns loaded runs into
 * what the screen shows. Every test gets its own temporary folder and a game fixture whose log the
 * history writes to. Exec and Scalar go to the database file directly, behind RunHistory's back,
 * to plant old versions and bad rows and to read the schema version. Several tests open a second
 * RunHistory on the same folder, so that what they see has come from the disk.
 */
using Fennrack.Engine.Diagnostics;
using Fennrack.Game.Records;
using Fennrack.Game.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Fennrack.Game.Tests.Records;

/// <summary>The run history database: schema steps, damage, impossible rows, and what the screen is given.</summary>
public class RunHistoryTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests that run at the same time, or remains of an earlier run, out of
    /// each other's folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fennrack-tests", "history-" + Guid.NewGuid().ToString("N"));
    private readonly GameFixture _g;
    private MemoryLogSink _sink => _g.Log;
    private LogHub _log => _g.Runtime.Log;

    // The runtime stands in for the game around the history: its log is what the game's log file receives.
    public RunHistoryTests()
    {
        Directory.CreateDirectory(_dir);
        _g = new GameFixture(prefsDir: Path.Combine(_dir, "prefs"));
    }

    public void Dispose()
    {
        // The fixture goes first because its preferences folder lies inside the one deleted next.
        // A file still in use then leaves the folder behind and does not fail the test.
        _g.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string DbPath => Path.Combine(_dir, RunHistory.FileName);

    /// <summary>
    /// The time played follows from the coins: 300 gives 17:00 and 500 gives 20:20. The same
    /// arguments therefore build an equal record, which lets a test call Run again for its expected
    /// value.
    /// </summary>
    private static RunRecord Run(int coins, string cause = RunRecord.Causes.Crash, int car = 0, string mode = RunRecord.Highway, float duration = 60f, int nearMisses = 3, string? daily = null)
        => new(new DateTime(2026, 5, 1, 12, 0, 0).AddMinutes(coins % 1000), mode, "Town_Highway", car, coins, nearMisses, 2, 1200f, duration, 90f, cause, null, daily);

    private long Scalar(string sql)
    {
        // Without pooling the file is released when the connection is disposed; a pooled
        // connection could hold it open while the tests read, overwrite or delete it.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    private void Exec(string sql)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void An_empty_folder_gets_the_current_schema_and_runs_come_back_in_order()
    {
        var h = new RunHistory(_dir, _log);
        Assert.True(h.Record(Run(300)));
        Assert.True(h.Record(Run(500, RunRecord.Causes.Battery, daily: "2026-05-01")));
        Assert.Equal(RunHistory.SchemaVersion, Scalar("PRAGMA user_version"));
        var runs = new RunHistory(_dir, _log).Load(11);
        Assert.Equal(new[] { 300, 500 }, runs.Select(r => r.Coins));
        // Compares the whole record by value, so a field lost on the way to the disk and back
        // shows up here.
        Assert.Equal(Run(500, RunRecord.Causes.Battery, daily: "2026-05-01"), runs[1]);
        // The 300-coin run has no daily date and plays no part in this.
        Assert.Equal(500, h.DailyBest(new DateTime(2026, 5, 1)));
        Assert.Null(h.DailyBest(new DateTime(2026, 5, 2)));
        Assert.Null(h.Notice);
    }

    [Fact]
    public void A_database_of_the_previous_version_is_migrated_and_keeps_its_runs()
    {
        // The first migration alone, stamped as version 1, makes the older database. The insert
        // that follows names no daily date column, hence the null expected after loading.
        Exec(RunHistory.Migrations[0] + "\nPRAGMA user_version = 1;");
        Exec("INSERT INTO runs (played_at, mode, scene, car, coins, near_misses, pickups, distance, duration, top_speed, end_cause) VALUES ('2026-04-30T08:00:00', 'freeride', 'Town_FreeRide', 3, 777, 0, 5, 900, 120, 60, 'deadzone')");
        var h = new RunHistory(_dir, _log);
        var runs = h.Load(11);
        Assert.Equal(2, Scalar("PRAGMA user_version"));
        var old = Assert.Single(runs);
        Assert.Equal((777, RunRecord.FreeRide, 3, RunRecord.Causes.DeadZone, (string?)null), (old.Coins, old.Mode, old.Car, old.EndCause, old.DailyDate));
        // Writing a daily run shows that the migrated table takes the new field, beyond merely
        // reporting version 2.
        Assert.True(h.Record(Run(100, daily: "2026-05-01")));
        Assert.Equal(2, h.Load(11).Count);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("sqlite-header-then-noise")]
    public void A_damaged_database_is_set_aside_whole_and_a_new_one_is_started(string kind)
    {
        // One file fails at its first bytes. The other has the genuine 16-byte SQLite header, so
        // it passes for a database until the noise behind it is read.
        byte[] bytes = kind == "garbage"
            ? "this is not a database, just a text a player's tool left here"u8.ToArray()
            : "SQLite format 3\0"u8.ToArray().Concat(Enumerable.Repeat((byte)0xAB, 8192)).ToArray();
        File.WriteAllBytes(DbPath, bytes);
        var h = new RunHistory(_dir, _log);
        // Record is the first call to meet the damage, so it must set the file aside, start a new
        // database and still save this run.
        Assert.True(h.Record(Run(250)));
        Assert.Single(h.Load(11));
        var aside = Assert.Single(Directory.GetFiles(_dir, RunHistory.FileName + ".broken-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(Path.GetFileName(aside), h.Notice);
        Assert.True(_sink.Contains("moved to"));
    }

    [Fact]
    public void Rows_with_impossible_values_are_skipped_and_logged_and_the_rest_load()
    {
        var h = new RunHistory(_dir, _log);
        h.Record(Run(400));
        // Each row has one bad value: negative coins, car 99 in a roster of 11, an unknown mode,
        // an unknown cause, an unreadable date, coins beyond an int, a duration beyond a float,
        // and text where a number belongs. SQLite's loose column typing lets the last one in. A
        // row added here must also raise the count in the expected log text.
        Exec("""
            INSERT INTO runs (played_at, mode, scene, car, coins, near_misses, pickups, distance, duration, top_speed, end_cause) VALUES
              ('2026-04-30T08:00:00', 'highway', 'x', 0, -5, 0, 0, 1, 1, 1, 'crash'),
              ('2026-04-30T08:00:00', 'highway', 'x', 99, 5, 0, 0, 1, 1, 1, 'crash'),
              ('2026-04-30T08:00:00', 'rally', 'x', 0, 5, 0, 0, 1, 1, 1, 'crash'),
              ('2026-04-30T08:00:00', 'highway', 'x', 0, 5, 0, 0, 1, 1, 1, 'meteor'),
              ('not a date', 'highway', 'x', 0, 5, 0, 0, 1, 1, 1, 'crash'),
              ('2026-04-30T08:00:00', 'highway', 'x', 0, 99999999999, 0, 0, 1, 1, 1, 'crash'),
              ('2026-04-30T08:00:00', 'highway', 'x', 0, 5, 0, 0, 1, 1e300, 1, 'crash'),
              ('2026-04-30T08:00:00', 'highway', 'x', 0, 'lots', 0, 0, 1, 1, 1, 'crash')
            """);
        var runs = h.Load(11);
        Assert.Equal(400, Assert.Single(runs).Coins);
        Assert.True(_sink.Contains("skipped 8 row"));
    }

    [Fact]
    public void A_database_from_a_newer_game_is_read_but_never_written()
    {
        new RunHistory(_dir, _log).Record(Run(100));
        Exec("PRAGMA user_version = 99;");
        // Taken after the version is raised, so a later difference could only come from the
        // history itself.
        var before = File.ReadAllBytes(DbPath);
        var h = new RunHistory(_dir, _log);
        Assert.Single(h.Load(11));
        Assert.False(h.Record(Run(200)));
        Assert.Equal(before, File.ReadAllBytes(DbPath));
        // A newer version must not be mistaken for damage and moved away.
        Assert.Empty(Directory.GetFiles(_dir, RunHistory.FileName + ".broken-*"));
    }

    [Fact]
    public void Without_a_folder_there_is_no_history_and_nothing_fails()
    {
        var h = new RunHistory(null, _log);
        Assert.False(h.Enabled);
        Assert.False(h.Record(Run(1)));
        Assert.Empty(h.Load(11));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(10_000)]
    public void The_screen_model_holds_for_0_1_and_10000_runs(int count)
    {
        var runs = new List<RunRecord>();
        // The values are scattered but repeatable: coins go 0, 2919, 838 and so on, below 5000.
        // Every fourth run is an arena run, starting with the fourth, so the single-run case still
        // has a highway run to look up.
        for (int i = 0; i < count; i++)
            runs.Add(Run(coins: (i * 7919) % 5000, cause: RunRecord.Causes.All[i % 3], car: i % 11,
                mode: i % 4 == 3 ? RunRecord.Arena : RunRecord.Highway, duration: 30 + i % 90, nearMisses: i % 9));
        var m = new RecordsModel(runs, i => "CAR" + i);

        int points = Math.Min(count, RecordsModel.PlotPoints);
        Assert.Equal(points, m.Coins.Count);
        Assert.Equal(points, m.RunningBest.Count);
        Assert.Equal(points, m.NearMissesPerMinute.Count);
        Assert.Equal(Math.Min(count, RecordsModel.LatestCount), m.Latest.Count);
        // With no runs the shares must add up to 0, not to the NaN that dividing by a count of
        // zero would give.
        Assert.Equal(count == 0 ? 0f : 1f, m.CauseShares.Sum(), 3);
        if (count == 0)
        {
            Assert.Empty(m.ByMode);
            return;
        }
        Assert.Equal(runs[^1], m.Latest[0]);
        Assert.Equal(runs.Max(r => r.Coins), m.MaxCoins);
        // The plot covers the last PlotPoints runs, yet its best line must end on the maximum of
        // all runs, so a record set before the plotted stretch has to be carried into it.
        Assert.Equal(m.MaxCoins, m.RunningBest[^1].Y);
        for (int i = 1; i < m.RunningBest.Count; i++) Assert.True(m.RunningBest[i].Y >= m.RunningBest[i - 1].Y);
        Assert.Equal(runs.Where(r => r.Mode == RunRecord.Highway).Max(r => r.Coins), m.ByMode.Single(b => b.Key == RunRecord.Highway).Coins);
        // Arena runs count here as well: the per-car counts must add up to every run, with none
        // dropped or counted twice.
        Assert.Equal(runs.Count, m.ByCar.Sum(b => b.Runs));
    }
}
