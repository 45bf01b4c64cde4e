using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;

namespace Fennrack.Game.Vehicle;

/// <summary>
/// The short sounds of one car (gear shifts, crashes, pickups), played from a few child sources that are used again
/// and again: each goes off when its clip is over and waits for the next one, so a sound in the middle of play makes
/// no object. With every voice busy the one playing longest is cut for the new sound: a car shoved about in a pile
/// would otherwise make voices for as long as it rattled. A child is named after what it plays, as a sound object of
/// its own would be.
/// </summary>
public sealed class EffectVoices : Behaviour
{
    /// <summary>Voices made with the car, and as many as it keeps.</summary>
    public const int MadeAhead = 6;
    private const string IdleName = "Effect Voice";

    [NonSerialized] private readonly List<AudioSource> _voices = new(MadeAhead);
    // The number of the play each voice last started, in the order of _voices.
    [NonSerialized] private readonly List<long> _startedAt = new(MadeAhead);
    [NonSerialized] private long _plays;

    /// <summary>The car's voices, made with it when it has none yet.</summary>
    public static EffectVoices Of(GameObject car) => car.GetComponent<EffectVoices>() ?? car.AddComponent<EffectVoices>();

    protected override void Awake()
    {
        for (int i = 0; i < MadeAhead; i++)
        {
            _voices.Add(NewVoice());
            _startedAt.Add(0);
        }
    }

    /// <summary>How many voices the car has now.</summary>
    public int Count => _voices.Count;

    /// <summary>Plays a clip once from a child at the car's centre, named <paramref name="name"/> while it plays.</summary>
    public AudioSource? Play(string name, AudioClip? clip, float volume, float minDistance, float spatialBlend)
    {
        if (clip is null) return null;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].IsDestroyed) { _voices.RemoveAt(i); _startedAt.RemoveAt(i); }   // a caller stopped it for good
        }
        int pick = -1, oldest = -1;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (!_voices[i].GameObject.ActiveSelf) { if (pick < 0) pick = i; }
            else if (oldest < 0 || _startedAt[i] < _startedAt[oldest]) oldest = i;
        }
        if (pick < 0)
        {
            if (oldest < 0 || _voices.Count < MadeAhead) { _voices.Add(NewVoice()); _startedAt.Add(0); pick = _voices.Count - 1; }
            else { pick = oldest; _voices[pick].Stop(); }
        }
        var voice = _voices[pick];
        _startedAt[pick] = ++_plays;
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
