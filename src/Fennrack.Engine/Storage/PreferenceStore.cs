using System.Text.Json;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;

namespace Fennrack.Engine.Storage;

/// <summary>
/// String keys to 32-bit integers and strings; a key holds one kind at a time. Kept in memory and written to one file:
/// a temporary file is written, flushed and renamed over the old one, so a crash leaves either the old or the new
/// store. A file that cannot be parsed is moved aside and reported; the game then starts on defaults.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly LogHub? _log;
    private readonly TraceWriter? _trace;
    private bool _dirty;
    private bool _warned;
    private bool _unreadable;   // the file exists but could not be read: never overwrite it

    public string? Directory { get; }
    public string? FilePath => Directory is null ? null : Path.Combine(Directory, FileName);
    public bool IsDirty => _dirty;
    public int Count => _ints.Count + _strings.Count;

    public PreferenceStore(string? directory, LogHub? log = null, TraceWriter? trace = null)
    {
        Directory = directory;
        _log = log;
        _trace = trace;
        Load();
    }

    /// <summary>The platform's per-user configuration folder for this game.</summary>
    public static string DefaultDirectory()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".config");
            return Path.Combine(root, "fennrack");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Fennrack");
    }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    /// <summary>Every key and value, sorted by key (a replay keeps the settings its run started with).</summary>
    public (SortedDictionary<string, int> Ints, SortedDictionary<string, string> Strings) Snapshot()
        => (new(_ints, StringComparer.Ordinal), new(_strings, StringComparer.Ordinal));

    /// <summary>Replaces the whole store with a snapshot, untraced and not marked for saving (a replay's start).</summary>
    public void Restore(IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, string> strings)
    {
        _ints.Clear();
        _strings.Clear();
        foreach (var kv in ints) _ints[kv.Key] = kv.Value;
        foreach (var kv in strings) _strings[kv.Key] = kv.Value;
        _dirty = false;
    }

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        _ints[key] = value;
        _dirty = true;
        _trace?.Pref(key, value);
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        _ints.Remove(key);
        _strings[key] = value;
        _dirty = true;
        _trace?.Pref(key, value);
    }

    /// <summary>
    /// Writes every pending change at once. Returns false (with one warning) when the folder cannot be written, or when
    /// the file on disk could not be read at start: overwriting it would lose the progress it holds.
    /// </summary>
    public bool Save()
    {
        if (!_dirty || FilePath is null) return true;
        var path = FilePath;
        if (_unreadable)
        {
            Warn($"Preferences are not saved to {path}: the file there could not be read at start and is left as it is");
            return false;
        }
        var tmp = path + ".tmp";
        bool created = false;
        try
        {
            System.IO.Directory.CreateDirectory(Directory!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                created = true;
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    w.WriteNumber("version", 1);
                    w.WriteStartObject("ints");
                    foreach (var kv in _ints.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
                    w.WriteEndObject();
                    w.WriteStartObject("strings");
                    foreach (var kv in _strings.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteString(kv.Key, kv.Value);
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                // On disk before the rename, so the rename never exposes a half-written file.
                fs.Flush(true);
            }
            File.Move(tmp, path, true);
            _dirty = false;
            _warned = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Warn($"Preferences could not be saved to {path}: {ex.Message}");
            if (created) { try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
            return false;
        }
    }

    private void Warn(string text)
    {
        if (!_warned) _log?.Warning(text);
        _warned = true;
    }

    private void Load()
    {
        var path = FilePath;
        if (path is null || !File.Exists(path)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _unreadable = true;
            _log?.Warning($"Preferences could not be read from {path}: {ex.Message}; starting with defaults and leaving the file untouched");
            return;
        }
        if (!TryParse(bytes, _ints, _strings, out var problem))
        {
            _ints.Clear();
            _strings.Clear();
            var aside = AsidePath(path);
            string moved;
            try { File.Move(path, aside, false); moved = $"moved aside to {aside}"; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // It stays where it is; the next save replaces it with the current store.
                moved = $"could not be moved aside ({ex.Message})";
            }
            _log?.Warning($"Preferences file {path} is unreadable ({problem}); {moved}; starting with defaults");
        }
    }

    private static string AsidePath(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.broken-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.broken-{stamp}-{n}";
        return aside;
    }

    /// <summary>Reads the file's content; any value of the wrong kind makes the whole file suspect.</summary>
    internal static bool TryParse(byte[] bytes, Dictionary<string, int> ints, Dictionary<string, string> strings, out string problem)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return false; }
            if (root.TryGetProperty("ints", out var intsEl))
            {
                if (intsEl.ValueKind != JsonValueKind.Object) { problem = "\"ints\" is not an object"; return false; }
                foreach (var kv in intsEl.EnumerateObject())
                {
                    if (kv.Value.ValueKind != JsonValueKind.Number || !kv.Value.TryGetInt32(out int v))
                    { problem = $"\"{kv.Name}\" is not a 32-bit integer"; return false; }
                    ints[kv.Name] = v;
                }
            }
            if (root.TryGetProperty("strings", out var strEl))
            {
                if (strEl.ValueKind != JsonValueKind.Object) { problem = "\"strings\" is not an object"; return false; }
                foreach (var kv in strEl.EnumerateObject())
                {
                    if (kv.Value.ValueKind != JsonValueKind.String) { problem = $"\"{kv.Name}\" is not a string"; return false; }
                    if (ints.ContainsKey(kv.Name)) { problem = $"\"{kv.Name}\" is stored twice"; return false; }
                    strings[kv.Name] = kv.Value.GetString()!;
                }
            }
            problem = "";
            return true;
        }
        catch (JsonException ex)
        {
            problem = ex.Message;
            return false;
        }
    }
}

/// <summary>Static view of the current runtime's preference store.</summary>
public static class Prefs
{
    private static PreferenceStore S => Runtime.Current.Prefs;
    public static int GetInt(string key) => S.GetInt(key);
    public static int GetInt(string key, int defaultValue) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static string GetString(string key) => S.GetString(key);
    public static string GetString(string key, string defaultValue) => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void Save() => S.Save();
}
