using System.Numerics;
using System.Reflection;
using Fennrack.Engine.Audio;

namespace Fennrack.Desktop.Tests.Audio;

/// <summary>
/// Finds where a known clip begins in a recording by matched filtering: the clip's opening, resampled as the mixer
/// plays it at its pitch, slid along the recording; the best normalised correlation gives the moment and how sure.
/// Works under the engine and the road noise, where a level threshold cannot tell a swell from a start.
/// </summary>
public static class Matcher
{
    /// <summary>A clip the content makes, by name (the trace names the clips it starts).</summary>
    public static AudioClip Clip(string name)
    {
        foreach (var type in typeof(Fennrack.Content.ContentCatalog).Assembly.GetTypes().Where(t => t.Name.EndsWith("Sounds", StringComparison.Ordinal)))
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Static))
            {
                var value = p.GetValue(null);
                if (value is AudioClip c && c.Name == name) return c;
                if (value is AudioClip[] many && many.FirstOrDefault(m => m.Name == name) is { } one) return one;
            }
        throw new ArgumentException($"no clip named '{name}'");
    }

    /// <summary>The clip's first <paramref name="seconds"/> as the mixer renders it at <paramref name="rate"/> and <paramref name="pitch"/>.</summary>
    public static float[] Opening(AudioClip clip, float pitch, int rate, double seconds)
    {
        double step = clip.Frequency * (double)pitch / rate;
        int n = (int)Math.Min(seconds * rate, (clip.Samples.Length - 1) / step);
        var t = new float[n];
        for (int i = 0; i < n; i++)
        {
            double pos = i * step;
            int at = (int)pos;
            t[i] = clip.Samples[at] + (clip.Samples[at + 1] - clip.Samples[at]) * (float)(pos - at);
        }
        return t;
    }

    /// <summary>The start of <paramref name="template"/> in the mid signal between two times, and its correlation (0..1).</summary>
    public static (double At, double Score) Find(Pcm pcm, float[] template, double from, double to)
    {
        int a = Math.Max(0, (int)(from * pcm.Rate)), b = Math.Min(pcm.Left.Length, (int)(to * pcm.Rate) + template.Length);
        int len = b - a;
        if (len <= template.Length) return (from, 0);
        int n = 1;
        while (n < len + template.Length) n <<= 1;
        var x = new Complex[n];
        var y = new Complex[n];
        // Both first-differenced: the engine and the road noise sit low, so the match leans on what stands above them.
        var mid = new double[len];
        for (int i = 1; i < len; i++) mid[i] = pcm.Left[a + i] + pcm.Right[a + i] - pcm.Left[a + i - 1] - pcm.Right[a + i - 1];
        var tpl = new double[template.Length];
        for (int i = 1; i < tpl.Length; i++) tpl[i] = template[i] - template[i - 1];
        for (int i = 0; i < len; i++) x[i] = mid[i];
        for (int i = 0; i < tpl.Length; i++) y[i] = tpl[i];
        Fft(x, false);
        Fft(y, false);
        for (int i = 0; i < n; i++) x[i] *= Complex.Conjugate(y[i]);
        Fft(x, true);
        double tEnergy = tpl.Sum(v => v * v);
        // Running energy of the recording under the template at each lag.
        var prefix = new double[len + 1];
        for (int i = 0; i < len; i++) prefix[i + 1] = prefix[i] + mid[i] * mid[i];
        double best = 0;
        int bestLag = 0;
        for (int lag = 0; lag + template.Length <= len; lag++)
        {
            double e = prefix[lag + template.Length] - prefix[lag];
            if (e <= 0) continue;
            double score = x[lag].Real / n / Math.Sqrt(e * tEnergy);
            if (score > best) { best = score; bestLag = lag; }
        }
        return ((a + bestLag) / (double)pcm.Rate, best);
    }

    private static void Fft(Complex[] a, bool inverse)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int size = 2; size <= n; size <<= 1)
        {
            double angle = 2 * Math.PI / size * (inverse ? 1 : -1);
            var w = new Complex(Math.Cos(angle), Math.Sin(angle));
            for (int i = 0; i < n; i += size)
            {
                var wk = Complex.One;
                for (int k = 0; k < size / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + size / 2] * wk;
                    a[i + k] = u + v;
                    a[i + k + size / 2] = u - v;
                    wk *= w;
                }
            }
        }
    }
}
