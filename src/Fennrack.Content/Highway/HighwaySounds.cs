using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;

namespace Fennrack.Content.Highway;

/// <summary>The highway's short sounds, synthesised once per process.</summary>
internal static class HighwaySounds
{
    private const int Rate = 22050;

    private static readonly Lazy<AudioClip> CoinsClip = new(() => Tones("Coins Pickup", (988f, 0.07f), (1319f, 0.16f)));
    private static readonly Lazy<AudioClip> BatteryClip = new(() => Sweep("Battery Pickup", 380f, 1250f, 0.38f));
    private static readonly Lazy<AudioClip> LowBatteryClip = new(() => Tones("Low Battery Warning", (440f, 0.18f), (0f, 0.12f), (440f, 0.18f), (0f, 0.12f), (330f, 0.4f)));
    private static readonly Lazy<AudioClip[]> WhooshClips = new(() => new[]
    {
        Whoosh("Near Miss 1", 0.55f, 0.08f, 1),
        Whoosh("Near Miss 2", 0.7f, 0.14f, 2),
        Whoosh("Near Miss 3", 0.45f, 0.05f, 3),
    });

    private static readonly Lazy<AudioClip> HumClip = new(() => Hum("Traffic Hum", 2f, 11));

    public static AudioClip Coins => CoinsClip.Value;
    public static AudioClip TrafficHum => HumClip.Value;

    /// <summary>A car's road noise, placed: a car passing on the left is heard on the left, and only when near.</summary>
    public static AudioSource AddTrafficHum(GameObject car)
    {
        var hum = car.AddComponent<AudioSource>();
        hum.Clip = TrafficHum;
        hum.Loop = true;
        hum.SpatialBlend = 1f;
        hum.MinDistance = 3f; // under the player's car and its near misses
        hum.Volume = 0.6f;
        return hum;
    }
    public static AudioClip Battery => BatteryClip.Value;
    public static AudioClip LowBattery => LowBatteryClip.Value;
    public static AudioClip[] NearMiss => WhooshClips.Value;

    private static AudioClip Tones(string name, params (float Hz, float Seconds)[] notes)
    {
        int total = 0;
        foreach (var n in notes) total += (int)(n.Seconds * Rate);
        var samples = new float[total];
        int at = 0;
        foreach (var (hz, seconds) in notes)
        {
            int count = (int)(seconds * Rate);
            for (int i = 0; i < count; i++)
            {
                float t = i / (float)Rate;
                float envelope = MathF.Min(1f, i / 200f) * MathF.Min(1f, (count - i) / 600f);
                samples[at + i] = hz <= 0f ? 0f : 0.5f * envelope * (MathF.Sin(2f * MathF.PI * hz * t) + 0.3f * MathF.Sin(4f * MathF.PI * hz * t));
            }
            at += count;
        }
        return AudioClip.Create(name, samples, Rate);
    }

    private static AudioClip Sweep(string name, float fromHz, float toHz, float seconds)
    {
        int count = (int)(seconds * Rate);
        var samples = new float[count];
        float phase = 0f;
        for (int i = 0; i < count; i++)
        {
            float k = i / (float)count;
            phase += 2f * MathF.PI * (fromHz + (toHz - fromHz) * k * k) / Rate;
            float envelope = MathF.Min(1f, i / 300f) * (1f - k);
            samples[i] = 0.43f * envelope * MathF.Sign(MathF.Sin(phase)) + 0.32f * envelope * MathF.Sin(phase * 2f);
        }
        return AudioClip.Create(name, samples, Rate);
    }

    /// <summary>Filtered noise that swells and falls: air pushed aside by a passing car.</summary>
    private static AudioClip Whoosh(string name, float seconds, float smoothing, int seed)
    {
        int count = (int)(seconds * Rate);
        var samples = new float[count];
        var rng = new Random(seed);
        float low = 0f;
        for (int i = 0; i < count; i++)
        {
            float k = i / (float)count;
            float cutoff = smoothing + 0.25f * MathF.Sin(MathF.PI * k);
            low += cutoff * ((float)(rng.NextDouble() * 2.0 - 1.0) - low);
            // Up within a few hundredths of a second, then a long fall: the rush of a car gone by.
            float envelope = MathF.Sin(MathF.PI * MathF.Pow(k, 0.4f));
            samples[i] = 1.2f * envelope * low;
        }
        return AudioClip.Create(name, samples, Rate);
    }

    /// <summary>A passing car's tyre roar over a low engine note; the noise's tail is faded into its head so the loop has no seam.</summary>
    private static AudioClip Hum(string name, float seconds, int seed)
    {
        int count = (int)(seconds * Rate);
        var take = new float[count + Rate / 8];
        var rng = new Random(seed);
        float low = 0f, lower = 0f;
        for (int i = 0; i < take.Length; i++)
        {
            low += 0.15f * ((float)(rng.NextDouble() * 2.0 - 1.0) - low);
            lower += 0.3f * (low - lower);
            take[i] = 0.9f * lower;
        }
        var samples = SoundKit.Seamless(take, count);
        // Tones of whole cycles in the loop are added after the fade, which would thin them at the seam.
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            samples[i] += 0.1f * MathF.Sin(MathF.Tau * 72f * t) + 0.05f * MathF.Sin(MathF.Tau * 144f * t + 0.7f);
        }
        return AudioClip.Create(name, samples, Rate);
    }
}
