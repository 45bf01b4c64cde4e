/*
 * Tests what the player sees of the services: the panel with the sign-in buttons, the leaderboard
 * and achievement screens, and the ad overlays. Panels and screens are driven through the play
 * services manager, ads through AdsManager or straight through rig.Local.Orvano. Clicks are either
 * invoked on a button or queued by the button's object name, and queued ones need steps to take
 * effect. The ad tests that open an overlay freeze game time first, because an ad has to run and
 * close while the game stands still.
 */
using Fennrack.Engine.Core;
using Fennrack.Engine.UI;
using Fennrack.Game.Platform;
using Fennrack.Game.Services;

namespace Fennrack.Game.Tests.Services;

public class PlayServicesPanelTests
{
    /// <summary>
    /// Links three plain buttons to a new panel. The tests let a step or more pass before reading
    /// the layout, so that the panel can start.
    /// </summary>
    private static PlayServicesPanel Panel(out Button signIn, out Button achievements, out Button boards)
    {
        Button Make(string name)
        {
            var go = new GameObject(name);
            go.AddComponent<RectTransform>();
            go.AddComponent<Image>();
            return go.AddComponent<Button>();
        }
        signIn = Make("Sign In");
        achievements = Make("Achievements");
        boards = Make("Leaderboards");
        var panel = new GameObject("Play Services Panel").AddComponent<PlayServicesPanel>();
        panel.signInButton = signIn;
        panel.achievementsButton = achievements;
        panel.leaderBoardButton = boards;
        return panel;
    }

    [Fact]
    public void A_panel_that_starts_after_the_sign_in_shows_the_signed_in_layout_at_once()
    {
        using var rig = new ServicesRig();
        var gps = rig.AddPlayServices();
        // The sign-in is over before the panel exists, so the panel cannot wait for the event and
        // has to read the present state when it starts.
        rig.G.RunFor(1);
        Assert.True(gps.IsAuthenticated);

        Panel(out var signIn, out var achievements, out var boards);
        rig.G.Step();
        Assert.False(signIn.GameObject.ActiveSelf);
        Assert.True(achievements.GameObject.ActiveSelf);
        Assert.True(boards.GameObject.ActiveSelf);

        // Each button has to make its one call and no other.
        Assert.Equal(new[] { "gameservices.ShowAchievementsUI()" }, rig.CallsDuring(achievements.OnClick.Invoke));
        Assert.Equal(new[] { "gameservices.ShowLeaderboardUI()" }, rig.CallsDuring(boards.OnClick.Invoke));
    }

    [Fact]
    public void Two_panels_follow_the_sign_in_and_a_destroyed_one_lets_go()
    {
        using var rig = new ServicesRig();
        // Keeps the rig signed out, so both panels first show the sign-in layout.
        rig.Local.Services.LocalUserSignInFails = true;
        var gps = rig.AddPlayServices();
        var first = Panel(out var signIn1, out var achievements1, out _);
        Panel(out var signIn2, out var achievements2, out _);
        rig.G.RunFor(0.5);
        Assert.True(signIn1.GameObject.ActiveSelf);
        Assert.False(achievements1.GameObject.ActiveSelf);

        EngineObject.Destroy(first.GameObject);
        // The destruction takes effect in this step, and only then has the panel taken its handler
        // off the button.
        rig.G.Step();
        Assert.Equal(0, signIn1.OnClick.ListenerCount);

        rig.Local.Services.LocalUserSignInFails = false;
        signIn2.OnClick.Invoke(); // the button signs in
        // About 1.5 s have passed in all, well before the first retry at 10 s, so the press must
        // have caused this sign-in.
        rig.G.RunFor(1);
        Assert.True(gps.IsAuthenticated);
        Assert.False(signIn2.GameObject.ActiveSelf);
        Assert.True(achievements2.GameObject.ActiveSelf);
        // The buttons are objects of their own and outlive the panel, so this one keeps the state
        // it had when the panel went.
        Assert.True(signIn1.GameObject.ActiveSelf); // the destroyed panel's buttons are no longer driven
    }
}

public class ServiceScreensTests
{
    [Fact]
    public void The_leaderboard_screen_lists_the_best_totals_of_every_board_with_their_dates()
    {
        using var rig = new ServicesRig();
        var gps = rig.AddPlayServices();
        rig.G.RunFor(1);
        gps.PostScoreLeaderboard(1800, GPGSIds.leaderboard_endless_highway_leaderboard);
        // Posted after the lower total, to show that the screen ranks by score and not by time of
        // arrival.
        gps.PostScoreLeaderboard(4200, GPGSIds.leaderboard_endless_highway_leaderboard);
        gps.PostScoreLeaderboard(950, GPGSIds.leaderboard_daily);

        gps.ShowLeaderBoard();
        var screen = Assert.Single(EngineObject.FindObjectsOfType<ServiceScreen>());
        Assert.Equal(new[] { "Endless Highway", "Free Ride", "Daily Road" }, screen.columnTitles.Select(l => l!.Text));
        // The rows carry finished text: the place, the total with a thousands separator, and the
        // date, which comes from the rig's clock.
        Assert.Equal(new[] { ("1", "4,200", "14 Mar 2026"), ("2", "1,800", "14 Mar 2026") },
            screen.Rows.Where(r => r.Column == 0).Select(r => (r.Left, r.Middle, r.Right)));
        // A board without scores still gets one row, with a message in the middle.
        Assert.Equal("No runs yet", screen.Rows.Single(r => r.Column == 1).Middle);
        // The daily road's best has a place of its own on the screen.
        Assert.Equal(("1", "950"), screen.Rows.Where(r => r.Column == 2).Select(r => (r.Left, r.Middle)).Single());
        // Two highway rows and one daily row have a date; the row of the empty board must not have
        // one.
        Assert.Equal(3, screen.GetComponentsInChildren<Label>().Count(l => l.Text == "14 Mar 2026"));
        Assert.Single(screen.columns[2]!.GetComponentsInChildren<Label>(), l => l.Text == "950");

        rig.G.Runtime.Input.PendingClicks.Enqueue("Close Screen");
        // Two steps leave room for the click to be handled and for the screen to go.
        rig.G.Step(2);
        Assert.True(screen.IsDestroyed);
    }

    [Fact]
    public void The_achievement_screen_shows_reached_achievements_as_unlocked()
    {
        using var rig = new ServicesRig();
        var gps = rig.AddPlayServices();
        rig.G.RunFor(1);
        gps.UnlockAchievements(GPGSIds.achievement_scored_1000_in_one_race);
        gps.UnlockAchievements(GPGSIds.achievement_score_1000_in_free_ride);

        gps.ShowAchievements();
        var screen = Assert.Single(EngineObject.FindObjectsOfType<ServiceScreen>());
        // 16 rows are 2 unlocked and 14 locked. 9 of them stand in column 0, which leaves 7 for
        // the rest.
        Assert.Equal(16, screen.Rows.Count);
        Assert.Equal(new[] { "Highway 1,000", "Free Ride 1,000" }, screen.Rows.Where(r => r.Lit).Select(r => r.Left));
        Assert.Equal(14, screen.Rows.Count(r => r.Right == "Locked"));
        Assert.Equal(9, screen.Rows.Count(r => r.Column == 0));
    }
}

public class AdOverlayTests
{
    [Fact]
    public void An_interstitial_is_a_screen_of_the_games_promotion_that_the_close_button_ends()
    {
        using var rig = new ServicesRig();
        var ads = rig.AddAds();
        rig.G.RunFor(1.5);
        // Opens the waiting time between ads; without it the show could be turned down although an
        // ad is loaded.
        ads.BypassTimer();
        // Set before the show, so that both opening and closing have to work without game time.
        rig.G.Runtime.Time.TimeScale = 0f; // the end screen is frozen
        ads.ShowInterstitialAd((int)AdsManager.AdPlacement.EndlessGameover);
        rig.G.Step();
        var overlay = Assert.Single(EngineObject.FindObjectsOfType<AdOverlay>());
        Assert.Contains(overlay.GetComponentsInChildren<Label>(), l => l.Text == "FENNRACK");

        rig.G.Runtime.Input.PendingClicks.Enqueue("Close Ad");
        rig.G.Step(2);
        Assert.True(overlay.IsDestroyed);
    }

    [Theory]
    [InlineData(false, "Finished")]
    [InlineData(true, "Skipped")]
    public void A_rewarded_video_counts_down_in_real_time_and_can_be_skipped_after_a_while(bool skip, string result)
    {
        using var rig = new ServicesRig();
        rig.Local.Ads.VideoSeconds = 6f;
        rig.Local.Ads.SkipAfterSeconds = 3f;
        var video = rig.Local.Orvano;
        video.Initialize(BuildSettings.Orvano.GameId);
        video.Load(BuildSettings.Orvano.RewardedZone);
        // The zone has to be filled before Show, or the result would be Failed with no overlay to
        // look at.
        rig.G.RunFor(1.1);
        var results = new List<ShowResult>();
        rig.G.Runtime.Time.TimeScale = 0f;
        // Every callback lands in the list, so a result reported twice would fail the comparison
        // below.
        video.Show(BuildSettings.Orvano.RewardedZone, results.Add);
        rig.G.Step();
        var overlay = Assert.Single(EngineObject.FindObjectsOfType<AdOverlay>());
        var countdown = overlay.countdownLabel!;
        Assert.Equal("Ends in 6 s", countdown.Text);
        Assert.False(overlay.skipButton!.GameObject.ActiveSelf);

        rig.G.RunFor(3.1);
        // 2.9 s are left after 3.1 s, and the label rounds up to 3. The skip button is there
        // because its 3 s have passed.
        Assert.Equal("Ends in 3 s", countdown.Text);
        Assert.True(overlay.skipButton.GameObject.ActiveSelf);
        if (skip) rig.G.Runtime.Input.PendingClicks.Enqueue("Skip Video");
        // This brings the video to 6.1 s. Without a skip it has run out and is Finished; with one
        // it ended early as Skipped.
        rig.G.RunFor(3);

        Assert.Equal(new[] { Enum.Parse<ShowResult>(result) }, results);
        Assert.True(overlay.IsDestroyed);
        rig.G.RunFor(1.1);
        Assert.True(video.IsReady(BuildSettings.Orvano.RewardedZone)); // the zone fills again by itself
    }

    [Fact]
    public void A_video_that_is_not_ready_or_fails_to_play_reports_failed()
    {
        using var rig = new ServicesRig(fill: 0f);
        var video = rig.Local.Orvano;
        video.Initialize(BuildSettings.Orvano.GameId);
        var results = new List<ShowResult>();
        // Nothing has been loaded yet, so this first Failed comes from a zone that is not ready.
        video.Show(BuildSettings.Orvano.RewardedZone, results.Add);
        rig.Local.Ads.FillRate = 1f;
        video.Load(BuildSettings.Orvano.RewardedZone);
        rig.G.RunFor(1.1);
        // The zone has been filled by now, so the second Failed comes from the playback and not
        // from a missing ad.
        rig.Local.Ads.VideoPlaybackFails = true;
        video.Show(BuildSettings.Orvano.RewardedZone, results.Add);
        rig.G.Step();
        Assert.Equal(new[] { ShowResult.Failed, ShowResult.Failed }, results);
        // A failed show must not leave an overlay behind.
        Assert.Empty(EngineObject.FindObjectsOfType<AdOverlay>());
    }
}
