using Fennrack.Engine.Core;

namespace Fennrack.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string text);
}

/// <summary>The platform log: information, warning and error lines to every sink.</summary>
public sealed class LogHub : IDisposable
{
    private readonly List<ILogSink> _sinks = new();
    private readonly Runtime _rt;

    internal LogHub(Runtime rt) => _rt = rt;

    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        _ = _rt;
        // By index: a sink that fails is removed on the way, and its warning goes through the others.
        for (int i = 0; i < _sinks.Count; i++)
        {
            var s = _sinks[i];
            try { s.Write(level, text); }
            catch (IOException ex)
            {
                // A full disk must not stop the game: that sink stops, with one warning.
                _sinks.RemoveAt(i--);
                (s as IDisposable)?.Dispose();
                Warning($"A log ({s.GetType().Name}) stopped: it cannot be written ({ex.Message}); the game goes on without it");
            }
        }
    }

    public void Dispose()
    {
        foreach (var s in _sinks) (s as IDisposable)?.Dispose();
        _sinks.Clear();
    }
}

/// <summary>Static view of the current runtime's log.</summary>
public static class Log
{
    public static void Info(string text) => Runtime.Current.Log.Info(text);
    public static void Warning(string text) => Runtime.Current.Log.Warning(text);
    public static void Error(string text) => Runtime.Current.Log.Error(text);
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string text)
    {
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine($"[{level}] {text}");
    }
}

/// <summary>Keeps every line; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public readonly List<(LogLevel Level, string Text)> Lines = new();
    public void Write(LogLevel level, string text) { lock (Lines) Lines.Add((level, text)); }
    public bool Contains(string fragment) { lock (Lines) return Lines.Exists(l => l.Text.Contains(fragment, StringComparison.Ordinal)); }
    public IEnumerable<string> Errors { get { lock (Lines) return Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList(); } }
}

/// <summary>Appends to a log file in the per-user folder; a folder that cannot be written leaves the game running.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private StreamWriter? _writer;

    /// <summary>Why the file could not be opened, or null when it is written.</summary>
    public string? Problem { get; }

    /// <summary>A log past this size is moved to "&lt;name&gt;.1" (replacing the one before) when the game starts.</summary>
    public const long MaxBytes = 4 * 1024 * 1024;

    public FileLogSink(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxBytes) File.Move(path, path + ".1", true);
            _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Problem = $"log file {path} cannot be written: {ex.Message}";
            _writer = null;
        }
    }

    public void Write(LogLevel level, string text) => _writer?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} [{level}] {text}");
    public void Dispose()
    {
        try { _writer?.Dispose(); }
        catch (IOException) { }
        _writer = null;
    }
}
