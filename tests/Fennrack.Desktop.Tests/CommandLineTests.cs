/*
 * Runs the game's command line with good and bad options and checks what is left behind: the exit
 * code, the printed text, the preference folder and the trace. Most tests go through Run, which
 * calls Program.Run inside the test process and captures its output, so static game state can be
 * read afterwards; one test launches the real executable instead. Each test works in a temporary
 * folder of its own, which the constructor makes and Dispose deletes. The preference folder inside
 * it is not made in advance, so its absence proves that a refused run touched nothing. The link
 * filter is tested separately at the end.
 */
using System.Diagnostics;
using System.Text.Json;
using Fennrack.Content;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Input;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.Storage;
using Fennrack.Game.Run;

namespace Fennrack.Desktop.Tests;

using Input = Fennrack.Engine.Input.Input;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each row of a theory gets a fresh folder
    /// and cannot see another's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fennrack-cli-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Only the path is given here. The folder appears when a test or the game creates it, and
    /// several tests rely on that.
    /// </summary>
    private string Prefs => Path.Combine(_dir, "prefs");
    private string TracePath => Path.Combine(_dir, "t.jsonl");

    public CommandLineTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so a failed
        // clean-up is ignored.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Null content means the game's real catalogue. The call returns only when the run has ended,
    /// so a run that may be accepted needs a --seconds limit.
    /// </summary>
    private (int Code, string Out, string Err) Run(Func<SceneCatalog>? content, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, content ?? ContentCatalog.Build, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Each line of the trace is a JSON document of its own, so one malformed line makes this
    /// throw. The file is read anew on each call.
    /// </summary>
    private List<JsonElement> Trace() => File.ReadAllLines(TracePath).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    /// <summary>A menu plus a scene whose probe writes what the input does to the log.</summary>
    private static SceneCatalog ProbeContent() => new SceneCatalog()
        .AddScene(ContentCatalog.MainMenu, () => { })
        .AddScene("Probe", () => new GameObject("Probe").AddComponent<InputProbe>());

    /// <summary>
    /// The probe has no result of its own: its log lines reach the trace with their real time, and
    /// the test reads them there.
    /// </summary>
    private sealed class InputProbe : Behaviour
    {
        /// <summary>
        /// The axis stays negative as long as it is held, so without this flag the line would be
        /// logged again in each frame.
        /// </summary>
        private bool _steered;
        protected override void Update()
        {
            // Down and Up are true only in the frame where the button changes, which gives one
            // line for each change without a flag.
            if (Input.GetButtonDown("Fire2")) Log.Info("Fire2 down");
            if (Input.GetButtonUp("Fire2")) Log.Info("Fire2 up");
            if (!_steered && Input.GetAxisRaw("Horizontal") < 0f) { _steered = true; Log.Info("steering left"); }
            if (Input.GetKeyDown(KeyCode.Escape)) Log.Info("back key");
        }
    }

    /// <summary>
    /// In each row the first string is a piece of the expected message and the rest are the
    /// arguments. Attribute values must be constants, so the {dir} and {prefs} marks are replaced
    /// by the real folders when the test runs.
    /// </summary>
    [Theory]
    [InlineData("car index 99 is outside the roster (0 to 10)", "--car", "99")]
    [InlineData("car index -1 is outside the roster", "--car", "-1")]
    [InlineData("--car takes a whole number, not 'fast'", "--car", "fast")]
    [InlineData("--seed takes a whole number, not '1.5'", "--seed", "1.5")]
    [InlineData("car 8 (Chopper) cannot drive the highway", "--car", "8", "--scene", "Town_Highway")]
    [InlineData("car 8 (Chopper) cannot drive the highway", "--car", "8", "--mode", "highway")]
    [InlineData("car 8 (Chopper) cannot play the arena", "--car", "8", "--mode", "arena")]
    [InlineData("unknown scene 'Nowhere'. Scenes: MainMenu", "--scene", "Nowhere")]
    [InlineData("unknown mode 'rally'", "--mode", "rally")]
    [InlineData("--seconds must be a positive number", "--seconds", "0")]
    [InlineData("--seconds must be a positive number", "--seconds", "-2")]
    [InlineData("--seconds takes a number of seconds such as 2.5, not '1,5'", "--seconds", "1,5")]
    [InlineData("--seconds must be at most 86400", "--seconds", "1e300")]
    [InlineData("--seconds takes a number of seconds such as 2.5, not 'NaN'", "--seconds", "NaN")]
    [InlineData("--frame-time must be between 0.001 and 1 second", "--frame-time", "0")]
    [InlineData("--frame-time must be between 0.001 and 1 second", "--frame-time", "5")]
    [InlineData("--frame-time must be between 0.001 and 1 second", "--frame-time", "1e-9")]
    [InlineData("--prefs-dir needs a folder", "--prefs-dir", "")]
    [InlineData("is a file, not a folder", "--prefs-dir", "{dir}/bad.txt")]
    [InlineData("would overwrite the game's own file", "--trace", "{prefs}/prefs.json")]
    [InlineData("would overwrite the input script", "--input", "{dir}/good.txt", "--trace", "{dir}/good.txt")]
    [InlineData("would overwrite a file that is not a trace", "--trace", "{dir}/bad.txt")]
    [InlineData("--trace '{dir}' is a folder", "--trace", "{dir}")]
    [InlineData("Unrecognized command or argument '@{dir}/good.txt'", "@{dir}/good.txt")]
    [InlineData("Unrecognized command or argument '--turbo'", "--turbo")]
    [InlineData("--screenshot needs a window", "--screenshot", "x.png", "--screenshot-at", "1")]
    [InlineData("--screenshot and --screenshot-at go together", "--screenshot-at", "1")]
    [InlineData("--screenshot and --screenshot-at go together", "--screenshot-every", "2")]
    [InlineData("--screenshot-every must be a positive number", "--screenshot", "x.png", "--screenshot-every", "0")]
    [InlineData("--window must be a size like 1280x720", "--window", "big")]
    [InlineData("--window must be a size like 1280x720 (at least 640x360), not '320x200'", "--window", "320x200")]
    [InlineData("cannot be read: no such file", "--input", "{dir}/missing.txt")]
    [InlineData("is a folder, not a file", "--input", "{dir}")]
    [InlineData("line 2: 'later' is not a time in seconds", "--input", "{dir}/bad.txt")]
    [InlineData("line 1: unknown input 'Turbo'", "--input", "{dir}/turbo.txt")]
    [InlineData("line 1: 'Escape,Space' is not a key name", "--input", "{dir}/combined.txt")]
    public void A_refused_option_exits_2_with_a_plain_message_and_writes_nothing(string message, params string[] bad)
    {
        // A store that is already there must come out of a refused run byte for byte.
        var store = new PreferenceStore(Prefs);
        // The stored car differs from those in the rows, so a refused --car that was saved all the
        // same would change the file.
        store.SetInt("CarIndex", 4);
        store.Save();
        var before = File.ReadAllBytes(Path.Combine(Prefs, PreferenceStore.FileName));
        File.WriteAllText(Path.Combine(_dir, "bad.txt"), "0.5 Fire2=1\nlater Fire2=0\n");
        File.WriteAllText(Path.Combine(_dir, "good.txt"), "0.5 Fire2=1\n");
        File.WriteAllText(Path.Combine(_dir, "turbo.txt"), "0.5 Turbo=1\n");
        File.WriteAllText(Path.Combine(_dir, "combined.txt"), "0.5 key:Escape,Space=1\n");
        // The bytes are taken after the files are written and before the run. Only files directly
        // in the folder are listed; the store is compared on its own.
        var others = Directory.GetFiles(_dir).ToDictionary(f => f, File.ReadAllBytes);
        string Fill(string a) => a.Replace("{dir}", _dir, StringComparison.Ordinal).Replace("{prefs}", Prefs, StringComparison.Ordinal);

        // A time limit unless the case is about the limit itself: an option accepted by mistake must not run forever.
        var limit = bad.Contains("--seconds") ? Array.Empty<string>() : new[] { "--seconds", "1" };
        // A default is left out when the row brings the same option, so none is given twice. A row
        // with --trace still gets the preference folder and the one-second limit. Being headless
        // is also what makes the plain --screenshot row fail for want of a window.
        var args = new[] { "--headless" }
            .Concat(bad.Contains("--prefs-dir") ? [] : new[] { "--prefs-dir", Prefs })
            .Concat(bad.Contains("--trace") ? [] : new[] { "--trace", TracePath })
            .Concat(limit).Concat(bad.Select(Fill)).ToArray();
        var (code, _, err) = Run(null, args);

        // Written as a condition so that a wrong exit code shows the error text.
        Assert.True(code == 2, err);
        // Apart from the hint at --help there must be exactly one line, so a second complaint
        // about the same command fails too.
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => !l.Contains("see --help", StringComparison.Ordinal));
        // Messages quote real paths, so the expected text needs the same replacement as the
        // arguments.
        message = Fill(message);
        Assert.StartsWith("fennrack: ", err, StringComparison.Ordinal);
        Assert.Contains(message, err, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", err, StringComparison.Ordinal); // a message, not a stack trace
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(Prefs, PreferenceStore.FileName)));
        // The store must be the only entry: a log folder or any other leftover means the run got
        // further than checking its options.
        Assert.Equal(new[] { PreferenceStore.FileName }, Directory.GetFileSystemEntries(Prefs).Select(Path.GetFileName));
        Assert.False(File.Exists(TracePath));
        // This covers the rows that name the input script or another existing file as the trace,
        // where a late refusal would already have emptied it.
        foreach (var (file, bytes) in others) Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    /// <summary>
    /// The last row gives only --screenshot-every 3 in a run of 2 seconds. The first picture would
    /// fall at 3 s, and the message speaks of it as --screenshot-at 3.
    /// </summary>
    [Theory]
    [InlineData("must name a .png file", "--screenshot", "{dir}/shot", "--screenshot-at", "1")]
    [InlineData("does not exist", "--screenshot", "{dir}/no/such/folder/shot.png", "--screenshot-at", "1")]
    [InlineData("--screenshot-at takes a number of seconds such as 2.5, not 'NaN'", "--screenshot", "{dir}/shot.png", "--screenshot-at", "NaN")]
    [InlineData("--screenshot-at must be 0 seconds or later", "--screenshot", "{dir}/shot.png", "--screenshot-at", "-1")]
    [InlineData("--screenshot-at 5 is after the run ends (--seconds 2)", "--screenshot", "{dir}/shot.png", "--screenshot-at", "5", "--seconds", "2")]
    [InlineData("--screenshot-at 3 is after the run ends", "--screenshot", "{dir}/shot.png", "--screenshot-every", "3", "--seconds", "2")]
    public void A_screenshot_that_cannot_produce_a_file_is_refused_before_the_window_opens(string message, params string[] bad)
    {
        if (!DesktopHost.DisplayAvailable) return; // refused for want of a display first; covered by the real-process test
        // There is no --headless here, because without a window these options would be refused for
        // another reason.
        var args = new[] { "--prefs-dir", Prefs }.Concat(bad.Contains("--seconds") ? [] : new[] { "--seconds", "1" })
            .Concat(bad.Select(a => a.Replace("{dir}", _dir, StringComparison.Ordinal))).ToArray();
        var (code, _, err) = Run(null, args);
        Assert.True(code == 2, err);
        Assert.Contains(message, err, StringComparison.Ordinal);
        // Nothing in this test creates the folder, so finding it would mean the game had started
        // on its store before refusing.
        Assert.False(Directory.Exists(Prefs));
        Assert.Empty(Directory.GetFiles(_dir, "shot*"));
    }

    [Fact]
    public void A_trace_that_cannot_be_written_stops_with_one_warning_and_the_game_goes_on()
    {
        // On Linux this device opens normally but fails each write as if the disk were full, so
        // the error comes during the run and not at the start. Without the device the test passes
        // unchecked.
        if (!File.Exists("/dev/full")) return;
        var (code, output, err) = Run(null, "--headless", "--seconds", "2", "--prefs-dir", Prefs, "--trace", "/dev/full");
        Assert.True(code == 0, err);
        // A headless second is 60 frames, so 2 seconds give 120: the run went its full length in
        // spite of the failed trace.
        Assert.Contains("ran 120 frames", output, StringComparison.Ordinal);
        var log = File.ReadAllLines(Path.Combine(Prefs, "logs", "fennrack.log"));
        // Exactly one warning is wanted, although the game goes on having things to trace after
        // the first failure.
        Assert.Single(log, l => l.Contains("The trace stopped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_copy_of_the_game_on_the_same_folder_is_refused_and_the_first_one_keeps_its_coins()
    {
        // The test itself holds the lock in place of a first copy, and the end of the using block
        // releases it.
        using (var first = InstanceLock.TryTake(Prefs, out _))
        {
            Assert.NotNull(first);
            var (code, _, err) = Run(null, "--headless", "--seconds", "1", "--prefs-dir", Prefs, "--car", "3");
            Assert.Equal(2, code);
            Assert.Contains("another copy of the game is using " + Prefs, err, StringComparison.Ordinal);
            // The refusal must come before --car 3 is stored, or the second copy would write into
            // the first one's folder.
            Assert.False(File.Exists(Path.Combine(Prefs, PreferenceStore.FileName)));
        }
        // Once the first copy is gone, the folder is free again.
        Assert.Equal(0, Run(null, "--headless", "--seconds", "0.5", "--prefs-dir", Prefs, "--car", "3").Code);
        // A new store reads the value back from disk, which proves that it was saved and not just
        // held in memory.
        Assert.Equal(3, new PreferenceStore(Prefs).GetInt("CarIndex"));
    }

    [Fact]
    public void A_trace_file_that_cannot_be_written_is_refused_before_the_store_is_touched()
    {
        // A plain file stands where the trace path needs a folder. That fails whatever rights the
        // user has, which a write-protected folder would not.
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "");
        var (code, _, err) = Run(null, "--headless", "--seconds", "1", "--prefs-dir", Prefs, "--car", "2", "--trace", Path.Combine(blocker, "t.jsonl"));
        Assert.Equal(2, code);
        Assert.Contains("trace file", err, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Prefs));
    }

    [Fact]
    public void A_headless_run_stops_after_its_seconds_and_traces_every_line_with_time_frame_and_kind()
    {
        var (code, output, err) = Run(null, "--headless", "--seconds", "3", "--seed", "7", "--prefs-dir", Prefs, "--trace", TracePath);
        Assert.True(code == 0, err);
        // 3 seconds at 60 frames each make 180. With no --scene given the run begins and ends in
        // the menu.
        Assert.Contains("ran 180 frames, 3 s, scene MainMenu", output, StringComparison.Ordinal);

        var lines = Trace();
        foreach (var l in lines)
        {
            Assert.Equal(JsonValueKind.Number, l.GetProperty("t").ValueKind);
            Assert.Equal(JsonValueKind.Number, l.GetProperty("rt").ValueKind);
            Assert.Equal(JsonValueKind.Number, l.GetProperty("frame").ValueKind);
            Assert.Equal(JsonValueKind.String, l.GetProperty("kind").ValueKind);
            // The small excess over 3 leaves room for rounding in the summed frame times.
            Assert.InRange(l.GetProperty("rt").GetDouble(), 0, 3.0001);
        }
        // One scene line and no more: the menu is loaded once, and at index 0.
        var scene = Assert.Single(lines, l => l.GetProperty("kind").GetString() == "scene");
        Assert.Equal((ContentCatalog.MainMenu, 0), (scene.GetProperty("name").GetString(), scene.GetProperty("index").GetInt32()));
        var log = lines.First(l => l.GetProperty("kind").GetString() == "log");
        Assert.Equal(("info", "Fennrack starting: seed 7, preferences in " + Prefs), (log.GetProperty("level").GetString(), log.GetProperty("text").GetString()));
        Assert.True(File.Exists(Path.Combine(Prefs, "logs", "fennrack.log")));
    }

    [Fact]
    public void The_car_and_mode_options_are_stored_and_set_before_the_first_scene()
    {
        // The mode is static and outlives a run, so it is first set to something else; Arena can
        // then only come from the option.
        HelperScript.gameMode = HelperScript.GameMode.Highway;
        var (code, _, err) = Run(null, "--headless", "--seconds", "0.5", "--car", "3", "--mode", "arena", "--prefs-dir", Prefs, "--trace", TracePath);
        Assert.True(code == 0, err);
        Assert.Equal(HelperScript.GameMode.Arena, HelperScript.gameMode);
        Assert.Equal(3, new PreferenceStore(Prefs).GetInt("CarIndex"));

        // Each line is shortened to its kind and its key or name, such as "pref:CarIndex" or
        // "scene:MainMenu", so that the order can be checked by position. Lines with neither keep
        // an empty second half.
        var kinds = Trace().Select(l => l.GetProperty("kind").GetString() + ":" + (l.TryGetProperty("key", out var k) ? k.GetString() : l.TryGetProperty("name", out var n) ? n.GetString() : "")).ToList();
        // A scene that reads the car as it starts would see the old one if the option were stored
        // later.
        Assert.True(kinds.IndexOf("pref:CarIndex") < kinds.IndexOf("scene:MainMenu"), string.Join(", ", kinds));
        var pref = Trace().First(l => l.GetProperty("kind").GetString() == "pref");
        Assert.Equal(3, pref.GetProperty("value").GetInt32()); // a number for integers
    }

    [Fact]
    public void An_input_script_drives_buttons_axes_and_keys_in_real_time_from_the_start()
    {
        var script = Path.Combine(_dir, "drive.txt");
        // Each line holds a time in seconds and a name with its value, and # begins a comment. A
        // value stays until it is changed, so the axis is still at -1 when the run ends.
        File.WriteAllText(script, "# a short drive\n0.5 Fire2=1\n0.75 Fire2=0\n1 Horizontal=-1\n1.25 Escape=1\n");
        var (code, _, err) = Run(ProbeContent, "--headless", "--seconds", "2", "--scene", "Probe", "--prefs-dir", Prefs, "--input", script, "--trace", TracePath);
        Assert.True(code == 0, err);

        // Only the probe's messages are kept; the game's own starting line is also an info line
        // and is dropped. Rounding to two decimals hides small errors in the summed time.
        var said = Trace().Where(l => l.GetProperty("kind").GetString() == "log" && l.GetProperty("level").GetString() == "info")
            .Select(l => (l.GetProperty("text").GetString(), Math.Round(l.GetProperty("rt").GetDouble(), 2)))
            .Where(x => !x.Item1!.StartsWith("Fennrack starting", StringComparison.Ordinal)).ToList();
        // The chosen times fall on whole frames at 60 a second (30, 45, 60 and 75), so each input
        // is expected at its exact moment. Comparing the lists checks the order as well.
        Assert.Equal(new (string?, double)[] { ("Fire2 down", 0.5), ("Fire2 up", 0.75), ("steering left", 1.0), ("back key", 1.25) }, said);
    }

    [Fact]
    public void The_real_executable_exits_0_after_its_seconds_and_2_on_a_refused_option()
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Fennrack.dll");
        // The dotnet that runs the tests is preferred, so that both use the same installation.
        var host = Environment.ProcessPath is string p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        int Launch(params string[] args)
        {
            var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(exe);
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var proc = Process.Start(psi)!;
            proc.StandardOutput.ReadToEnd();
            proc.StandardError.ReadToEnd();
            proc.WaitForExit();
            return proc.ExitCode;
        }

        Assert.Equal(0, Launch("--headless", "--seconds", "3", "--prefs-dir", Prefs, "--trace", TracePath));
        Assert.Contains(Trace(), l => l.GetProperty("kind").GetString() == "scene");
        // The unknown scene shows that the code returned by Program.Run really becomes the exit
        // code of the process.
        Assert.Equal(2, Launch("--headless", "--seconds", "1", "--prefs-dir", Prefs, "--scene", "Nowhere"));
    }
}

public class UrlOpenerTests
{
    /// <summary>
    /// A null from WebLink means refusal. The rows cover web addresses with and without a query,
    /// other schemes, text that looks like an option, a bare path and an empty string; only http
    /// and https may pass.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/store/fennrack", true)]
    [InlineData("http://example.com/dev?id=1&x=2", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("", false)]
    public void Only_web_links_are_handed_to_the_browser(string url, bool opened)
        => Assert.Equal(opened, UrlOpener.WebLink(url) is not null);
}
