/*
 * Calls the desktop program in-process through Program.Run and checks how headless playback of a
 * replay file behaves. Both tests begin with Recorded, which plays a real 15-second run and leaves
 * its trace, prefs store and one replay file in a temp folder. One test plays that file and
 * compares trace and store with the first run; the other damages or misuses it and reads the exit
 * code and error text.
 */
using Fennrack.Content;

namespace Fennrack.Desktop.Tests;

/// <summary>`--replay FILE`: a run recorded by the game, played again headless, writes the same trace; bad files are refused.</summary>
public sealed class ReplayCommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID keeps one test's recording apart from
    /// another's.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fennrack-replay-cli", Guid.NewGuid().ToString("N"));

    public ReplayCommandLineTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, ContentCatalog.Build, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Assert.Single guards the result: no replay, or a second one in the folder, fails here and
    /// not later in the test that uses the path.
    /// </summary>
    private string Recorded()
    {
        var gas = Path.Combine(_dir, "gas.txt");
        File.WriteAllText(gas, "0 Vertical=1\n");
        var prefs = Path.Combine(_dir, "prefs");
        var (code, _, err) = Run("--headless", "--scene", "Town_Highway", "--mode", "highway", "--seed", "5", "--input", gas,
            "--seconds", "15", "--prefs-dir", prefs, "--trace", Path.Combine(_dir, "run.jsonl"));
        Assert.True(code == 0, err);
        return Assert.Single(Directory.GetFiles(Path.Combine(prefs, "replays", "recent")));
    }

    /// <summary>The trace from the run's scene on, without the first log line (which names how the process started).</summary>
    private static string[] FromScene(string path)
        => File.ReadAllLines(path).SkipWhile(l => !l.Contains("\"kind\":\"scene\"", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_crash_run_played_headless_from_its_file_writes_its_trace_again_and_leaves_the_store_alone()
    {
        var file = Recorded();
        var store = Path.Combine(_dir, "prefs", "prefs.json");
        // Read after recording and before playback, so a difference at the end comes from the
        // playback.
        var before = File.ReadAllBytes(store);
        var (code, output, err) = Run("--headless", "--replay", file, "--trace", Path.Combine(_dir, "again.jsonl"));
        Assert.True(code == 0, err);
        // 15 recorded seconds at 60 frames a second make the 900 frames.
        Assert.Contains("played 900 of 900 frames; the end state matches the recording to the bit", output);
        var run = FromScene(Path.Combine(_dir, "run.jsonl"));
        // Makes sure the compared run holds a crash; two uneventful traces would also be equal.
        Assert.Contains(run, l => l.Contains("\"message\":\"Crashed\"", StringComparison.Ordinal));
        Assert.Equal(run, FromScene(Path.Combine(_dir, "again.jsonl")));
        Assert.Equal(before, File.ReadAllBytes(store));
    }

    [Fact]
    public void A_damaged_foreign_or_missing_replay_is_refused_with_exit_code_two_and_its_reason()
    {
        var good = Recorded();
        var damaged = Path.Combine(_dir, "damaged.fnreplay");
        var bytes = File.ReadAllBytes(good);
        // Flips one bit halfway in and keeps the length, so the file is still taken for a replay
        // and fails on its checksum.
        bytes[bytes.Length / 2] ^= 0x10;
        File.WriteAllBytes(damaged, bytes);
        var foreign = Path.Combine(_dir, "notes.fnreplay");
        File.WriteAllText(foreign, "nothing to see");
        var cases = new (string[] Args, string Message)[]
        {
            (new[] { "--replay", damaged }, $"'{damaged}' is damaged: its checksum does not match its contents"),
            (new[] { "--replay", foreign }, $"'{foreign}' is not a Fennrack replay"),
            (new[] { "--replay", Path.Combine(_dir, "gone.fnreplay") }, "cannot be read"),
            (new[] { "--replay", good, "--scene", "Arena" }, "--replay plays the recorded run's own scene"),
        };
        foreach (var (args, message) in cases)
        {
            var (code, _, err) = Run(["--headless", .. args]);
            Assert.Equal(2, code);
            Assert.Contains(message, err);
        }
    }
}
