namespace Fennrack.Engine.Audio;

/// <summary>
/// Mixes the playing sources into interleaved stereo floats: each voice resampled by its pitch, panned with equal
/// power, its gain ramped across a block (a level that jumps neither zips nor clicks), loops joined sample to sample,
/// a voice that goes away faded out within a block, and a peak limiter that holds the sum under <see cref="Ceiling"/>.
/// The game thread calls <see cref="Update"/> once a frame; a device's thread calls <see cref="Mix"/>; both take one lock.
/// </summary>
public sealed class AudioMixer : IAudioBackend
{
    public const int MaxVoices = 64;
    /// <summary>The limiter's ceiling, a little under -1 dBFS so a rounded sample never reaches it.</summary>
    public static readonly float Ceiling = MathF.Pow(10f, -1.1f / 20f);

    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public int Id;
        public double Position;
        public float Gain, TargetGain, Pan, TargetPan, Pitch;
        public bool Loop, Paused, Used, Released, Done;
    }

    /// <summary>What one clip put into the mix: summed squares and count of the frames it sounded, and its peak.</summary>
    public sealed class Meter
    {
        public double SumSquares;
        public long Frames;
        public float Peak;
        public double RmsDb => Frames == 0 ? double.NegativeInfinity : 10.0 * Math.Log10(SumSquares / Frames);
        public double PeakDb => 20.0 * Math.Log10(Math.Max(Peak, 1e-9f));
    }

    private readonly object _gate = new();
    private readonly Dictionary<int, Voice> _byId = new();
    private readonly List<Voice> _voices = new();
    private readonly Stack<Voice> _pool = new();
    private readonly float _releaseStep;
    private float _limit = 1f;

    public int SampleRate { get; }
    /// <summary>Per clip name, when set (measurements only: the game leaves it null).</summary>
    public Dictionary<string, Meter>? Meters { get; set; }

    public AudioMixer(int sampleRate = 44100)
    {
        SampleRate = sampleRate;
        _releaseStep = 1f - MathF.Exp(-1f / (0.25f * sampleRate)); // the limiter lets go over a quarter second
    }

    /// <summary>The loudest sum before the limiter, and how many frames it had to turn down: a mix that fits never needs it.</summary>
    public float PeakBeforeLimit { get; private set; }
    public long LimitedFrames { get; private set; }

    /// <summary>Voices now in the mix, for tests.</summary>
    public int VoiceCount { get { lock (_gate) return _voices.Count; } }

    /// <summary>A source that just started is voiced at once (it may not be in the system's list yet, mid-step).</summary>
    public void Started(AudioSystem audio, AudioSource source)
    {
        lock (_gate) Sync(audio, source);
    }

    public void Update(AudioSystem audio)
    {
        lock (_gate)
        {
            for (int i = _voices.Count - 1; i >= 0; i--)
            {
                var v = _voices[i];
                if (v.Done) Remove(i);
                else v.Used = false;
            }
            var sources = audio.Sources;
            for (int i = 0; i < sources.Count; i++) Sync(audio, sources[i]);
            foreach (var v in _voices)
                if (!v.Used)
                {
                    v.Released = true;
                    v.TargetGain = 0f;
                }
        }
    }

    private void Sync(AudioSystem audio, AudioSource s)
    {
        bool held = s.IsPaused || (audio.Paused && !s.IgnoreListenerPause);
        float pan = audio.PanOf(s);
        if (s.Clip is not null && (s.IsPlaying || s.IsPaused))
            Touch(s.PlayId, s.Clip, audio.GainOf(s), pan, s.Pitch, s.Loop, held);
        var shots = s.OneShots;
        for (int k = 0; k < shots.Count; k++)
            Touch(shots[k].Id, shots[k].Clip, audio.GainOf(s, shots[k].Volume), pan, s.Pitch, false, held);
    }

    private void Touch(int id, AudioClip clip, float gain, float pan, float pitch, bool loop, bool held)
    {
        if (!_byId.TryGetValue(id, out var v))
        {
            if (_voices.Count >= MaxVoices || clip.Samples.Length == 0) return;
            v = _pool.Count > 0 ? _pool.Pop() : new Voice();
            v.Clip = clip;
            v.Id = id;
            v.Position = 0;
            v.Gain = 0f;
            v.Pan = pan;
            v.Released = v.Done = false;
            _byId[id] = v;
            _voices.Add(v);
        }
        v.Used = true;
        v.TargetGain = held ? 0f : gain;
        v.TargetPan = pan;
        v.Pitch = Math.Clamp(pitch, 0.05f, 4f);
        v.Loop = loop;
        v.Paused = held;
    }

    private void Remove(int index)
    {
        var v = _voices[index];
        _voices.RemoveAt(index);
        _byId.Remove(v.Id);
        v.Clip = null!;
        _pool.Push(v);
    }

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, ...) with the next frames of the mix.</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0) return;
        lock (_gate)
        {
            foreach (var v in _voices)
                if (!v.Done) Render(v, stereo, frames);
            Limit(stereo, frames);
        }
    }

    private void Render(Voice v, Span<float> output, int frames)
    {
        float g0 = v.Gain, g1 = v.TargetGain;
        if (v.Paused && g0 == 0f) return; // held where it stopped
        var src = v.Clip.Samples;
        int n = src.Length;
        double step = v.Clip.Frequency * (double)v.Pitch / SampleRate;
        // Equal-power pan: -1 all left, 1 all right.
        float l0 = MathF.Cos((v.Pan + 1f) * MathF.PI / 4f), r0 = MathF.Sin((v.Pan + 1f) * MathF.PI / 4f);
        float l1 = MathF.Cos((v.TargetPan + 1f) * MathF.PI / 4f), r1 = MathF.Sin((v.TargetPan + 1f) * MathF.PI / 4f);
        double pos = v.Position;
        float inv = 1f / frames;
        var meter = Meters is null ? null : MeterOf(v.Clip.Name);
        for (int i = 0; i < frames; i++)
        {
            float k = (i + 1) * inv;
            float g = g0 + (g1 - g0) * k;
            int at = (int)pos;
            float frac = (float)(pos - at);
            float next = at + 1 < n ? src[at + 1] : v.Loop ? src[0] : 0f;
            float s = (src[at] + (next - src[at]) * frac) * g;
            output[2 * i] += s * (l0 + (l1 - l0) * k);
            output[2 * i + 1] += s * (r0 + (r1 - r0) * k);
            if (meter is not null && g > 0f)
            {
                meter.SumSquares += s * s;
                meter.Frames++;
                meter.Peak = MathF.Max(meter.Peak, MathF.Abs(s));
            }
            pos += step;
            if (pos >= n)
            {
                if (v.Loop) pos %= n;
                else { v.Done = true; break; }
            }
        }
        v.Position = pos;
        v.Gain = g1;
        v.Pan = v.TargetPan;
        if (v.Released && g1 == 0f) v.Done = true;
    }

    private Meter MeterOf(string name)
    {
        if (!Meters!.TryGetValue(name, out var m)) Meters[name] = m = new Meter();
        return m;
    }

    private void Limit(Span<float> output, int frames)
    {
        float ceiling = Ceiling;
        for (int i = 0; i < frames; i++)
        {
            float peak = MathF.Max(MathF.Abs(output[2 * i]), MathF.Abs(output[2 * i + 1]));
            if (peak > PeakBeforeLimit) PeakBeforeLimit = peak;
            if (peak > ceiling) LimitedFrames++;
            if (peak * _limit > ceiling) _limit = ceiling / peak;
            output[2 * i] *= _limit;
            output[2 * i + 1] *= _limit;
            _limit += (1f - _limit) * _releaseStep;
        }
    }
}
