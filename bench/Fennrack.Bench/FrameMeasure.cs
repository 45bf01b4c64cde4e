using System.Diagnostics;
using System.Globalization;
using Fennrack.Engine.Hosting;

namespace Fennrack.Bench;

/// <summary>Time and managed allocation per frame of a warmed-up game, printed in the benches' one format.</summary>
public static class FrameMeasure
{
    /// <summary>Runs <paramref name="frames"/> frames and prints the figures; returns the bytes allocated in all.</summary>
    public static long Steady(string name, HeadlessHost host, int frames)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        host.Step(frames);
        var elapsed = Stopwatch.GetElapsedTime(start);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: {frames} frames, {elapsed.TotalMilliseconds * 1000.0 / frames:0.000} µs a frame, {(double)allocated / frames:0.###} bytes allocated a frame ({allocated} in all)"));
        return allocated;
    }
}
