using System.Diagnostics;

namespace Fennrack.Desktop.Tests.Audio;

/// <summary>
/// A PulseAudio server of the test's own on a null sink "fake", in a private runtime folder, so parallel runs never
/// hear each other; what reaches the sink is recorded from its monitor.
/// </summary>
public sealed class SoundServer : IDisposable
{
    public const string Sink = "fake";
    public string RuntimeDir { get; }

    /// <summary>Why no server can run here, or null; found once per process by starting and stopping one.</summary>
    public static readonly Lazy<string?> Unavailable = new(Probe);

    /// <summary>Set by CI: the sound tests must run there, so a missing server fails them instead of skipping.</summary>
    public static bool Required => Environment.GetEnvironmentVariable("FENNRACK_SOUND_TESTS") == "required";

    private SoundServer(string dir) => RuntimeDir = dir;

    public static SoundServer Start()
    {
        if (!OperatingSystem.IsLinux()) throw new InvalidOperationException("the sound tests record through PulseAudio, on Linux");
        foreach (var tool in new[] { "pulseaudio", "parec", "pactl" })
            if (OnPath(tool) is null) throw new InvalidOperationException($"{tool} is not installed (apt-get install pulseaudio pulseaudio-utils)");
        var dir = Path.Combine(Path.GetTempPath(), "fennrack-pulse-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var server = new SoundServer(dir);
        var (code, output) = server.Run("pulseaudio", "-D", "-n", "--exit-idle-time=-1", "--load=module-null-sink sink_name=" + Sink,
            "--load=module-native-protocol-unix");
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (File.Exists(Path.Combine(dir, "pulse", "native")) && server.Run("pactl", "info").Code == 0) return server;
            Thread.Sleep(50);
        }
        server.Dispose();
        throw new InvalidOperationException($"pulseaudio did not start (exit {code}): {output.Trim()}");
    }

    /// <summary>Runs a PulseAudio tool against this server and waits for it.</summary>
    public (int Code, string Output) Run(string tool, params string[] args)
    {
        using var p = Process.Start(Info(tool, args))!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }

    public ProcessStartInfo Info(string program, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = RuntimeDir;
        psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(RuntimeDir, "pulse", "native");
        psi.Environment["PULSE_SINK"] = Sink;
        return psi;
    }

    public void Dispose()
    {
        // The daemon wrote its id; end exactly that process.
        var pidFile = Path.Combine(RuntimeDir, "pulse", "pid");
        if (File.Exists(pidFile) && int.TryParse(File.ReadAllText(pidFile).Trim(), out int pid))
        {
            try
            {
                using var p = Process.GetProcessById(pid);
                p.Kill();
                p.WaitForExit(3000);
            }
            catch (ArgumentException) { }
            catch (InvalidOperationException) { }
        }
        try { Directory.Delete(RuntimeDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "the sound tests record through PulseAudio, on Linux";
        try
        {
            using var s = Start();
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return "no audio server can be started: " + ex.Message;
        }
    }

    private static string? OnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
}

/// <summary>A test that plays the real game into a recorded sound server; skipped with the reason when none can run.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        if (SoundServer.Required) return;
        if (!DesktopHost.DisplayAvailable) Skip = "no display: the game's sound plays from its window (run the tests under xvfb-run)";
        else if (SoundServer.Unavailable.Value is string why) Skip = why;
    }
}
