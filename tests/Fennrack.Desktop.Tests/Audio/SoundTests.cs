using Xunit.Abstractions;

namespace Fennrack.Desktop.Tests.Audio;

/// <summary>The game heard through a real sound server: what the player's ears get, measured on a recording.</summary>
public class SoundTests
{
    private readonly ITestOutputHelper _out;
    public SoundTests(ITestOutputHelper output) => _out = output;

    /// <summary>Each traced start of a clip is heard within 100 ms of its moment in the trace.</summary>
    private void HeardOnTime(SoundRun run, string clip, int atLeast = 1)
    {
        var starts = run.Sounds(clip).ToList();
        Assert.True(starts.Count >= atLeast, $"{starts.Count} '{clip}' sounds traced, wanted {atLeast}");
        foreach (var s in starts)
        {
            double at = run.At(s.Rt);
            var onset = run.Sound.Onset(at);
            _out.WriteLine($"{s.Get("clip")} traced at {s.Rt:F3} s, heard at {(onset is double o ? $"{(o - at) * 1000:F0} ms" : "-")}");
            Assert.True(onset is double heard && Math.Abs(heard - at) <= 0.1,
                $"'{s.Get("clip")}' traced at {s.Rt:F3} s: heard {(onset is double h ? $"{(h - at) * 1000:F0} ms off" : "not at all")} ({run.Keep()})");
        }
    }

    [SoundFact]
    public void On_the_test_track_the_engine_rises_with_the_revolutions_drops_at_each_upshift_and_the_horn_sounds_when_pressed()
    {
        using var run = new SoundRun();
        run.Play(9, "0.5 Vertical=1\n6 H=1\n6.1 H=0\n", "--scene", "TestTrack", "--seed", "3");
        var pitch = new List<(double T, double Hz)>();
        for (double t = run.At(1.2); t < run.At(8.5); t += 0.05)
        {
            var (hz, prominence) = run.Sound.Strongest(40, 140, t, t + 0.25);
            // A tone that stands far above its neighbours: the engine, not noise nor silence.
            Assert.True(prominence > 20, $"no engine tone at {t:F2} s of the recording ({run.Keep()})");
            pitch.Add((t + 0.125, hz));
        }
        double Max(double a, double b) => pitch.Where(p => p.T >= a && p.T <= b).Max(p => p.Hz);
        double Min(double a, double b) => pitch.Where(p => p.T >= a && p.T <= b).Min(p => p.Hz);

        var shifts = run.Sounds("Gear Shift").Select(s => run.At(s.Rt)).Where(t => t > run.At(1.5) && t < run.At(8)).ToList();
        Assert.NotEmpty(shifts);
        double first = shifts[0];
        Assert.True(Max(first - 0.5, first) > Min(run.At(1.2), run.At(1.6)) * 1.08, "the pitch rises as the car pulls away");
        foreach (var at in shifts)
        {
            double before = Max(at - 0.5, at), after = Min(at, at + 0.6);
            _out.WriteLine($"upshift at {at:F2}: {before:F1} Hz before, {after:F1} Hz after");
            Assert.True(after < before * 0.97, $"the pitch falls at the upshift at {at:F2} s: {before:F1} Hz then {after:F1} Hz");
        }
        HeardOnTime(run, "Horn");
        Assert.Single(run.Trace, l => l.Kind == "message" && l.Get("message") == "Horn");
    }
}
