using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Input;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.Storage;
using Fennrack.Game.Platform;
using Fennrack.Game.Run;

namespace Fennrack.Desktop;

/// <summary>Builds the runtime both hosts run: content, store, log, trace, scripted input, the game's launch choices.</summary>
public static class Launcher
{
    /// <summary>Only for options that passed <see cref="LaunchOptions.Validate"/>: this is where the store is first touched.</summary>
    public static Runtime CreateRuntime(LaunchOptions o, SceneCatalog catalog, TraceWriter? trace, out InputScript? script)
    {
        var prefsDir = o.PrefsDir ?? PreferenceStore.DefaultDirectory();
        var logFile = new FileLogSink(Path.Combine(prefsDir, "logs", "fennrack.log"));
        var options = new RuntimeOptions
        {
            Catalog = catalog,
            Seed = o.Seed,
            PrefsDirectory = prefsDir,
            Trace = trace,
            ConsoleLog = o.Verbose,
        };
        options.LogSinks.Add(logFile);
        var rt = new Runtime(options);
        if (logFile.Problem is not null) rt.Log.Warning($"{logFile.Problem}; the game goes on without it");
        rt.Log.Info($"Fennrack starting: seed {o.Seed}, preferences in {prefsDir}");
        // Store links: traced always, opened in a browser only when there is a window to come back to.
        rt.App.UrlOpened += url =>
        {
            rt.Trace?.Event("url", ("url", url));
            if (!o.Headless) UrlOpener.Open(url, rt.Log);
        };
        // A replay chosen in the records screen plays in a window of its own, beside the game.
        rt.App.ReplayOpened += path =>
        {
            rt.Trace?.Event("replay", ("path", path));
            if (!o.Headless) ReplayWindow.Open(path, rt.Log);
        };
        script = o.InputFile is null ? null : o.Script ?? LaunchOptions.ReadInput(o.InputFile, out _);
        GameBoot.Install(rt);
        // The instant replay of a crash is for someone watching: the window shows it, headless runs go straight on.
        if (Fennrack.Game.Replay.RunRecorder.For(rt) is { } recorder) recorder.HostShowsReplay = !o.Headless;
        if (o.Car is int car) rt.Prefs.SetInt("CarIndex", car);
        if (o.Mode is not null) GameBoot.SetMode(LaunchOptions.ModeArgument(o.Mode)!.Value);
        if (o.Autopilot) GameBoot.AutopilotRequested = true;
        // A reminder that came due while the game was closed also reaches the desktop's notifications.
        NotificationDesktopCommand.Enabled = !o.Headless;
        return rt;
    }

    public static string FirstScene(LaunchOptions o, SceneCatalog catalog) => o.Scene ?? catalog.SceneName(0);
}
