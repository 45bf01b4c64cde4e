using System.Diagnostics;
using System.Globalization;
using Fennrack.Desktop.Audio;
using Fennrack.Desktop.Input;
using Fennrack.Desktop.Rendering;
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Input;
using Raylib_cs;

namespace Fennrack.Desktop;

/// <summary>
/// The window: runs the same loop as the headless host on the wall clock, draws every camera and canvas, plays sound
/// through the audio device (silently when none opens) and reads keyboard, mouse and gamepad. Resizable, F11 or
/// Alt+Enter for fullscreen. Frames are paced to the display (vsync) unless the player turns it off; then the
/// player's frame cap, or else the scene's target frame rate, limits them.
/// </summary>
public sealed class DesktopHost
{
    private readonly Runtime _rt;
    private readonly LaunchOptions _options;
    private readonly InputScript? _script;

    /// <summary>For measurements: no vsync and no cap, frames run as fast as they can.</summary>
    public bool Uncapped { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Wall-clock milliseconds of every frame, when not null (benchmarks).</summary>
    public List<double>? FrameTimes { get; set; }
    /// <summary>Meshes drawn in every frame, when not null (benchmarks).</summary>
    public List<int>? DrawCalls { get; set; }
    /// <summary>Called after every shown frame (benchmarks drive scene loads from here).</summary>
    public Action? AfterFrame { get; set; }
    /// <summary>The meshes and textures on the GPU while the window is open (tests).</summary>
    internal GpuCache? Gpu { get; private set; }
    /// <summary>Frames shown and wall-clock seconds of the last run.</summary>
    public int Frames { get; private set; }
    public double Seconds { get; private set; }
    /// <summary>A replay's frames: each frame's time and input come from it instead of the wall clock and the devices.</summary>
    public Fennrack.Game.Replay.ReplayPlayer? Replay { get; set; }
    /// <summary>Whether the audio device opened.</summary>
    public bool AudioOpen { get; private set; }

    public DesktopHost(Runtime rt, LaunchOptions options, InputScript? script)
    {
        _rt = rt;
        _options = options;
        _script = script;
        if (options.Window is string size && LaunchOptions.WindowSize(size) is { } wh) (Width, Height) = wh;
    }

    /// <summary>Whether a window can be opened here (a display is set); tests skip their window cases without one.</summary>
    public static bool DisplayAvailable => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public void Run(string firstScene)
    {
        // One sample a pixel: the world's anti-aliasing has a multisampled image of its own (see Multisampling).
        var flags = ConfigFlags.ResizableWindow;
        bool vsync = WantsVSync;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        RaylibLog.Install();
        // A display that is there can still refuse a window for a moment (a busy X server): try again before giving up.
        for (int attempt = 0; ; attempt++)
        {
            Raylib.InitWindow(Width, Height, "Fennrack");
            if (Raylib.IsWindowReady()) break;
            Raylib.CloseWindow();
            if (attempt == 2)
                throw new WindowUnavailableException("no window could be opened (is there a display? see DISPLAY); use --headless to run without one");
            Thread.Sleep(300);
        }
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        var audio = DeviceAudio.TryOpen();
        AudioOpen = audio is not null;
        if (audio is null)
        {
            var why = RaylibLog.Take();
            _rt.Log.Info(why.Length == 0 ? "No audio device: the game runs silently" : $"No audio device ({why}): the game runs silently");
        }
        RaylibLog.Drain(_rt.Log);
        var presenter = new Presenter(_rt);
        Gpu = presenter.Gpu;
        try
        {
            _rt.AddSystem(presenter);
            if (Replay is null) _rt.Input.Backend = new DeviceInput(_script);
            UpdateScreenSize();
            _rt.Scenes.LoadNow(firstScene);
            // The first scene's sounds start with the clock, not during the load before it.
            AudioSystem.Of(_rt).Backend = audio;
            audio?.Update(AudioSystem.Of(_rt));
            bool shotTaken = false;
            double nextShot = _options.ScreenshotAt ?? _options.ScreenshotEvery ?? 0;
            double wall = 0;
            var clock = Stopwatch.StartNew();
            long clockZeroMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            // Trace lines carry the moment they are written, not their frame's start: a crash in a late physics step of
            // a slow frame is stamped when it happened.
            if (_rt.Trace is { } trace) trace.RealTimeNow = () => clock.Elapsed.TotalSeconds;
            double last = 0, frameStart = 0;
            int cap = -1;
            var display = new WindowState();
            Frames = 0;
            while (!Raylib.WindowShouldClose() && !_rt.App.QuitRequested)
            {
                if (WantsVSync != vsync)
                {
                    vsync = !vsync;
                    if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                    else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                }
                int wanted = FrameCap(Uncapped, vsync, _rt.App.FrameCap, _rt.App.TargetFrameRate);
                if (wanted != cap) Raylib.SetTargetFPS(cap = wanted);
                if (Raylib.IsKeyPressed(KeyboardKey.F11) || (Raylib.IsKeyDown(KeyboardKey.LeftAlt) && Raylib.IsKeyPressed(KeyboardKey.Enter)))
                    _rt.App.WindowMode = _rt.App.WindowMode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed;
                display.Apply(_rt.App);
                UpdateScreenSize();
                // Real time from our own clock: Raylib's frame time runs ahead of the wall under load.
                double started = clock.Elapsed.TotalSeconds;
                float dt = (float)(started - frameStart);
                frameStart = started;
                wall += dt;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Presenter.Background);
                if (Replay is null) _rt.Loop.RunFrame(dt);
                else StepReplay();
                RaylibLog.Drain(_rt.Log);
                // Ties the trace's real time to the wall clock, so a recording of the output can be lined up with events.
                if (audio is not null && _rt.Time.FrameCount == 1)
                    _rt.Trace?.Event("audio", ("wall", clockZeroMs.ToString(CultureInfo.InvariantCulture)), ("at", "0"), ("rate", DeviceAudio.SampleRate.ToString(CultureInfo.InvariantCulture)));
                if (!shotTaken && _options.Screenshot is string path && wall >= nextShot)
                {
                    Rlgl.DrawRenderBatchActive();
                    var img = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(img, _options.ScreenshotEvery is null ? path : LaunchOptions.SeriesFile(path, nextShot));
                    Raylib.UnloadImage(img);
                    if (_options.ScreenshotEvery is double every) nextShot += every;
                    else shotTaken = true;
                }
                Raylib.EndDrawing();
                double now = clock.Elapsed.TotalMilliseconds;
                FrameTimes?.Add(now - last);
                DrawCalls?.Add(presenter.Scene.DrawCalls);
                last = now;
                Frames++;
                Seconds = now / 1000.0;
                AfterFrame?.Invoke();
                if (_options.Seconds is double s && wall >= s) break;
            }
        }
        finally
        {
            AudioSystem.Of(_rt).Backend = null;
            _rt.Input.Backend = _script;
            _rt.Systems.Remove(presenter); // the runtime may go on without a window
            presenter.Dispose();
            Gpu = null;
            audio?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private bool WantsVSync => !Uncapped && _rt.App.VSync;

    /// <summary>
    /// The most frames a second to draw (0 none): the display paces frames under vsync; the player's cap holds them
    /// back always, the scene's target rate only without vsync.
    /// </summary>
    internal static int FrameCap(bool uncapped, bool vsync, int playerCap, int sceneTarget)
    {
        if (uncapped) return 0;
        if (playerCap > 0) return playerCap;
        return vsync ? 0 : Math.Max(0, sceneTarget);
    }

    /// <summary>The replay's next frame; once it is over the last picture stays (frames of no time) until the window closes.</summary>
    private void StepReplay()
    {
        if (Replay!.NextFrame() is double frame)
        {
            _rt.Loop.RunFrame(frame);
            Replay.FrameDone();
            if (Replay.Finished) Raylib.SetWindowTitle(Replay.Divergence is null ? "Fennrack: replay ended" : "Fennrack: replay stopped");
            return;
        }
        var backend = _rt.Input.Backend;
        _rt.Input.Backend = null;
        _rt.Loop.RunFrame(0);
        _rt.Input.Backend = backend;
    }

    /// <summary>Carries the window mode, the windowed size and the keyboard focus between the application and the window.</summary>
    private sealed class WindowState
    {
        private WindowMode _mode = WindowMode.Windowed;
        private int _w, _h;
        private bool _hadFocus;

        public void Apply(ApplicationState app)
        {
            // A window that never had the keyboard (a virtual screen without a window manager) counts as focused.
            bool focused = Raylib.IsWindowFocused();
            _hadFocus |= focused;
            app.Focused = focused || !_hadFocus;

            if (app.WindowMode != _mode)
            {
                if (_mode == WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
                if (_mode == WindowMode.Fullscreen) Raylib.ToggleFullscreen();
                _mode = app.WindowMode;
                if (_mode == WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
                if (_mode == WindowMode.Fullscreen)
                {
                    int monitor = Raylib.GetCurrentMonitor();
                    Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
                    Raylib.ToggleFullscreen();
                }
                _w = _h = 0; // back in a window, the chosen size is set again
            }
            if (_mode == WindowMode.Windowed && app.WindowWidth >= 640 && app.WindowHeight >= 360 && (app.WindowWidth != _w || app.WindowHeight != _h))
            {
                _w = app.WindowWidth;
                _h = app.WindowHeight;
                int monitor = Raylib.GetCurrentMonitor();
                var (w, h) = FitOnScreen(_w, _h, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
                Raylib.SetWindowSize(w, h);
            }
        }
    }

    /// <summary>
    /// A chosen window size no larger than the display, its shape kept: 2560 x 1440 on a 1366 x 768 laptop would
    /// put most of the window, and its buttons, off the screen. An unknown display size (0) leaves it as chosen.
    /// </summary>
    internal static (int W, int H) FitOnScreen(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || (width <= screenWidth && height <= screenHeight)) return (width, height);
        double scale = Math.Min((double)screenWidth / width, (double)screenHeight / height);
        return (Math.Max(640, (int)(width * scale)), Math.Max(360, (int)(height * scale)));
    }

    private void UpdateScreenSize() => _rt.Input.ScreenSize = new System.Numerics.Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
}

/// <summary>The window could not be opened: the run is refused like a bad option.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
