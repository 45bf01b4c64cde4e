using Fennrack.Engine.Core;

namespace Fennrack.Engine.Timing;

/// <summary>Frame and physics-step timing of one runtime.</summary>
public sealed class Clock
{
    /// <summary>The physics step; kept positive, a zero step would never end the frame.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = float.IsFinite(value) && value >= 1e-4f ? value : 1e-4f;
    }
    private float _fixedDeltaTime = 0.02f;
    /// <summary>A frame after a long stall counts at most this much (a third of a second).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0f : value;
    }
    private float _timeScale = 1f;

    public float FrameDeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>The real seconds the host passed for this frame, unrounded (a replay steps with exactly these).</summary>
    public double HostDeltaTime { get; internal set; }
    public double GameTime { get; internal set; }
    public double FixedTime { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    internal double Accumulator;

    /// <summary>Frame time as game code sees it: the fixed step inside physics steps.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Everything the clock carries from frame to frame, so a recorded run can start where it started.</summary>
    public ClockState Capture() => new(GameTime, FixedTime, UnscaledTime, FrameCount, Accumulator, TimeScale, FixedDeltaTime,
        MaximumDeltaTime, FrameDeltaTime, UnscaledDeltaTime);

    public void Restore(in ClockState s)
    {
        GameTime = s.GameTime; FixedTime = s.FixedTime; UnscaledTime = s.UnscaledTime; FrameCount = s.FrameCount;
        Accumulator = s.Accumulator; TimeScale = s.TimeScale; FixedDeltaTime = s.FixedDeltaTime; MaximumDeltaTime = s.MaximumDeltaTime;
        FrameDeltaTime = s.FrameDeltaTime; UnscaledDeltaTime = s.UnscaledDeltaTime;
    }
}

public readonly record struct ClockState(double GameTime, double FixedTime, double UnscaledTime, int FrameCount, double Accumulator,
    float TimeScale, float FixedDeltaTime, float MaximumDeltaTime, float FrameDeltaTime, float UnscaledDeltaTime);

/// <summary>Static view of the current runtime's clock.</summary>
public static class Time
{
    private static Clock C => Runtime.Current.Time;
    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    /// <summary>Game time since start in seconds (scaled).</summary>
    public static float GameTime => (float)C.GameTime;
    public static float UnscaledTime => (float)C.UnscaledTime;
    public static float RealtimeSinceStartup => (float)C.UnscaledTime;
    public static int FrameCount => C.FrameCount;
    public static float MaximumDeltaTime { get => C.MaximumDeltaTime; set => C.MaximumDeltaTime = value; }
}

/// <summary>The local calendar date and clock; tests set their own.</summary>
public interface IClock
{
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

public sealed class ManualClock(DateTime start) : IClock
{
    public DateTime Now { get; set; } = start;
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>Local date for the game.</summary>
public static class LocalClock
{
    public static DateTime Now => Runtime.Current.WallClock.Now;
}
