using Fennrack.Engine.Core;

namespace Fennrack.Engine.Hosting;

/// <summary>
/// Runs the real loop with a fixed frame time and no drawing: tests, benchmarks, soak runs and automation.
/// Its clock is manual: frames × frame time.
/// </summary>
public sealed class HeadlessHost
{
    public Runtime Runtime { get; }
    public double FrameTime { get; set; }

    public HeadlessHost(Runtime runtime, double frameTime = 1.0 / 60.0)
    {
        Runtime = runtime;
        FrameTime = frameTime;
    }

    /// <summary>Loads the first scene (by name, or build index 0).</summary>
    public void Start(string? scene = null)
    {
        Runtime.MakeCurrent();
        if (scene is null) Runtime.Scenes.LoadNow(0);
        else Runtime.Scenes.LoadNow(scene);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Loop.RunFrame(FrameTime);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled host time have passed or quit is asked.</summary>
    public int RunFor(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-9);
        for (int i = 0; i < frames; i++)
        {
            Runtime.Loop.RunFrame(FrameTime);
            if (Runtime.App.QuitRequested) return i + 1;
        }
        return frames;
    }

    /// <summary>Steps until the condition holds or the time limit (unscaled seconds) passes; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        double end = Runtime.Time.UnscaledTime + maxSeconds;
        while (Runtime.Time.UnscaledTime < end - 1e-9)
        {
            if (condition()) return true;
            Runtime.Loop.RunFrame(FrameTime);
        }
        return condition();
    }
}
