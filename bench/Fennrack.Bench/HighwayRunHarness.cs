/*
 * Boots the game on a headless host at 60 steps a second and keeps a record of each highway run.
 * Step advances one frame and compares the scene's PlayerHandler with the one it remembers; a
 * change closes the old run into Finished and starts timing the next. Callers finish with Finish,
 * if they want the unfinished run counted, and then Dispose.
 */
using Fennrack.Content;
using Fennrack.Engine.Core;
using Fennrack.Engine.Hosting;
using Fennrack.Game.Run;

namespace Fennrack.Bench;

/// <summary>A highway scene on the headless host, driven by the autopilot, with what a run earned when it ends.</summary>
internal sealed class HighwayRunHarness : IDisposable
{
    public readonly record struct RunResult(int NearMisses, int Pickups, int Coins, float Seconds);

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public List<RunResult> Finished { get; } = new();
    /// <summary>
    /// A fresh folder per harness, so stored coins and settings do not carry over between benches;
    /// Dispose deletes it.
    /// </summary>
    private readonly string _prefsDir;
    private PlayerHandler? _handler;
    private double _runStartedAt;

    public HighwayRunHarness(string scene, int seed, int car = 0)
    {
        _prefsDir = Path.Combine(Path.GetTempPath(), "fennrack-bench", Guid.NewGuid().ToString("N"));
        // A static switch that outlives this object, so Dispose turns it off again.
        GameBoot.AutopilotRequested = true;
        Runtime = new Runtime(new RuntimeOptions
        {
            Catalog = ContentCatalog.Build(),
            Seed = seed,
            PrefsDirectory = _prefsDir,
            RethrowComponentExceptions = true,
        });
        GameBoot.Install(Runtime);
        Runtime.Prefs.SetInt("CarIndex", car);
        Host = new HeadlessHost(Runtime, 1.0 / 60.0);
        Host.Start(scene);
    }

    public PlayerHandler? Handler => _handler;
    public double RunStartedAt => _runStartedAt;
    public bool RunLive => _handler is { gameover: false, IsDestroyed: false };

    /// <summary>One frame; notes a run that ended with its scene.</summary>
    public void Step()
    {
        Host.Step();
        var current = EngineObject.FindObjectOfType<PlayerHandler>();
        // Compared by reference, as a restart brings a new handler. If none is found, the old run
        // is recorded once and the field stays null until the next one appears.
        if (ReferenceEquals(current, _handler)) return;
        if (_handler is not null) Record(_handler);
        _handler = current;
        _runStartedAt = Runtime.Time.GameTime;
    }

    /// <summary>The run still going when the measurement stops counts too.</summary>
    public void Finish()
    {
        // Clearing the field makes a second call add nothing. Call it after the last Step, which
        // would otherwise pick the same handler up again as a new run.
        if (_handler is not null) Record(_handler);
        _handler = null;
    }

    private void Record(PlayerHandler h)
        => Finished.Add(new RunResult(h.nearMisses, h.pickupsCollected, h.totalCoins + (int)h.overSpeedCoins, (float)(Runtime.Time.GameTime - _runStartedAt)));

    public void Dispose()
    {
        Runtime.Dispose();
        GameBoot.AutopilotRequested = false;
        try { Directory.Delete(_prefsDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
