using Fennrack.Content;
using Fennrack.Content.Arena;
using Fennrack.Content.FreeRide;
using Fennrack.Content.Highway;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Hosting;
using Fennrack.Engine.Input;
using Fennrack.Game.Run;
using Fennrack.Game.Services;

namespace Fennrack.Game.Tests.Highway;

/// <summary>
/// Steady play allocates nothing: ten seconds of a settled run (traffic, pickups, near misses, oil, gear changes, an
/// arena match) leave the managed heap alone. Allocation is as deterministic as the run. A first run pays for what
/// happens for the first time in the process and lets the physics world's pools grow to their working size; the scene
/// is then loaded again, as a restart does, and the second run is measured.
/// </summary>
public class SteadyPlayAllocationTests
{
    [Theory]
    [InlineData(HighwayContent.DayScene, HelperScript.GameMode.Highway)]
    [InlineData(HighwayContent.NightScene, HelperScript.GameMode.Highway)]
    [InlineData(FreeRideContent.SceneName, HelperScript.GameMode.FreeRide)]
    [InlineData(ArenaContent.SceneName, HelperScript.GameMode.Arena)]
    public void Ten_seconds_of_steady_play_allocate_nothing(string scene, HelperScript.GameMode mode)
    {
        HelperScript.ResetProcessState();
        AdsManager.ResetProcessState();
        GooglePlayServicesManager.ResetProcessState();
        HelperScript.gameMode = mode;
        // No trace and no file: what the game itself allocates, not what a test records of it.
        using var rt = new Runtime(new RuntimeOptions { Catalog = ContentCatalog.Build(), Seed = 5, RethrowComponentExceptions = true });
        GameBoot.AutopilotRequested = mode != HelperScript.GameMode.FreeRide;
        try
        {
            GameBoot.Install(rt);
            // Free ride has no autopilot: full throttle on a weave.
            if (mode == HelperScript.GameMode.FreeRide) rt.Input.Backend = InputScript.Parse("0 Vertical=1\n0 Horizontal=0.35\n6 Horizontal=-0.3\n");
            var probe = new AllocationProbe();
            rt.Allocations = probe;
            var host = new HeadlessHost(rt, 1.0 / 60.0);
            host.Start(scene);
            host.Step(30 * 60);
            rt.Time.TimeScale = 1f; // a run that ended froze the game
            rt.Scenes.LoadNow(scene);
            host.Step(8 * 60); // first placements, starts, the arena's countdown
            probe.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(10 * 60);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Steady play of one run: no end of the run or new scene in the span measured.
            Assert.True(EngineObject.FindObjectOfType<PlayerHandler>() is { gameover: false }, "the run ended inside the span");
            // The physics library's own lists included: they are sized when the world and its bodies are made.
            Assert.True(bytes == 0, $"{bytes} bytes: " + string.Join(", ", probe.Sites.Take(8).Select(x => $"{x.Site} {x.Bytes}")));
        }
        finally { GameBoot.AutopilotRequested = false; }
    }
}
