/*
 * Plays the end of a run in the real Town_Highway scene, with the services running beside it.
 * Highway sets up the local ads and the game mode, starts the scene and waits for sign-in and ad
 * loading; the tests then end a run or load the scene again. They reach the managers through their
 * static instances and read the results from the store and the objects in the scene.
 */
using Fennrack.Engine.Core;
using Fennrack.Game.Platform;
using Fennrack.Game.Run;
using Fennrack.Game.Services;
using Fennrack.Game.Tests.Highway;
using Fennrack.Game.World;

namespace Fennrack.Game.Tests.Services;

/// <summary>The services at the end of a run in the game's own highway scene.</summary>
public class HighwayEndScreenTests
{
    private static HighwayRig Highway()
    {
        // The scene is not started here, so that the ad settings and the game mode below are in
        // force when its objects wake up.
        var rig = new HighwayRig(standIn: false, start: false);
        var local = ServiceClients.Local;
        local.Ads.FillRate = 1f;
        local.Ads.LoadSeconds = 1f;
        HelperScript.gameMode = HelperScript.GameMode.Highway;
        rig.G.Start("Town_Highway");
        rig.G.Step();
        // 1.5 s covers the ad load time of 1 s set above.
        rig.RunReal(1.5f); // signed in, ads loaded
        return rig;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lost_run_shows_its_total_reports_it_and_shows_an_ad_on_the_end_screen_only_once_the_gate_allows(bool gateOpen)
    {
        using var rig = Highway();
        Assert.True(GooglePlayServicesManager.instance!.IsAuthenticated);
        if (gateOpen) AdsManager.instance!.BypassTimer();
        rig.Handler.totalCoins = 2600;
        // The coroutine is started by its name in a string, so renaming it would still compile.
        rig.Handler.StartCoroutine("GameOver", false);
        rig.RunGame(3.3f);
        rig.RunReal(3.2f); // the ad request comes 3 real seconds after the freeze

        var display = rig.Menu.gameoverCanvas!.GetComponentInChildren<DisplayTotal>()!;
        Assert.Equal("2600", display.label!.Text);
        var store = ServiceClients.Local.GameServices.Store;
        Assert.Equal(2600, store.Scores(GPGSIds.leaderboard_endless_highway_leaderboard).Single().Score);
        // 2600 lies between the two thresholds, so exactly one of these may be unlocked.
        Assert.True(store.IsUnlocked(GPGSIds.achievement_scored_2000_in_once_race));
        Assert.False(store.IsUnlocked(GPGSIds.achievement_scored_3000_in_one_race));

        // A banner is an AdOverlay too and has to be left out of the count.
        var open = EngineObject.FindObjectsOfType<AdOverlay>().Where(o => o.IsOpen && o.AdKind != AdOverlay.Kind.Banner).ToList();
        Assert.Equal(gateOpen ? 1 : 0, open.Count);
        Assert.False(AdsManager.instance!.CanShowAd); // still cooling down, or closed again by the show

        // The in-run menu's leaderboard shows the run.
        GooglePlayServicesManager.instance!.ShowLeaderBoard();
        var screen = EngineObject.FindObjectsOfType<ServiceScreen>().Single();
        Assert.Contains(screen.Rows, r => r.Column == 0 && r.Middle == "2,600");
    }

    [Fact]
    public void The_highway_carries_an_oil_slick_on_its_road_and_started_from_the_menu_keeps_one_manager_each()
    {
        using var rig = Highway();
        var oil = Assert.Single(EngineObject.FindObjectsOfType<Oil>());
        Assert.NotNull(oil.Transform.Parent?.GetComponentInParent<RoadPooling>());
        var ads = AdsManager.instance!;

        // Loading the scene again would bring in a second set of managers; the first ones have to
        // survive as the only ones.
        rig.G.Runtime.Scenes.LoadNow("Town_Highway");
        rig.G.Step(2);
        Assert.Same(ads, AdsManager.instance);
        Assert.Single(EngineObject.FindObjectsOfType<AdsManager>());
        Assert.Single(EngineObject.FindObjectsOfType<GooglePlayServicesManager>());
    }
}
