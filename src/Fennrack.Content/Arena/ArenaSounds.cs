/*
 * Synthesises mono sample data from formulas instead of loading recordings. Each property reads a
 * Lazy field whose factory runs on first access, and later reads return the same clip or array.
 * The factories hand a function of time to Make, which samples it in order and wraps the result in
 * a clip.
 */
using Fennrack.Engine;

namespace Fennrack.Content.Arena;

/// <summary>The opponents' sounds, made once per process: an engine loop, tyre squeal and a few crash thumps.</summary>
internal static class ArenaSounds
{
    private const int Rate = 22050;

    public static AudioClip Engine => _engine.Value;
    public static AudioClip Skid => _skid.Value;
    public static AudioClip[] Crashes => _crashes.Value;

    private static readonly Lazy<AudioClip> _engine = new(() => Make("Opponent Engine", 1f, (t, _) =>
    {
        // A low four-cylinder burble: a 55 Hz firing pulse with a few harmonics, exactly one second so it loops cleanly.
        double f = 55.0;
        return (float)(0.45 * Math.Sin(2 * Math.PI * f * t) + 0.25 * Math.Sin(4 * Math.PI * f * t)
                     + 0.12 * Math.Sin(6 * Math.PI * f * t + 0.6) + 0.08 * Math.Sign(Math.Sin(2 * Math.PI * f * 0.5 * t)));
    }));

    private static readonly Lazy<AudioClip> _skid = new(() =>
    {
        var noise = new RandomSource(11);
        // Low-pass state carried from one sample to the next, so the samples must be computed in
        // ascending order.
        float smooth = 0;
        return Make("Opponent Skid", 1f, (t, _) =>
        {
            smooth += (noise.Range(-1f, 1f) - smooth) * 0.35f;
            return (float)(0.5 * smooth + 0.3 * Math.Sin(2 * Math.PI * 1250 * t) * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 7 * t)));
        });
    });

    private static readonly Lazy<AudioClip[]> _crashes = new(() =>
    {
        var clips = new AudioClip[3];
        for (int k = 0; k < clips.Length; k++)
        {
            var noise = new RandomSource(100 + k);
            double body = 70 + 25 * k;
            clips[k] = Make($"Opponent Crash {k + 1}", 0.5f + 0.1f * k, (t, length) =>
            {
                // Later clips are longer, higher and slower to fade: k = 0 has 70 Hz and decay 9,
                // k = 2 has 120 Hz and decay 7.
                double env = Math.Exp(-t * (9 - k));
                return (float)(env * (0.6 * noise.Range(-1f, 1f) + 0.5 * Math.Sin(2 * Math.PI * body * t)));
            });
        }
        return clips;
    });

    private static AudioClip Make(string name, float seconds, Func<double, double, float> sample)
    {
        var data = new float[(int)(seconds * Rate)];
        // The clamp matters for the crashes, whose noise and sine can add up to nearly 1.1 early
        // on.
        for (int i = 0; i < data.Length; i++) data[i] = Math.Clamp(sample(i / (double)Rate, seconds), -1f, 1f);
        return AudioClip.Create(name, data, Rate);
    }
}
