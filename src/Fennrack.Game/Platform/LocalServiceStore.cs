using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Storage;

namespace Fennrack.Game.Platform;

/// <summary>A best total on a local leaderboard, with the local date it was driven.</summary>
public readonly record struct LocalScore(long Score, DateTime Date);

/// <summary>
/// What the local game-services platform remembers for the player, in <c>services/</c> of the per-user folder:
/// the profile, the leaderboards with dates and the unlocked achievements, one file each. Files are written to a
/// temporary file and renamed over the old one, so a crash leaves the old or the new file; an unreadable file is moved
/// aside and that part starts empty.
/// </summary>
public sealed class LocalServiceStore
{
    public const string FolderName = "services";
    public const string ProfileFile = "profile.json";
    public const string LeaderboardsFile = "leaderboards.json";
    public const string AchievementsFile = "achievements.json";

    private readonly LogHub? _log;
    private readonly Dictionary<string, List<LocalScore>> _boards = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DateTime> _unlocked = new(StringComparer.Ordinal);

    public string? Folder { get; }
    public string? PlayerId { get; private set; }
    public string? PlayerName { get; private set; }

    public LocalServiceStore(string? perUserFolder, LogHub? log = null)
    {
        Folder = perUserFolder is null ? null : Path.Combine(perUserFolder, FolderName);
        _log = log;
        LoadProfile();
        LoadBoards();
        LoadAchievements();
    }

    internal static LocalServiceStore ForRuntime(Runtime rt) => new(rt.Prefs.Directory, rt.Log);

    public bool HasProfile => PlayerId is not null;

    /// <summary>The best totals of a leaderboard, best first.</summary>
    public IReadOnlyList<LocalScore> Scores(string leaderboardId)
        => _boards.TryGetValue(leaderboardId, out var list) ? list : Array.Empty<LocalScore>();

    public bool IsUnlocked(string achievementId) => _unlocked.ContainsKey(achievementId);
    public DateTime? UnlockedOn(string achievementId) => _unlocked.TryGetValue(achievementId, out var d) ? d : null;

    /// <summary>Creates the local profile on the first sign-in.</summary>
    public void EnsureProfile(DateTime now)
    {
        if (HasProfile) return;
        PlayerId = "local-" + Guid.NewGuid().ToString("N")[..12];
        PlayerName = "Player";
        Write(ProfileFile, w =>
        {
            w.WriteString("playerId", PlayerId);
            w.WriteString("name", PlayerName);
            w.WriteString("created", now.ToString("s", CultureInfo.InvariantCulture));
        });
    }

    /// <summary>Keeps the total when it is among the best <paramref name="keep"/>; returns whether it was kept.</summary>
    public bool AddScore(string leaderboardId, long score, DateTime when, int keep)
    {
        if (!_boards.TryGetValue(leaderboardId, out var list)) _boards[leaderboardId] = list = new List<LocalScore>();
        int at = 0;
        while (at < list.Count && list[at].Score >= score) at++;
        if (at >= keep) return false;
        list.Insert(at, new LocalScore(score, when));
        if (list.Count > keep) list.RemoveRange(keep, list.Count - keep);
        SaveBoards();
        return true;
    }

    /// <summary>Unlocks once; a later report keeps the first date. Returns whether it was new.</summary>
    public bool Unlock(string achievementId, DateTime when)
    {
        if (_unlocked.ContainsKey(achievementId)) return false;
        _unlocked[achievementId] = when;
        Write(AchievementsFile, w =>
        {
            w.WriteStartObject("unlocked");
            foreach (var kv in _unlocked.OrderBy(k => k.Key, StringComparer.Ordinal))
                w.WriteString(kv.Key, kv.Value.ToString("s", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        });
        return true;
    }

    private void SaveBoards() => Write(LeaderboardsFile, w =>
    {
        foreach (var kv in _boards.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            w.WriteStartArray(kv.Key);
            foreach (var s in kv.Value)
            {
                w.WriteStartObject();
                w.WriteNumber("score", s.Score);
                w.WriteString("date", s.Date.ToString("s", CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
    });

    /// <summary>No file of these comes near this; a larger one is not read.</summary>
    public const long MaxFileBytes = 4 << 20;

    private readonly HashSet<string> _leftAlone = new(StringComparer.Ordinal);

    private void Write(string file, Action<Utf8JsonWriter> body)
    {
        if (Folder is null) return;
        var path = Path.Combine(Folder, file);
        if (_leftAlone.Contains(file)) return; // could not be read at start: not ours to replace
        try
        {
            SafeFile.WriteAtomically(path, fs =>
            {
                using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
                w.WriteStartObject();
                w.WriteNumber("version", 1);
                body(w);
                w.WriteEndObject();
            });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"Game services data could not be saved to {path}: {ex.Message}");
        }
    }

    private JsonObject? Read(string file)
    {
        if (Folder is null) return null;
        var path = Path.Combine(Folder, file);
        switch (SafeFile.TryRead(path, MaxFileBytes, out var bytes, out var problem))
        {
            case ReadResult.Missing:
                return null;
            case ReadResult.TooLarge:
                MoveAside(path, problem);
                return null;
            case ReadResult.NotAFile or ReadResult.Failed:
                _leftAlone.Add(file);
                _log?.Warning($"Game services data could not be read from {path}: {problem}; it is left as it is");
                return null;
        }
        try
        {
            return JsonNode.Parse(SafeFile.WithoutBom(bytes).Span, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip })
                as JsonObject ?? throw new FormatException("not an object");
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            MoveAside(path, ex.Message);
            return null;
        }
    }

    private void MoveAside(string path, string why)
    {
        try
        {
            var aside = SafeFile.MoveAside(path, DateTime.Now);
            _log?.Warning($"Game services file {path} is unreadable ({why}); moved aside to {aside}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _leftAlone.Add(Path.GetFileName(path));
            _log?.Warning($"Game services file {path} is unreadable ({why}) and could not be moved aside ({ex.Message}); it is left as it is");
        }
    }

    /// <summary>Reads one part; a file whose content has the wrong shape is moved aside and the part starts empty.</summary>
    private void LoadPart(string file, Action<JsonObject> read, Action clear)
    {
        var root = Read(file);
        if (root is null) return;
        try { read(root); }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException or NullReferenceException)
        {
            clear();
            MoveAside(Path.Combine(Folder!, file), ex.Message);
        }
    }

    private void LoadProfile() => LoadPart(ProfileFile, root =>
    {
        PlayerId = root["playerId"]!.GetValue<string>();
        PlayerName = root["name"]?.GetValue<string>() ?? "Player";
    }, () => { PlayerId = null; PlayerName = null; });

    private void LoadBoards() => LoadPart(LeaderboardsFile, root =>
    {
        foreach (var kv in root)
        {
            if (kv.Key == "version") continue;
            var list = new List<LocalScore>();
            foreach (var item in kv.Value!.AsArray())
                list.Add(new LocalScore(item!["score"]!.GetValue<long>(), ParseDate(item["date"]!.GetValue<string>())));
            list.Sort(static (a, b) => b.Score.CompareTo(a.Score));
            _boards[kv.Key] = list;
        }
    }, _boards.Clear);

    private void LoadAchievements() => LoadPart(AchievementsFile, root =>
    {
        if (root["unlocked"] is not JsonObject unlocked) return;
        foreach (var kv in unlocked) _unlocked[kv.Key] = ParseDate(kv.Value!.GetValue<string>());
    }, _unlocked.Clear);

    private static DateTime ParseDate(string text)
        => DateTime.ParseExact(text, "s", CultureInfo.InvariantCulture, DateTimeStyles.None);
}
