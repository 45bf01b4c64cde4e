using System.Globalization;
using System.Numerics;
using Fennrack.Engine.Core;

namespace Fennrack.Engine.Audio;

/// <summary>
/// Plays a clip from its object. <see cref="IsPlaying"/> stays true until the clip's length has passed in game time
/// (faster at a higher pitch) unless it loops, whether or not a sound device exists.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    /// <summary>0 plays flat (music, menus), 1 fully positioned relative to the listener.</summary>
    public float SpatialBlend;
    /// <summary>Within this distance a positioned sound is at full volume; beyond it falls off as MinDistance / distance.</summary>
    public float MinDistance = 1f;
    /// <summary>Beyond this distance it falls off no further.</summary>
    public float MaxDistance = 500f;
    public bool Loop;
    public bool PlayOnAwake = true;
    public bool Mute;
    /// <summary>Keeps playing while the listener is paused (menu music over a paused run).</summary>
    public bool IgnoreListenerPause;
    /// <summary>Music follows the music level, everything else the effects level.</summary>
    public bool Music;

    [NonSerialized] private bool _playing, _paused;
    [NonSerialized] private double _time; // double: a long loop must not drift
    [NonSerialized] internal int PlayId;
    [NonSerialized] internal readonly List<OneShot> OneShots = new();

    internal struct OneShot
    {
        public AudioClip Clip;
        public float Volume;
        public double Time;
        public int Id;
    }

    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => (float)_time;
        set => _time = Clip is null ? 0.0 : Math.Clamp(value, 0f, Clip.Length);
    }

    public void Play()
    {
        if (Clip is null) return;
        _playing = true;
        _paused = false;
        _time = 0.0;
        PlayId = AudioSystem.Of(Runtime.Current).NextVoiceId();
        TraceStart(Clip);
    }

    // A "sound" line per start, so a recording of the output can be checked against the moment each sound began; the
    // backend hears of it at once, not at the frame's end.
    private void TraceStart(AudioClip clip)
    {
        Runtime.Current.Trace?.Event("sound", ("clip", clip.Name), ("source", GameObject.Name), ("pitch", Pitch.ToString("0.####", CultureInfo.InvariantCulture)));
        AudioSystem.Of(Runtime.Current).Started(this);
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0.0;
        OneShots.Clear();
    }

    public void Pause() { if (_playing) _paused = true; }
    public void UnPause() => _paused = false;

    /// <summary>Plays a clip once over whatever this source plays, with this source's position and pitch.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        OneShots.Add(new OneShot { Clip = clip, Volume = volumeScale, Time = 0f, Id = AudioSystem.Of(Runtime.Current).NextVoiceId() });
        TraceStart(clip);
    }

    /// <summary>Plays a clip from a temporary object at a point; the object is destroyed after the clip.</summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        s.SpatialBlend = 1f;
        s.Play();
        Destroy(go, clip.Length);
        return s;
    }

    internal void Advance(float dt)
    {
        double step = dt * Math.Max(0.0, Pitch);
        if (_playing && !_paused && Clip is not null)
        {
            double len = Clip.Samples.Length / (double)Clip.Frequency;
            _time += step;
            if (_time >= len)
            {
                if (Loop && len > 0) _time %= len;
                else { _playing = false; _time = 0.0; }
            }
        }
        for (int i = OneShots.Count - 1; i >= 0; i--)
        {
            var o = OneShots[i];
            o.Time += step;
            if (o.Time >= o.Clip.Samples.Length / (double)o.Clip.Frequency) OneShots.RemoveAt(i);
            else OneShots[i] = o;
        }
    }

    protected override void OnEnable()
    {
        AudioSystem.Of(Runtime.Current).Add(this);
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        AudioSystem.Of(Runtime.Current).Remove(this);
    }
}

/// <summary>Where the game is heard from (on the main camera by default), and the global volume and pause.</summary>
public sealed class AudioListener : Behaviour
{
    public static float Volume
    {
        get => AudioSystem.Of(Runtime.Current).Volume;
        set => AudioSystem.Of(Runtime.Current).Volume = Math.Clamp(value, 0f, 1f);
    }

    public static bool Pause
    {
        get => AudioSystem.Of(Runtime.Current).Paused;
        set => AudioSystem.Of(Runtime.Current).Paused = value;
    }

    protected override void OnEnable() => AudioSystem.Of(Runtime.Current).Add(this);
    protected override void OnDisable() => AudioSystem.Of(Runtime.Current).Remove(this);
}
