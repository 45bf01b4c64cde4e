using Fennrack.Engine.Core;

namespace Fennrack.Engine.Audio;

/// <summary>
/// A backend without a device: after each frame it mixes that frame's real time of sound through an
/// <see cref="AudioMixer"/> into memory, so a headless run can be heard as numbers (levels, peaks, spectra).
/// </summary>
public sealed class MixRecorder : IAudioBackend
{
    private readonly Runtime _rt;
    private readonly List<float> _samples = new();
    private float[] _block = new float[2048];
    private double _owed;

    public AudioMixer Mixer { get; }
    /// <summary>Interleaved stereo, left first.</summary>
    public List<float> Samples => _samples;
    public int SampleRate => Mixer.SampleRate;

    public MixRecorder(Runtime rt, int sampleRate = 44100, bool meterClips = false)
    {
        _rt = rt;
        Mixer = new AudioMixer(sampleRate) { Meters = meterClips ? new Dictionary<string, AudioMixer.Meter>() : null };
    }

    public void Started(AudioSystem audio, AudioSource source) => Mixer.Started(audio, source);

    public void Update(AudioSystem audio)
    {
        Mixer.Update(audio);
        _owed += _rt.Time.UnscaledDeltaTime * (double)SampleRate;
        int frames = (int)_owed;
        _owed -= frames;
        if (_block.Length < frames * 2) _block = new float[frames * 2];
        var block = _block.AsSpan(0, frames * 2);
        Mixer.Mix(block);
        foreach (var x in block) _samples.Add(x);
    }
}
