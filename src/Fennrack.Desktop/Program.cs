using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Runtime.InteropServices;
using Fennrack.Content;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Hosting;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.Storage;

namespace Fennrack.Desktop;

public static class Program
{
    /// <summary>
    /// The catalog is passed as a function, not a value, so that help, version and parse errors
    /// return without building it.
    /// </summary>
    public static int Main(string[] args) => Run(args, ContentCatalog.Build, Console.Out, Console.Error);

    /// <summary>
    /// Parses and checks the options, then runs the game. Exit codes: 0 done, 1 the game failed, 2 the options were refused
    /// (with a plain message, before anything is written to the store).
    /// </summary>
    public static int Run(string[] args, Func<SceneCatalog> content, TextWriter stdout, TextWriter stderr)
    {
        var headless = new Option<bool>("--headless") { Description = "run without a window" };
        var seconds = new Option<double?>("--seconds") { Description = "stop after S seconds of unscaled time and exit 0", CustomParser = r => Number(r, "--seconds") };
        var frameTime = new Option<double>("--frame-time")
        {
            Description = "fixed frame time of the headless host",
            DefaultValueFactory = _ => 1.0 / 60.0,
            CustomParser = r => Number(r, "--frame-time") ?? 0,
        };
        var scene = new Option<string?>("--scene") { Description = "start in the scene of that name" };
        var car = new Option<int?>("--car") { Description = "store CarIndex = N before the first scene", CustomParser = r => Whole(r, "--car") };
        var mode = new Option<string?>("--mode") { Description = "game mode: highway, freeride or arena" };
        var seed = new Option<int?>("--seed") { Description = "seed of the random source", CustomParser = r => Whole(r, "--seed") };
        var prefsDir = new Option<string?>("--prefs-dir") { Description = "per-user folder (preferences, logs, local services)" };
        var input = new Option<string?>("--input") { Description = "scripted input file" };
        var trace = new Option<string?>("--trace") { Description = "trace file, one JSON object a line" };
        var shot = new Option<string?>("--screenshot") { Description = "save a PNG of the frame at --screenshot-at seconds" };
        var shotAt = new Option<double?>("--screenshot-at") { Description = "when to take the screenshot (seconds)", CustomParser = r => Number(r, "--screenshot-at") };
        var shotEvery = new Option<double?>("--screenshot-every")
        {
            Description = "take a screenshot every S seconds (the file name gets the second)",
            CustomParser = r => Number(r, "--screenshot-every"),
        };
        var window = new Option<string?>("--window") { Description = "the window's size, WxH (default 1280x720)" };
        var autopilot = new Option<bool>("--autopilot") { Description = "the autopilot drives highway runs" };
        var verbose = new Option<bool>("--verbose") { Description = "log lines on the console" };
        var replay = new Option<string?>("--replay") { Description = "play a replay file (in the window, or with --headless)" };

        var root = new RootCommand("Fennrack: an arcade driving game")
        {
            headless, seconds, frameTime, scene, car, mode, seed, prefsDir, input, trace, shot, shotAt, shotEvery, window, autopilot, verbose, replay,
        };
        LaunchOptions? chosen = null;
        root.SetAction(pr =>
        {
            chosen = new LaunchOptions
            {
                Headless = pr.GetValue(headless),
                Seconds = pr.GetValue(seconds),
                FrameTime = pr.GetValue(frameTime),
                Scene = pr.GetValue(scene),
                Car = pr.GetValue(car),
                Mode = pr.GetValue(mode),
                PrefsDir = pr.GetValue(prefsDir),
                InputFile = pr.GetValue(input),
                TraceFile = pr.GetValue(trace),
                Screenshot = pr.GetValue(shot),
                ScreenshotAt = pr.GetValue(shotAt),
                ScreenshotEvery = pr.GetValue(shotEvery),
                Window = pr.GetValue(window),
                Autopilot = pr.GetValue(autopilot),
                Verbose = pr.GetValue(verbose),
                Replay = pr.GetValue(replay),
            };
            if (pr.GetValue(seed) is int s) { chosen.Seed = s; chosen.SeedGiven = true; }
        });

        // No response files: an argument that starts with '@' is an argument, never a file of more of them.
        var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) stderr.WriteLine($"fennrack: {e.Message}");
            stderr.WriteLine("fennrack: see --help for the options");
            return 2;
        }
        // Help and version print and return here; a run only records its options.
        int code = parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
        if (chosen is null || code != 0) return code;
        return Run(chosen, content(), stdout, stderr);
    }

    /// <summary>A number as the command line takes it: digits, a point, an exponent; no grouping, no culture.</summary>
    private static double? Number(ArgumentResult r, string option)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                CultureInfo.InvariantCulture, out double v) && double.IsFinite(v)) return v;
        r.AddError($"{option} takes a number of seconds such as 2.5, not '{text}'");
        return null;
    }

    private static int? Whole(ArgumentResult r, string option)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) return v;
        r.AddError($"{option} takes a whole number, not '{text}'");
        return null;
    }

    /// <summary>The last line of every run, so scenes can be compared from the command line.</summary>
    private static string ClosingLine(Engine.Core.Runtime rt) => string.Create(CultureInfo.InvariantCulture,
        $"fennrack: ran {rt.Time.FrameCount} frames, {rt.Time.UnscaledTime:0.##} s, scene {rt.Scenes.ActiveScene.Name}");

    public static int Run(LaunchOptions o, SceneCatalog catalog, TextWriter stdout, TextWriter stderr)
    {
        var problem = o.Validate(catalog);
        TraceWriter? trace = null;
        if (problem is null && o.TraceFile is not null)
        {
            try { trace = TraceWriter.ToFile(o.TraceFile); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problem = $"trace file '{o.TraceFile}' cannot be written: {ex.Message}";
            }
        }
        if (problem is not null)
        {
            stderr.WriteLine($"fennrack: {problem}");
            return 2;
        }

        // A replay plays on a scratch folder of its own, so it may run beside the game.
        if (o.ReplayRun is not null) return ReplayLaunch.Run(o, catalog, trace, stdout, stderr);

        // One copy of the game per preferences folder; the lock goes with the process.
        using var instance = InstanceLock.TryTake(o.PrefsDir ?? PreferenceStore.DefaultDirectory(), out var lockProblem);
        if (instance is null)
        {
            trace?.Dispose();
            stderr.WriteLine($"fennrack: {lockProblem}");
            return 2;
        }

        using var rt = Launcher.CreateRuntime(o, catalog, trace, out var script);
        // Ctrl+C, a polite kill and a closed terminal end the run like a quit, so the store is saved on the way out.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Quit); // the terminal was closed
        void Quit(PosixSignalContext ctx)
        {
            ctx.Cancel = true;
            rt.App.Quit();
        }
        try
        {
            if (o.Headless)
            {
                rt.Input.Backend = script;
                var host = new HeadlessHost(rt, o.FrameTime);
                host.Start(Launcher.FirstScene(o, catalog));
                if (o.Seconds is double secs) host.RunFor(secs);
                else while (!rt.App.QuitRequested) host.Step();
                stdout.WriteLine(ClosingLine(rt));
            }
            else
            {
                var host = new DesktopHost(rt, o, script);
                host.Run(Launcher.FirstScene(o, catalog));
                stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{ClosingLine(rt)}, {(host.Seconds > 0 ? host.Frames / host.Seconds : 0):0.#} fps"));
            }
            return 0;
        }
        catch (WindowUnavailableException ex)
        {
            rt.Prefs.ReadOnly = true; // nothing was played: nothing is written
            stderr.WriteLine($"fennrack: {ex.Message}");
            return 2;
        }
        catch (Exception ex)
        {
            // Still inside the runtime's using: the trace is flushed and the store saved on the way out.
            rt.Log.Error($"the game stopped: {ex}");
            stderr.WriteLine($"fennrack: the game stopped: {ex.Message}");
            return 1;
        }
    }
}
