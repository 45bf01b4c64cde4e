using System.Globalization;
using Fennrack.Content;
using Fennrack.Content.Services;
using Fennrack.Engine.Core;
using Fennrack.Engine.Hosting;
using Fennrack.Game.Platform;
using Fennrack.Game.Services;

namespace Fennrack.Bench;

/// <summary>
/// The services in steady play: both persistent managers started, a banner on screen, an interstitial open over a
/// frozen end screen and the leaderboard screen open, with sign-in failing so its retries keep running. Time and managed
/// allocation per frame after a warm-up; the goal is 0 bytes a frame.
/// </summary>
public sealed class ServicesBench : IBench
{
    public string Name => "services-idle";
    public string About => "ads and game-services managers with a banner, an interstitial and a screen open";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
        using var rt = new Runtime(new RuntimeOptions { Catalog = ContentCatalog.Build(), Seed = 1 });
        var host = new HeadlessHost(rt, 1.0 / 60.0);
        var local = ServiceClients.Local;
        local.Ads.FillRate = 1f;
        local.Services.LocalUserSignInFails = true;
        ServicesContent.AddServiceObjects();
        host.Step(2);
        var ads = AdsManager.instance!;
        ads.ShowAdmobBanner();
        host.RunFor(2);
        ads.BypassTimer();
        ads.ShowInterstitialAd((int)AdsManager.AdPlacement.EndlessGameover);
        GooglePlayServicesManager.instance!.ShowLeaderBoard();
        rt.Time.TimeScale = 0f;
        host.Step(5_000);

        long allocated = FrameMeasure.Steady(Name, host, frames);
        Console.WriteLine($"{Name}: {rt.Scenes.LiveObjectCount} live objects, {rt.Routines.ActiveCount} routines, {FindOpen()} ad overlays open");
        return allocated == 0 ? 0 : 1;
    }

    private static int FindOpen() => EngineObject.FindObjectsOfType<AdOverlay>().Count(o => o.IsOpen);
}
