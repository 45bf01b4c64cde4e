using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;

namespace Fennrack.Game.Vehicle;

/// <summary>
/// The short sounds of one car (gear shifts, crashes, pickups), played from a few child sources that are used again
/// and again: each goes off when its clip is over and waits for the next one, so a sound in the middle of play makes
/// no object. A child is named after what it plays, as a sound object of its own would be.
/// </summary>
public sealed class EffectVoices : Behaviour
{
    /// <summary>Voices made with the car; more are made only when this many play at once.</summary>
    public const int MadeAhead = 6;
    private const string IdleName = "Effect Voice";

    [NonSerialized] private readonly List<AudioSource> _voices = new(8);

    /// <summary>The car's voices, made with it when it has none yet.</summary>
    public static EffectVoices Of(GameObject car) => car.GetComponent<EffectVoices>() ?? car.AddComponent<EffectVoices>();

    protected override void Awake()
    {
        for (int i = 0; i < MadeAhead; i++) _voices.Add(NewVoice());
    }

    /// <summary>Plays a clip once from a child at the car's centre, named <paramref name="name"/> while it plays.</summary>
    public AudioSource? Play(string name, AudioClip? clip, float volume, float minDistance, float spatialBlend)
    {
        if (clip is null) return null;
        AudioSource? voice = null;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.IsDestroyed) { _voices.RemoveAt(i); continue; }   // a caller stopped it for good
            if (voice is null && !v.GameObject.ActiveSelf) voice = v;
        }
        if (voice is null)
        {
            voice = NewVoice();
            _voices.Add(voice);
        }
        var go = voice.GameObject;
        go.Name = name;
        voice.Enabled = true;
        voice.Clip = clip;
        voice.Volume = volume;
        voice.MinDistance = minDistance;
        voice.SpatialBlend = spatialBlend;
        voice.Pitch = 1f;
        voice.Loop = false;
        go.SetActive(true);
        voice.Play();
        return voice;
    }

    protected override void Update()
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.IsDestroyed || !v.GameObject.ActiveSelf || v.IsPlaying || v.IsPaused) continue;
            v.GameObject.SetActive(false);
            v.GameObject.Name = IdleName;
        }
    }

    private AudioSource NewVoice()
    {
        var go = new GameObject(IdleName);
        go.SetActive(false);
        go.Transform.SetParent(Transform, false);
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        // Woken now, so its first sound only switches it on.
        go.SetActive(true);
        go.SetActive(false);
        return source;
    }
}
