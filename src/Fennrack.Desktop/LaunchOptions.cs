/*
 * Holds the choices a command line can make and decides whether they can run together. A caller
 * fills the settable properties, then calls Validate, which returns the first problem found as
 * text, or null when the run may go ahead. On the way it also loads the input script and the
 * replay into Script and ReplayRun, so the launcher need not read them again. The checks run in
 * order, and later ones rely on earlier ones having passed. The static helpers that turn text into
 * a mode, a window size or a script keep no state and can be called on their own.
 */
using System.Globalization;
using System.Text;
using Fennrack.Engine.Core;
using Fennrack.Engine.Input;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.Storage;
using Fennrack.Game.Run;
using Fennrack.Game.Vehicle;

namespace Fennrack.Desktop;

/// <summary>What the command line asked for, validated before anything is written to the store.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; set; }
    public double? Seconds { get; set; }
    public double FrameTime { get; set; } = 1.0 / 60.0;
    public string? Scene { get; set; }
    public int? Car { get; set; }
    public string? Mode { get; set; }
    public int Seed { get; set; } = Environment.TickCount;
    /// <summary>
    /// Kept apart from Seed because Seed always holds a value, so the number alone cannot tell a
    /// chosen seed from the default. Validate needs the difference to refuse a seed beside a
    /// replay.
    /// </summary>
    public bool SeedGiven { get; set; }
    public string? PrefsDir { get; set; }
    public string? InputFile { get; set; }
    public string? TraceFile { get; set; }
    public string? Screenshot { get; set; }
    public double? ScreenshotAt { get; set; }
    /// <summary>A series instead of one shot: the file name gets the shot's second ("x-012.png").</summary>
    public double? ScreenshotEvery { get; set; }
    /// <summary>The window's first size ("1024x768"); null keeps 1280x720.</summary>
    public string? Window { get; set; }
    public bool Autopilot { get; set; }
    public bool Verbose { get; set; }
    /// <summary>A replay file to play instead of a new run.</summary>
    public string? Replay { get; set; }
    /// <summary>The input script, once <see cref="Validate"/> has read it.</summary>
    public InputScript? Script { get; private set; }
    /// <summary>The replay, once <see cref="Validate"/> has read it.</summary>
    public Fennrack.Game.Replay.ReplayFile? ReplayRun { get; private set; }

    /// <summary>Checks what can be checked without starting; returns a plain message or null.</summary>
    public string? Validate(SceneCatalog catalog)
    {
        // NaN fails every comparison, so s <= 0 would let it through; the IsFinite test catches
        // it. An unset value does not match the pattern and skips the check.
        if (Seconds is double s && (s <= 0 || !double.IsFinite(s))) return $"--seconds must be a positive number of seconds, not {s.ToString(CultureInfo.InvariantCulture)}";
        if (Seconds > MaxSeconds) return $"--seconds must be at most {MaxSeconds} (a day)";
        if (FrameTime < MinFrameTime || FrameTime > 1 || !double.IsFinite(FrameTime)) return $"--frame-time must be between {MinFrameTime.ToString(CultureInfo.InvariantCulture)} and 1 second";
        if (PrefsDir is not null)
        {
            if (string.IsNullOrWhiteSpace(PrefsDir)) return "--prefs-dir needs a folder";
            if (File.Exists(PrefsDir)) return $"--prefs-dir '{PrefsDir}' is a file, not a folder";
        }
        if (!Headless && Replay is null && !DesktopHost.DisplayAvailable) return "no display to open a window on (DISPLAY is not set); use --headless to run without one";
        if (Scene is not null && catalog.IndexOf(Scene) < 0)
            return $"unknown scene '{Scene}'. Scenes: {string.Join(", ", catalog.SceneNames)}";
        // CarProblem looks the car up by this index, so the range has to be checked before it is
        // called.
        if (Car is int c && (c < 0 || c >= VehicleList.RosterSize))
            return $"car index {c} is outside the roster (0 to {VehicleList.RosterSize - 1})";
        // Launcher.CreateRuntime takes the value of ModeArgument without a null check, and relies
        // on this line for it.
        if (Mode is not null && ModeArgument(Mode) is null) return $"unknown mode '{Mode}' (highway, freeride or arena)";
        if (Car is int car && CarProblem(car, catalog) is string carProblem) return carProblem;
        if (InputFile is not null)
        {
            // File.Exists is false for a folder too, so the folder is tested first to get its own
            // message.
            if (Directory.Exists(InputFile)) return $"input script '{InputFile}' is a folder, not a file";
            if (!File.Exists(InputFile)) return $"input script '{InputFile}' cannot be read: no such file";
            Script = ReadInput(InputFile, out var problem);
            if (Script is null) return problem;
        }
        // Each side says "not given", and the two must agree. A file name with neither a time nor
        // an interval gives false != true and is refused; one of the two is enough, and both
        // together are accepted.
        if ((Screenshot is null) != (ScreenshotAt is null && ScreenshotEvery is null)) return "--screenshot and --screenshot-at go together";
        if (ScreenshotEvery is double e && (e <= 0 || !double.IsFinite(e))) return "--screenshot-every must be a positive number of seconds";
        if (Window is not null && WindowSize(Window) is null) return $"--window must be a size like 1280x720 (at least 640x360), not '{Window}'";
        if (Screenshot is not null && Headless) return "--screenshot needs a window; drop --headless";
        if (Screenshot is not null && ScreenshotProblem() is string shotProblem) return shotProblem;
        if (TraceFile is not null && TraceProblem() is string traceProblem) return traceProblem;
        if (Replay is not null)
        {
            // A replay carries its own choices, so any that would compete with them are refused.
            // Length, frame time, trace and screenshot options may still go with it.
            if (Scene is not null || Car is not null || Mode is not null || SeedGiven || InputFile is not null || Autopilot)
                return "--replay plays the recorded run's own scene, car, mode, seed and input; drop --scene, --car, --mode, --seed, --input and --autopilot";
            try { ReplayRun = Fennrack.Game.Replay.ReplayFile.Load(Replay); }
            catch (Fennrack.Game.Replay.ReplayFileException ex) { return ex.Message; }
            // ReplayRun is already set when this check fails, so only a null return from Validate
            // means the replay can be used.
            if (catalog.IndexOf(ReplayRun.Scene) < 0) return $"'{Replay}' is a run in scene '{ReplayRun.Scene}', which this game does not have";
        }
        return null;
    }

    /// <summary>
    /// 24 hours of 3600 seconds.
    /// </summary>
    public const double MaxSeconds = 86400;
    public const double MinFrameTime = 0.001;
    /// <summary>An input script longer than this is not one written for the game.</summary>
    public const long MaxInputBytes = 4 << 20;

    /// <summary>The buttons a script may press: those the keyboard and gamepad press in the window.</summary>
    public static readonly string[] ScriptButtons = { "Fire2", "VelmarShiftUp", "VelmarShiftDown", "Jump", "Cancel", "Submit" };

    /// <summary>Reads and checks an input script; null with a one-line problem when it is refused.</summary>
    public static InputScript? ReadInput(string path, out string problem)
    {
        switch (SafeFile.TryRead(path, MaxInputBytes, out var bytes, out var why))
        {
            case ReadResult.Read: break;
            case ReadResult.Missing: problem = $"input script '{path}' cannot be read: no such file"; return null;
            // Only a real folder gets this wording; anything else reported as NotAFile falls to
            // the default case, which passes on the reader's own reason.
            case ReadResult.NotAFile when Directory.Exists(path): problem = $"input script '{path}' is a folder, not a file"; return null;
            default: problem = $"input script '{path}' cannot be read: {why}"; return null;
        }
        try
        {
            problem = "";
            // The second true makes the decoder throw on bytes that are not UTF-8 instead of
            // replacing them, which the last catch depends on. GetString keeps a leading byte
            // order mark, so it is trimmed before parsing.
            return InputScript.Parse(new UTF8Encoding(false, true).GetString(bytes).TrimStart('\uFEFF'), buttons: ScriptButtons);
        }
        catch (FormatException ex) { problem = $"input script '{path}': {ex.Message}"; }
        catch (DecoderFallbackException) { problem = $"input script '{path}' is not text (UTF-8)"; }
        return null;
    }

    /// <summary>The vehicle the chosen mode or scene does not take (the helicopter on the highway, say).</summary>
    private string? CarProblem(int car, SceneCatalog catalog)
    {
        // The scene decides before the mode: "Arena" with mode highway is judged by the arena's
        // rule. Other scenes, or none, fall back to the mode, and free ride gives null, which
        // accepts any car.
        string? mode = Scene switch
        {
            "Arena" => "arena",
            "Town_Highway" or "Town_Highway_Night" => "highway",
            _ => Mode is null ? null : ModeArgument(Mode) switch { 2 => "highway", 3 => "arena", _ => null },
        };
        if (mode is null) return null;
        var name = VehicleList.NameOf(car);
        if (mode == "arena" && Fennrack.Content.ContentCatalog.ArenaForbiddenCars.Contains(car))
            return $"car {car} ({name}) cannot play the arena; choose another --car";
        // DrivesOnRoads builds a whole runtime, so it comes second and runs only for the highway.
        if (mode == "highway" && !DrivesOnRoads(car, catalog))
            return $"car {car} ({name}) cannot drive the highway; choose another --car";
        return null;
    }

    /// <summary>Whether the roster's template has the car controller the highway's assist and near misses need.</summary>
    private static bool DrivesOnRoads(int car, SceneCatalog catalog)
    {
        // A runtime of its own, in memory: nothing of the player's is touched to look at a template.
        using var probe = new Runtime(new RuntimeOptions { Catalog = catalog });
        var template = Resources.Load(VehicleList.ResourcePrefix + VehicleList.NameOf(car));
        // A template that cannot be loaded counts as fit to drive, so the car is not refused on
        // that ground here.
        return template is null || template.GetComponentInChildren<VelmarCarControllerV2>(true) is not null;
    }

    private string? ScreenshotProblem()
    {
        var shot = Screenshot!;
        if (!string.Equals(Path.GetExtension(shot), ".png", StringComparison.OrdinalIgnoreCase))
            return $"--screenshot '{shot}' must name a .png file";
        // The full path comes first because a bare "x.png" has an empty folder name, which would
        // fail the existence test.
        var folder = Path.GetDirectoryName(Path.GetFullPath(shot));
        if (folder is not null && !Directory.Exists(folder)) return $"--screenshot '{shot}': the folder {folder} does not exist";
        if (Directory.Exists(shot)) return $"--screenshot '{shot}' is a folder";
        if (ScreenshotAt is double at && at < 0) return "--screenshot-at must be 0 seconds or later";
        // The first shot falls at the given time, or else after one interval. An interval of 5
        // with a run of 3 seconds gives 5 > 3 and is refused; a shot exactly at the end passes.
        double first = ScreenshotAt ?? ScreenshotEvery ?? 0;
        if (Seconds is double end && first > end)
            return $"--screenshot-at {first.ToString(CultureInfo.InvariantCulture)} is after the run ends (--seconds {end.ToString(CultureInfo.InvariantCulture)})";
        return null;
    }

    /// <summary>A trace never lands on the player's files, nor replaces a file that is not a trace.</summary>
    private string? TraceProblem()
    {
        var trace = TraceFile!;
        if (string.IsNullOrWhiteSpace(trace)) return "--trace needs a file name";
        if (Directory.Exists(trace)) return $"--trace '{trace}' is a folder, not a file";
        // Links are followed on both sides of each comparison, so a trace path that is a link to a
        // guarded file is caught as well.
        var target = RealPath(trace);
        var prefs = PrefsDir ?? PreferenceStore.DefaultDirectory();
        // These paths must stay in step with the ones the game opens; Launcher.CreateRuntime
        // builds the log's path from the same folder and names.
        string[] own = { Path.Combine(prefs, PreferenceStore.FileName), Path.Combine(prefs, "logs", "fennrack.log"), Path.Combine(prefs, InstanceLock.FileName) };
        foreach (var file in own)
            if (SamePath(target, RealPath(file))) return $"--trace '{trace}' would overwrite the game's own file {file}";
        if (InputFile is not null && SamePath(target, RealPath(InputFile))) return $"--trace '{trace}' would overwrite the input script";
        if (Replay is not null && SamePath(target, RealPath(Replay))) return $"--trace '{trace}' would overwrite the replay";
        if (File.Exists(trace) && SafeFile.IsRegularFile(trace) && !LooksLikeTrace(trace))
            return $"--trace '{trace}' would overwrite a file that is not a trace; remove it or choose another name";
        return null;
    }

    private static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        // ResolveLinkTarget gives null for a path that is not a link, and then the full path
        // stands, as it does when the link cannot be read.
        try { return new FileInfo(full).ResolveLinkTarget(true)?.FullName ?? full; }
        catch (IOException) { return full; }
    }

    /// <summary>
    /// On Linux "Run.log" and "run.log" are two files; elsewhere they are taken as one.
    /// </summary>
    private static bool SamePath(string a, string b)
        => string.Equals(a, b, OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);

    /// <summary>Empty, or its first line is one of our trace lines.</summary>
    private static bool LooksLikeTrace(string path)
    {
        // Up to 1 MiB is read whole. For a larger file the first 4096 bytes stand in, since only
        // the first line matters; a first line longer than that is cut, fails to parse and counts
        // as no trace.
        if (SafeFile.TryRead(path, 1 << 20, out var head, out _) is ReadResult.TooLarge)
        {
            using var fs = File.OpenRead(path);
            head = new byte[4096];
            // Read may return less than the buffer holds, and the unused zero bytes must not reach
            // the parser.
            head = head[..fs.Read(head)];
        }
        if (head.Length == 0) return true;
        var text = Encoding.UTF8.GetString(head);
        var first = text.Split('\n', 2)[0];
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(first);
            // The kind is tested first because TryGetProperty throws on anything but an object; a
            // line holding just 42 is valid JSON and gives false here.
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object && doc.RootElement.TryGetProperty("kind", out _)
                && doc.RootElement.TryGetProperty("frame", out _);
        }
        catch (System.Text.Json.JsonException) { return false; }
    }

    /// <summary>"WxH" as a window size, or null when it is not one the window accepts.</summary>
    public static (int Width, int Height)? WindowSize(string text)
    {
        var parts = text.Split('x', 'X');
        // NumberStyles.None takes digits only, so signs and spaces are refused, and a number too
        // large for an int fails as well. "1280x720x2" splits into three parts and gives null.
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return null;
        if (w < 640 || h < 360 || w > 16384 || h > 16384) return null;
        return (w, h);
    }

    /// <summary>The file of the screenshot taken at that second of a series.</summary>
    public static string SeriesFile(string path, double at)
    {
        var ext = Path.GetExtension(path);
        var stem = path[..^ext.Length];
        double whole = Math.Round(at);
        // The tolerance absorbs rounding drift from added intervals: 11.9999999 becomes
        // "x-012.png", while 12.5 becomes "x-012.50.png". Numbers are padded to three digits and
        // grow wider from 1000 on.
        return Math.Abs(at - whole) < 1e-6
            ? string.Create(CultureInfo.InvariantCulture, $"{stem}-{whole:000}{ext}")
            : string.Create(CultureInfo.InvariantCulture, $"{stem}-{at:000.00}{ext}");
    }

    /// <summary>The main menu's mode argument: 1 free ride, 2 highway, 3 arena.</summary>
    public static int? ModeArgument(string mode) => mode.ToLowerInvariant() switch
    {
        "freeride" or "free-ride" => 1,
        "highway" => 2,
        "arena" => 3,
        _ => null,
    };
}
