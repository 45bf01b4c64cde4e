using Fennrack.Game.Platform;

namespace Fennrack.Game.Services;

/// <summary>One interstitial ad unit of the banner network, serving one placement.</summary>
[Serializable]
public sealed class AdmobInterstitial
{
    public AdsManager.AdPlacement adPlacement;
    public string adId = "";
    [NonSerialized] private IAdmobInterstitial? _interstitial;

    public AdmobInterstitial() { }

    public AdmobInterstitial(AdsManager.AdPlacement placement, string id)
    {
        adPlacement = placement;
        adId = id;
    }

    public AdsManager.AdPlacement AdPlacement => adPlacement;

    /// <summary>The interstitial object this entry holds now (tests read it).</summary>
    internal IAdmobInterstitial? Held => _interstitial;

    public void LoadAd()
    {
        _interstitial = ServiceClients.Admob.CreateInterstitial(adId);
        _interstitial.OnAdOpening += HandleOnAdOpened;
        _interstitial.LoadAd(AdRequest.BuildDefault());
    }

    public void ShowInterstitialAd(int placementIndex)
    {
        _ = placementIndex; // each entry serves its own placement
        if (_interstitial is not null && _interstitial.IsLoaded())
        {
            _interstitial.Show();
            AdsManager.instance?.HandleAdShown();
        }
        // A fresh ad is asked for after a show and after every attempt that found none loaded.
        LoadAd();
    }

    public void HandleOnAdOpened(object? sender, EventArgs args)
    {
        _ = sender; _ = args;
        _interstitial?.Destroy();
        if (_interstitial is null || !_interstitial.IsLoaded()) LoadAd();
    }
}
