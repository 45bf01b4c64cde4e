/*
 * Wires a test engine in a fixed order: the content callback fills the catalog, the options take
 * that catalog with the log and the trace, the runtime is made from the options, and the host
 * wraps the runtime. Tests then call Start and Step, which go through the host, and dispose the
 * fixture to end the runtime.
 */
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Hosting;
using Fennrack.Engine.Scenes;

namespace Fennrack.Engine.Tests.Support;

/// <summary>A fresh runtime on a headless host with a manual clock; failures in components fail the test.</summary>
public sealed class EngineFixture : IDisposable
{
    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Log { get; } = new();
    public TraceWriter Trace { get; } = TraceWriter.InMemory();
    public SceneCatalog Catalog { get; }

    public EngineFixture(Action<SceneCatalog>? content = null, int seed = 1, string? prefsDir = null, bool rethrow = true, double frameTime = 1.0 / 60.0)
    {
        Catalog = new SceneCatalog();
        content?.Invoke(Catalog);
        // A fixture made without content still needs a scene to start.
        if (Catalog.SceneCount == 0) Catalog.AddScene("Empty", () => { });
        var options = new RuntimeOptions { Catalog = Catalog, Seed = seed, PrefsDirectory = prefsDir, Trace = Trace, RethrowComponentExceptions = rethrow };
        options.LogSinks.Add(Log);
        Runtime = new Runtime(options);
        Host = new HeadlessHost(Runtime, frameTime);
    }

    public void Start(string? scene = null) => Host.Start(scene);
    public void Step(int frames = 1) => Host.Step(frames);
    public void Dispose() => Runtime.Dispose();
}
