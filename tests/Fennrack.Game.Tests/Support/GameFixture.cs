using Fennrack.Content;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Hosting;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.Storage;
using Fennrack.Engine.Timing;
using Fennrack.Game.Run;
using Fennrack.Game.Services;

namespace Fennrack.Game.Tests.Support;

/// <summary>
/// The whole game's content on a headless host with a manual clock, a temporary per-user folder, a memory log and an
/// in-memory trace. Game statics are reset, as a new process would have them. Component failures fail the test.
/// </summary>
public sealed class GameFixture : IDisposable
{
    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Log { get; } = new();
    public TraceWriter Trace { get; } = TraceWriter.InMemory();
    public string PrefsDir { get; }
    public ManualClock Clock { get; }

    public GameFixture(int seed = 1, string? prefsDir = null, DateTime? now = null, bool rethrow = true, double frameTime = 1.0 / 60.0,
        Action<SceneCatalog>? extraContent = null)
    {
        PrefsDir = prefsDir ?? Path.Combine(Path.GetTempPath(), "fennrack-tests", Guid.NewGuid().ToString("N"));
        Clock = new ManualClock(now ?? new DateTime(2026, 3, 14, 10, 0, 0));
        HelperScript.ResetProcessState();
        AdsManager.ResetProcessState();
        GooglePlayServicesManager.ResetProcessState();
        var catalog = ContentCatalog.Build();
        extraContent?.Invoke(catalog); // a test's own small scenes, next to the game's
        var options = new RuntimeOptions
        {
            Catalog = catalog,
            Seed = seed,
            PrefsDirectory = PrefsDir,
            Trace = Trace,
            RethrowComponentExceptions = rethrow,
            WallClock = Clock,
        };
        options.LogSinks.Add(Log); // before the store loads, so its reports reach the test
        Runtime = new Runtime(options);
        GameBoot.Install(Runtime);
        Host = new HeadlessHost(Runtime, frameTime);
    }

    public void Start(string? scene = null) => Host.Start(scene);
    public void Step(int frames = 1) => Host.Step(frames);
    public void RunFor(double seconds) => Host.RunFor(seconds);
    public PreferenceStore Prefs => Runtime.Prefs;

    public void Dispose() => Runtime.Dispose();
}
