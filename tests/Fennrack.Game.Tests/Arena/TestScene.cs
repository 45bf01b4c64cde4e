using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Game.Tests.Support;

namespace Fennrack.Game.Tests.Arena;

/// <summary>
/// One hand-built scene next to the game's content (its templates are there to clone), for behaviour that needs a
/// small fixture rather than a whole map. Component failures fail the test.
/// </summary>
internal sealed class TestScene : IDisposable
{
    public const string Name = "Test";
    public GameFixture Game { get; }

    public TestScene(Action build, int seed = 1)
        => Game = new GameFixture(seed, extraContent: c => c.AddScene(Name, build));

    public Runtime Runtime => Game.Runtime;
    public MemoryLogSink Log => Game.Log;
    public TestScene Start() { Game.Start(Name); return this; }
    public void Step(int frames = 1) => Game.Step(frames);
    public void RunFor(double seconds) => Game.RunFor(seconds);
    public int Messages(string message) => Game.Trace.CountMessages(message);
    public void Dispose() => Game.Dispose();
}

internal static class TraceCounts
{
    /// <summary>How many times a named message was sent (received or not).</summary>
    public static int CountMessages(this TraceWriter trace, string message)
    {
        string needle = $"\"message\":\"{message}\"";
        lock (trace.Lines)
            return trace.Lines.Count(l => l.Contains("\"kind\":\"message\"", StringComparison.Ordinal) && l.Contains(needle, StringComparison.Ordinal));
    }
}
