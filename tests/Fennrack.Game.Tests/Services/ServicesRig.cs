using System.Text.Json;
using Fennrack.Engine.Core;
using Fennrack.Game.Platform;
using Fennrack.Game.Services;
using Fennrack.Game.Tests.Support;

namespace Fennrack.Game.Tests.Services;

/// <summary>
/// The game on the headless host with the local service stand-ins set to answer predictably. Service objects are made
/// live in the loaded scene, as a scene would hold them.
/// </summary>
internal sealed class ServicesRig : IDisposable
{
    public GameFixture G { get; }
    public LocalServices Local { get; }

    public ServicesRig(float fill = 1f, float loadSeconds = 1f, string? prefsDir = null, string? scene = null, int seed = 1)
    {
        G = new GameFixture(seed: seed, prefsDir: prefsDir);
        if (scene is not null) G.Start(scene);
        Local = ServiceClients.Local;
        Local.Ads.FillRate = fill;
        Local.Ads.LoadSeconds = loadSeconds;
    }

    public float Now => (float)G.Runtime.Time.UnscaledTime;

    /// <summary>An ads manager with one interstitial unit per placement, started (its Start has run).</summary>
    public AdsManager AddAds()
    {
        var go = new GameObject("AdsManager");
        var ads = go.AddComponent<AdsManager>();
        ads.admobInterstitials = AdsManager.DefaultInterstitials();
        G.Step();
        return ads;
    }

    public GooglePlayServicesManager AddPlayServices(bool step = true)
    {
        var gps = new GameObject("GooglePlayServicesManager").AddComponent<GooglePlayServicesManager>();
        if (step) G.Step();
        return gps;
    }

    /// <summary>Runs until <paramref name="seconds"/> of real time have passed since the rig began.</summary>
    public void RunUntilRealTime(double seconds)
    {
        while (G.Runtime.Time.UnscaledTime < seconds - 1e-9) G.Step();
    }

    /// <summary>The trace's service calls as "service.operation(args)".</summary>
    public List<string> ServiceCalls()
    {
        var list = new List<string>();
        lock (G.Trace.Lines)
        {
            foreach (var line in G.Trace.Lines)
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                if (root.GetProperty("kind").GetString() != "service") continue;
                var args = string.Join(",", root.GetProperty("args").EnumerateArray().Select(a => a.ToString()));
                list.Add($"{root.GetProperty("service").GetString()}.{root.GetProperty("operation").GetString()}({args})");
            }
        }
        return list;
    }

    /// <summary>Service calls made while <paramref name="act"/> ran.</summary>
    public List<string> CallsDuring(Action act)
    {
        int before = ServiceCalls().Count;
        act();
        return ServiceCalls().Skip(before).ToList();
    }

    public void Dispose() => G.Dispose();
}
