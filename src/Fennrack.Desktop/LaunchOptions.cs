using System.Globalization;
using Fennrack.Engine.Input;
using Fennrack.Engine.Scenes;
using Fennrack.Game.Run;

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
    /// <summary>The replay, once <see cref="Validate"/> has read it.</summary>
    public Fennrack.Game.Replay.ReplayFile? ReplayRun { get; private set; }

    /// <summary>Checks what can be checked without starting; returns a plain message or null.</summary>
    public string? Validate(SceneCatalog catalog)
    {
        if (Seconds is double s && (s <= 0 || !double.IsFinite(s))) return $"--seconds must be a positive number of seconds, not {s.ToString(CultureInfo.InvariantCulture)}";
        if (FrameTime <= 0 || FrameTime > 1 || !double.IsFinite(FrameTime)) return "--frame-time must be between 0 and 1 second";
        if (Scene is not null && catalog.IndexOf(Scene) < 0)
            return $"unknown scene '{Scene}'. Scenes: {string.Join(", ", catalog.SceneNames)}";
        if (Car is int c && (c < 0 || c >= VehicleList.RosterSize))
            return $"car index {c} is outside the roster (0 to {VehicleList.RosterSize - 1})";
        if (Mode is not null && ModeArgument(Mode) is null) return $"unknown mode '{Mode}' (highway, freeride or arena)";
        if (InputFile is not null)
        {
            if (Directory.Exists(InputFile)) return $"input script '{InputFile}' is a folder, not a file";
            if (!File.Exists(InputFile)) return $"input script '{InputFile}' cannot be read: no such file";
            try { InputScript.Parse(File.ReadAllText(InputFile)); }
            catch (FormatException ex) { return $"input script '{InputFile}': {ex.Message}"; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return $"input script '{InputFile}' cannot be read: {ex.Message}"; }
        }
        if ((Screenshot is null) != (ScreenshotAt is null && ScreenshotEvery is null)) return "--screenshot and --screenshot-at go together";
        if (ScreenshotEvery is double e && (e <= 0 || !double.IsFinite(e))) return "--screenshot-every must be a positive number of seconds";
        if (Window is not null && WindowSize(Window) is null) return $"--window must be a size like 1280x720 (at least 640x360), not '{Window}'";
        if (Screenshot is not null && Headless) return "--screenshot needs a window; drop --headless";
        if (Replay is not null)
        {
            if (Scene is not null || Car is not null || Mode is not null || SeedGiven || InputFile is not null || Autopilot)
                return "--replay plays the recorded run's own scene, car, mode, seed and input; drop --scene, --car, --mode, --seed, --input and --autopilot";
            try { ReplayRun = Fennrack.Game.Replay.ReplayFile.Load(Replay); }
            catch (Fennrack.Game.Replay.ReplayFileException ex) { return ex.Message; }
            if (catalog.IndexOf(ReplayRun.Scene) < 0) return $"'{Replay}' is a run in scene '{ReplayRun.Scene}', which this game does not have";
        }
        return null;
    }

    /// <summary>"WxH" as a window size, or null when it is not one the window accepts.</summary>
    public static (int Width, int Height)? WindowSize(string text)
    {
        var parts = text.Split('x', 'X');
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
