using System.Numerics;
using Fennrack.Engine;
using Raylib_cs;

namespace Fennrack.Desktop;

/// <summary>The window: runs the same loop as the headless host on the wall clock, draws, plays sound, reads devices.</summary>
public sealed class DesktopHost
{
    private readonly Runtime _rt;
    private readonly LaunchOptions _options;
    private readonly InputScript? _script;

    public DesktopHost(Runtime rt, LaunchOptions options, InputScript? script)
    {
        _rt = rt;
        _options = options;
        _script = script;
    }

    public void Run(string firstScene)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Fennrack");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        try
        {
            _rt.Input.Backend = _script;
            _rt.Scenes.LoadNow(firstScene);
            bool shotTaken = false;
            double wall = 0;
            while (!Raylib.WindowShouldClose() && !_rt.App.QuitRequested)
            {
                int fps = _rt.App.TargetFrameRate;
                Raylib.SetTargetFPS(fps > 0 ? fps : 60);
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleFullscreen();
                float dt = Raylib.GetFrameTime();
                wall += dt;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(18, 22, 34, 255));
                _rt.Loop.RunFrame(dt);
                if (_rt.Systems.Count == 0)
                    Raylib.DrawText($"Fennrack - {_rt.Scenes.ActiveScene.Name}", 40, 40, 32, Raylib_cs.Color.RayWhite);
                if (!shotTaken && _options.Screenshot is string path && wall >= _options.ScreenshotAt)
                {
                    var img = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(img, path);
                    Raylib.UnloadImage(img);
                    shotTaken = true;
                }
                Raylib.EndDrawing();
                if (_options.Seconds is double s && wall >= s) break;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        _ = Vector2.Zero;
    }
}
