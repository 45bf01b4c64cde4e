/*
 * Drives the main menu on the headless host and checks its panels, stored preferences, ads, coin
 * rewards, scene loading and keyboard focus. A test builds its own MenuRig, which seeds
 * preferences and swaps services before the first frame, then acts by scripted clicks and keys or
 * by calling the menu handler directly. Effects are read back from the handler's objects, the
 * preferences, the log and the service trace. Changes the menu makes per frame, such as the coin
 * label, need a Step before they can be checked. Delays are given in game seconds, which the rig
 * converts by the menu's time scale.
 */
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Input;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;
using Fennrack.Game.Menus;
using Fennrack.Game.Platform;
using Fennrack.Game.Run;
using Fennrack.Game.Services;

namespace Fennrack.Game.Tests.Menus;

public class MainMenuTests
{
    [Fact]
    public void A_fresh_install_gets_its_first_launch_keys_and_no_menu_ad()
    {
        // Nothing is seeded here, so the values below come from the menu's own first start. Reads
        // with a fallback of -1 tell a stored zero from a missing key.
        using var rig = new MenuRig();
        var p = rig.Prefs;
        Assert.Equal(0, p.GetInt("PlayerCoins", -1));
        Assert.Equal(1, p.GetInt("PlayerVolume", -1));
        Assert.Equal(0, p.GetInt("GamePlayCount", -1));
        Assert.True(p.HasKey("OwnedCarIndex0"));
        Assert.Equal(1, p.GetInt("OwnedModeIndex0"));
        Assert.Equal(1, p.GetInt("OwnedModeIndex1"));
        Assert.False(p.HasKey("OwnedModeIndex2"));
        Assert.Equal(0, p.GetInt("LensFlares", -1));
        Assert.Equal(0, p.GetInt("ControllerType", -1)); // a desktop starts on the keys
        Assert.Equal(1, p.GetInt("DefaultController"));
        Assert.Equal(1, p.GetInt("FirstPlay"));
        Assert.False(rig.Menu.IsInvoking("ShowAdStart"));
        // RunGameSeconds divides by this scale, so the timed tests depend on the menu having set
        // it.
        Assert.Equal(1.2f, Time.TimeScale, 4);
        Assert.Equal(50, Application.TargetFrameRate);
        Assert.Equal(1, HelperScript.menuReturns);
        // The sound button keeps the picture the scene gave it; the switch is on.
        Assert.True(rig.Menu.soundsOn);
        Assert.Same(rig.Menu.soundsONSprite, rig.Menu.soundSprite!.Sprite);
    }

    /// <summary>
    /// Zero is even but not above one, so a player who has not driven yet sees no ad; 2, 4 and 6
    /// qualify, while 3 and 5 fail as odd.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void The_menu_entry_ad_comes_only_after_an_even_number_of_plays_above_one(int plays, bool ad)
    {
        using var rig = new MenuRig(stored: p => p.SetInt("GamePlayCount", plays));
        Assert.Equal(ad, rig.Menu.IsInvoking("ShowAdStart"));
        // Starting the menu may already have created banners, so the checks below count the ones
        // added since.
        int bannersBefore = rig.ServiceCalls("admob").Count(c => c == "CreateBanner");
        rig.RunGameSeconds(1.9);
        Assert.Equal(0, rig.ServiceCalls("admob").Count(c => c == "CreateBanner") - bannersBefore);
        // The first wait ends at 1.96 game seconds and this one at about 2.22, so the ad has to
        // fire between the two.
        rig.RunGameSeconds(0.2);
        // The ad itself ends with a fresh bottom banner.
        Assert.Equal(ad ? 1 : 0, rig.ServiceCalls("admob").Count(c => c == "CreateBanner") - bannersBefore);
        // The ad may show up as a loaded one or as a show call on either network, so one of the
        // three is enough; where no ad is due, all three must be false.
        Assert.Equal(ad, AdsManager.instance!.CanShowAd || rig.ServiceCalls("admob").Contains("ShowInterstitial") || rig.ServiceCalls("facebook").Contains("Show"));
    }

    [Theory]
    [InlineData(ShowResult.Finished, 2000, false, "The ad was successfully shown.", LogLevel.Info)]
    [InlineData(ShowResult.Skipped, 0, true, "The ad was skipped before reaching the end.", LogLevel.Info)]
    [InlineData(ShowResult.Failed, 0, true, "The ad failed to be shown.", LogLevel.Error)]
    public void A_rewarded_video_pays_2000_only_when_watched_to_the_end(ShowResult outcome, int paid, bool panelStays, string line, LogLevel level)
    {
        // The fake runs the result callback inside Show, so the payout is already stored when the
        // click's frame ends: 300 coins become 2300 if finished and stay 300 otherwise.
        var video = new FakeVideo { Outcome = outcome };
        // The fake video has to be registered in `before`, ahead of the first frame, because the
        // menu may ask for the service as soon as it starts.
        using var rig = new MenuRig(stored: p => p.SetInt("PlayerCoins", 300), before: rt => rt.SetService<IOrvanoClient>(video), fakeCars: true);
        rig.Click("Free Coins Button");
        Assert.True(rig.Object("Free Coins Panel").ActiveSelf);
        Assert.True(rig.Object("Free Coins Offer").ActiveSelf);
        rig.Click("Watch Video Button");
        Assert.Equal(new[] { "rewardedVideoZone" }, video.Shown);
        Assert.Equal(300 + paid, rig.Prefs.GetInt("PlayerCoins"));
        Assert.Equal(panelStays, rig.Object("Free Coins Panel").ActiveSelf);
        // Text and level are matched on the same line: a failed ad is logged as an error, a
        // skipped one as plain information.
        Assert.Contains(rig.G.Log.Lines, l => l.Text == line && l.Level == level);
        rig.G.Step();
        Assert.Equal((300 + paid).ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Menu.coinsLabel!.Text);
    }

    [Fact]
    public void Without_a_ready_video_the_panel_says_to_come_back_and_offers_nothing()
    {
        var video = new FakeVideo { Ready = false };
        using var rig = new MenuRig(before: rt => rt.SetService<IOrvanoClient>(video));
        rig.Menu.FreeCoinsPanel();
        rig.G.Step();
        Assert.Equal("Hi there!\n We are collecting coins for you. Please come back after some time to claim 2000 shiny gold coins for FREE", rig.Menu.readyText!.Text);
        Assert.False(rig.Menu.readyCoins!.ActiveSelf);
        // Called directly, past the hidden offer, so the method has to check readiness itself
        // before it shows a video.
        rig.Menu.ShowRewardedAd();
        Assert.Empty(video.Shown);
        // The panel stays open while this flips: readiness is polled each frame, so one Step swaps
        // the text for the offer.
        video.Ready = true;
        rig.G.Step();
        Assert.Equal("", rig.Menu.readyText.Text);
        Assert.True(rig.Menu.readyCoins.ActiveSelf);
    }

    [Fact]
    public void Earning_the_virtual_item_pays_1500_only_when_successful()
    {
        using var rig = new MenuRig();
        rig.Menu.EarnVirtualItem(false);
        Assert.Equal(0, rig.Prefs.GetInt("PlayerCoins"));
        rig.Menu.EarnVirtualItem(true);
        Assert.Equal(1500, rig.Prefs.GetInt("PlayerCoins"));
    }

    /// <summary>
    /// Cases 0, 4 and -1 expect Arena because the test sets mode 3 first, and an argument out of
    /// range must leave that in place.
    /// </summary>
    [Theory]
    [InlineData(0, HelperScript.GameMode.Arena)]
    [InlineData(4, HelperScript.GameMode.Arena)]
    [InlineData(-1, HelperScript.GameMode.Arena)]
    [InlineData(1, HelperScript.GameMode.FreeRide)]
    [InlineData(2, HelperScript.GameMode.Highway)]
    [InlineData(3, HelperScript.GameMode.Arena)]
    public void A_mode_argument_outside_one_to_three_leaves_the_previous_mode(int argument, HelperScript.GameMode expected)
    {
        using var rig = new MenuRig();
        // The starting mode is Highway, so an ignored argument that fell back to the default would
        // not pass for Arena.
        Assert.Equal(HelperScript.GameMode.Highway, HelperScript.gameMode);
        rig.Menu.SetSceneParameters(3);
        rig.Menu.SetSceneParameters(argument);
        Assert.Equal(expected, HelperScript.gameMode);
    }

    [Fact]
    public void Options_and_graphics_never_show_together_and_panels_leave_the_backdrop_and_showroom_alone()
    {
        using var rig = new MenuRig();
        var m = rig.Menu;
        rig.Click("Graphics Button");
        Assert.True(m.graphicsMenu!.ActiveSelf);
        // Opening the options has to close the graphics panel and clear its flag as well, or the
        // flag would no longer match what is on screen.
        rig.Click("Options Button");
        Assert.True(m.optionsMenu!.ActiveSelf);
        Assert.False(m.graphicsMenu.ActiveSelf);
        Assert.False(m.graphicsMenuOn);
        m.GraphicsMenu();
        Assert.False(m.optionsMenu.ActiveSelf);
        // GraphicsMenu is a toggle: the call above opened the panel and closed the options, and
        // this one closes it again.
        m.GraphicsMenu();
        Assert.False(m.graphicsMenu.ActiveSelf);

        m.ShowroomMenu();
        // EnableMenu switches from one panel to another: the entrance goes off and the game types
        // come on, while the backdrop and the showroom stay as they were.
        m.EnableMenu(m.gameTypeMenu!);
        Assert.True(m.backgroundMenu!.ActiveSelf);
        Assert.True(m.showroom!.ActiveSelf);
        Assert.False(m.entranceMenu!.ActiveSelf);
        Assert.True(m.gameTypeMenu!.ActiveSelf);
    }

    [Fact]
    public void The_coin_label_is_rewritten_only_when_the_balance_changes()
    {
        using var rig = new MenuRig(stored: p => p.SetInt("PlayerCoins", 1234));
        var label = rig.Menu.coinsLabel!;
        Assert.Equal("1234", label.Text);
        // Keeps the string object itself. Formatting 1234 again would give an equal but separate
        // string, so Assert.Same below fails if the label is rewritten without need.
        var shown = label.Text;
        rig.G.Step(3);
        Assert.Same(shown, label.Text);
        rig.Prefs.SetInt("PlayerCoins", 99);
        rig.G.Step();
        Assert.Equal("99", label.Text);
    }

    [Fact]
    public void The_sound_switch_stores_the_choice_and_the_next_menu_start_reads_it()
    {
        using var rig = new MenuRig();
        rig.Click("Sound Button");
        Assert.Equal(0, rig.Prefs.GetInt("PlayerVolume"));
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Same(rig.Menu.soundsOFFSprite, rig.Menu.soundSprite!.Sprite);
        // The reload builds the menu anew, and rig.Menu looks up the current instance on each use,
        // so the state below was read from the stored 0 and not carried over.
        rig.ReturnToMenu();
        Assert.False(rig.Menu.soundsOn);
        Assert.Same(rig.Menu.soundsOFFSprite, rig.Menu.soundSprite!.Sprite);
        rig.Click("Sound Button");
        Assert.Equal(1, rig.Prefs.GetInt("PlayerVolume"));
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void Escape_presses_the_topmost_back_button_and_does_nothing_on_the_entrance()
    {
        using var rig = new MenuRig(fakeCars: true);
        var m = rig.Menu;
        // With nothing open there is no back button to press, so the key must leave the entrance
        // up.
        rig.Press(KeyCode.Escape);
        Assert.True(m.entranceMenu!.ActiveSelf);

        rig.Click("Play Button");
        rig.Click("Highway Mode");
        Assert.True(m.parkingStagesMenu!.ActiveSelf);
        // Opened over the stages panel to give Escape two layers to choose between; the presses
        // then unwind options, stages and game types in turn.
        rig.Menu.OptionsMenu();
        rig.Press(KeyCode.Escape);
        // The options layer sits above the panel: it closes first.
        Assert.False(m.optionsMenu!.ActiveSelf);
        Assert.True(m.parkingStagesMenu.ActiveSelf);
        rig.Press(KeyCode.Escape);
        Assert.True(m.gameTypeMenu!.ActiveSelf);
        rig.Press(KeyCode.Escape);
        Assert.True(m.entranceMenu.ActiveSelf);
    }

    [Theory]
    [InlineData("Town_Nowhere")]
    [InlineData("")]
    public void A_scene_the_build_does_not_hold_keeps_the_menu_and_says_so(string scene)
    {
        // In the second case the key is not written at all, so the menu has to cope with no scene
        // chosen.
        using var rig = new MenuRig(fakeCars: true, stored: p => { if (scene.Length > 0) p.SetString("SceneIndex", scene); });
        // Taken after the menu's own start-up writes, so an equal count later shows that the
        // failed start stored nothing.
        var before = rig.PrefWrites().Count;
        rig.Menu.StartScene();
        // Longer than the one-second delay before a load, so a scene change would have happened by
        // now.
        rig.RunGameSeconds(1.5);
        Assert.Equal("MainMenu", rig.G.Runtime.Scenes.ActiveScene.Name);
        Assert.False(rig.Menu.IsLevelLoading);
        Assert.True(rig.Object("Scene Unavailable").ActiveSelf);
        Assert.Contains("Pick another one", rig.Object("Scene Unavailable Text").GetComponent<Label>()!.Text);
        Assert.True(rig.G.Log.Contains($"Scene '{scene}' is not available; staying in the main menu"));
        Assert.Empty(rig.G.Log.Errors);
        Assert.Equal(before, rig.PrefWrites().Count);
        rig.Press(KeyCode.Escape);
        Assert.False(rig.Object("Scene Unavailable").ActiveSelf);
    }

    [Fact]
    public void Start_loads_the_stored_scene_one_second_of_game_time_later()
    {
        // The scene is added to the catalog before the first frame, so StartScene finds it and
        // takes the normal path instead of the notice.
        using var rig = new MenuRig(stored: p => p.SetString("SceneIndex", "Load Target"),
            before: rt => rt.Scenes.Catalog.AddScene("Load Target", () => _ = new GameObject("Target Marker")));
        rig.Menu.StartScene();
        Assert.Equal("Load Target", rig.Menu.selectedLevelName);
        // This runs 0.96 game seconds and the next wait takes it to 1.22, one on each side of the
        // one-second delay.
        rig.RunGameSeconds(0.9);
        Assert.Equal("MainMenu", rig.G.Runtime.Scenes.ActiveScene.Name);
        rig.RunGameSeconds(0.2);
        Assert.Equal("Load Target", rig.G.Runtime.Scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData("Rate Us Button", "https://fennrack.example.org/store/fennrack")]
    [InlineData("More Games Button", "https://fennrack.example.org/store/studio")]
    public void Store_buttons_open_their_pages(string button, string url)
    {
        using var rig = new MenuRig();
        rig.Click(button);
        // The runtime records the address it was asked to open, so the test needs no browser.
        Assert.Equal(url, rig.G.Runtime.App.LastOpenedUrl);
    }

    [Fact]
    public void Quality_buttons_set_levels_zero_three_and_five_and_exit_quits()
    {
        using var rig = new MenuRig();
        rig.Menu.LowGraphics();
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        rig.Menu.MedGraphics();
        Assert.Equal(3, QualitySettings.GetQualityLevel());
        rig.Menu.HighGraphics();
        Assert.Equal(5, QualitySettings.GetQualityLevel());
        Assert.Equal(5, rig.Prefs.GetInt("QualityLevel")); // remembered for the next start
        rig.Click("Exit Button");
        Assert.True(rig.G.Runtime.App.QuitRequested);
    }
}

/// <summary>
/// Here the keys act on whatever has the focus, so these tests depend on each panel passing the
/// focus on when it opens. Press holds a key for one frame and releases it in the next, which keeps
/// repeated presses of one key separate.
/// </summary>
public class MenuKeyboardTests
{
    [Fact]
    public void The_keyboard_alone_reaches_the_modes_and_a_car_and_escape_comes_back()
    {
        // The claim dated today keeps the bonus panel from opening and taking the focus from the
        // entrance.
        using var rig = new MenuRig(stored: MenuRig.ClaimedToday);
        var m = rig.Menu;
        rig.Press(KeyCode.Return);
        Assert.True(m.gameTypeMenu!.ActiveSelf);
        // The panel hands the focus to its first card; Return chooses it, and so on to the showroom.
        rig.Press(KeyCode.Return);
        Assert.True(m.parkingStagesMenu!.ActiveSelf);
        // Moves from the day card to the one beside it, which is why the night scene is stored
        // below.
        rig.Press(KeyCode.RightArrow);
        rig.Press(KeyCode.Return);
        Assert.Equal("Town_Highway_Night", rig.Prefs.GetString("SceneIndex"));
        Assert.True(m.selectVehicleMenu!.ActiveSelf);
        // Gives the showroom time to appear and take the focus; Return then presses its next-car
        // button, moving from car 0 to car 1.
        rig.RunGameSeconds(0.5);
        rig.Press(KeyCode.Return);
        Assert.Equal(1, Showroom.Instance!.carIndex);
        rig.Press(KeyCode.Escape);
        Assert.True(m.parkingStagesMenu.ActiveSelf);
        rig.Press(KeyCode.Escape);
        Assert.True(m.gameTypeMenu.ActiveSelf);
        rig.Press(KeyCode.Escape);
        Assert.True(m.entranceMenu!.ActiveSelf);
    }

    [Fact]
    public void An_open_bonus_panel_keeps_the_focus_and_the_menu_below_takes_no_keys()
    {
        using var rig = new MenuRig();
        rig.RunGameSeconds(2.05);
        var bonus = rig.Find<DailyBonusManager>();
        Assert.True(bonus.dailyBonusMenu!.ActiveSelf);
        // Moves the focus in several directions and by Tab, since any of them could lead out of
        // the panel.
        foreach (var key in new[] { KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.Tab, KeyCode.Tab, KeyCode.UpArrow })
            rig.Press(key);
        Assert.Equal("Daily Bonus", FocusRoot(rig));
        // Had the focus leaked, Return would press a button of the menu below; the checks cover
        // play, options, graphics-free exit and the entrance itself.
        rig.Press(KeyCode.Return);
        Assert.True(rig.Menu.entranceMenu!.ActiveSelf);
        Assert.False(rig.Menu.gameTypeMenu!.ActiveSelf);
        Assert.False(rig.Menu.optionsMenu!.ActiveSelf);
        Assert.False(rig.G.Runtime.App.QuitRequested);
    }

    /// <summary>
    /// Climbs from the selected control through its parents until it meets the bonus panel. With
    /// nothing selected, or no such parent, it returns a phrase that makes the failed assertion
    /// readable.
    /// </summary>
    private static string FocusRoot(MenuRig rig)
    {
        var t = UISystem.Of(rig.G.Runtime).Selected?.Transform;
        while (t is not null && t.GameObject.Name != "Daily Bonus") t = t.Parent;
        return t?.GameObject.Name ?? "outside the bonus panel";
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(640, 360)]
    public void The_options_and_graphics_panels_leave_the_top_bar_in_view(int width, int height)
    {
        // The screen size is set before the first frame, so the menu is laid out for it from the
        // start.
        using var rig = new MenuRig(stored: MenuRig.ClaimedToday, before: rt => rt.Input.ScreenSize = new System.Numerics.Vector2(width, height));
        // Reads the rectangle at the time of the call, because the layout is only up to date after
        // a Step.
        Fennrack.Engine.Rendering.Rect RectOf(string name) => rig.Object(name).GetComponent<Fennrack.Engine.UI.RectTransform>()!.ScreenRect;
        // Both methods are toggles, so the same delegate opens the panel at the top of the loop
        // and closes it at the end, leaving a clear screen for the next one.
        foreach (var (open, panel) in new (Action, string)[] { (rig.Menu.OptionsMenu, "Options"), (rig.Menu.GraphicsMenu, "Graphics") })
        {
            open();
            rig.G.Step();
            Assert.True(rig.Object(panel).ActiveInHierarchy, panel);
            var at = RectOf(panel);
            Assert.True(at.Y >= 0 && at.Y + at.Height <= height, $"{panel} at {at} leaves the screen");
            foreach (var name in new[] { "Coins Badge", "Sound Button", "Title" })
            {
                // An overlap needs both width and height, so a panel may touch the edge of a
                // top-bar item without failing.
                var cut = RectOf(name).Intersect(at);
                Assert.True(cut.Width <= 0 || cut.Height <= 0, $"{panel} covers the {name} at {width}x{height}");
            }
            open();
            rig.G.Step();
        }
    }
}
