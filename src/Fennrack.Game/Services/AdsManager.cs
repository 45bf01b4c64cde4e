/*
 * Runs three ad networks around one shared gate, _canShowAd. Start initialises the networks,
 * requests the first ads and begins the AdsDelay cool-down, at whose end the gate opens. A show
 * ends up in HandleAdShown, through onAdShown for Facebook and Orvano and by a direct call from
 * AdmobInterstitial, which shuts the gate and begins the next cool-down. ShowOrvanoAd and
 * ShowAdmobBanner do not consult the gate themselves. The interstitial and video methods also
 * request the next ad, so that one can be ready for a later call.
 */
using System.Collections;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Timing;
using Fennrack.Game.Platform;

namespace Fennrack.Game.Services;

/// <summary>
/// The one component that talks to the three ad networks. Lives for the whole process, keeps interstitials
/// preloaded and holds back gated interstitials until a real-time cool-down has run out.
/// </summary>
public sealed class AdsManager : Behaviour
{
    public enum AdPlacement { Default = 0, FreeRideGameover = 1, EndlessGameover = 2, ArenaWin = 3, ArenaLose = 4 }

    public string admobAppId = BuildSettings.Admob.AppId;
    public string admobBannerId = BuildSettings.Admob.BannerId;
    /// <summary>
    /// ShowInterstitialAd uses the placement number as an index here, so the order must follow
    /// AdPlacement.
    /// </summary>
    public List<AdmobInterstitial> admobInterstitials = new();
    public string orvanoGameId = BuildSettings.Orvano.GameId;
    public string orvanoDefaultPlacementId = BuildSettings.Orvano.DefaultZone;
    public string orvanoRewardedPlacementId = BuildSettings.Orvano.RewardedZone;
    public string facebookAdPlacementId = BuildSettings.Facebook.InterstitialPlacementId;
    [NonSerialized] private IFacebookInterstitial? _fbInterstitialAd;
    /// <summary>
    /// Set only by the load callback of the ad held now, and cleared once that ad has been shown.
    /// </summary>
    [NonSerialized] private bool _isFbAdLoaded;
    /// <summary>
    /// Lets the activity-destroyed callback tell a normal close from one where no close was
    /// reported; a new load resets it.
    /// </summary>
    [NonSerialized] private bool _didClose;
    [NonSerialized] private IAdmobBannerView? _admobBannerView;
    [NonSerialized] public Action<AdmobInitStatus>? onAdmobInitialized;
    [NonSerialized] public Action? onAdShown;
    public static AdsManager? instance;
    [NonSerialized] private bool _isInitialized;
    public float adsDelay = 60f;
    [NonSerialized] private bool _canShowAd;

    [NonSerialized] private bool _duplicate;

    /// <summary>The gate: true once the cool-down has run out.</summary>
    public bool CanShowAd => _canShowAd;
    public bool IsFbAdLoaded => _isFbAdLoaded;
    internal IFacebookInterstitial? FbInterstitial => _fbInterstitialAd;
    internal IAdmobBannerView? BannerView => _admobBannerView;

    /// <summary>One interstitial entry per placement, in placement order, with the build's ad units.</summary>
    public static List<AdmobInterstitial> DefaultInterstitials()
    {
        var list = new List<AdmobInterstitial>();
        // The enum value picks the ad unit, so InterstitialIds needs an entry for each placement:
        // ArenaLose reads index 4.
        foreach (var p in Enum.GetValues<AdPlacement>())
            list.Add(new AdmobInterstitial(p, BuildSettings.Admob.InterstitialIds[(int)p]));
        return list;
    }

    protected override void Awake()
    {
        // When another live manager holds the instance, this flag makes Start and OnDestroy do
        // nothing in the copy.
        _duplicate = !PersistentService.Claim(ref instance, this);
    }

    protected override void Start()
    {
        if (_duplicate) return;
        InitializeAds();
        LoadInterstitials();
        LoadOrvanoAd(orvanoDefaultPlacementId);
        LoadOrvanoAd(orvanoRewardedPlacementId);
        LoadFacebookInterstitial();
        onAdShown += HandleAdShown;
        // The gate starts shut, so the first gated ad also waits adsDelay seconds unless
        // BypassTimer is called.
        StartCoroutine(AdsDelay());
    }

    public void InitializeAds()
    {
        if (_isInitialized)
        {
            Log.Info("Ads already initialized");
            return;
        }
        // The delegate is passed as it stands now; handlers added to onAdmobInitialized after this
        // call are not part of it.
        ServiceClients.Admob.Initialize(onAdmobInitialized);
        ServiceClients.Orvano.Initialize(orvanoGameId);
        ServiceClients.Facebook.Initialize();
        _isInitialized = true;
    }

    public void LoadInterstitials()
    {
        foreach (var entry in admobInterstitials) entry.LoadAd();
    }

    public void LoadOrvanoAd(string placement)
    {
        var video = ServiceClients.Orvano;
        if (!video.IsReady(placement)) video.Load(placement);
    }

    public void LoadFacebookInterstitial()
    {
        // The ad held before is dropped here; the one that is showing is disposed when it closes.
        var ad = ServiceClients.Facebook.CreateInterstitial(facebookAdPlacementId);
        // The field is set before LoadAd is called, because the load callback compares its own ad
        // with the field to decide whether it still counts.
        _fbInterstitialAd = ad;
        ad.Register(GameObject);
        ad.InterstitialAdDidLoad = () =>
        {
            Log.Info("Interstitial ad loaded.");
            // Only the ad held now can be shown; a dropped one that loads late must not claim the slot.
            if (ad != _fbInterstitialAd) return;
            _isFbAdLoaded = true;
            _didClose = false;
        };
        ad.InterstitialAdDidFailWithError = error => Log.Info("Interstitial ad failed to load with error: " + error);
        ad.InterstitialAdWillLogImpression = () => Log.Info("Interstitial ad logged impression.");
        ad.InterstitialAdDidClick = () => Log.Info("Interstitial ad clicked.");
        ad.InterstitialAdDidClose = () =>
        {
            Log.Info("Interstitial ad did close.");
            _didClose = true;
            // Dispose the ad that closed: the one held now may be the fresh one still loading for the next show.
            ad.Dispose();
        };
        ad.InterstitialAdActivityDestroyed = () =>
        {
            if (!_didClose)
            {
                Log.Info("Interstitial activity destroyed without being closed first.");
                Log.Info("Game should resume.");
            }
        };
        ad.LoadAd();
    }

    public void ShowFacebookInterstitial()
    {
        if (!_canShowAd) return;
        if (_isFbAdLoaded)
        {
            _fbInterstitialAd?.Show();
            // Reaches HandleAdShown, which shuts the gate and begins the cool-down.
            onAdShown?.Invoke();
            // Cleared before the replacement is requested, since that ad sets the flag again when
            // it has loaded.
            _isFbAdLoaded = false;
        }
        LoadFacebookInterstitial();
    }

    public void ShowInterstitialAd(int placementIndex)
    {
        if (!_canShowAd) return;
        // Guards the list lookup: with five entries, 0 to 4 pass, while -1 or 5 logs a warning and
        // shows nothing.
        if (placementIndex < 0 || placementIndex >= admobInterstitials.Count)
        {
            Log.Warning($"No interstitial ad unit for placement {placementIndex}");
            return;
        }
        admobInterstitials[placementIndex].ShowInterstitialAd(placementIndex);
    }

    /// <summary>
    /// Shows even while the gate is shut; HandleAdShown then returns early and the cool-down
    /// already running is left as it is.
    /// </summary>
    public void ShowOrvanoAd(string placement)
    {
        var video = ServiceClients.Orvano;
        if (video.IsReady(placement))
        {
            video.Show(placement);
            onAdShown?.Invoke();
        }
        LoadOrvanoAd(placement);
    }

    public void ShowAdmobBanner()
    {
        var banner = ServiceClients.Admob.CreateBanner(admobBannerId, AdSize.SmartBanner, AdPosition.Bottom);
        _admobBannerView = banner;
        banner.LoadAd(AdRequest.BuildDefault());
    }

    public void ShowRandomAd(int placementIndex)
    {
        if (!_canShowAd) return;
        // A draw of 1 tries Orvano and then Facebook, 0 tries them the other way round, and other
        // draws go straight to the placement's own interstitial. For example, with 1 drawn and
        // neither network ready, both are asked to load and the call still ends in
        // ShowInterstitialAd.
        int r = Rng.Range(0, 4);
        var video = ServiceClients.Orvano;
        if (r == 1)
        {
            if (video.IsReady(orvanoDefaultPlacementId)) { ShowOrvanoAd(orvanoDefaultPlacementId); return; }
            LoadOrvanoAd(orvanoDefaultPlacementId);
            if (_isFbAdLoaded) { ShowFacebookInterstitial(); return; }
            LoadFacebookInterstitial();
        }
        else if (r == 0)
        {
            if (_isFbAdLoaded) { ShowFacebookInterstitial(); return; }
            LoadFacebookInterstitial();
            if (video.IsReady(orvanoDefaultPlacementId)) { ShowOrvanoAd(orvanoDefaultPlacementId); return; }
            LoadOrvanoAd(orvanoDefaultPlacementId);
        }
        ShowInterstitialAd(placementIndex);
    }

    public void BypassTimer() => _canShowAd = true;

    public void HandleAdShown()
    {
        // With the gate already shut a cool-down is under way, so a second report must not start
        // another.
        if (!_canShowAd) return;
        _canShowAd = false;
        StartCoroutine(AdsDelay());
    }

    public IEnumerator AdsDelay()
    {
        // Real seconds are counted, so pausing or slowing the game does not hold the wait back.
        yield return new WaitForSecondsRealtime(adsDelay);
        _canShowAd = true;
    }

    protected override void OnDestroy()
    {
        if (_duplicate) return;
        _fbInterstitialAd?.Dispose();
        // With the field null, a load that finishes later fails the comparison in its callback and
        // cannot set the loaded flag.
        _fbInterstitialAd = null;
    }

    /// <summary>A new process starts without a manager; tests that play several processes call this.</summary>
    internal static void ResetProcessState() => instance = null;
}
