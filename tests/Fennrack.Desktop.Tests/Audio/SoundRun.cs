using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Fennrack.Desktop.Tests.Audio;

/// <summary>
/// The real executable in a small window, playing into a private sound server whose output is recorded: the trace and
/// the recording of one run, with the trace's real time mapped onto the recording.
/// </summary>
public sealed class SoundRun : IDisposable
{
    public readonly record struct Line(double Rt, string Kind, JsonElement Json)
    {
        public string? Get(string key) => Json.TryGetProperty(key, out var v) ? v.ToString() : null;
    }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "fennrack-sound-" + Guid.NewGuid().ToString("N")[..12]);
    public string Prefs => Path.Combine(Folder, "prefs");
    public List<Line> Trace { get; } = new();
    public Pcm Sound { get; private set; } = null!;
    public string Output { get; private set; } = "";
    private double _wallAtZeroMs;

    public SoundRun() => Directory.CreateDirectory(Folder);

    /// <summary>Starts with sound switched on, as the main menu leaves it for a run.</summary>
    public void SoundOn()
    {
        Directory.CreateDirectory(Prefs);
        File.WriteAllText(Path.Combine(Prefs, "prefs.json"), """{"version":1,"ints":{"PlayerVolume":1},"strings":{}}""");
    }

    /// <summary>Plays the game for <paramref name="seconds"/> with an input script; the recording runs from before it starts until it ends.</summary>
    public void Play(double seconds, string script, params string[] args)
    {
        using var server = SoundServer.Start();
        var input = Path.Combine(Folder, "input.txt");
        File.WriteAllText(input, script);
        var trace = Path.Combine(Folder, "trace.jsonl");
        var exe = Path.Combine(AppContext.BaseDirectory, "Fennrack.dll");
        var host = Environment.ProcessPath is string p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var all = new List<string> { exe, "--window", "640x360", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--prefs-dir", Prefs,
            "--input", input, "--trace", trace };
        all.AddRange(args);
        using (var recording = new Recording(server))
        {
            using var game = Process.Start(server.Info(host, all))!;
            var err = game.StandardError.ReadToEndAsync();
            Output = game.StandardOutput.ReadToEnd();
            if (!game.WaitForExit(TimeSpan.FromSeconds(seconds + 120))) game.Kill();
            Output += err.Result;
            Thread.Sleep(300); // the last sound's tail
            Sound = recording.Stop();
            Assert.True(game.ExitCode == 0, $"the game exited {game.ExitCode}: {Output}");
        }
        foreach (var text in File.ReadLines(trace))
        {
            var json = JsonDocument.Parse(text).RootElement;
            Trace.Add(new Line(json.GetProperty("rt").GetDouble(), json.GetProperty("kind").GetString()!, json));
        }
        var audio = Trace.FirstOrDefault(l => l.Kind == "audio");
        Assert.True(audio.Kind == "audio", $"the game opened no audio device: {string.Join(" | ", Trace.Where(l => l.Kind == "log").Select(l => l.Get("text")))}");
        _wallAtZeroMs = double.Parse(audio.Get("wall")!, CultureInfo.InvariantCulture) - double.Parse(audio.Get("at")!, CultureInfo.InvariantCulture) * 1000;
    }

    /// <summary>Where in the recording a moment of the trace's real time falls.</summary>
    public double At(double rt) => (_wallAtZeroMs + rt * 1000 - Sound.StartWallMs) / 1000;

    public IEnumerable<Line> Sounds(string clipPrefix) => Trace.Where(l => l.Kind == "sound" && l.Get("clip")!.StartsWith(clipPrefix, StringComparison.Ordinal));

    /// <summary>Keeps the recording beside the trace when a test fails, for a listen.</summary>
    public string Keep()
    {
        var wav = Path.Combine(Path.GetTempPath(), Path.GetFileName(Folder) + ".wav");
        Sound.Save(wav);
        return wav;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
