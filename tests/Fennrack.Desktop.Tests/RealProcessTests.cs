/*
 * Checks two refusals from outside, through the exit code, standard error and the files left on
 * disk. xUnit makes a new instance for each test, so each gets its own temp folder, created in the
 * constructor and removed in Dispose.
 */
using Fennrack.Engine.Storage;

namespace Fennrack.Desktop.Tests;

/// <summary>The built executable refuses what it cannot do with exit code 2 and one line, and writes nothing.</summary>
public sealed class RealProcessTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fennrack-real", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Only the path is made here, never the folder, so its existence shows that the game created
    /// it.
    /// </summary>
    private string Prefs => Path.Combine(_dir, "prefs");

    public RealProcessTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Without_a_display_a_window_run_is_refused_with_exit_2_and_nothing_written()
    {
        var (code, _, err) = RealGame.Run(_dir, psi =>
        {
            // The child inherits the test run's environment, so both variables must go or it could
            // still find a display.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }, "--seconds", "2", "--prefs-dir", Prefs, "--car", "2");
        Assert.True(code == 2, err);
        Assert.Contains("no display", err, StringComparison.Ordinal);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(Directory.Exists(Prefs));
    }

    [Fact]
    public async Task A_second_copy_on_the_same_folder_exits_2_while_the_first_plays_on()
    {
        using var first = RealGame.Start(_dir, "--headless", "--seconds", "600", "--prefs-dir", Prefs, "--trace", "t.jsonl");
        var trace = Path.Combine(_dir, "t.jsonl");
        // Polls for up to 300 * 50 ms = 15 s until the trace has content, a sign that the first
        // copy is running. Its relative name resolves against the working directory, _dir.
        for (int i = 0; i < 300 && !(File.Exists(trace) && new FileInfo(trace).Length > 0); i++) await Task.Delay(50);
        Assert.True(File.Exists(Path.Combine(Prefs, InstanceLock.FileName)), "the first copy started");

        var (code, _, err) = RealGame.Run(_dir, "--headless", "--seconds", "1", "--prefs-dir", Prefs);
        Assert.True(code == 2, err);
        Assert.Contains("another copy of the game is using", err, StringComparison.Ordinal);
        Assert.False(first.HasExited);
        // The first copy would play for 600 s, so it is killed, and its exit awaited, before
        // Dispose deletes the folder it is using.
        first.Kill();
        await first.WaitForExitAsync();
    }
}
