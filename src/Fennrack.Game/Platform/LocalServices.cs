using Fennrack.Engine.Core;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.Timing;

namespace Fennrack.Game.Platform;

/// <summary>How the local ad networks behave; tests set fill, timing and outcomes.</summary>
public sealed class LocalAdSettings
{
    /// <summary>Chance that a load request comes back with an ad (0 none, 1 always).</summary>
    public float FillRate { get; set; } = 0.85f;
    /// <summary>Fill of one network ("admob", "facebook", "orvano") when it differs from <see cref="FillRate"/>.</summary>
    public Dictionary<string, float> NetworkFill { get; } = new(StringComparer.Ordinal);
    /// <summary>Real seconds a load takes.</summary>
    public float LoadSeconds { get; set; } = 1.5f;
    /// <summary>Real seconds a video plays.</summary>
    public float VideoSeconds { get; set; } = 15f;
    /// <summary>Real seconds after which a video can be skipped.</summary>
    public float SkipAfterSeconds { get; set; } = 5f;
    /// <summary>A video that starts ends at once with Failed (a broken download, say).</summary>
    public bool VideoPlaybackFails { get; set; }
}

/// <summary>How the local game-services platform behaves; tests make sign-in fail here.</summary>
public sealed class LocalGameServicesSettings
{
    public bool LocalUserSignInFails { get; set; }
    /// <summary>What the platform's own sign-in reports after a successful local sign-in.</summary>
    public SignInStatus PlatformSignInStatus { get; set; } = SignInStatus.Success;
    /// <summary>Real seconds each of the two sign-in steps takes.</summary>
    public float SignInSeconds { get; set; } = 0.4f;
    /// <summary>How many best totals each leaderboard keeps.</summary>
    public int LeaderboardSize { get; set; } = 10;
}

/// <summary>
/// The desktop stand-ins of the outside services for one runtime: three ad networks shown as overlays of the game's
/// own promotion, and a game-services platform kept in the per-user folder. Their replies arrive after a delay in real
/// time, on the main thread, at the start of a frame.
/// </summary>
public sealed class LocalServices : IFrameSystem
{
    private readonly struct Pending(double due, long order, Action action)
    {
        public readonly double Due = due;
        public readonly long Order = order;
        public readonly Action Action = action;
    }

    private readonly Runtime _rt;
    private readonly List<Pending> _pending = new(16);
    private readonly List<Pending> _due = new(16);
    private long _order;

    public LocalAdSettings Ads { get; } = new();
    public LocalGameServicesSettings Services { get; } = new();
    /// <summary>Draws of the stand-ins (fill), kept apart from the game's own random source.</summary>
    internal RandomSource Random { get; }

    public LocalAdmob Admob { get; }
    public LocalFacebookAds Facebook { get; }
    public LocalOrvano Orvano { get; }
    public LocalGameServices GameServices { get; }

    public int Order => -100;

    internal LocalServices(Runtime rt)
    {
        _rt = rt;
        Random = new RandomSource(rt.Options.Seed ^ 0x5EED_AD5);
        Admob = new LocalAdmob(this);
        Facebook = new LocalFacebookAds(this);
        Orvano = new LocalOrvano(this);
        GameServices = new LocalGameServices(this, LocalServiceStore.ForRuntime(rt));
    }

    internal Runtime Runtime => _rt;

    /// <summary>Runs <paramref name="action"/> at the start of the first frame <paramref name="seconds"/> real seconds from now.</summary>
    internal void After(float seconds, Action action)
        => _pending.Add(new Pending(_rt.Time.UnscaledTime + Math.Max(0f, seconds), _order++, action));

    /// <summary>Whether a load request comes back filled.</summary>
    internal bool Fills(string network)
    {
        float fill = Ads.NetworkFill.TryGetValue(network, out var f) ? f : Ads.FillRate;
        return fill >= 1f || (fill > 0f && Random.Value < fill);
    }

    internal void TraceCall(string service, string operation, params object?[] args) => _rt.Trace?.Service(service, operation, args);

    public void OnStage(FrameStage stage)
    {
        if (stage != FrameStage.InputSampled || _pending.Count == 0) return;
        double now = _rt.Time.UnscaledTime + 1e-9;
        _due.Clear();
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            if (_pending[i].Due > now) continue;
            _due.Add(_pending[i]);
            _pending.RemoveAt(i);
        }
        if (_due.Count == 0) return;
        _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var p in _due)
        {
            try { p.Action(); }
            catch (Exception ex) when (ex is not ComponentException)
            {
                _rt.Log.Error($"Local service callback failed: {ex.GetType().Name}: {ex.Message}");
                if (_rt.Options.RethrowComponentExceptions) throw new ComponentException("local service callback", ex);
            }
        }
        _due.Clear();
    }

    /// <summary>Runs every pending reply now, whatever its delay (tests that do not care about timing).</summary>
    public void CompleteAll()
    {
        for (int guard = 0; guard < 8 && _pending.Count > 0; guard++)
        {
            for (int i = 0; i < _pending.Count; i++) _pending[i] = new Pending(0, _pending[i].Order, _pending[i].Action);
            OnStage(FrameStage.InputSampled);
        }
    }

    /// <summary>Clones an overlay template, kept across scene loads; null (with a warning) when the content has none.</summary>
    internal T? OpenOverlay<T>(string templatePath) where T : class
    {
        var template = Resources.Load(templatePath);
        if (template is null)
        {
            _rt.Log.Warning($"Service overlay '{templatePath}' is missing; shown without a screen");
            return null;
        }
        var go = EngineObject.Instantiate(template);
        EngineObject.DontDestroyOnLoad(go);
        return go.GetComponent<T>();
    }
}
