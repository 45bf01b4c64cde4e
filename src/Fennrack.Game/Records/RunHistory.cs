using System.Globalization;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Game.Menus;
using Microsoft.Data.Sqlite;

namespace Fennrack.Game.Records;

/// <summary>
/// Every finished run, in an SQLite database in the per-user folder. The preference store stays the source of truth
/// for coins and ownership: losing this file loses statistics, never progress. A database that is not one or is
/// damaged is moved aside (never overwritten) and a new one is started, with a notice the records screen shows.
/// Without a per-user folder (a store kept in memory) there is no history.
/// </summary>
public sealed class RunHistory
{
    public const string FileName = "history.db";

    /// <summary>Schema steps, applied in order; the database's user_version counts how many have run.</summary>
    internal static readonly string[] Migrations =
    {
        """
        CREATE TABLE runs (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            played_at TEXT NOT NULL,
            mode TEXT NOT NULL,
            scene TEXT NOT NULL,
            car INTEGER NOT NULL,
            coins INTEGER NOT NULL,
            near_misses INTEGER NOT NULL,
            pickups INTEGER NOT NULL,
            distance REAL NOT NULL,
            duration REAL NOT NULL,
            top_speed REAL NOT NULL,
            end_cause TEXT NOT NULL,
            replay TEXT
        );
        """,
        """
        ALTER TABLE runs ADD COLUMN daily_date TEXT;
        CREATE INDEX runs_daily ON runs(daily_date) WHERE daily_date IS NOT NULL;
        """,
    };

    public static int SchemaVersion => Migrations.Length;

    private static readonly ProcessLocal<RunHistory> _current = new();

    /// <summary>This game's history, opened on first use in the per-user folder; null without one.</summary>
    public static RunHistory? Current
    {
        get
        {
            if (!Runtime.HasCurrent) return null;
            var h = _current.Value;
            if (h is null)
            {
                var rt = Runtime.Current;
                _current.Value = h = new RunHistory(rt.Prefs.Directory, rt.Log);
            }
            return h.Enabled ? h : null;
        }
    }

    private readonly LogHub? _log;
    private readonly string? _connection;
    private bool _ready;
    private bool _readOnly;

    public string? Path { get; }

    /// <summary>A sentence for the player when the history had to be set aside or cannot be written; else null.</summary>
    public string? Notice { get; private set; }

    public RunHistory(string? perUserFolder, LogHub? log = null)
    {
        _log = log;
        if (perUserFolder is null) return;
        Path = System.IO.Path.Combine(perUserFolder, FileName);
        // No pooling: nothing keeps the file open between runs, so a copy or a backup of the folder is always whole.
        _connection = new SqliteConnectionStringBuilder { DataSource = Path, Pooling = false }.ToString();
    }

    public bool Enabled => _connection is not null;

    /// <summary>Writes one finished run in one transaction. False (and a warning) when it could not be written.</summary>
    public bool Record(in RunRecord run)
    {
        if (!Ready() || _readOnly) return false;
        try
        {
            using var db = Open();
            using var tx = db.BeginTransaction();
            using var cmd = db.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = """
                INSERT INTO runs (played_at, mode, scene, car, coins, near_misses, pickups, distance, duration, top_speed, end_cause, replay, daily_date)
                VALUES ($at, $mode, $scene, $car, $coins, $nm, $pk, $dist, $dur, $top, $cause, $replay, $daily)
                """;
            cmd.Parameters.AddWithValue("$at", run.PlayedAt.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture));
            cmd.Parameters.AddWithValue("$mode", run.Mode);
            cmd.Parameters.AddWithValue("$scene", run.Scene);
            cmd.Parameters.AddWithValue("$car", run.Car);
            cmd.Parameters.AddWithValue("$coins", run.Coins);
            cmd.Parameters.AddWithValue("$nm", run.NearMisses);
            cmd.Parameters.AddWithValue("$pk", run.Pickups);
            cmd.Parameters.AddWithValue("$dist", (double)run.Distance);
            cmd.Parameters.AddWithValue("$dur", (double)run.Duration);
            cmd.Parameters.AddWithValue("$top", (double)run.TopSpeed);
            cmd.Parameters.AddWithValue("$cause", run.EndCause);
            cmd.Parameters.AddWithValue("$replay", (object?)run.Replay ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$daily", (object?)run.DailyDate ?? DBNull.Value);
            cmd.ExecuteNonQuery();
            tx.Commit();
            return true;
        }
        catch (SqliteException e)
        {
            _log?.Warning($"Run history: the run could not be written to {Path} ({e.SqliteErrorCode}: {e.Message})");
            return false;
        }
    }

    /// <summary>Every plausible run, oldest first (by when it was driven); rows with impossible values are skipped and logged once.</summary>
    public List<RunRecord> Load(int rosterSize)
    {
        var runs = new List<RunRecord>();
        if (!Ready()) return runs;
        int skipped = 0;
        try
        {
            using var db = Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT played_at, mode, scene, car, coins, near_misses, pickups, distance, duration, top_speed, end_cause, replay, daily_date FROM runs ORDER BY played_at, id";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                if (!TryRead(r, out var run) || !run.IsPlausible(rosterSize)) { skipped++; continue; }
                runs.Add(run);
            }
        }
        catch (SqliteException e)
        {
            _log?.Warning($"Run history: {Path} could not be read ({e.SqliteErrorCode}: {e.Message})");
        }
        if (skipped > 0) _log?.Warning($"Run history: skipped {skipped} row(s) with impossible values");
        return runs;
    }

    /// <summary>The best total on the daily road of that date, or null before the first finished run there.</summary>
    public int? DailyBest(DateTime date)
    {
        if (!Ready()) return null;
        try
        {
            using var db = Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT MAX(coins) FROM runs WHERE daily_date = $d AND coins >= 0";
            cmd.Parameters.AddWithValue("$d", DailyHighway.DateKey(date));
            return cmd.ExecuteScalar() is long best ? (int)Math.Min(best, int.MaxValue) : null;
        }
        catch (SqliteException e)
        {
            _log?.Warning($"Run history: {Path} could not be read ({e.SqliteErrorCode}: {e.Message})");
            return null;
        }
    }

    private SqliteConnection Open()
    {
        var db = new SqliteConnection(_connection);
        db.Open();
        return db;
    }

    /// <summary>Opens (creating or migrating) the database once; sets a damaged one aside and starts anew.</summary>
    private bool Ready()
    {
        if (_connection is null) return false;
        if (_ready) return true;
        try
        {
            Migrate();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 26 or 11) // not a database, or damaged
        {
            var aside = SetAside();
            if (aside is null) return false;
            Notice = $"Your run history was damaged and has been set aside as {System.IO.Path.GetFileName(aside)}; a new one was started. Coins and cars are not affected.";
            _log?.Warning($"Run history: {Path} could not be read ({e.Message}); moved to {aside}");
            try { Migrate(); }
            catch (SqliteException again) { return Unusable(again); }
        }
        catch (SqliteException e) { return Unusable(e); }
        catch (IOException e) { return Unusable(e); }
        catch (UnauthorizedAccessException e) { return Unusable(e); }
        _ready = true;
        return true;
    }

    private bool Unusable(Exception e)
    {
        _log?.Warning($"Run history: {Path} cannot be used ({e.Message}); runs are not recorded this time");
        Notice = "Your run history cannot be opened; runs are not recorded this time.";
        return false;
    }

    private void Migrate()
    {
        using var db = Open();
        int version = UserVersion(db);
        if (version > SchemaVersion)
        {
            // A newer game wrote it: read what we know, write nothing that could confuse it.
            _readOnly = true;
            _log?.Warning($"Run history: {Path} has schema {version}, newer than this game's {SchemaVersion}; it is read only");
            return;
        }
        for (; version < SchemaVersion; version++)
        {
            using var tx = db.BeginTransaction();
            using var cmd = db.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = Migrations[version] + $"\nPRAGMA user_version = {version + 1};";
            cmd.ExecuteNonQuery();
            tx.Commit();
        }
    }

    private static int UserVersion(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA user_version";
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private string? SetAside()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 0; n < 1000; n++)
        {
            var target = Path + ".broken-" + stamp + (n == 0 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(target)) continue;
            try
            {
                File.Move(Path!, target);
                return target;
            }
            catch (IOException) when (File.Exists(target)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Unusable(e);
                return null;
            }
        }
        return null;
    }

    private static bool TryRead(SqliteDataReader r, out RunRecord run)
    {
        run = default;
        // Column types are checked, not converted: SQLite would read the text "lots" as the number 0.
        if (!Text(r, 0, out var at) || !TryParseTime(at, out var when)) return false;
        if (!Text(r, 1, out var mode) || !Text(r, 2, out var scene) || !Text(r, 10, out var cause)) return false;
        if (!Int(r, 3, out int car) || !Int(r, 4, out int coins) || !Int(r, 5, out int nearMisses) || !Int(r, 6, out int pickups)) return false;
        if (!Real(r, 7, out float distance) || !Real(r, 8, out float duration) || !Real(r, 9, out float top)) return false;
        Text(r, 11, out var replay);
        Text(r, 12, out var daily);
        run = new RunRecord(when, Known(mode), scene, car, coins, nearMisses, pickups, distance, duration, top, Known(cause), replay, daily);
        return true;
    }

    private static bool Text(SqliteDataReader r, int i, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? value)
    {
        value = !r.IsDBNull(i) && r.GetFieldType(i) == typeof(string) ? r.GetString(i) : null;
        return value is not null;
    }

    private static bool Int(SqliteDataReader r, int i, out int value)
    {
        value = 0;
        if (r.IsDBNull(i) || r.GetFieldType(i) != typeof(long)) return false;
        long v = r.GetInt64(i);
        if (v < int.MinValue || v > int.MaxValue) return false;
        value = (int)v;
        return true;
    }

    private static bool Real(SqliteDataReader r, int i, out float value)
    {
        var type = r.IsDBNull(i) ? null : r.GetFieldType(i);
        value = type == typeof(double) || type == typeof(long) ? (float)r.GetDouble(i) : float.NaN;
        return !float.IsNaN(value);
    }

    // The same few names come back thousands of times: share one string each.
    private static string Known(string name)
    {
        foreach (var k in RunRecord.Causes.All) if (k == name) return k;
        return name switch { RunRecord.Highway => RunRecord.Highway, RunRecord.FreeRide => RunRecord.FreeRide, RunRecord.Arena => RunRecord.Arena, _ => name };
    }

    /// <summary>yyyy-MM-ddTHH:mm:ss, as written; anything else is not a time this game wrote.</summary>
    internal static bool TryParseTime(string s, out DateTime when)
    {
        when = default;
        if (s.Length != 19 || s[4] != '-' || s[7] != '-' || s[10] != 'T' || s[13] != ':' || s[16] != ':') return false;
        if (!Digits(s, 0, 4, out int y) || !Digits(s, 5, 2, out int mo) || !Digits(s, 8, 2, out int d)
            || !Digits(s, 11, 2, out int h) || !Digits(s, 14, 2, out int mi) || !Digits(s, 17, 2, out int sec)) return false;
        if (y < 1 || mo is < 1 or > 12 || d < 1 || d > DateTime.DaysInMonth(y, mo) || h > 23 || mi > 59 || sec > 59) return false;
        when = new DateTime(y, mo, d, h, mi, sec);
        return true;
    }

    private static bool Digits(string s, int at, int count, out int value)
    {
        value = 0;
        for (int i = at; i < at + count; i++)
        {
            int c = s[i] - '0';
            if ((uint)c > 9) return false;
            value = value * 10 + c;
        }
        return true;
    }
}
