using Fennrack.Engine.Audio;
using Raylib_cs;

namespace Fennrack.Desktop.Audio;

/// <summary>
/// Plays the engine's sources through Raylib's audio device: one voice (a sound alias) per playing source and per
/// one-shot, so a clip can sound several times at once; gain, pan and pitch follow the engine every frame.
/// </summary>
internal sealed unsafe class DeviceAudio : IAudioBackend, IDisposable
{
    private const int MaxVoices = 48;

    private sealed class Voice
    {
        public Sound Sound;
        public AudioClip Clip = null!;
        public int Id;
        public bool Used;
    }

    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, Stack<Sound>> _free = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();

    /// <summary>Opens the device; null when there is none (the game then runs silently, its timing unchanged).</summary>
    public static DeviceAudio? TryOpen()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new DeviceAudio();
            Raylib.CloseAudioDevice();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        return null;
    }

    public void Update(AudioSystem audio)
    {
        foreach (var v in _voices.Values) v.Used = false;
        foreach (var s in audio.Sources)
        {
            if (s.Clip is not null && (s.IsPlaying || s.IsPaused))
                Sync(s, s.Clip, s.PlayId, audio.GainOf(s), s.IsPaused, s.Loop, audio.PanOf(s));
            foreach (var o in s.OneShots)
                Sync(s, o.Clip, o.Id, audio.GainOf(s, o.Volume), false, false, audio.PanOf(s));
        }
        _ended.Clear();
        foreach (var (id, v) in _voices) if (!v.Used) _ended.Add(id);
        foreach (var id in _ended) Release(id);
    }

    private void Sync(AudioSource s, AudioClip clip, int id, float gain, bool paused, bool loop, float pan)
    {
        if (!_voices.TryGetValue(id, out var v))
        {
            if (_voices.Count >= MaxVoices || clip.Samples.Length == 0) return;
            v = new Voice { Sound = Take(clip), Clip = clip, Id = id };
            _voices[id] = v;
            Apply(v, s, gain, pan);
            Raylib.PlaySound(v.Sound);
        }
        v.Used = true;
        Apply(v, s, gain, pan);
        if (paused) { Raylib.PauseSound(v.Sound); return; }
        if (!Raylib.IsSoundPlaying(v.Sound))
        {
            // Raylib does not loop a sound; the engine decides when a loop starts over.
            if (loop) Raylib.PlaySound(v.Sound);
            else Raylib.ResumeSound(v.Sound);
        }
    }

    private static void Apply(Voice v, AudioSource s, float gain, float pan)
    {
        Raylib.SetSoundVolume(v.Sound, gain);
        Raylib.SetSoundPitch(v.Sound, Math.Clamp(s.Pitch, 0.05f, 4f));
        // Raylib's pan runs from 1 (left) to 0 (right), 0.5 in the middle.
        Raylib.SetSoundPan(v.Sound, 0.5f - 0.5f * pan);
    }

    private Sound Take(AudioClip clip)
    {
        if (_free.TryGetValue(clip, out var stack) && stack.Count > 0) return stack.Pop();
        if (!_clips.TryGetValue(clip, out var baseSound))
        {
            baseSound = Load(clip);
            _clips[clip] = baseSound;
        }
        return Raylib.LoadSoundAlias(baseSound);
    }

    private void Release(int id)
    {
        var v = _voices[id];
        Raylib.StopSound(v.Sound);
        if (!_free.TryGetValue(v.Clip, out var stack)) _free[v.Clip] = stack = new Stack<Sound>();
        stack.Push(v.Sound);
        _voices.Remove(id);
    }

    private static Sound Load(AudioClip clip)
    {
        var samples = clip.Samples;
        var data = (short*)Raylib.MemAlloc((uint)(samples.Length * sizeof(short)));
        for (int i = 0; i < samples.Length; i++) data[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)clip.Frequency, SampleSize = 16, Channels = 1, Data = data };
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
    }

    public void Dispose()
    {
        foreach (var id in _voices.Keys.ToList()) Release(id);
        foreach (var stack in _free.Values) while (stack.Count > 0) Raylib.UnloadSoundAlias(stack.Pop());
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        Raylib.CloseAudioDevice();
    }
}
