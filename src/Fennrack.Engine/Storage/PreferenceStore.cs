using System.Globalization;
using System.Text.Json;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;

namespace Fennrack.Engine.Storage;

/// <summary>The kind of value a key holds.</summary>
public enum PreferenceKind { Int, String }

/// <summary>
/// String keys to 32-bit integers and strings; a key holds one kind at a time. Kept in memory and written to one file
/// through <see cref="SafeFile.WriteAtomically"/>, so a crash leaves either the old or the new store. Loading keeps
/// what it can read: a value that cannot be read is dropped alone, a copy of the file is kept beside it and
/// <see cref="Notice"/> tells the player; sections it does not know and a newer version survive the next save.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    /// <summary>No store of ours comes near this; a larger file is not read.</summary>
    public const long MaxFileBytes = 1 << 20;
    public const int CurrentVersion = 1;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly List<(string Name, JsonElement Value)> _otherSections = new();
    private readonly List<string> _dropped = new();
    private readonly LogHub? _log;
    private readonly TraceWriter? _trace;
    private byte[]? _asRead;        // the file as it was read, until a copy is kept (or nothing needs keeping)
    private int _version = CurrentVersion;
    private bool _dirty;
    private bool _warned;
    private bool _unreadable;   // the file exists but could not be read: never overwrite it

    public string? Directory { get; }
    public string? FilePath => Directory is null ? null : Path.Combine(Directory, FileName);
    public bool IsDirty => _dirty;
    /// <summary>Kept in memory only from now on: a run that was refused after the store was opened writes nothing.</summary>
    public bool ReadOnly { get; set; }
    public int Count => _ints.Count + _strings.Count;

    /// <summary>One short line for the player when loading set anything aside (null when all was read).</summary>
    public string? Notice { get; private set; }
    /// <summary>Where the copy of the file as it was found is kept, when one was made.</summary>
    public string? BackupPath { get; private set; }
    /// <summary>Keys whose values were dropped on loading, with why.</summary>
    public IReadOnlyList<string> Dropped => _dropped;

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
    /// The game's word on which kind each key holds: a key found in the other section is read as its kind when it can
    /// be (the text "5000" as the integer 5000), and dropped alone otherwise, like any value that cannot be read.
    /// </summary>
    public void ApplyKinds(Func<string, PreferenceKind?> kindOf)
    {
        int before = _dropped.Count;
        foreach (var (key, text) in _strings.ToList())
        {
            if (kindOf(key) != PreferenceKind.Int) continue;
            _strings.Remove(key);
            if (ReadInt(text, out int v)) _ints[key] = v;
            else _dropped.Add($"\"{key}\" (a number, found as the text \"{Shorten(text)}\")");
            _dirty = true;
        }
        foreach (var key in _ints.Keys.ToList())
        {
            if (kindOf(key) != PreferenceKind.String) continue;
            _ints.Remove(key);
            _dropped.Add($"\"{key}\" (a text, found as a number)");
            _dirty = true;
        }
        if (_dropped.Count > before) ReportDropped();
    }

    /// <summary>
    /// Writes every pending change at once. Returns false (with one warning) when the folder cannot be written, or when
    /// the file on disk could not be read at start: overwriting it would lose the progress it holds.
    /// </summary>
    public bool Save()
    {
        if (!_dirty || FilePath is null || ReadOnly) return true;
        var path = FilePath;
        if (_unreadable)
        {
            Warn($"Preferences are not saved to {path}: the file there could not be read at start and is left as it is");
            return false;
        }
        try
        {
            SafeFile.WriteAtomically(path, WriteTo);
            _dirty = false;
            _warned = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Warn($"Preferences could not be saved to {path}: {ex.Message}");
            return false;
        }
    }

    private void WriteTo(Stream stream)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("version", _version);
        w.WriteStartObject("ints");
        foreach (var kv in _ints.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (var kv in _strings.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteString(kv.Key, kv.Value);
        w.WriteEndObject();
        // Written by a newer game, or by hand: not ours to throw away.
        foreach (var (name, value) in _otherSections)
        {
            w.WritePropertyName(name);
            value.WriteTo(w);
        }
        w.WriteEndObject();
    }

    private void Warn(string text)
    {
        if (!_warned) _log?.Warning(text);
        _warned = true;
    }

    private void Load()
    {
        var path = FilePath;
        if (path is null) return;
        var result = SafeFile.TryRead(path, MaxFileBytes, out var bytes, out var problem);
        switch (result)
        {
            case ReadResult.Missing:
                return;
            case ReadResult.NotAFile or ReadResult.Failed:
                _unreadable = true;
                _log?.Warning($"Preferences could not be read from {path}: {problem}; starting with defaults and leaving the file untouched");
                Notice = $"Your saved progress could not be opened ({problem}); this session starts fresh and will not replace {path}.";
                return;
            case ReadResult.TooLarge:
                SetWholeFileAside(path, problem);
                return;
        }
        _asRead = bytes;
        if (!Parse(bytes, out problem)) { SetWholeFileAside(path, problem); return; }
        // Kept until the game has said which kind each key holds: that may set values aside too.
        if (_dropped.Count > 0) ReportDropped();
    }

    private void SetWholeFileAside(string path, string problem)
    {
        _ints.Clear();
        _strings.Clear();
        _otherSections.Clear();
        _dropped.Clear();
        string moved;
        try
        {
            BackupPath = SafeFile.MoveAside(path, DateTime.Now);
            moved = $"moved aside to {BackupPath}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // It stays where it is, and is not saved over.
            _unreadable = true;
            moved = $"could not be moved aside ({ex.Message}) and is left as it is";
        }
        _asRead = null;
        _log?.Warning($"Preferences file {path} is unreadable ({problem}); {moved}; starting with defaults");
        Notice = BackupPath is null
            ? $"Your saved progress could not be read ({problem}); this session starts fresh."
            : $"Your saved progress could not be read ({problem}), so the game starts fresh; the old file is kept as {BackupPath}.";
    }

    /// <summary>Logs what was dropped and keeps a copy of the file as it was found (once).</summary>
    private void ReportDropped()
    {
        var path = FilePath!;
        if (BackupPath is null && _asRead is not null)
        {
            try { BackupPath = SafeFile.KeepCopy(path, _asRead, DateTime.Now); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Without a copy the file must not be replaced: what was dropped would be gone for good.
                _unreadable = true;
                _log?.Warning($"Preferences: no copy of {path} could be kept ({ex.Message}); it will not be saved over");
            }
            _asRead = null;
        }
        _log?.Warning($"Preferences file {path}: dropped {string.Join(", ", _dropped)}; everything else was read"
            + (BackupPath is null ? "" : $"; the file as it was is kept as {BackupPath}"));
        var keys = string.Join(", ", _dropped.Select(d => d[..(d.IndexOf('"', 1) + 1)]).Distinct());
        Notice = $"Some saved values could not be read and were reset: {keys}. Everything else was kept"
            + (BackupPath is null ? "." : $"; a copy of the old file is {BackupPath}.");
    }

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 64,
    };

    /// <summary>Reads what it can; false when the file as a whole is not a store (not JSON, not an object).</summary>
    private bool Parse(byte[] bytes, out string problem)
    {
        var json = SafeFile.WithoutBom(bytes);
        try
        {
            using var doc = JsonDocument.Parse(json, ReadOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return false; }
            foreach (var section in root.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "version":
                        if (ReadInt(section.Value, out int version) && version >= CurrentVersion) _version = Math.Max(_version, version);
                        else _dropped.Add($"\"version\" ({Describe(section.Value)})");
                        break;
                    case "ints" when section.Value.ValueKind == JsonValueKind.Object:
                        foreach (var kv in section.Value.EnumerateObject())
                        {
                            if (!ReadInt(kv.Value, out int v)) { _dropped.Add($"\"{kv.Name}\" (not a whole number: {Describe(kv.Value)})"); continue; }
                            Keep(kv.Name);
                            _ints[kv.Name] = v;
                        }
                        break;
                    case "strings" when section.Value.ValueKind == JsonValueKind.Object:
                        foreach (var kv in section.Value.EnumerateObject())
                        {
                            if (kv.Value.ValueKind != JsonValueKind.String) { _dropped.Add($"\"{kv.Name}\" (not a text: {Describe(kv.Value)})"); continue; }
                            Keep(kv.Name);
                            _strings[kv.Name] = kv.Value.GetString()!;
                        }
                        break;
                    case "ints" or "strings":
                        _dropped.Add($"\"{section.Name}\" (not a section of keys: {Describe(section.Value)})");
                        break;
                    default:
                        _otherSections.RemoveAll(o => o.Name == section.Name);
                        _otherSections.Add((section.Name, section.Value.Clone()));
                        break;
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
        catch (ArgumentException ex)
        {
            problem = ex.Message;
            return false;
        }
    }

    /// <summary>A key met a second time: the later value is kept, the earlier one noted as dropped.</summary>
    private void Keep(string key)
    {
        if (_ints.TryGetValue(key, out var i)) _dropped.Add($"\"{key}\" (stored twice; {i.ToString(CultureInfo.InvariantCulture)} replaced by the later value)");
        else if (_strings.TryGetValue(key, out var s)) _dropped.Add($"\"{key}\" (stored twice; \"{Shorten(s)}\" replaced by the later value)");
        _ints.Remove(key);
        _strings.Remove(key);
    }

    /// <summary>A number that is exactly a 32-bit integer (5000, 5000.0, 5e3), or text that holds one.</summary>
    private static bool ReadInt(JsonElement value, out int result)
    {
        result = 0;
        if (value.ValueKind == JsonValueKind.String) return ReadInt(value.GetString()!, out result);
        if (value.ValueKind != JsonValueKind.Number) return false;
        if (value.TryGetInt32(out result)) return true;
        return value.TryGetDouble(out double d) && WholeInt(d, out result);
    }

    private static bool ReadInt(string text, out int result)
    {
        result = 0;
        text = text.Trim();
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result)) return true;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && WholeInt(d, out result);
    }

    private static bool WholeInt(double d, out int result)
    {
        result = 0;
        if (!double.IsFinite(d) || Math.Floor(d) != d || d < int.MinValue || d > int.MaxValue) return false;
        result = (int)d;
        return true;
    }

    private static string Describe(JsonElement value)
    {
        var raw = value.GetRawText();
        return Shorten(raw);
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..37] + "...";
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
