using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;

namespace Fennrack.Engine.Audio;

/// <summary>Makes the sound of the playing sources: a window's device, or nothing.</summary>
public interface IAudioBackend
{
    /// <summary>Called once a frame after LateUpdate with the sources' state.</summary>
    void Update(AudioSystem audio);

    /// <summary>Called when a source starts a clip mid-frame, so the sound need not wait for the frame's end.</summary>
    void Started(AudioSystem audio, AudioSource source) { }
}

/// <summary>
/// Keeps every source's play position in game time (so timing holds without a device) and hands the mix to the
/// backend: gains with distance roll-off, pans, pitches.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    private readonly Runtime _rt;
    private int _voiceId;

    public List<AudioSource> Sources { get; } = new();
    public List<AudioListener> Listeners { get; } = new();
    public IAudioBackend? Backend { get; set; }
    public float Volume { get; set; } = 1f;
    /// <summary>The player's music level, on sources marked <see cref="AudioSource.Music"/>.</summary>
    public float MusicVolume { get; set; } = 1f;
    /// <summary>The player's level for every other sound.</summary>
    public float EffectsVolume { get; set; } = 1f;
    public bool Paused { get; set; }
    public int Order => 50;

    private AudioSystem(Runtime rt) => _rt = rt;

    public static AudioSystem Of(Runtime rt) => EngineSystems.Of(rt, static r => new AudioSystem(r));

    internal int NextVoiceId() => ++_voiceId;
    internal void Started(AudioSource source) => Backend?.Started(this, source);
    internal void Add(AudioSource s) => Sources.Add(s);
    internal void Remove(AudioSource s) => Sources.Remove(s);
    internal void Add(AudioListener l) => Listeners.Add(l);
    internal void Remove(AudioListener l) => Listeners.Remove(l);

    /// <summary>The ears: the first enabled listener, else the main camera, else the origin.</summary>
    public Transform? ListenerTransform
    {
        get
        {
            if (Listeners.Count > 0) return Listeners[0].Transform;
            return Camera.Main?.Transform;
        }
    }

    public void OnStage(FrameStage stage)
    {
        if (stage == FrameStage.InputSampled)
        {
            float dt = _rt.Time.FrameDeltaTime;
            for (int i = 0; i < Sources.Count; i++)
            {
                var s = Sources[i];
                if (Paused && !s.IgnoreListenerPause) continue;
                s.Advance(dt);
            }
        }
        else if (stage == FrameStage.AfterLateUpdate) Backend?.Update(this);
    }

    /// <summary>Loudness of a source at the listener, 0..1: its volume, the roll-off blended by spatial blend, the global volume.</summary>
    public float GainOf(AudioSource s, float volumeScale = 1f)
    {
        if (s.Mute) return 0f;
        float g = Math.Clamp(s.Volume * volumeScale, 0f, 1f) * Volume * Math.Clamp(s.Music ? MusicVolume : EffectsVolume, 0f, 1f);
        if (Paused && !s.IgnoreListenerPause) return 0f;
        float blend = Math.Clamp(s.SpatialBlend, 0f, 1f);
        if (blend <= 0f) return g;
        var ear = ListenerTransform;
        float d = ear is null ? s.Transform.Position.Length() : Vector3.Distance(ear.Position, s.Transform.Position);
        return g * (1f - blend + blend * Rolloff(d, s.MinDistance, s.MaxDistance));
    }

    /// <summary>-1 left .. 1 right of the listener, scaled by spatial blend.</summary>
    public float PanOf(AudioSource s)
    {
        float blend = Math.Clamp(s.SpatialBlend, 0f, 1f);
        var ear = ListenerTransform;
        if (blend <= 0f || ear is null) return 0f;
        var to = s.Transform.Position - ear.Position;
        if (to.LengthSquared() < 1e-6f) return 0f;
        return Math.Clamp(Vector3.Dot(Vector3.Normalize(to), ear.Right), -1f, 1f) * blend;
    }

    /// <summary>Full volume within the minimum distance, then min / distance, no further fall beyond the maximum.</summary>
    public static float Rolloff(float distance, float minDistance, float maxDistance)
    {
        float min = MathF.Max(0.01f, minDistance);
        float d = MathF.Min(distance, MathF.Max(min, maxDistance));
        return d <= min ? 1f : min / d;
    }
}
