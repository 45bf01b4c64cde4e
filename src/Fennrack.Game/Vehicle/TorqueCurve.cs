namespace Fennrack.Game.Vehicle;

/// <summary>
/// A piecewise-linear curve of (speed, factor) keys, flat beyond its ends. Evaluating it allocates nothing, so the
/// drive step can read it every physics step.
/// </summary>
[Serializable]
public sealed class TorqueCurve
{
    public float[] times;
    public float[] values;

    public TorqueCurve(float[] times, float[] values)
    {
        if (times.Length == 0 || times.Length != values.Length)
            throw new ArgumentException("a torque curve needs as many factors as speeds, at least one");
        for (int i = 1; i < times.Length; i++)
            if (times[i] <= times[i - 1]) throw new ArgumentException("torque curve speeds must rise");
        this.times = times;
        this.values = values;
    }

    /// <summary>Keys as (speed, factor) pairs: <c>TorqueCurve.Of((0, 1f), (40, 0.8f))</c>.</summary>
    public static TorqueCurve Of(params (float Speed, float Factor)[] keys)
    {
        var t = new float[keys.Length];
        var v = new float[keys.Length];
        for (int i = 0; i < keys.Length; i++) { t[i] = keys[i].Speed; v[i] = keys[i].Factor; }
        return new TorqueCurve(t, v);
    }

    public float Evaluate(float time)
    {
        var t = times;
        if (time <= t[0]) return values[0];
        int last = t.Length - 1;
        if (time >= t[last]) return values[last];
        int i = 1;
        while (t[i] < time) i++;
        float f = (time - t[i - 1]) / (t[i] - t[i - 1]);
        return values[i - 1] + (values[i] - values[i - 1]) * f;
    }
}
