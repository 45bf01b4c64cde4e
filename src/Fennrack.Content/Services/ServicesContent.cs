using Fennrack.Engine;
using Fennrack.Game;

namespace Fennrack.Content.Services;

/// <summary>The screens of the local ad networks and game services, and the service objects a first scene holds.</summary>
public sealed class ServicesContent : IContentModule
{
    public void Register(ContentBuilder content)
    {
        content.Template(ServiceScreens.Interstitial, () => Overlay("Interstitial Ad", AdOverlay.Kind.Interstitial));
        content.Template(ServiceScreens.Banner, () => Overlay("Banner Ad", AdOverlay.Kind.Banner));
        content.Template(ServiceScreens.Video, () => Overlay("Video Ad", AdOverlay.Kind.Video));
        content.Template(ServiceScreens.Leaderboards, () => Screen("Leaderboards", ServiceScreen.Kind.Leaderboards));
        content.Template(ServiceScreens.Achievements, () => Screen("Achievements", ServiceScreen.Kind.Achievements));
    }

    /// <summary>The ads manager of the first scene, with one interstitial unit per placement.</summary>
    public static GameObject AdsManagerObject()
    {
        var go = new GameObject("AdsManager");
        go.AddComponent<AdsManager>().admobInterstitials = AdsManager.DefaultInterstitials();
        return go;
    }

    /// <summary>The game-services manager of the first scene.</summary>
    public static GameObject PlayServicesObject()
    {
        var go = new GameObject("GooglePlayServicesManager");
        go.AddComponent<GooglePlayServicesManager>();
        return go;
    }

    private static GameObject Overlay(string name, AdOverlay.Kind kind)
    {
        _ = kind;
        var root = new GameObject(name);
        root.AddComponent<AdOverlay>();
        return root;
    }

    private static GameObject Screen(string name, ServiceScreen.Kind kind)
    {
        var root = new GameObject(name);
        root.AddComponent<ServiceScreen>().kind = kind;
        return root;
    }
}
