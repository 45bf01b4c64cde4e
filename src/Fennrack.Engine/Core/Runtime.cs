using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Input;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.Storage;
using Fennrack.Engine.Timing;

namespace Fennrack.Engine.Core;

/// <summary>What a runtime is made of; hosts and tests fill it in.</summary>
public sealed class RuntimeOptions
{
    public SceneCatalog Catalog { get; set; } = new();
    public int Seed { get; set; } = 1;
    /// <summary>Folder for preferences, logs and local services; null keeps the store in memory only.</summary>
    public string? PrefsDirectory { get; set; }
    /// <summary>Tests want a failing component to fail the test; the game logs it and goes on.</summary>
    public bool RethrowComponentExceptions { get; set; }
    public TraceWriter? Trace { get; set; }
    public bool ConsoleLog { get; set; }
    public IClock? WallClock { get; set; }
    /// <summary>Sinks attached before anything starts, so they also see what the store reports while it loads.</summary>
    public List<ILogSink> LogSinks { get; } = new();
}

/// <summary>
/// One running game: scenes, loop, time, routines, physics, input, audio, preferences. The game code reaches it through
/// static facades (<see cref="Time"/>, <see cref="SceneManager"/>, <see cref="Prefs"/> ...) bound to the thread's current runtime,
/// so parallel tests each own theirs.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? _current;

    public static Runtime Current => _current ?? throw new InvalidOperationException("No engine runtime is active on this thread");
    public static bool HasCurrent => _current is not null;

    public RuntimeOptions Options { get; }
    public Clock Time { get; }
    public GameLoop Loop { get; }
    public SceneManagerCore Scenes { get; }
    internal Lifetime Lifetime { get; }
    public RoutineRunner Routines { get; }
    public Scheduler Scheduler { get; }
    public LogHub Log { get; }
    public TraceWriter? Trace { get; }
    public RandomSource Random { get; }
    public PreferenceStore Prefs { get; }
    public InputState Input { get; }
    public PhysicsWorld Physics { get; }
    public IClock WallClock { get; }
    /// <summary>Application-level settings a host applies: target frame rate, quality level, quit requests.</summary>
    public ApplicationState App { get; } = new();
    /// <summary>When set, what each hook, routine, scheduled call and system allocates is counted (benches).</summary>
    public AllocationProbe? Allocations { get; set; }

    /// <summary>Engine systems that want a call at fixed points of the frame (UI events, audio, drawing).</summary>
    internal readonly List<IFrameSystem> Systems = new();

    private readonly Dictionary<Type, object> _services = new();

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        _current = this;
        WallClock = Options.WallClock ?? new SystemClock();
        Log = new LogHub(this);
        if (Options.ConsoleLog) Log.AddSink(new ConsoleLogSink());
        foreach (var sink in Options.LogSinks) Log.AddSink(sink);
        Trace = Options.Trace;
        if (Trace is not null) { Trace.Bind(this); Log.AddSink(Trace); }
        Time = new Clock();
        Random = new RandomSource(Options.Seed);
        Lifetime = new Lifetime(this);
        Routines = new RoutineRunner(this);
        Scheduler = new Scheduler(this);
        Loop = new GameLoop(this);
        Input = new InputState(this);
        Prefs = new PreferenceStore(Options.PrefsDirectory, Log, Trace);
        App.FocusLost += () => Prefs.Save();
        Physics = new PhysicsWorld(this);
        Scenes = new SceneManagerCore(this, Options.Catalog);
    }

    public void MakeCurrent() => _current = this;

    public void AddSystem(IFrameSystem system)
    {
        Systems.Add(system);
        Systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public T? GetSystem<T>() where T : class
    {
        foreach (var s in Systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Registry for host-supplied services (renderer queries, platform stand-ins).</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Runs a component hook, logging and isolating a failure (raised again in tests).</summary>
    internal void Guard(Exception ex, object where)
    {
        Log.Error($"{where}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        if (Options.RethrowComponentExceptions) throw new ComponentException(where.ToString() ?? "component", ex);
    }

    public void Dispose()
    {
        Prefs.Save();
        foreach (var s in Systems) (s as IDisposable)?.Dispose();
        Scenes.MarkAllDestroyed();
        if (Trace is not null) Log.RemoveSink(Trace);
        Log.Dispose();
        Trace?.Dispose();
        if (_current == this) _current = null;
    }
}

public sealed class ComponentException(string where, Exception inner) : Exception($"{where} failed: {inner.Message}", inner);

public enum FrameStage
{
    /// <summary>After the input backend has been sampled, before fixed steps (pointer events, UI clicks).</summary>
    InputSampled,
    /// <summary>After LateUpdate: state the host draws or plays (audio voices, camera matrices).</summary>
    AfterLateUpdate,
    /// <summary>The host draws.</summary>
    Draw,
}

/// <summary>An engine system called at fixed points of the frame, in <see cref="Order"/>.</summary>
public interface IFrameSystem
{
    int Order { get; }
    void OnStage(FrameStage stage);
}

/// <summary>How the window covers the screen.</summary>
public enum WindowMode { Windowed = 0, Borderless = 1, Fullscreen = 2 }

/// <summary>Settings a host applies to itself.</summary>
public sealed class ApplicationState
{
    /// <summary>The scene's wish; a window follows it only when <see cref="VSync"/> is off and no <see cref="FrameCap"/> is set.</summary>
    public int TargetFrameRate { get; set; } = -1;
    public int QualityLevel { get; set; } = 3;
    /// <summary>Frames wait for the display's refresh (the window's default).</summary>
    public bool VSync { get; set; } = true;
    /// <summary>The most frames a second the window draws (0 none); the player's choice, above the scene's target.</summary>
    public int FrameCap { get; set; }
    public WindowMode WindowMode { get; set; } = WindowMode.Windowed;
    /// <summary>The windowed size in pixels (0 x 0: the host's own choice).</summary>
    public int WindowWidth { get; set; }
    public int WindowHeight { get; set; }
    /// <summary>Whether the window has the keyboard; a host without one is always focused.</summary>
    public bool Focused
    {
        get => _focused;
        set
        {
            bool lost = _focused && !value;
            _focused = value;
            if (lost) FocusLost?.Invoke();
        }
    }
    private bool _focused = true;
    /// <summary>The player switched away: the store is saved then, as a phone game is when it goes to the background.</summary>
    public event Action? FocusLost;
    public bool QuitRequested { get; private set; }
    public string? LastOpenedUrl { get; private set; }
    public event Action<string>? UrlOpened;
    public void Quit() => QuitRequested = true;
    public void OpenUrl(string url)
    {
        LastOpenedUrl = url;
        UrlOpened?.Invoke(url);
    }

    public string? LastOpenedReplay { get; private set; }
    /// <summary>A kept run to watch again; the host decides how (a window plays it beside the game).</summary>
    public event Action<string>? ReplayOpened;
    public void OpenReplay(string path)
    {
        LastOpenedReplay = path;
        ReplayOpened?.Invoke(path);
    }
}

/// <summary>Static access to application settings, in the vocabulary the game uses.</summary>
public static class Application
{
    public static int TargetFrameRate { get => Runtime.Current.App.TargetFrameRate; set => Runtime.Current.App.TargetFrameRate = value; }
    public static bool VSync { get => Runtime.Current.App.VSync; set => Runtime.Current.App.VSync = value; }
    public static int FrameCap { get => Runtime.Current.App.FrameCap; set => Runtime.Current.App.FrameCap = Math.Max(0, value); }
    public static WindowMode WindowMode { get => Runtime.Current.App.WindowMode; set => Runtime.Current.App.WindowMode = value; }
    public static bool IsFocused => Runtime.Current.App.Focused;
    public static void Quit() => Runtime.Current.App.Quit();
    public static void OpenUrl(string url) => Runtime.Current.App.OpenUrl(url);
    public static void OpenReplay(string path) => Runtime.Current.App.OpenReplay(path);
    public static string PersistentDataPath => Runtime.Current.Prefs.Directory ?? Path.GetTempPath();
}

public static class QualitySettings
{
    public const int LevelCount = 6;
    public static int GetQualityLevel() => Runtime.Current.App.QualityLevel;
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        _ = applyExpensiveChanges;
        Runtime.Current.App.QualityLevel = MathUtil.Clamp(level, 0, LevelCount - 1);
    }
}
