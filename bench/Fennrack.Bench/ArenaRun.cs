using Fennrack.Content;
using Fennrack.Content.Arena;
using Fennrack.Engine.Core;
using Fennrack.Engine.Hosting;
using Fennrack.Game.Run;
using Fennrack.Game.World;

namespace Fennrack.Bench;

/// <summary>
/// The arena scene started headless on a runtime and a prefs folder of its own, the player in the first car, with or
/// without the autopilot; disposing it drops the runtime and the folder.
/// </summary>
internal sealed class ArenaRun : IDisposable
{
    public readonly Runtime Runtime;
    public readonly HeadlessHost Host;
    private readonly string _prefsDir = Path.Combine(Path.GetTempPath(), "fennrack-bench", Guid.NewGuid().ToString("N"));

    public ArenaRun(int seed, bool autopilot, double frameTime)
    {
        GameBoot.AutopilotRequested = autopilot;
        HelperScript.gameMode = HelperScript.GameMode.Arena;
        try
        {
            Runtime = new Runtime(new RuntimeOptions { Catalog = ContentCatalog.Build(), Seed = seed, PrefsDirectory = _prefsDir, RethrowComponentExceptions = true });
            GameBoot.Install(Runtime);
            Runtime.Prefs.SetInt("CarIndex", 0);
            Host = new HeadlessHost(Runtime, frameTime);
            Host.Start(ArenaContent.SceneName);
        }
        finally { GameBoot.AutopilotRequested = false; }
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(_prefsDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
