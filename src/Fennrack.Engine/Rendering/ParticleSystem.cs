using System.Numerics;
using Fennrack.Engine.Core;

namespace Fennrack.Engine.Rendering;

public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
}

/// <summary>
/// Small billboards born at the object and flying out in a cone along its forward axis (smoke, sparks, dust). The
/// simulation runs in the engine, so emitting state and counts are the same with or without a window; the quality
/// level thins the emission rate.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public float EmissionRate = 10f;
    public float StartLifetime = 1f;
    public float StartSpeed = 2f;
    public float StartSize = 0.5f;
    /// <summary>Size at the end of a particle's life, as a factor of its start size.</summary>
    public float EndSizeFactor = 2f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White.WithAlpha(0f);
    public bool Loop = true;
    /// <summary>Seconds of emission when not looping.</summary>
    public float Duration = 5f;
    public bool PlayOnAwake = true;
    public int MaxParticles = 200;
    /// <summary>Scale of gravity on the particles (negative rises: smoke).</summary>
    public float GravityModifier;
    /// <summary>Half-angle of the emission cone around the forward axis, degrees.</summary>
    public float ConeAngle = 15f;
    public float ShapeRadius = 0.1f;
    /// <summary>False turns emission off while the system keeps playing (its particles live out).</summary>
    public bool EmissionEnabled = true;

    [NonSerialized] private Particle[]? _particles;
    [NonSerialized] private int _count;
    [NonSerialized] private bool _playing;
    [NonSerialized] private float _elapsed;
    [NonSerialized] private float _toEmit;
    [NonSerialized] private uint _rng;

    public bool IsPlaying => _playing || _count > 0;
    public bool IsEmitting => _playing && EmissionEnabled && (Loop || _elapsed < Duration);
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles is null ? ReadOnlySpan<Particle>.Empty : _particles.AsSpan(0, _count);

    public void Play() { _playing = true; _elapsed = 0f; }
    public void Stop() { _playing = false; _toEmit = 0f; }
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>Colour of a particle at a fraction of its life.</summary>
    public Color ColorAt(float lifeFraction) => Color.Lerp(StartColor, EndColor, lifeFraction);

    protected override void Awake()
    {
        if (_rng == 0) _rng = RenderWorld.Of(Runtime.Current).NextSeed();
        // The buffer is made with the object, not on its first puff of smoke in the middle of play.
        _particles ??= new Particle[Math.Max(1, MaxParticles)];
        if (PlayOnAwake) _playing = true;
    }

    protected override void OnEnable() => RenderWorld.Of(Runtime.Current).Add(this);
    protected override void OnDisable()
    {
        RenderWorld.Of(Runtime.Current).Remove(this);
        _count = 0;
    }

    internal void Simulate(float dt, float density)
    {
        if (dt <= 0f) return;
        if (_particles is not null)
        {
            var g = new Vector3(0f, -9.81f * GravityModifier * dt, 0f);
            for (int i = _count - 1; i >= 0; i--)
            {
                ref var p = ref _particles[i];
                p.Age += dt;
                if (p.Age >= p.Lifetime) { _particles[i] = _particles[--_count]; continue; }
                p.Velocity += g;
                p.Position += p.Velocity * dt;
            }
        }
        if (!IsEmitting) { if (_playing && !Loop && _elapsed >= Duration) _playing = false; _elapsed += dt; return; }
        _elapsed += dt;
        _toEmit += EmissionRate * density * dt;
        while (_toEmit >= 1f) { _toEmit -= 1f; Spawn(); }
    }

    private void Spawn()
    {
        _particles ??= new Particle[Math.Max(1, MaxParticles)];
        if (_count >= _particles.Length) return;
        var t = Transform;
        float spread = ConeAngle * MathUtil.Deg2Rad;
        float a = Next() * MathF.Tau, r = MathF.Sqrt(Next());
        var local = new Vector3(MathF.Cos(a) * MathF.Sin(spread) * r, MathF.Sin(a) * MathF.Sin(spread) * r, 1f);
        var dir = Vector3.Normalize(t.TransformDirection(local));
        var offset = t.TransformDirection(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f) * ShapeRadius);
        _particles[_count++] = new Particle
        {
            Position = t.Position + offset,
            Velocity = dir * StartSpeed,
            Age = 0f,
            Lifetime = StartLifetime * (0.8f + 0.4f * Next()),
            Size = StartSize * (0.8f + 0.4f * Next()),
        };
    }

    // Its own generator: drawing smoke must not shift the game's random sequence.
    private float Next()
    {
        uint x = _rng == 0 ? 1u : _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x & 0xFFFFFF) / (float)0x1000000;
    }
}
