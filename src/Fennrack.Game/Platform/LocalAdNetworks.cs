/*
 * Plays three ad networks inside the game with timers, a chance of fill and overlays. A load
 * request sets a state to Loading and queues a reply through LocalServices.After; when the reply
 * comes due it checks that the state is still Loading, and Fills decides between Loaded and
 * Failed. A banner appears as soon as it loads, while interstitials and videos wait for a Show
 * call, which needs a loaded ad. The screen is an AdOverlay cloned from a content template, and
 * its callbacks carry clicks and endings back. All networks share the queue, settings and random
 * source of the LocalServices that made them.
 */
using Fennrack.Engine.Core;

namespace Fennrack.Game.Platform;

/// <summary>Where the stand-ins find their screens in the content.</summary>
public static class ServiceScreens
{
    /// <summary>
    /// Both interstitial networks clone this one template; the network name passed to
    /// AdOverlay.Begin tells them apart.
    /// </summary>
    public const string Interstitial = "Services/Interstitial";
    public const string Banner = "Services/Banner";
    public const string Video = "Services/Video";
    public const string Leaderboards = "Services/Leaderboards";
    public const string Achievements = "Services/Achievements";
}

/// <summary>An ad's load state at a local network.</summary>
public enum LocalAdState { Idle, Loading, Loaded, Failed, Shown, Destroyed }

/// <summary>The banner-and-interstitial network on the desktop.</summary>
public sealed class LocalAdmob : IAdmobClient
{
    private readonly LocalServices _local;
    internal LocalAdmob(LocalServices local) => _local = local;

    public bool Initialized { get; private set; }
    /// <summary>
    /// CreateBanner adds each view and Destroy leaves it in the list; a banner that has just loaded
    /// walks the list to cover the others.
    /// </summary>
    public readonly List<LocalBannerView> Banners = new();
    public readonly List<LocalAdmobInterstitial> Interstitials = new();

    public void Initialize(Action<AdmobInitStatus>? onInitialized)
    {
        _local.TraceCall("admob", "Initialize");
        Initialized = true;
        // Initialized is already true before this reply goes out, and a null callback queues
        // nothing.
        if (onInitialized is not null) _local.After(0.1f, () => onInitialized(new AdmobInitStatus { Ready = true }));
    }

    public IAdmobBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        _local.TraceCall("admob", "CreateBanner", adUnitId, size.ToString(), position.ToString());
        var view = new LocalBannerView(_local, adUnitId, position);
        Banners.Add(view);
        return view;
    }

    public IAdmobInterstitial CreateInterstitial(string adUnitId)
    {
        _local.TraceCall("admob", "CreateInterstitial", adUnitId);
        var ad = new LocalAdmobInterstitial(_local, adUnitId);
        Interstitials.Add(ad);
        return ad;
    }
}

/// <summary>
/// Moves from Idle to Loading and then to Loaded or Failed. Destroyed is final: LoadAd turns back
/// on it, and a reply still in the queue finds the state no longer Loading and does nothing.
/// </summary>
public sealed class LocalBannerView : IAdmobBannerView
{
    private readonly LocalServices _local;
    /// <summary>
    /// Null until a load is filled, and again once the banner is covered or destroyed; it also
    /// stays null when the content has no banner template.
    /// </summary>
    private AdOverlay? _overlay;

    internal LocalBannerView(LocalServices local, string adUnitId, AdPosition position)
    {
        _local = local;
        AdUnitId = adUnitId;
        Position = position;
    }

    public string AdUnitId { get; }
    public AdPosition Position { get; }
    public LocalAdState State { get; private set; } = LocalAdState.Idle;
    /// <summary>
    /// Asks the overlay and not State, because a covered banner stays Loaded without a strip on
    /// screen.
    /// </summary>
    public bool IsOnScreen => _overlay is { IsDestroyed: false } && _overlay.GameObject.ActiveSelf;

    public void LoadAd(AdRequest request)
    {
        _ = request;
        _local.TraceCall("admob", "LoadBanner", AdUnitId);
        if (State == LocalAdState.Destroyed) return;
        State = LocalAdState.Loading;
        _local.After(_local.Ads.LoadSeconds, () =>
        {
            // Replies are not cancelled, so each must check the state. With loads asked for at 0 s
            // and 1 s and a delay of 1.5 s, the reply at 1.5 s settles the state and the one at
            // 2.5 s stops here.
            if (State != LocalAdState.Loading) return;
            if (!_local.Fills("admob")) { State = LocalAdState.Failed; return; }
            State = LocalAdState.Loaded;
            // A loaded banner appears at once; a newer banner covers the older ones at the same place.
            foreach (var other in _local.Admob.Banners) if (other != this) other.Cover();
            _overlay = _local.OpenOverlay<AdOverlay>(ServiceScreens.Banner);
            _overlay?.Begin(AdOverlay.Kind.Banner, "admob", null);
        });
    }

    // A covered banner never shows again, so its strip goes; the view itself stays, as a real client's would.
    // Keeping hidden strips made every run leave one more persistent overlay behind.
    private void Cover()
    {
        if (_overlay is { IsDestroyed: false }) EngineObject.Destroy(_overlay.GameObject);
        _overlay = null;
    }

    public void Destroy()
    {
        _local.TraceCall("admob", "DestroyBanner", AdUnitId);
        State = LocalAdState.Destroyed;
        if (_overlay is not null) EngineObject.Destroy(_overlay.GameObject);
        _overlay = null;
    }
}

/// <summary>
/// Good for one showing: LoadAd refuses both Shown and Destroyed, so the next ad needs a new object
/// from CreateInterstitial. A failed one may load again.
/// </summary>
public sealed class LocalAdmobInterstitial : IAdmobInterstitial
{
    private readonly LocalServices _local;

    internal LocalAdmobInterstitial(LocalServices local, string adUnitId)
    {
        _local = local;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }
    public LocalAdState State { get; private set; } = LocalAdState.Idle;
    public event EventHandler<EventArgs>? OnAdOpening;

    public void LoadAd(AdRequest request)
    {
        _ = request;
        _local.TraceCall("admob", "LoadInterstitial", AdUnitId);
        if (State is LocalAdState.Destroyed or LocalAdState.Shown) return;
        State = LocalAdState.Loading;
        _local.After(_local.Ads.LoadSeconds, () =>
        {
            if (State != LocalAdState.Loading) return;
            // A fill of 1 or more always loads and 0 never does; between them one random draw
            // decides. At the default 0.85 a draw of 0.5 loads and 0.9 fails.
            State = _local.Fills("admob") ? LocalAdState.Loaded : LocalAdState.Failed;
        });
    }

    public bool IsLoaded() => State == LocalAdState.Loaded;

    public void Show()
    {
        _local.TraceCall("admob", "ShowInterstitial", AdUnitId);
        // A show before the load is done, or a second show, opens nothing and raises no event.
        if (State != LocalAdState.Loaded) return;
        State = LocalAdState.Shown;
        var overlay = _local.OpenOverlay<AdOverlay>(ServiceScreens.Interstitial);
        // Without a template the overlay is null and Begin is skipped, yet the ad counts as shown
        // and OnAdOpening is still raised.
        overlay?.Begin(AdOverlay.Kind.Interstitial, "admob", null);
        // The network tells of the opening once the ad is on screen, not from inside the show call.
        _local.After(0f, () => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    public void Destroy()
    {
        _local.TraceCall("admob", "DestroyInterstitial", AdUnitId);
        // A shown ad keeps its Shown state, and its overlay stays open, since this object holds no
        // reference to it.
        if (State != LocalAdState.Shown) State = LocalAdState.Destroyed;
    }
}

/// <summary>The second interstitial network on the desktop.</summary>
public sealed class LocalFacebookAds : IFacebookAdsClient
{
    private readonly LocalServices _local;
    internal LocalFacebookAds(LocalServices local) => _local = local;

    public bool Initialized { get; private set; }
    public readonly List<LocalFacebookInterstitial> Interstitials = new();

    public void Initialize()
    {
        _local.TraceCall("facebook", "Initialize");
        Initialized = true;
    }

    public IFacebookInterstitial CreateInterstitial(string placementId)
    {
        _local.TraceCall("facebook", "CreateInterstitial", placementId);
        var ad = new LocalFacebookInterstitial(_local, placementId);
        Interstitials.Add(ad);
        return ad;
    }
}

/// <summary>
/// Unlike the other interstitial, a shown one can load and show again; only Dispose ends its use.
/// </summary>
public sealed class LocalFacebookInterstitial : IFacebookInterstitial
{
    private readonly LocalServices _local;
    /// <summary>
    /// Null until Register is called. Until then loads and shows still change the state, but
    /// Deliver drops every callback.
    /// </summary>
    private GameObject? _target;

    internal LocalFacebookInterstitial(LocalServices local, string placementId)
    {
        _local = local;
        PlacementId = placementId;
    }

    public string PlacementId { get; }
    public LocalAdState State { get; private set; } = LocalAdState.Idle;
    public bool Disposed { get; private set; }
    public Action? InterstitialAdDidLoad { get; set; }
    public Action<string>? InterstitialAdDidFailWithError { get; set; }
    public Action? InterstitialAdWillLogImpression { get; set; }
    public Action? InterstitialAdDidClick { get; set; }
    public Action? InterstitialAdDidClose { get; set; }
    public Action? InterstitialAdActivityDestroyed { get; set; }

    public void Register(GameObject callbackTarget) => _target = callbackTarget;

    /// <summary>Callbacks reach the game only through a registered object that still exists.</summary>
    private void Deliver(Action? callback)
    {
        if (callback is null || _target is null || _target.IsDestroyed) return;
        callback();
    }

    public void LoadAd()
    {
        _local.TraceCall("facebook", "LoadAd", PlacementId);
        if (Disposed) return;
        State = LocalAdState.Loading;
        _local.After(_local.Ads.LoadSeconds, () =>
        {
            // Dispose leaves State as it was, so a load pending at that moment is still Loading
            // and needs the separate Disposed check.
            if (Disposed || State != LocalAdState.Loading) return;
            if (_local.Fills("facebook"))
            {
                State = LocalAdState.Loaded;
                Deliver(InterstitialAdDidLoad);
            }
            else
            {
                State = LocalAdState.Failed;
                var fail = InterstitialAdDidFailWithError;
                // Wrapping a missing handler in a lambda would hide the null from Deliver, so null
                // is passed on as it is.
                Deliver(fail is null ? null : () => fail("No fill"));
            }
        });
    }

    public bool Show()
    {
        _local.TraceCall("facebook", "Show", PlacementId);
        // False tells the caller that no show began and no callback will follow from this call.
        if (Disposed || State != LocalAdState.Loaded) return false;
        State = LocalAdState.Shown;
        var overlay = _local.OpenOverlay<AdOverlay>(ServiceScreens.Interstitial);
        // The property is read when the reply runs, so a handler set right after Show returns is
        // still called.
        _local.After(0f, () => Deliver(InterstitialAdWillLogImpression));
        // Without a screen the impression is still reported, but nothing raises the click, close
        // or destroyed callbacks, so a caller must not count on a close after every true.
        if (overlay is null) return true;
        // The handlers are attached before Begin, so they are in place when the overlay starts.
        overlay.Clicked = () => Deliver(InterstitialAdDidClick);
        overlay.Destroyed = () => Deliver(InterstitialAdActivityDestroyed);
        // The result is ignored: however the overlay ends, the game hears only that the ad closed.
        overlay.Begin(AdOverlay.Kind.Interstitial, "facebook", _ => Deliver(InterstitialAdDidClose));
        return true;
    }

    /// <summary>
    /// Blocks later loads and shows and silences a pending load reply. An overlay already open
    /// keeps delivering its callbacks while the target exists.
    /// </summary>
    public void Dispose()
    {
        if (Disposed) return;
        _local.TraceCall("facebook", "Dispose", PlacementId);
        Disposed = true;
    }
}

/// <summary>The video network on the desktop: zones load on request and again by themselves after a show.</summary>
public sealed class LocalOrvano : IOrvanoClient
{
    private readonly LocalServices _local;
    /// <summary>
    /// Holds the state by exact, case-sensitive zone name; a zone never requested has no entry and
    /// reads as Idle.
    /// </summary>
    private readonly Dictionary<string, LocalAdState> _zones = new(StringComparer.Ordinal);
    internal LocalOrvano(LocalServices local) => _local = local;

    public bool IsInitialized { get; private set; }
    public string? GameId { get; private set; }

    public LocalAdState ZoneState(string zone) => _zones.TryGetValue(zone, out var s) ? s : LocalAdState.Idle;

    public void Initialize(string gameId)
    {
        _local.TraceCall("orvano", "Initialize", gameId);
        GameId = gameId;
        IsInitialized = true;
    }

    public bool IsReady(string zone) => IsInitialized && ZoneState(zone) == LocalAdState.Loaded;

    public void Load(string zone)
    {
        _local.TraceCall("orvano", "Load", zone);
        // A request before Initialize is dropped, not kept for later. Skipping Loading and Loaded
        // zones means repeated calls neither queue a second reply nor lose a ready video.
        if (!IsInitialized || ZoneState(zone) is LocalAdState.Loading or LocalAdState.Loaded) return;
        _zones[zone] = LocalAdState.Loading;
        _local.After(_local.Ads.LoadSeconds, () =>
        {
            if (ZoneState(zone) != LocalAdState.Loading) return;
            _zones[zone] = _local.Fills("orvano") ? LocalAdState.Loaded : LocalAdState.Failed;
        });
    }

    public void Show(string zone) => Show(zone, null);

    public void Show(string zone, Action<ShowResult>? resultCallback)
    {
        _local.TraceCall("orvano", "Show", zone);
        if (!IsReady(zone) || _local.Ads.VideoPlaybackFails)
        {
            // Failure is reported through the queue, so the callback never runs inside Show. The
            // zone's state is untouched: after a playback failure a loaded zone is still Loaded.
            if (resultCallback is not null) _local.After(0f, () => resultCallback(ShowResult.Failed));
            return;
        }
        _zones[zone] = LocalAdState.Shown;
        var overlay = _local.OpenOverlay<AdOverlay>(ServiceScreens.Video);
        void Ended(ShowResult result)
        {
            _local.TraceCall("orvano", "Result", zone, result.ToString());
            _zones[zone] = LocalAdState.Idle;
            // The next load starts before the caller hears the result, so inside the callback the
            // zone is already Loading and IsReady is false.
            Load(zone);
            resultCallback?.Invoke(result);
        }
        // With no screen the video counts as watched to the end: after the full playing time, 15 s
        // by default, the result is Finished, never a skip.
        if (overlay is null) { _local.After(_local.Ads.VideoSeconds, () => Ended(ShowResult.Finished)); return; }
        // Both times are set before Begin starts playback; by default a 15 s video can be skipped
        // after 5 s.
        overlay.VideoSeconds = _local.Ads.VideoSeconds;
        overlay.SkipAfterSeconds = _local.Ads.SkipAfterSeconds;
        overlay.Begin(AdOverlay.Kind.Video, "orvano", Ended);
    }
}
