using Fennrack.Engine.Core;

namespace Fennrack.Game.Platform;

// The three ad networks as the game reaches them. Every call and callback happens on the main thread.

/// <summary>A request for an ad; the game only ever sends the default one (no keywords, no extras).</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> Keywords { get; }
    private AdRequest(IReadOnlyList<string> keywords) => Keywords = keywords;
    public static AdRequest BuildDefault() => new(Array.Empty<string>());
}

/// <summary>Smart banner: the full screen width, the height the network picks for the screen.</summary>
public enum AdSize { SmartBanner }
public enum AdPosition { Top, Bottom }

/// <summary>What the banner network reports when it has initialised.</summary>
public sealed class AdmobInitStatus
{
    public bool Ready { get; init; }
}

/// <summary>The banner-and-interstitial network.</summary>
public interface IAdmobClient
{
    void Initialize(Action<AdmobInitStatus>? onInitialized);
    IAdmobBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);
    IAdmobInterstitial CreateInterstitial(string adUnitId);
}

public interface IAdmobBannerView
{
    string AdUnitId { get; }
    void LoadAd(AdRequest request);
    void Destroy();
}

public interface IAdmobInterstitial
{
    string AdUnitId { get; }
    /// <summary>Raised when the shown ad opens on screen.</summary>
    event EventHandler<EventArgs>? OnAdOpening;
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}

/// <summary>The second interstitial network.</summary>
public interface IFacebookAdsClient
{
    void Initialize();
    IFacebookInterstitial CreateInterstitial(string placementId);
}

/// <summary>One interstitial of the second network; it delivers its callbacks through the object it is registered with.</summary>
public interface IFacebookInterstitial
{
    string PlacementId { get; }
    void Register(GameObject callbackTarget);
    Action? InterstitialAdDidLoad { get; set; }
    Action<string>? InterstitialAdDidFailWithError { get; set; }
    Action? InterstitialAdWillLogImpression { get; set; }
    Action? InterstitialAdDidClick { get; set; }
    Action? InterstitialAdDidClose { get; set; }
    Action? InterstitialAdActivityDestroyed { get; set; }
    void LoadAd();
    bool Show();
    void Dispose();
}

/// <summary>How a video shown with a result callback ended.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>The video network, with its zones.</summary>
public interface IOrvanoClient
{
    bool IsInitialized { get; }
    void Initialize(string gameId);
    bool IsReady(string zone);
    void Load(string zone);
    void Show(string zone);
    void Show(string zone, Action<ShowResult> resultCallback);
}
