/*
 * Builds a menu's sounds from arithmetic instead of loading recordings. Each clip property runs
 * its synthesizer on first read and keeps the result in a static field, so later reads share one
 * clip. The synthesizers fill mono float buffers at one common sample rate, mostly by adding
 * oscillator times envelope into place, which lets notes overlap. AddNightAmbience reads the wolf
 * and owl clips, so calling it can trigger their synthesis, and wires them to two audio sources on
 * a new object.
 */
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Game.Menus;

namespace Fennrack.Content.Menu;

/// <summary>The menu's sounds, synthesized once: a looping music theme, the claim chime and the night ambience.</summary>
public static class MenuSounds
{
    /// <summary>
    /// Samples per second for all buffers and clips here; times in seconds become indices by
    /// multiplying with it, so synthesis and playback must use the same value.
    /// </summary>
    private const int Rate = 22050;

    private static AudioClip? _theme, _claim, _click, _wolf, _owl;

    /// <summary>Sixteen bars of a mellow synth groove in A minor; loops seamlessly.</summary>
    public static AudioClip Theme => _theme ??= AudioClip.Create("Menu Theme", Scaled(SynthTheme(), ThemeGain), Rate);
    public static AudioClip Claim => _claim ??= AudioClip.Create("Claim", SynthClaim(), Rate);
    public static AudioClip Click => _click ??= AudioClip.Create("Click", SynthClick(), Rate);
    public static AudioClip Wolf => _wolf ??= AudioClip.Create("Wolf", SynthWolf(), Rate);
    public static AudioClip Owl => _owl ??= AudioClip.Create("Owl", SynthOwl(), Rate);

    /// <summary>The night's wolf and owl, for a scene to add: flat, quiet, started by their periods.</summary>
    public static SFXAmbient AddNightAmbience()
    {
        var go = new GameObject("Night Ambience");
        var ambient = go.AddComponent<SFXAmbient>();
        ambient.wolf = Quiet(go, Wolf, 0.35f);
        ambient.owl = Quiet(go, Owl, 0.3f);
        return ambient;
    }

    private static AudioSource Quiet(GameObject go, AudioClip clip, float volume)
    {
        // Each call adds another source, so wolf and owl keep separate volumes and can overlap.
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        // Starting the sound is left to SFXAmbient.
        s.PlayOnAwake = false;
        s.Volume = volume;
        return s;
    }

    // The theme's parts are written quiet; this brings the whole to its level in the mix (see the architecture notes).
    private const float ThemeGain = 2f;

    /// <summary>
    /// Scales in place and returns the same array, so pass only a buffer that nobody else holds, as
    /// SynthTheme's fresh one is.
    /// </summary>
    private static float[] Scaled(float[] s, float gain)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
        return s;
    }

    /// <summary>
    /// Equal temperament: note 69 is 440 Hz and 12 notes double the frequency, so 57 gives 220 Hz
    /// and 81 gives 880 Hz.
    /// </summary>
    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    private static float[] SynthTheme()
    {
        const float bpm = 96f;
        float beat = 60f / bpm;
        int bars = 8;
        // Eight bars of four 0.625 s beats last 20 s, or 441000 samples. Every part below stops at
        // this length, and its notes end inside their own bar, so nothing is cut at the loop
        // point.
        int total = (int)(bars * 4 * beat * Rate);
        var s = new float[total];
        // Am - F - C - G, two bars each.
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
        for (int bar = 0; bar < bars; bar++)
        {
            // Integer division holds a chord for two bars: bars 0 and 1 take the first, 6 and 7
            // the last. The modulo restarts the progression if bars is raised.
            var chord = chords[(bar / 2) % chords.Length];
            int barStart = (int)(bar * 4 * beat * Rate);
            int barLen = (int)(4 * beat * Rate);
            // Pad: soft detuned saws, low-passed by averaging.
            foreach (var n in chord)
            {
                float f = Midi(n);
                for (int i = 0; i < barLen && barStart + i < total; i++)
                {
                    float t = i / (float)Rate;
                    // Fades in over 0.25 s and out over the last sixth of a second, so chord
                    // changes meet near silence and don't click.
                    float env = MathF.Min(1f, t * 4f) * MathF.Min(1f, (barLen - i) / (float)Rate * 6f);
                    // Two triangle waves 0.3% apart drift in and out of phase; at 220 Hz they beat
                    // about 0.66 times a second.
                    float v = Tri(f * t) * 0.5f + Tri(f * 1.003f * t) * 0.5f;
                    s[barStart + i] += v * env * 0.06f;
                }
            }
            // Bass on every beat.
            float bassF = Midi(chord[0] - 12);
            for (int b = 0; b < 4; b++)
            {
                int start = barStart + (int)(b * beat * Rate);
                // Sounding for 80% of the beat leaves a 0.125 s gap before the next bass note.
                int len = (int)(beat * 0.8f * Rate);
                for (int i = 0; i < len && start + i < total; i++)
                {
                    float t = i / (float)Rate;
                    float env = MathF.Exp(-t * 5f) * SoundKit.Release(i, len, Rate);
                    s[start + i] += MathF.Sin(2 * MathF.PI * bassF * t) * env * 0.22f;
                }
            }
            // Arpeggio in eighths, an octave up.
            for (int e = 0; e < 8; e++)
            {
                // Cycles through the three chord tones; the eighth step lands on the middle one
                // raised by a further 7 semitones, so the first chord ends on 60 + 12 + 7 = 79.
                int note = chord[e % 3] + 12 + (e == 7 ? 7 : 0);
                float f = Midi(note);
                int start = barStart + (int)(e * beat * 0.5f * Rate);
                int len = (int)(beat * 0.45f * Rate);
                for (int i = 0; i < len && start + i < total; i++)
                {
                    float t = i / (float)Rate;
                    float env = MathF.Exp(-t * 9f) * MathF.Min(1f, t * 200f) * SoundKit.Release(i, len, Rate);
                    s[start + i] += (Square(f * t) * 0.3f + MathF.Sin(2 * MathF.PI * f * t) * 0.7f) * env * 0.07f;
                }
            }
            // Soft hat on the off-beats.
            var noise = new Random(bar);
            // The generator is seeded with the bar number, so the hats differ between bars yet
            // come out the same on each synthesis.
            for (int b = 0; b < 4; b++)
            {
                int start = barStart + (int)((b + 0.5f) * beat * Rate);
                int len = Rate / 20;
                float prev = 0;
                for (int i = 0; i < len && start + i < total; i++)
                {
                    float n = (float)noise.NextDouble() * 2f - 1f;
                    // Subtracting the previous sample is a crude high-pass: slow changes cancel,
                    // leaving the bright hiss.
                    float hp = n - prev;
                    prev = n;
                    s[start + i] += hp * MathF.Exp(-i / (float)Rate * 60f) * SoundKit.Release(i, len, Rate) * 0.04f;
                }
            }
        }
        return s;
    }

    private static float[] SynthClaim()
    {
        int len = (int)(0.9f * Rate);
        var s = new float[len];
        int[] notes = { 76, 79, 84, 88 };
        for (int k = 0; k < notes.Length; k++)
        {
            float f = Midi(notes[k]);
            int start = (int)(k * 0.08f * Rate);
            // Each note rings to the end of the buffer over the earlier ones. Even if all four
            // peaked together, 4 × 1.3 × 0.18 = 0.936 stays below full scale.
            for (int i = start; i < len; i++)
            {
                float t = (i - start) / (float)Rate;
                float env = MathF.Exp(-t * 5f) * MathF.Min(1f, t * 400f);
                s[i] += (MathF.Sin(2 * MathF.PI * f * t) + 0.3f * MathF.Sin(4 * MathF.PI * f * t)) * env * 0.18f;
            }
        }
        return s;
    }

    private static float[] SynthClick()
    {
        // 882 samples, or 40 ms, by which time the decay has reached about 0.8% of its start.
        int len = Rate / 25;
        var s = new float[len];
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            s[i] = MathF.Sin(2 * MathF.PI * 1800f * t) * MathF.Exp(-t * 120f) * 0.25f;
        }
        return s;
    }

    private static float[] SynthWolf()
    {
        int len = (int)(2.6f * Rate);
        var s = new float[len];
        float phase = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float u = t / 2.6f;
            // Rises, holds, falls: a howl.
            float f = 380f + 260f * MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.6f)) - 120f * MathF.Max(0, u - 0.7f);
            // Vibrato of 6 Hz either way, five times a second, on a pitch that peaks at 640 Hz
            // near 0.81 s, is back at 380 Hz by 1.63 s and sinks to about 344 Hz at the end.
            f += 6f * MathF.Sin(2 * MathF.PI * 5f * t);
            // Phase is accumulated because the frequency changes with every sample; computing it
            // as f * t would distort the glide.
            phase += 2 * MathF.PI * f / Rate;
            float env = MathF.Min(1f, t * 3f) * MathF.Min(1f, (2.6f - t) * 2f);
            s[i] = (MathF.Sin(phase) * 0.8f + MathF.Sin(2 * phase) * 0.2f) * env * 0.2f;
        }
        return s;
    }

    private static float[] SynthOwl()
    {
        int len = (int)(1.6f * Rate);
        var s = new float[len];
        (float At, float Len)[] hoots = { (0f, 0.25f), (0.45f, 0.5f), (1.05f, 0.35f) };
        foreach (var (at, l) in hoots)
        {
            int start = (int)(at * Rate);
            int n = (int)(l * Rate);
            for (int i = 0; i < n && start + i < len; i++)
            {
                float t = i / (float)Rate;
                // The phase is f * t with f itself falling, so the heard pitch drops twice as fast
                // as f: from 420 to 340 Hz, not 380.
                float f = 420f - 40f * t / l;
                // Half a sine over the hoot's length starts and ends it at zero.
                float env = MathF.Sin(MathF.PI * t / l);
                s[start + i] += MathF.Sin(2 * MathF.PI * f * t) * env * 0.2f;
            }
        }
        return s;
    }

    private static float Tri(float x)
    {
        // The fractional part is the position within the cycle, so x counts cycles, not radians.
        // The result runs from 1 at 0 down to -1 at 0.5 and back.
        float p = x - MathF.Floor(x);
        return 4f * MathF.Abs(p - 0.5f) - 1f;
    }

    private static float Square(float x) => x - MathF.Floor(x) < 0.5f ? 1f : -1f;
}
