using Fennrack.Engine.Core;

namespace Fennrack.Engine.Rendering;

/// <summary>
/// What is there to draw in one runtime: the enabled cameras, lights, renderers, particle systems and flares, and the
/// scene's look. Moves particles and trails after LateUpdate, so their state is the same on every host.
/// </summary>
public sealed class RenderWorld : IFrameSystem
{
    private readonly Runtime _rt;
    private SceneLook _look = new();
    private uint _seed = 0x9E3779B9u;

    public List<Camera> Cameras { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<Renderer> Renderers { get; } = new(256);
    public List<ParticleSystem> ParticleSystems { get; } = new();
    public List<TrailRenderer> Trails { get; } = new();
    public List<LensFlare> Flares { get; } = new();

    public int Order => 100;

    private RenderWorld(Runtime rt) => _rt = rt;

    public static RenderWorld Of(Runtime rt) => EngineSystems.Of(rt, static r => new RenderWorld(r));

    /// <summary>The loaded scene's look; a new scene starts from the defaults.</summary>
    public SceneLook Look
    {
        get
        {
            var scene = _rt.Scenes.ActiveScene;
            if (!ReferenceEquals(_look.Owner, scene)) _look = new SceneLook { Owner = scene };
            return _look;
        }
    }

    /// <summary>The first enabled directional light.</summary>
    public Light? Sun
    {
        get
        {
            foreach (var l in Lights) if (l.Type == LightType.Directional) return l;
            return null;
        }
    }

    internal uint NextSeed() => _seed += 0x6D2B79F5u;

    internal void Add(Camera c) => AddOnce(Cameras, c);
    internal void Remove(Camera c) => Cameras.Remove(c);
    internal void Add(Light l) => AddOnce(Lights, l);
    internal void Remove(Light l) => Lights.Remove(l);
    internal void Add(LensFlare f) => AddOnce(Flares, f);
    internal void Remove(LensFlare f) => Flares.Remove(f);
    internal void Add(ParticleSystem p) => AddOnce(ParticleSystems, p);
    internal void Remove(ParticleSystem p) => ParticleSystems.Remove(p);

    private int _awakeRenderers;

    /// <summary>
    /// Room in <see cref="Renderers"/> for every renderer that exists, enabled or not, so switching one on in the middle
    /// of play (a skid mark, a pooled car) never grows the list.
    /// </summary>
    internal void Reserve()
    {
        _awakeRenderers++;
        if (Renderers.Capacity < _awakeRenderers) Renderers.Capacity = Math.Max(_awakeRenderers, Renderers.Capacity * 2);
    }

    internal void Unreserve() => _awakeRenderers--;

    internal void Add(Renderer r)
    {
        Renderers.Add(r); // a behaviour is enabled at most once between disables
        if (r is TrailRenderer t) AddOnce(Trails, t);
    }

    internal void Remove(Renderer r)
    {
        Renderers.Remove(r);
        if (r is TrailRenderer t) Trails.Remove(t);
    }

    private static void AddOnce<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }

    public void OnStage(FrameStage stage)
    {
        if (stage != FrameStage.AfterLateUpdate) return;
        float dt = _rt.Time.FrameDeltaTime;
        float density = QualityTable.Get(_rt.App.QualityLevel).ParticleDensity;
        for (int i = 0; i < ParticleSystems.Count; i++) ParticleSystems[i].Simulate(dt, density);
        double now = _rt.Time.GameTime;
        for (int i = 0; i < Trails.Count; i++) Trails[i].Record(now);
    }
}
