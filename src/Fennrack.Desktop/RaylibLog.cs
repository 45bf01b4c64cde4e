using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fennrack.Engine.Diagnostics;
using Raylib_cs;

namespace Fennrack.Desktop;

/// <summary>
/// Raylib's own messages (window, graphics, audio device) go to the game's log, so they reach the console only with
/// --verbose. They may come from the audio thread, so they queue until the main thread drains them.
/// </summary>
internal static unsafe class RaylibLog
{
    private static readonly ConcurrentQueue<(TraceLogLevel Level, string Text)> Pending = new();

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
        => Pending.Enqueue(((TraceLogLevel)level, Logging.GetLogMessage((nint)text, (nint)args)));

    public static void Drain(LogHub log)
    {
        while (Pending.TryDequeue(out var m)) log.Info($"raylib {m.Level.ToString().ToLowerInvariant()}: {m.Text}");
    }

    /// <summary>The messages waiting, joined into one clause (and taken off the queue).</summary>
    public static string Take()
    {
        var parts = new List<string>();
        while (Pending.TryDequeue(out var m)) parts.Add(m.Text);
        return string.Join("; ", parts);
    }
}
