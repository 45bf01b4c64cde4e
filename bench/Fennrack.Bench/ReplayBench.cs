using System.Diagnostics;
using System.Globalization;
using Fennrack.Engine.Input;
using Fennrack.Game.Replay;

namespace Fennrack.Bench;

/// <summary>
/// What recording every run costs: the recorder's time and managed allocation per frame of a highway run with full
/// traffic (its input tap and its per-step pose ring, timed around the calls), set against the whole frame; and the
/// size of a replay file per minute of play, with the headless host's fixed frame time and with a window's uneven one.
/// </summary>
public sealed class ReplayBench : IBench
{
    public string Name => "replay-recording";
    public string About => "the recorder's cost and allocations per highway frame, and replay file size per minute";

    private sealed class TimedTap(IInputTap inner) : IInputTap
    {
        public long Ticks, Bytes;
        public void Sampled(InputState state)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            inner.Sampled(state);
            Ticks += Stopwatch.GetTimestamp() - t;
            Bytes += GC.GetAllocatedBytesForCurrentThread() - b;
        }
    }

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 6000;
        var inv = CultureInfo.InvariantCulture;
        using var h = new HighwayRunHarness("Town_Highway", seed: 11);
        for (int i = 0; i < 1200; i++) h.Step();

        var rt = h.Runtime;
        var tap = new TimedTap(rt.Input.Tap!);
        rt.Input.Tap = tap;
        var step = rt.Loop.AfterFixedStep!;
        long stepTicks = 0, stepBytes = 0;
        rt.Loop.AfterFixedStep = () =>
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            step();
            stepTicks += Stopwatch.GetTimestamp() - t;
            stepBytes += GC.GetAllocatedBytesForCurrentThread() - b;
        };

        long frameTicks = 0, frameBytes = 0;
        int counted = 0, skipped = 0;
        while (counted < frames && skipped < frames * 4)
        {
            bool live = h.RunLive;
            long tap0 = tap.Ticks, tapB = tap.Bytes, st0 = stepTicks, stB = stepBytes;
            long b = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            h.Host.Step();
            long ft = Stopwatch.GetTimestamp() - t;
            long fb = GC.GetAllocatedBytesForCurrentThread() - b;
            if (!live || !h.RunLive)
            {
                // Scene loads and the frozen game-over screen are not steady play: their recorder time is not counted either.
                tap.Ticks = tap0; tap.Bytes = tapB; stepTicks = st0; stepBytes = stB;
                skipped++;
                h.Step();
                continue;
            }
            frameTicks += ft;
            frameBytes += fb;
            counted++;
        }
        double us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / counted;
        double recUs = us(tap.Ticks + stepTicks), frameUs = us(frameTicks);
        Console.WriteLine(string.Create(inv, $"replay recording: Town_Highway, {counted} steady frames ({skipped} skipped)"));
        Console.WriteLine(string.Create(inv, $"  whole frame: {frameUs:0.0} µs, {frameBytes / (double)counted:0.0} bytes allocated a frame"));
        Console.WriteLine(string.Create(inv, $"  recorder: {recUs:0.00} µs a frame ({us(tap.Ticks):0.00} input, {us(stepTicks):0.00} poses and events), {100 * recUs / frameUs:0.00} % of the frame"));
        Console.WriteLine(string.Create(inv, $"  recorder allocation: {(tap.Bytes + stepBytes) / (double)counted:0.###} bytes a frame ({tap.Bytes} in all by the input, {stepBytes} by the poses and events)"));

        var rec = RunRecorder.For(rt)!;
        Size("fixed 1/60 s frames", rec, h, null);
        var jitter = new Random(5);
        Size("uneven window frames (14-20 ms)", rec, h, () => 0.014 + jitter.NextDouble() * 0.006);
        return 0;
    }

    /// <summary>Plays a fresh run for a minute of frames and prints its file's size.</summary>
    private static void Size(string what, RunRecorder rec, HighwayRunHarness h, Func<double>? frameTime)
    {
        h.Runtime.Scenes.RequestLoad("Town_Highway");
        h.Step();
        int frames = 0;
        double seconds = 0;
        while (seconds < 60.0)
        {
            double dt = frameTime?.Invoke() ?? 1.0 / 60.0;
            h.Host.FrameTime = dt;
            h.Host.Step();
            seconds += dt;
            frames++;
        }
        h.Host.FrameTime = 1.0 / 60.0;
        var file = rec.BuildNow()!;
        var bytes = file.ToBytes().Length;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  replay file, {what}: {bytes / 1024.0:0.0} KB for {seconds:0} s ({frames} frames, {file.Frames.Length / 1024.0:0.0} KB before packing; the run {(h.RunLive ? "still going" : "ended on the way")})"));
    }
}
