using System.Globalization;
using System.Reflection;
using Fennrack.Content;
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Hosting;
using Fennrack.Engine.Scenes;
using Fennrack.Game.Run;

namespace Fennrack.Bench;

/// <summary>
/// The mix by numbers: every synthesized clip's own RMS and peak, then a run heard at the listener through the same
/// mixer the device plays: the main menu's music, then the highway driven by the autopilot (music, engine, traffic,
/// near misses, pickups, crashes, restarts) for the given seconds. Per sound the RMS while it sounded and its peak;
/// for the whole mix its RMS, loudest 400 ms, peak before and after the limiter.
/// </summary>
public sealed class SoundLevelsBench : IBench
{
    public string Name => "sound-levels";
    public string About => "loudness and peak of each sound and of a mixed menu + highway run [seconds, default 120] [seed, default 7]";

    public int Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 120;
        int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 7;
        Console.WriteLine("clip                     length   RMS dBFS  peak dBFS   (each clip alone, full scale)");
        foreach (var clip in Clips()) Console.WriteLine($"{clip.Name,-24} {clip.Length,5:F2} s {Db(Rms(clip.Samples)),9:F1} {Db(clip.Samples.Max(MathF.Abs)),10:F1}");

        var prefs = Path.Combine(Path.GetTempPath(), "fennrack-bench", Guid.NewGuid().ToString("N"));
        GameBoot.AutopilotRequested = true;
        try
        {
            using var rt = new Runtime(new RuntimeOptions { Catalog = ContentCatalog.Build(), Seed = seed, PrefsDirectory = prefs });
            GameBoot.Install(rt);
            var mix = new MixRecorder(rt, meterClips: true);
            AudioSystem.Of(rt).Backend = mix;
            var host = new HeadlessHost(rt, 1.0 / 60.0);
            host.Start();
            host.RunFor(5);
            GameBoot.SetMode(2);
            SceneManager.LoadScene("Town_Highway");
            host.RunFor(seconds - 5);

            Console.WriteLine();
            Console.WriteLine($"at the listener over {seconds:F0} s (menu 5 s, then the highway by the autopilot)");
            Console.WriteLine("sound                    sounding  RMS dBFS  peak dBFS");
            foreach (var (name, m) in mix.Mixer.Meters!.OrderBy(p => p.Key, StringComparer.Ordinal))
                Console.WriteLine($"{name,-24} {m.Frames / (double)mix.SampleRate,7:F1} s {m.RmsDb,9:F1} {m.PeakDb,10:F1}");
            var s = mix.Samples;
            double sum = 0, loudest = 0;
            int window = mix.SampleRate * 2 / 5;
            for (int at = 0; at + window * 2 <= s.Count; at += window)
            {
                double w = 0;
                for (int i = at; i < at + window * 2; i++) w += s[i] * (double)s[i];
                sum += w;
                loudest = Math.Max(loudest, w / (window * 2));
            }
            Console.WriteLine($"whole mix: RMS {Db(Math.Sqrt(sum / s.Count)):F1} dBFS, loudest 400 ms {Db(Math.Sqrt(loudest)):F1} dBFS, "
                + $"peak {Db(s.Max(MathF.Abs)):F2} dBFS (before the limiter {Db(mix.Mixer.PeakBeforeLimit):F2} dBFS, {mix.Mixer.LimitedFrames} frames limited)");
            return 0;
        }
        finally
        {
            GameBoot.AutopilotRequested = false;
            try { Directory.Delete(prefs, true); } catch (IOException) { }
        }
    }

    /// <summary>Every clip the content makes, found on its sound holders.</summary>
    private static IEnumerable<AudioClip> Clips()
    {
        foreach (var type in typeof(ContentCatalog).Assembly.GetTypes().Where(t => t.Name.EndsWith("Sounds", StringComparison.Ordinal)).OrderBy(t => t.Name))
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Static).OrderBy(p => p.MetadataToken))
            {
                if (p.GetValue(null) is AudioClip c) yield return c;
                else if (p.GetValue(null) is AudioClip[] many) foreach (var m in many) yield return m;
            }
    }

    private static double Rms(float[] x) => Math.Sqrt(x.Sum(v => v * (double)v) / Math.Max(1, x.Length));
    private static double Db(double amplitude) => 20 * Math.Log10(Math.Max(amplitude, 1e-9));
}
