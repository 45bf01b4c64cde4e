/*
 * Synthesizes the vehicle sounds from formulas instead of loading recordings. Reading a property
 * for the first time runs its Lazy, in which Make calls a sample function once per sample with the
 * time in seconds and a noise value, and stores the result as a clip. Later reads return the same
 * clip or array, so callers share it and must not change an array's entries.
 */
using Fennrack.Engine.Audio;

namespace Fennrack.Content.Vehicles;

/// <summary>The cars' sounds, synthesized once per process: engine loop, skid, horn, engine start, crashes, gear shifts.</summary>
internal static class VehicleSounds
{
    private const int Rate = 22050;

    // Two seconds: a whole number of cycles of every part, the half-rate thump included, so the loop joins cleanly.
    private static readonly Lazy<AudioClip> EngineClip = new(() => Make("Engine", 2f, EngineSample));
    /// <summary>
    /// One second holds whole cycles of both the 7 Hz and the 880 Hz part.
    /// </summary>
    private static readonly Lazy<AudioClip> SkidClip = new(() => Make("Skid", 1f, SkidSample));
    /// <summary>
    /// The length must match the 0.7 in HornSample, whose fade-out ends there.
    /// </summary>
    private static readonly Lazy<AudioClip> HornClip = new(() => Make("Horn", 0.7f, HornSample));
    /// <summary>
    /// StartSample fades to zero at this same 1.1.
    /// </summary>
    private static readonly Lazy<AudioClip> StartClip = new(() => Make("Engine Start", 1.1f, StartSample));
    private static readonly Lazy<AudioClip> RotorClip = new(() => Make("Rotor", 1f, RotorSample));
    private static readonly Lazy<AudioClip[]> CrashClips = new(() => new[]
    {
        Make("Crash 1", 0.7f, (t, n) => CrashSample(t, n, 9f)),
        Make("Crash 2", 0.9f, (t, n) => CrashSample(t, n, 6f)),
    });
    private static readonly Lazy<AudioClip[]> ShiftClips = new(() => new[]
    {
        Make("Gear Shift 1", 0.16f, (t, n) => ShiftSample(t, n, 1800f)),
        Make("Gear Shift 2", 0.16f, (t, n) => ShiftSample(t, n, 1400f)),
    });

    public static AudioClip Engine => EngineClip.Value;
    public static AudioClip Skid => SkidClip.Value;
    public static AudioClip Horn => HornClip.Value;
    public static AudioClip EngineStart => StartClip.Value;
    public static AudioClip Rotor => RotorClip.Value;
    public static AudioClip[] Crashes => CrashClips.Value;
    public static AudioClip[] GearShifts => ShiftClips.Value;

    private static AudioClip Make(string name, float seconds, Func<float, float, float> sample)
    {
        var samples = new float[(int)(seconds * Rate)];
        // Seeded by the name's length alone, so the noise is the same in every run, and names of
        // equal length, such as the two crashes, share one sequence.
        uint seed = 0x9E3779B9u ^ (uint)name.Length * 2654435761u;
        for (int i = 0; i < samples.Length; i++)
        {
            // A linear congruential step; it relies on uint arithmetic wrapping around.
            seed = seed * 1664525u + 1013904223u;
            // Uses the upper 24 bits, the better mixed ones, and maps 0 to 16777215 onto -1 to 1.
            float noise = (seed >> 8) / 8388607.5f - 1f;
            samples[i] = Math.Clamp(sample(i / (float)Rate, noise), -1f, 1f);
        }
        return AudioClip.Create(name, samples, Rate);
    }

    // A looping four-stroke rumble: harmonics of 55 Hz and a thump at half that.
    private static float EngineSample(float t, float noise)
    {
        float f = 55f;
        float s = 0.5f * MathF.Sin(MathF.Tau * f * t) + 0.3f * MathF.Sin(MathF.Tau * 2 * f * t + 0.5f)
                  + 0.15f * MathF.Sin(MathF.Tau * 3 * f * t + 1.3f) + 0.1f * MathF.Sign(MathF.Sin(MathF.Tau * f * 0.5f * t));
        // Peaks at about 0.63, so Make's clamp never cuts it.
        return 0.55f * s + 0.05f * noise;
    }

    private static float SkidSample(float t, float noise)
        => 0.35f * noise * (0.7f + 0.3f * MathF.Sin(MathF.Tau * 7f * t)) + 0.2f * MathF.Sin(MathF.Tau * 880f * t) * noise;

    private static float HornSample(float t, float noise)
    {
        _ = noise;
        // Rises over 0.025 seconds and falls over the last 0.05, which avoids clicks at both ends.
        float env = MathF.Min(1f, t * 40f) * MathF.Min(1f, (0.7f - t) * 20f);
        float s = MathF.Sign(MathF.Sin(MathF.Tau * 415f * t)) + MathF.Sign(MathF.Sin(MathF.Tau * 523f * t));
        return 0.14f * env * s;
    }

    private static float StartSample(float t, float noise)
    {
        // Starter crank, then the engine catching.
        float crank = t < 0.6f ? 0.35f * MathF.Sin(MathF.Tau * 18f * t) * MathF.Sin(MathF.Tau * 140f * t) : 0f;
        // Overlaps the crank from 0.5 to 0.6 seconds, so there is no silence between them.
        float run = t >= 0.5f ? MathF.Min(1f, (t - 0.5f) * 6f) * EngineSample(t, noise) * MathF.Max(0f, 1.1f - t) : 0f;
        return crank + run;
    }

    private static float RotorSample(float t, float noise)
    {
        // Negative halves are dropped first, since the even power would turn them into extra
        // beats. The power then narrows each of the 12 beats a second to a short pulse.
        float chop = MathF.Pow(MathF.Max(0f, MathF.Sin(MathF.Tau * 12f * t)), 6f);
        return 0.5f * chop * noise + 0.2f * MathF.Sin(MathF.Tau * 96f * t);
    }

    // Saturated rather than clamped: the loudest sound of a run stays dense and under full scale.
    private static float CrashSample(float t, float noise, float decay)
        => 0.85f * MathF.Tanh(1.8f * MathF.Exp(-decay * t) * (noise + 0.4f * MathF.Sin(MathF.Tau * 70f * t)));

    /// <summary>
    /// By the clip's end at 0.16 seconds the level has decayed to about 0.002, so it stops without
    /// a click.
    /// </summary>
    private static float ShiftSample(float t, float noise, float pitch)
        => MathF.Exp(-40f * t) * (0.4f * MathF.Sin(MathF.Tau * pitch * t) + 0.2f * noise);
}
