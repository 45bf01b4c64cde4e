/*
 * Drives menus and highway runs with scripted keys and clicks, then checks which panel took the
 * key and where the focus went. The first class stacks panels (an ad, a services screen, the
 * rate-us dialog) and closes them from the top, one Escape at a time. The second follows the time
 * scale through pause, the count back and loss of window focus. Input and focus changes show only
 * after frames have been stepped, so steps stand between an action and its check.
 */
using Fennrack.Engine.Core;
using Fennrack.Engine.Input;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;
using Fennrack.Game.Menus;
using Fennrack.Game.Platform;
using Fennrack.Game.Services;
using Fennrack.Game.Tests.Highway;

namespace Fennrack.Game.Tests.Menus;

/// <summary>The back key and the focus belong to the topmost open panel, whatever lies beneath it.</summary>
public class OverlayTests
{
    private static Selectable? Focused(GameFixtureHolder h) => UISystem.Of(h.Rt).Selected;

    private sealed record GameFixtureHolder(Runtime Rt);

    /// <summary>
    /// Assert.Single fails on none as well as on several, so a caller gets the one open full-screen
    /// ad. Banners are left out because one may be open at the same time.
    /// </summary>
    private static AdOverlay OpenAd() => Assert.Single(EngineObject.FindObjectsOfType<AdOverlay>(), o => o.IsOpen && o.AdKind != AdOverlay.Kind.Banner);

    [Fact]
    public void An_ad_over_the_daily_bonus_takes_the_back_key_then_the_bonus_then_play_has_the_focus()
    {
        // With a fill rate of 1 ads do load, and half a second of loading is over well before the
        // 2.05 seconds run below, by which time the daily bonus is up too.
        using var rig = new MenuRig(before: _ => { ServiceClients.Local.Ads.FillRate = 1f; ServiceClients.Local.Ads.LoadSeconds = 0.5f; });
        var h = new GameFixtureHolder(rig.G.Runtime);
        rig.RunGameSeconds(2.05);
        var daily = rig.Find<DailyBonusManager>().dailyBonusMenu!;
        Assert.True(daily.ActiveSelf);
        AdsManager.instance!.BypassTimer();
        AdsManager.instance.ShowInterstitialAd((int)AdsManager.AdPlacement.Default);
        rig.G.Step(2);
        var ad = OpenAd();
        Assert.Equal("Close Ad", Focused(h)?.GameObject.Name);

        // Arrows cannot walk the focus down into the bonus while the ad is up.
        rig.Press(KeyCode.DownArrow);
        // The check is on the ancestor and not on one button, so focus may move inside the ad but
        // not leave it.
        Assert.Same(ad, Focused(h)?.GetComponentInParent<AdOverlay>());

        rig.Press(KeyCode.Escape);
        Assert.True(ad.IsDestroyed);
        Assert.True(daily.ActiveSelf);
        // The Escape that closed the ad must not reach the bonus: the panel is still open and
        // nothing was claimed.
        Assert.Equal(0, rig.Prefs.GetInt("PlayerCoins"));
        Assert.Equal("Claim Button", Focused(h)?.GameObject.Name);

        rig.Press(KeyCode.Escape);
        Assert.False(daily.ActiveSelf);
        rig.G.Step();
        Assert.Equal("Play Button", Focused(h)?.GameObject.Name);
    }

    /// <summary>
    /// The video lasts 8 seconds and may be skipped after 2. Escape is tried on both sides of that
    /// limit, first just after opening and again once 2.1 more seconds have run.
    /// </summary>
    [Fact]
    public void The_video_over_free_coins_keeps_the_back_key_until_it_may_be_skipped_and_leaves_the_panel()
    {
        using var rig = new MenuRig(stored: MenuRig.ClaimedToday, before: _ =>
        {
            ServiceClients.Local.Ads.FillRate = 1f;
            ServiceClients.Local.Ads.LoadSeconds = 0.5f;
            ServiceClients.Local.Ads.VideoSeconds = 8f;
            ServiceClients.Local.Ads.SkipAfterSeconds = 2f;
        });
        var h = new GameFixtureHolder(rig.G.Runtime);
        rig.RunGameSeconds(1.5); // the video network loads
        rig.Click("Free Coins Button");
        var panel = rig.Menu.getCoinPanel!;
        Assert.True(panel.ActiveSelf);
        rig.G.Step();
        rig.Click("Watch Video Button");
        rig.G.Step();
        var video = OpenAd();
        Assert.Equal(AdOverlay.Kind.Video, video.AdKind);

        rig.Press(KeyCode.Escape);
        // An Escape that comes too early is swallowed. It neither ends the video nor falls through
        // to close the coin panel beneath.
        Assert.False(video.IsDestroyed);
        Assert.True(panel.ActiveSelf);

        rig.G.RunFor(2.1);
        Assert.Equal("Skip Video", Focused(h)?.GameObject.Name);
        rig.Press(KeyCode.Escape);
        Assert.True(video.IsDestroyed);
        Assert.True(panel.ActiveSelf); // skipped: no coins, the offer stays
        Assert.Equal("Free Coins Close", Focused(h)?.GameObject.Name); // the offer is hidden until the next video loads
    }

    [Fact]
    public void Escape_closes_a_services_screen_and_nothing_behind_it()
    {
        using var rig = new MenuRig(stored: MenuRig.ClaimedToday);
        rig.Click("Play Button");
        rig.G.RunFor(1.2); // signed in
        GooglePlayServicesManager.instance!.ShowAchievements();
        rig.G.Step();
        var screen = Assert.Single(EngineObject.FindObjectsOfType<ServiceScreen>());
        rig.Press(KeyCode.Escape);
        Assert.True(screen.IsDestroyed);
        // The first Escape removed just the services screen. The second, below, is the one that
        // goes back from the game type menu to the entrance.
        Assert.True(rig.Menu.gameTypeMenu!.ActiveSelf);
        rig.Press(KeyCode.Escape);
        Assert.True(rig.Menu.entranceMenu!.ActiveSelf);
    }

    [Fact]
    public void The_services_buttons_work_even_when_the_entrance_is_left_at_once()
    {
        using var rig = new MenuRig(stored: MenuRig.ClaimedToday);
        // Play is clicked before any time has run on the entrance, so the 1.5 seconds pass with
        // another menu in front. The leaderboard button must still open its screen after the
        // return.
        rig.Click("Play Button");
        rig.G.RunFor(1.5);
        rig.Press(KeyCode.Escape);
        Assert.True(rig.Menu.entranceMenu!.ActiveSelf);
        rig.G.Step();
        rig.Click("Leaderboard Button");
        rig.G.Step();
        Assert.Single(EngineObject.FindObjectsOfType<ServiceScreen>());
    }

    [Fact]
    public void Rate_us_over_game_over_takes_the_back_key_and_leaves_the_game_over_buttons_in_view()
    {
        using var rig = HighwayRig.Real("Town_Highway");
        var menu = rig.Menu;
        // The game-over canvas is switched on directly instead of ending a run, since the test is
        // about layout and the back key.
        menu.gameoverCanvas!.SetActive(true);
        menu.Interactable();
        menu.ShowRateUsDialog(true);
        rig.G.Step();
        var rate = rig.Rt.Scenes.Objects.First(o => o.Name == "Rate Us Panel").GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(rate.Y > UIStyle.BannerHeight, "the banner ad at the bottom would cover the dialog");
        foreach (var name in new[] { "Restart Button", "Menu Button", "Leaderboard Button", "Achievements Button" })
        {
            // The filter on ActiveInHierarchy skips hidden objects of the same name, and First
            // throws if no visible button is left.
            var r = rig.Rt.Scenes.Objects.First(o => o.Name == name && o.ActiveInHierarchy).GetComponent<RectTransform>()!.ScreenRect;
            var cut = r.Intersect(rate);
            // Two rectangles overlap only if their intersection has a positive width and a
            // positive height, so one side at zero or below is enough to pass, and touching edges
            // are allowed.
            Assert.True(cut.Width <= 0 || cut.Height <= 0, name + " lies under the rate-us dialog");
        }
        rig.G.Runtime.Input.SetScriptedKey(KeyCode.Escape, true);
        rig.G.Step();
        rig.G.Runtime.Input.SetScriptedKey(KeyCode.Escape, false);
        rig.G.Step();
        Assert.False(menu.rateUsDialog!.ActiveSelf);
        Assert.True(menu.gameoverCanvas.ActiveSelf);
        // Escape closed the dialog alone: it neither hid the game-over screen nor opened the pause
        // menu.
        Assert.False(menu.optionsMenuOn);
    }
}

/// <summary>Pause, the count back into the run, and the window losing the keyboard.</summary>
public class PauseCountTests
{
    /// <summary>
    /// Steps one frame with the key down and one with it up, so that a later press of the same key
    /// counts as new.
    /// </summary>
    private static void Press(HighwayRig rig, KeyCode key)
    {
        rig.Rt.Input.SetScriptedKey(key, true);
        rig.G.Step();
        rig.Rt.Input.SetScriptedKey(key, false);
        rig.G.Step();
    }

    [Fact]
    public void Resume_counts_three_two_one_in_real_time_before_the_run_goes_on_and_escape_during_it_pauses_again()
    {
        using var rig = HighwayRig.Real("Town_Highway");
        var menu = rig.Menu;
        rig.RunGame(0.5f);
        Press(rig, KeyCode.Escape);
        Assert.True(menu.optionsMenuOn);
        Assert.Equal("Resume Button", UISystem.Of(rig.Rt).Selected?.GameObject.Name);

        // Return activates the focused Resume Button, which closes the menu and starts the count
        // while the time scale stays 0.
        Press(rig, KeyCode.Return);
        Assert.False(menu.optionsMenuOn);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(3, menu.countdown!.Shown);
        double game = rig.Rt.Time.GameTime;
        // The count needs real time, because game time stands still at scale 0. The checks fall at
        // about 1.1, 2.1 and 3.1 seconds, just past each change: 2, then 1, then finished.
        rig.RunReal(1.1f);
        Assert.Equal(2, menu.countdown.Shown);
        rig.RunReal(1.0f);
        Assert.Equal(1, menu.countdown.Shown);
        // Compared exactly, since the game clock must not move at all during the count.
        Assert.Equal(game, rig.Rt.Time.GameTime);
        rig.RunReal(1.0f);
        Assert.False(menu.countdown.Counting);
        Assert.False(menu.countdown.label!.GameObject.ActiveSelf);
        Assert.Equal(MenuHandlerGameplay.LiveTimeScale, Time.TimeScale, 3);

        // Back during the count goes back to the pause menu.
        menu.OptionsMenu();
        // OptionsMenu works as a toggle: the first call paused the run, and this one closes the
        // menu and starts a new count.
        menu.OptionsMenu();
        rig.RunReal(0.5f);
        Press(rig, KeyCode.Escape);
        Assert.True(menu.optionsMenuOn);
        Assert.False(menu.countdown.Counting);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Theory]
    [InlineData("live", true)]
    [InlineData("counting", true)]
    [InlineData("game over", false)]
    public void Losing_the_window_focus_pauses_a_live_run_only(string state, bool pauses)
    {
        using var rig = HighwayRig.Real("Town_Highway");
        var menu = rig.Menu;
        rig.RunGame(0.5f);
        if (state == "counting") { menu.OptionsMenu(); menu.OptionsMenu(); rig.G.Step(); }
        // Four seconds of game time let the game-over sequence finish, so the focus is lost when
        // there is no live run to pause.
        if (state == "game over") { rig.Handler.StartCoroutine("GameOver", false); rig.RunGame(4f); rig.G.Step(); }
        rig.Rt.App.Focused = false;
        rig.G.Step(2);
        Assert.Equal(pauses, menu.optionsMenuOn);
        // The scale is 0 in all three cases, by the pause menu or by the game over, so
        // optionsMenuOn is what tells them apart.
        Assert.Equal(0f, Time.TimeScale);
        // Focus back: the pause menu waits for the player.
        rig.Rt.App.Focused = true;
        // Four seconds outlast the three-second count, so a resume started by the returning focus
        // would have shown itself by now.
        rig.RunReal(4f);
        Assert.Equal(pauses, menu.optionsMenuOn);
    }
}
