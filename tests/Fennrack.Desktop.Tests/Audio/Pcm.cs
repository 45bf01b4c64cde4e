namespace Fennrack.Desktop.Tests.Audio;

/// <summary>A stereo recording and the measures the sound tests take of it.</summary>
public sealed class Pcm
{
    public float[] Left { get; }
    public float[] Right { get; }
    public int Rate { get; }
    /// <summary>Unix milliseconds at which the first frame was captured.</summary>
    public long StartWallMs { get; }
    public double Seconds => Left.Length / (double)Rate;

    public Pcm(float[] left, float[] right, int rate, long startWallMs)
    {
        Left = left;
        Right = right;
        Rate = rate;
        StartWallMs = startWallMs;
    }

    private int Frame(double seconds) => Math.Clamp((int)(seconds * Rate), 0, Left.Length);

    /// <summary>RMS level in dBFS of both channels (or one: 0 left, 1 right) between two times of the recording.</summary>
    public double RmsDb(double from, double to, int channel = -1)
    {
        int a = Frame(from), b = Frame(to);
        double sum = 0;
        for (int i = a; i < b; i++)
        {
            if (channel != 1) sum += Left[i] * (double)Left[i];
            if (channel != 0) sum += Right[i] * (double)Right[i];
        }
        int count = (b - a) * (channel < 0 ? 2 : 1);
        return count == 0 || sum == 0 ? -200 : 10 * Math.Log10(sum / count);
    }

    public double PeakDb(double from = 0, double to = double.MaxValue)
    {
        int a = Frame(from), b = Frame(to);
        float peak = 0;
        for (int i = a; i < b; i++) peak = MathF.Max(peak, MathF.Max(MathF.Abs(Left[i]), MathF.Abs(Right[i])));
        return 20 * Math.Log10(Math.Max(peak, 1e-9));
    }

    /// <summary>Power of one frequency (Goertzel) over a window of the mid signal.</summary>
    public double Power(double hz, double from, double to)
    {
        int a = Frame(from), b = Frame(to);
        double w = 2 * Math.PI * hz / Rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = a; i < b; i++)
        {
            double x = 0.5 * (Left[i] + Right[i]);
            double s0 = x + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        int n = Math.Max(1, b - a);
        return (s1 * s1 + s2 * s2 - c * s1 * s2) / ((double)n * n);
    }

    /// <summary>The strongest frequency between two bounds (0.5 Hz steps) over a window, and how far it stands above the median of the scan.</summary>
    public (double Hz, double Prominence) Strongest(double loHz, double hiHz, double from, double to)
    {
        var powers = new List<(double Hz, double P)>();
        for (double f = loHz; f <= hiHz; f += 0.5) powers.Add((f, Power(f, from, to)));
        var best = powers.MaxBy(p => p.P);
        var median = powers.Select(p => p.P).Order().ElementAt(powers.Count / 2);
        return (best.Hz, best.P / Math.Max(median, 1e-20));
    }

    /// <summary>Writes a 16-bit stereo WAV (for a look at a failed run, or a picture).</summary>
    public void Save(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = Left.Length * 4;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(Rate); w.Write(Rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        for (int i = 0; i < Left.Length; i++)
        {
            w.Write((short)Math.Clamp(Left[i] * 32768f, -32768f, 32767f));
            w.Write((short)Math.Clamp(Right[i] * 32768f, -32768f, 32767f));
        }
    }
}
