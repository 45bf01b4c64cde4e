/*
 * Wraps a sample array and its rate for the mixer and sources; clips come only from Create, so
 * Frequency is positive wherever Length or a playback step is worked out from it.
 */
namespace Fennrack.Engine.Audio;

/// <summary>Mono samples (-1..1) made in code; the same clip may play in many voices at once.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public float[] Samples { get; }
    public int Frequency { get; }
    /// <summary>
    /// 22050 samples at 44100 per second give 0.5; an empty array gives 0.
    /// </summary>
    public float Length => Samples.Length / (float)Frequency;

    private AudioClip(string name, float[] samples, int frequency)
    {
        Name = name;
        Samples = samples;
        Frequency = frequency;
    }

    public static AudioClip Create(string name, float[] samples, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), $"clip '{name}': the sample rate must be positive");
        return new AudioClip(name, samples, frequency);
    }

    public override string ToString() => Name;
}
