using System.Text;
using System.Text.Json;
using Fennrack.Engine.Core;

namespace Fennrack.Engine.Diagnostics;

/// <summary>
/// One JSON object a line: scene loads, named messages, preference writes, log lines and service calls, each with
/// game time "t", unscaled time "rt", "frame" and "kind".
/// </summary>
public sealed class TraceWriter : ILogSink, IDisposable
{
    private readonly TextWriter _out;
    private readonly bool _own;
    private Runtime? _rt;
    private readonly MemoryStream _buffer = new();
    private readonly Utf8JsonWriter _json;
    public readonly List<string> Lines = new();
    public bool KeepLines { get; set; }
    /// <summary>Why the file stopped being written (a full disk, say), or null while it is.</summary>
    public string? Failure { get; private set; }

    public TraceWriter(TextWriter output, bool ownsWriter = false)
    {
        _out = output;
        _own = ownsWriter;
        _json = new Utf8JsonWriter(_buffer);
    }

    /// <summary>A trace kept in memory only; tests read <see cref="Lines"/>.</summary>
    public static TraceWriter InMemory() => new(TextWriter.Null) { KeepLines = true };

    public static TraceWriter ToFile(string path)
    {
        // GetFullPath gives a bare file name a directory as well. An existing file is overwritten,
        // and the returned trace owns the stream, so Dispose closes it.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new TraceWriter(new StreamWriter(path, false, new UTF8Encoding(false)), true);
    }

    internal void Bind(Runtime rt) => _rt = rt;

    /// <summary>When set (a window on the wall clock), "rt" is read from it as each line is written instead of the frame's start.</summary>
    public Func<double>? RealTimeNow { get; set; }

    private void Begin(string kind)
    {
        _buffer.SetLength(0);
        _json.Reset(_buffer);
        _json.WriteStartObject();
        var t = _rt?.Time;
        _json.WriteNumber("t", Math.Round(t?.GameTime ?? 0, 4));
        _json.WriteNumber("rt", Math.Round(RealTimeNow?.Invoke() ?? t?.UnscaledTime ?? 0, 4));
        _json.WriteNumber("frame", t?.FrameCount ?? 0);
        _json.WriteString("kind", kind);
    }

    private void End()
    {
        _json.WriteEndObject();
        _json.Flush();
        var line = Encoding.UTF8.GetString(_buffer.GetBuffer(), 0, (int)_buffer.Length);
        lock (Lines)
        {
            if (KeepLines) Lines.Add(line);
            if (Failure is null)
            {
                try { _out.WriteLine(line); }
                catch (IOException ex) { Fail(ex); }
            }
        }
    }

    // The game goes on without its trace; one warning says why (not to the trace itself).
    private void Fail(IOException ex)
    {
        Failure = ex.Message;
        var log = _rt?.Log;
        if (log is null) return;
        log.RemoveSink(this);
        log.Warning($"The trace stopped: it cannot be written ({ex.Message}); the game goes on without it");
    }

    public void Scene(string name, int index) { Begin("scene"); _json.WriteString("name", name); _json.WriteNumber("index", index); End(); }
    public void Message(string target, string message, bool received) { Begin("message"); _json.WriteString("target", target); _json.WriteString("message", message); _json.WriteBoolean("received", received); End(); }
    public void Pref(string key, int value) { Begin("pref"); _json.WriteString("key", key); _json.WriteNumber("value", value); End(); }
    public void Pref(string key, string value) { Begin("pref"); _json.WriteString("key", key); _json.WriteString("value", value); End(); }

    public void Service(string service, string operation, params object?[] args)
    {
        Begin("service");
        _json.WriteString("service", service);
        _json.WriteString("operation", operation);
        _json.WriteStartArray("args");
        foreach (var a in args)
        {
            // Keeps JSON types where it can: "gold", 3 and null give ["gold",3,null]. Other types
            // go through ToString. Floating-point values must be finite, since the JSON writer
            // throws on NaN and infinity.
            switch (a)
            {
                case null: _json.WriteNullValue(); break;
                case bool b: _json.WriteBooleanValue(b); break;
                case int i: _json.WriteNumberValue(i); break;
                case long l: _json.WriteNumberValue(l); break;
                case float f: _json.WriteNumberValue(f); break;
                case double d: _json.WriteNumberValue(d); break;
                default: _json.WriteStringValue(a.ToString()); break;
            }
        }
        _json.WriteEndArray();
        End();
    }

    /// <summary>Any other kind with string fields.</summary>
    public void Event(string kind, params (string Key, string Value)[] fields)
    {
        Begin(kind);
        foreach (var (k, v) in fields) _json.WriteString(k, v);
        End();
    }

    /// <summary>
    /// Line breaks in the text, such as those of a stack trace, are escaped by the JSON writer, so
    /// an entry still takes one line.
    /// </summary>
    public void Write(LogLevel level, string text)
    {
        Begin("log");
        _json.WriteString("level", level.ToString().ToLowerInvariant());
        _json.WriteString("text", text);
        End();
    }

    public void Flush()
    {
        lock (Lines)
        {
            if (Failure is not null) return;
            try { _out.Flush(); }
            catch (IOException ex) { Fail(ex); }
        }
    }

    public void Dispose()
    {
        Flush();
        if (!_own) return;
        try { _out.Dispose(); }
        catch (IOException) { } // the failure was reported when it happened
    }
}
