using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fennrack.Engine;

/// <summary>
/// String keys to 32-bit integers and strings. Kept in memory and written to one file: a temporary file is written,
/// flushed and renamed over the old one, so a crash leaves either the old or the new store. A file that cannot be
/// read is moved aside and reported; the game then starts on defaults.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly LogHub? _log;
    private readonly TraceWriter? _trace;
    private bool _dirty;
    private bool _warnedUnwritable;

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

    /// <summary>Writes every pending change at once. Returns false (with one warning) when the folder cannot be written.</summary>
    public bool Save()
    {
        if (!_dirty || FilePath is null) return true;
        var path = FilePath;
        var tmp = path + ".tmp";
        try
        {
            System.IO.Directory.CreateDirectory(Directory!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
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
                fs.Flush(true);
            }
            File.Move(tmp, path, true);
            _dirty = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_warnedUnwritable) _log?.Warning($"Preferences could not be saved to {path}: {ex.Message}");
            _warnedUnwritable = true;
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    private void Load()
    {
        var path = FilePath;
        if (path is null || !File.Exists(path)) return;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"Preferences could not be read from {path}: {ex.Message}; starting with defaults");
            return;
        }
        try
        {
            var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("not an object");
            if (root["ints"] is JsonObject ints)
                foreach (var kv in ints) _ints[kv.Key] = kv.Value!.GetValue<int>();
            if (root["strings"] is JsonObject strs)
                foreach (var kv in strs) _strings[kv.Key] = kv.Value!.GetValue<string>();
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or NullReferenceException or ArgumentException)
        {
            _ints.Clear();
            _strings.Clear();
            var aside = path + ".broken-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            try { File.Move(path, aside, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            _log?.Warning($"Preferences file {path} is unreadable ({ex.Message}); moved aside to {aside}; starting with defaults");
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
