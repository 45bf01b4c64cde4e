namespace Fennrack.Content;

/// <summary>Helpers for the sounds synthesized in code.</summary>
internal static class SoundKit
{
    /// <summary>
    /// A loop of <paramref name="length"/> samples from a longer take: the extra tail is faded into the head with equal
    /// power, so noise joins itself without a step at the loop point.
    /// </summary>
    public static float[] Seamless(float[] take, int length)
    {
        int fade = take.Length - length;
        if (fade <= 0 || fade > length) throw new ArgumentException("the take needs a tail of at most the loop's length to fade in", nameof(take));
        var loop = new float[length];
        Array.Copy(take, loop, length);
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade * MathF.PI / 2f;
            loop[i] = take[i] * MathF.Sin(k) + take[length + i] * MathF.Cos(k);
        }
        return loop;
    }

    /// <summary>Scales the last few milliseconds of a note towards zero, so a note cut off mid-decay does not click.</summary>
    public static float Release(int i, int length, int rate, float seconds = 0.006f)
        => MathF.Min(1f, (length - i) / (seconds * rate));
}
