using Fennrack.Engine.Core;
using Fennrack.Engine.Timing;
using Fennrack.Game.Platform;
using Fennrack.Game.Services;

namespace Fennrack.Game.Tests.Services;

/// <summary>
/// Covers the gate, the choice of network, the single instance, initialisation and banners.
/// Expected calls are compared as text, so a change to the wording or order of the recorded calls
/// breaks these tests.
/// </summary>
public class AdsManagerTests
{
    private const string Pid = BuildSettings.Facebook.InterstitialPlacementId;
    private const string Zone = BuildSettings.Orvano.DefaultZone;
    private static string Unit(AdsManager.AdPlacement p) => BuildSettings.Admob.InterstitialIds[(int)p];

    /// <summary>
    /// Picks out calls that put an ad on screen, such as admob.ShowInterstitial or orvano.Show;
    /// load and create calls do not match. Calls of the game services also contain .Show but are
    /// not ads, so they are left out.
    /// </summary>
    private static bool IsShow(string call) => call.Contains(".Show", StringComparison.Ordinal) && !call.StartsWith("gameservices", StringComparison.Ordinal);

    [Fact]
    public void In_the_first_minute_gated_shows_do_nothing_while_the_banner_works_at_once()
    {
        using var rig = new ServicesRig();
        var ads = rig.AddAds();
        // Thirty seconds is well inside the 60 s start-up cool-down, so all three gated operations
        // below must return without even asking for a load.
        rig.RunUntilRealTime(30);
        var calls = rig.CallsDuring(() =>
        {
            ads.ShowRandomAd((int)AdsManager.AdPlacement.EndlessGameover);
            ads.ShowInterstitialAd((int)AdsManager.AdPlacement.Default);
            ads.ShowFacebookInterstitial();
        });
        Assert.Empty(calls);
        Assert.False(ads.CanShowAd);

        // The banner does not pass through the gate; the 1.1 s that follow are only for it to
        // load.
        ads.ShowAdmobBanner();
        rig.G.RunFor(1.1);
        Assert.Contains($"admob.CreateBanner({BuildSettings.Admob.BannerId},SmartBanner,Bottom)", rig.ServiceCalls());
        Assert.True(rig.Local.Admob.Banners.Single().IsOnScreen);
    }

    [Fact]
    public void A_show_after_a_bypass_at_10_s_closes_the_gate_and_the_start_up_cool_down_still_opens_it_at_60_s_even_when_frozen()
    {
        using var rig = new ServicesRig();
        var ads = rig.AddAds();
        float started = rig.Now;
        rig.G.Runtime.Time.TimeScale = 0f; // the cool-down runs in real time

        // The show at 10 s starts a cool-down that ends at 70 s, beside the start-up one that ends
        // at 60 s. Neither cancels the other, so the gate opens at the earlier end; the checks at
        // 59.9 and 60.1 s bracket that moment.
        rig.RunUntilRealTime(started + 10);
        ads.BypassTimer();
        Assert.True(ads.CanShowAd);
        var calls = rig.CallsDuring(() => ads.ShowInterstitialAd((int)AdsManager.AdPlacement.Default));
        Assert.Contains($"admob.ShowInterstitial({Unit(AdsManager.AdPlacement.Default)})", calls);
        Assert.False(ads.CanShowAd);

        rig.RunUntilRealTime(started + 59.9);
        Assert.False(ads.CanShowAd);
        rig.RunUntilRealTime(started + 60.1);
        Assert.True(ads.CanShowAd);

        // A show at 65 s closes it again; the cool-down from the 10 s show ends at 70 s and opens it early.
        rig.RunUntilRealTime(started + 65);
        rig.Local.CompleteAll();
        ads.ShowInterstitialAd((int)AdsManager.AdPlacement.Default);
        Assert.False(ads.CanShowAd);
        rig.RunUntilRealTime(started + 70.1);
        Assert.True(ads.CanShowAd);
    }

    [Fact]
    public void A_second_gate_close_while_closed_starts_no_second_cool_down()
    {
        using var rig = new ServicesRig();
        var ads = rig.AddAds();
        // Opens the gate so that the next call really closes it and starts a cool-down, which ends
        // at about 60 s together with the start-up one.
        ads.BypassTimer();
        ads.HandleAdShown();
        rig.RunUntilRealTime(rig.Now + 30);
        ads.HandleAdShown(); // closed already: nothing starts
        rig.RunUntilRealTime(rig.Now + 31);
        Assert.True(ads.CanShowAd); // the start-up one opened it at 60 s
        ads.HandleAdShown();
        // The gate closed again at about 61 s, so this is about 120 s, just before that cool-down
        // ends at 121 s. Had the call at 30 s started one of its own, it would have ended at 90 s
        // and the gate would be open here.
        rig.RunUntilRealTime(rig.Now + 59);
        Assert.False(ads.CanShowAd);
    }

    /// <summary>A seed whose first draw in [0, 4) is <paramref name="r"/>, so the draw of the ads manager is known.</summary>
    private static int SeedDrawing(int r)
    {
        // Tries seeds from 0 upwards and has no upper limit, so r must lie in 0 to 3; for another
        // value no seed would match and the search would not end.
        for (int s = 0; ; s++)
            if (new RandomSource(s).Range(0, 4) == r) return s;
    }

    /// <summary>
    /// Draw 0 tries facebook, then orvano, then admob; draw 1 swaps the first two; draws 2 and 3 go
    /// straight to admob. With draw 0 and facebook empty, for example, orvano is shown.
    /// </summary>
    [Theory]
    // draw, which networks have an ad ready, the network whose ad is shown
    [InlineData(0, "admob,facebook,orvano", "facebook")]
    [InlineData(0, "admob,orvano", "orvano")]
    [InlineData(0, "admob", "admob")]
    [InlineData(1, "admob,facebook,orvano", "orvano")]
    [InlineData(1, "admob,facebook", "facebook")]
    [InlineData(1, "admob", "admob")]
    [InlineData(2, "admob,facebook,orvano", "admob")]
    [InlineData(3, "admob,facebook,orvano", "admob")]
    public void A_random_ad_tries_the_drawn_network_first_and_falls_back_to_the_banner_network(int r, string ready, string shown)
    {
        using var rig = new ServicesRig();
        // A fill of 1 gives the network an ad and 0 leaves it empty. It is set before the manager
        // is added, because the first loads go out at start.
        foreach (var n in new[] { "admob", "facebook", "orvano" })
            rig.Local.Ads.NetworkFill[n] = ready.Split(',').Contains(n) ? 1f : 0f;
        var ads = rig.AddAds();
        rig.G.RunFor(1.5);
        ads.BypassTimer();

        // Reseeding comes directly before the call, so the manager's draw is the first one from
        // this seed and has the value that SeedDrawing searched for.
        rig.G.Runtime.Random.Reseed(SeedDrawing(r));
        var calls = rig.CallsDuring(() => ads.ShowRandomAd((int)AdsManager.AdPlacement.EndlessGameover));

        var shows = calls.Where(IsShow).ToList();
        // Exactly one show: once a network has an ad, the ones after it must not show theirs too.
        Assert.Single(shows);
        Assert.StartsWith(shown + ".", shows[0]);
        if (shown == "admob") Assert.Equal($"admob.ShowInterstitial({Unit(AdsManager.AdPlacement.EndlessGameover)})", shows[0]);
        if (shown == "orvano") Assert.Equal($"orvano.Show({Zone})", shows[0]);
        Assert.False(ads.CanShowAd);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_random_ad_with_nothing_loaded_asks_for_ads_shows_nothing_and_keeps_the_gate_open(int r)
    {
        using var rig = new ServicesRig(fill: 0f);
        var ads = rig.AddAds();
        rig.G.RunFor(1.5);
        ads.BypassTimer();

        rig.G.Runtime.Random.Reseed(SeedDrawing(r));
        var calls = rig.CallsDuring(() => ads.ShowRandomAd((int)AdsManager.AdPlacement.FreeRideGameover));

        var unit = Unit(AdsManager.AdPlacement.FreeRideGameover);
        // Each network that is tried and found empty gets a request for a new ad before the next
        // one is tried. The order of calls therefore reveals the order of trying: draw 0 gives
        // five calls, while draws 2 and 3 give just the two for admob.
        string[] video = { $"orvano.Load({Zone})" };
        string[] second = { $"facebook.CreateInterstitial({Pid})", $"facebook.LoadAd({Pid})" };
        string[] banner = { $"admob.CreateInterstitial({unit})", $"admob.LoadInterstitial({unit})" };
        var expected = r switch
        {
            0 => second.Concat(video).Concat(banner),
            1 => video.Concat(second).Concat(banner),
            _ => banner,
        };
        Assert.Equal(expected, calls);
        // The gate closes on a shown ad, not on an attempt, so a failed try does not cost the
        // player's next chance a full cool-down.
        Assert.True(ads.CanShowAd);
    }

    [Fact]
    public void A_video_shown_through_the_ungated_video_operation_still_closes_the_gate()
    {
        using var rig = new ServicesRig();
        var ads = rig.AddAds();
        rig.G.RunFor(1.5);
        ads.BypassTimer();

        var calls = rig.CallsDuring(() => ads.ShowOrvanoAd(Zone));
        // The load after the show fetches the next video for the same zone, which the second half
        // of this test needs.
        Assert.Equal(new[] { $"orvano.Show({Zone})", $"orvano.Load({Zone})" }, calls);
        Assert.False(ads.CanShowAd);

        // Shown while closed it is shown all the same, and the gate stays closed.
        rig.Local.Ads.SkipAfterSeconds = 0f;
        // Takes the first video off the screen; the run that follows gives the replacement time to
        // load. IsReady is checked first so that the second call has an ad to show.
        foreach (var o in EngineObject.FindObjectsOfType<AdOverlay>()) o.Skip();
        rig.G.RunFor(1.5);
        Assert.True(rig.Local.Orvano.IsReady(Zone));
        Assert.Contains($"orvano.Show({Zone})", rig.CallsDuring(() => ads.ShowOrvanoAd(Zone)));
        Assert.False(ads.CanShowAd);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_its_state_across_scene_loads()
    {
        using var rig = new ServicesRig(scene: "MainMenu");
        // The main menu holds the process's first manager.
        rig.G.Step();
        var first = AdsManager.instance!;
        // Waits for the interstitial to load, so that its survival across the scene load can be
        // checked below.
        rig.G.RunFor(1.5);
        first.BypassTimer();
        Assert.True(first.IsFbAdLoaded);

        rig.G.Runtime.Scenes.LoadNow(0);
        var calls = rig.CallsDuring(() =>
        {
            // Two steps give the extra manager time to notice the existing instance and destroy
            // itself. It must make no network call on the way.
            var second = new GameObject("AdsManager").AddComponent<AdsManager>();
            rig.G.Step(2);
            Assert.True(second.IsDestroyed);
        });

        Assert.Empty(calls);
        Assert.Same(first, AdsManager.instance);
        Assert.False(first.IsDestroyed);
        Assert.True(first.CanShowAd);
        Assert.True(first.IsFbAdLoaded);
        // InitializeAds logs this text when it is called again, so its absence shows that the
        // extra manager did not get as far as initialising.
        Assert.False(rig.G.Log.Contains("Ads already initialized"));
    }

    [Fact]
    public void Initialisation_happens_once()
    {
        using var rig = new ServicesRig();
        var ads = rig.AddAds();
        // Compares the order as well as the number of calls: admob, orvano, facebook, each once.
        Assert.Equal(new[] { "admob.Initialize()", "orvano.Initialize(" + BuildSettings.Orvano.GameId + ")", "facebook.Initialize()" },
            rig.ServiceCalls().Where(c => c.Contains(".Initialize(", StringComparison.Ordinal)));
        // A repeated call must reach no network and leave only the log line.
        Assert.Empty(rig.CallsDuring(ads.InitializeAds));
        Assert.True(rig.G.Log.Contains("Ads already initialized"));
        // Start asked for every interstitial unit, both video zones and the second network's interstitial.
        var calls = rig.ServiceCalls();
        foreach (var id in BuildSettings.Admob.InterstitialIds) Assert.Contains($"admob.LoadInterstitial({id})", calls);
        Assert.Contains($"orvano.Load({Zone})", calls);
        Assert.Contains($"orvano.Load({BuildSettings.Orvano.RewardedZone})", calls);
        Assert.Contains($"facebook.LoadAd({Pid})", calls);
    }

    [Fact]
    public void Each_banner_request_makes_a_new_banner_view_and_keeps_the_old_one()
    {
        using var rig = new ServicesRig();
        var ads = rig.AddAds();
        ads.ShowAdmobBanner();
        // Kept so that the second request can be shown to replace the manager's reference, not
        // reuse the view.
        var firstView = ads.BannerView;
        ads.ShowAdmobBanner();
        rig.G.RunFor(1.5);

        Assert.Equal(2, rig.Local.Admob.Banners.Count);
        Assert.NotSame(firstView, ads.BannerView);
        Assert.All(rig.Local.Admob.Banners, b => Assert.Equal(LocalAdState.Loaded, b.State));
        // Only the newest strip is drawn; the older view is covered, not destroyed.
        Assert.Equal(new[] { false, true }, rig.Local.Admob.Banners.Select(b => b.IsOnScreen));
    }

    [Fact]
    public void Banner_after_banner_leaves_no_more_objects_behind()
    {
        using var rig = new ServicesRig();
        var ads = rig.AddAds();
        ads.ShowAdmobBanner();
        rig.G.RunFor(1.5);
        // The baseline is taken with one banner already on screen, so its objects are included.
        // Five more banners bring the views to six, but the count of live objects must not grow.
        int objects = rig.G.Runtime.Scenes.LiveObjectCount;
        for (int i = 0; i < 5; i++)
        {
            ads.ShowAdmobBanner();
            rig.G.RunFor(1.5);
        }
        Assert.Equal(6, rig.Local.Admob.Banners.Count);
        Assert.Equal(objects, rig.G.Runtime.Scenes.LiveObjectCount);
    }
}

/// <summary>
/// Follows the facebook interstitial through loading, showing, clicking, closing and failing. The
/// manager holds one such ad at a time and asks for the next as soon as it shows one, so these
/// tests watch that events of an old ad do not disturb the held one.
/// </summary>
public class SecondNetworkTests
{
    [Fact]
    public void The_second_networks_interstitial_logs_its_life_and_the_next_one_is_ready_after_a_close()
    {
        using var rig = new ServicesRig();
        var ads = rig.AddAds();
        rig.G.RunFor(1.5);
        Assert.True(rig.G.Log.Contains("Interstitial ad loaded."));
        ads.BypassTimer();

        ads.ShowFacebookInterstitial();
        Assert.False(ads.CanShowAd);
        // The manager already holds the next ad, which is still loading, so the loaded flag drops
        // at once although the shown ad is on screen.
        Assert.False(ads.IsFbAdLoaded);
        rig.G.Step();
        Assert.True(rig.G.Log.Contains("Interstitial ad logged impression."));
        var overlay = Assert.Single(EngineObject.FindObjectsOfType<AdOverlay>());
        Assert.Equal(AdOverlay.Kind.Interstitial, overlay.AdKind);

        overlay.OpenPromotion();
        Assert.True(rig.G.Log.Contains("Interstitial ad clicked."));
        Assert.Equal(BuildSettings.Store.GamePage, rig.G.Runtime.App.LastOpenedUrl);

        rig.G.RunFor(2); // the fresh ad loads while the shown one is still on screen
        overlay.Close();
        rig.G.Step();
        Assert.True(rig.G.Log.Contains("Interstitial ad did close."));
        // Closing also destroys the overlay, so the destroy handling has to tell a proper close
        // from an ad that simply vanished.
        Assert.False(rig.G.Log.Contains("Interstitial activity destroyed without being closed first."));
        Assert.True(overlay.IsDestroyed);

        // The closed ad is the one disposed; the fresh one stays loaded and shows at the next chance.
        var shown = rig.Local.Facebook.Interstitials[0];
        // Index 0 is the ad requested at start, which is the one that was shown and closed.
        Assert.True(shown.Disposed);
        Assert.False(ads.FbInterstitial is LocalFacebookInterstitial { Disposed: true });
        // The check above would also pass if no ad were held, so this one confirms that a loaded
        // ad is really there.
        Assert.True(ads.IsFbAdLoaded);
        ads.BypassTimer();
        Assert.Contains($"facebook.Show({BuildSettings.Facebook.InterstitialPlacementId})", rig.CallsDuring(ads.ShowFacebookInterstitial));
        Assert.Single(EngineObject.FindObjectsOfType<AdOverlay>(), o => o.IsOpen);
    }

    [Fact]
    public void A_failed_load_is_logged_with_the_networks_error_and_an_ad_gone_without_a_close_says_so()
    {
        using var rig = new ServicesRig();
        rig.Local.Ads.NetworkFill["facebook"] = 0f;
        var ads = rig.AddAds();
        rig.G.RunFor(1.5);
        Assert.True(rig.G.Log.Contains("Interstitial ad failed to load with error: No fill"));
        Assert.False(ads.IsFbAdLoaded);

        rig.Local.Ads.NetworkFill["facebook"] = 1f;
        ads.BypassTimer();
        // The gate stays open because nothing appeared, so after the 1.5 s load the next call can
        // show the ad without another bypass.
        ads.ShowFacebookInterstitial(); // nothing loaded: only a new load
        Assert.True(ads.CanShowAd);
        rig.G.RunFor(1.5);
        ads.ShowFacebookInterstitial();
        var overlay = Assert.Single(EngineObject.FindObjectsOfType<AdOverlay>());
        // Destroys the object without calling Close, which must produce the warning and still
        // report that the game should resume.
        EngineObject.Destroy(overlay.GameObject);
        rig.G.Step();
        Assert.True(rig.G.Log.Contains("Interstitial activity destroyed without being closed first."));
        Assert.True(rig.G.Log.Contains("Game should resume."));
    }

    [Fact]
    public void A_late_load_of_a_dropped_ad_does_not_count_as_the_held_one()
    {
        // Three requests overlap: two at 0 s and the held one at 0.5 s. At 1.1 s the first two
        // have finished but the held one is only 0.6 s old, so the flag must still be false; at
        // 1.6 s it has had 1.1 s and counts as loaded.
        using var rig = new ServicesRig();
        var ads = rig.AddAds();
        ads.LoadFacebookInterstitial(); // drops the one asked for at start, still loading
        rig.G.RunFor(0.5);
        ads.LoadFacebookInterstitial();
        rig.G.RunFor(0.6); // the first two finish loading, the held one has not yet
        Assert.False(ads.IsFbAdLoaded);
        rig.G.RunFor(0.5);
        Assert.True(ads.IsFbAdLoaded);
    }
}
