/*
 * Runs the desktop host in a real window and judges the result from the screenshot it saves. The
 * tests register the same small scene as "Probe" in a catalog, build a Runtime on it, let
 * DesktopHost.Run play for a set time, then load the PNG and check its size or its pixels. Window
 * size, vertical sync and frame cap are set on the runtime's App before Run. The picture is read
 * after the Runtime is disposed, and its temp file is deleted in a finally block.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.UI;
using Raylib_cs;
using EColor = Fennrack.Engine.Rendering.Color;

namespace Fennrack.Desktop.Tests.Presentation;

/// <summary>A test that opens a real window; without a display it is skipped and says why.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip stays null when a display is available, and xUnit then runs the test; any text in it
    /// makes xUnit report the test as skipped with that text as the reason.
    /// </summary>
    public WindowFactAttribute()
    {
        if (!DesktopHost.DisplayAvailable) Skip = "no display: DISPLAY is not set (run the tests under xvfb-run to draw a real window)";
    }
}

public class WindowTests
{
    /// <summary>A camera looking along +z at a red box on its right, a blue one on its left, a lit canvas button at the bottom right.</summary>
    private static void Scene()
    {
        // The positions and colours here are tied to the pixel checks in the first test, so moving
        // a box, the camera or the button means working out those sample points again.
        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, 0, 0);
        sun.AddComponent<Light>().Type = LightType.Directional;
        Box("Right", new Vector3(3, 0, 10), EColor.FromRgb(220, 30, 30));
        Box("Left", new Vector3(-3, 0, 10), EColor.FromRgb(30, 60, 220));
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = EColor.Black;
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var b = new GameObject("Glow Button");
        b.Transform.SetParent(canvas.Transform, false);
        // Anchor (1, 0) is the bottom right corner, as the y of an anchor counts upwards, while
        // the y of a screenshot pixel counts downwards.
        var rt = b.AddComponent<RectTransform>().Anchor(new Vector2(1, 0));
        rt.SizeDelta = new Vector2(200, 100);
        b.AddComponent<Fennrack.Engine.UI.Image>().Color = EColor.FromRgb(40, 220, 60);
    }

    private static void Box(string name, Vector3 at, EColor color)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Box(new Vector3(2, 2, 2));
        // Half the colour is also emitted, so the box does not depend on the sun's angle alone to
        // pass the brightness thresholds.
        r.Material = new Fennrack.Engine.Rendering.Material(color) { Emissive = true, EmissionColor = color * 0.5f };
    }

    [WindowFact]
    public void The_window_draws_plus_x_on_the_right_and_the_canvas_over_the_view()
    {
        // The Guid gives the run its own file, so an old or parallel run's picture can't be
        // mistaken for this one.
        var shot = Path.Combine(Path.GetTempPath(), $"fennrack-window-{Guid.NewGuid():N}.png");
        var catalog = new SceneCatalog();
        catalog.AddScene("Probe", Scene);
        using (var rt = new Runtime(new RuntimeOptions { Catalog = catalog, RethrowComponentExceptions = true }))
        {
            // The screenshot time lies inside the run: taken at 0.3 s of 0.6 s, it leaves frames
            // to draw before it and time to write it after.
            var host = new DesktopHost(rt, new LaunchOptions { Seconds = 0.6, Screenshot = shot, ScreenshotAt = 0.3 }, null);
            host.Run("Probe");
        }
        Assert.True(File.Exists(shot), "no screenshot was written");
        var img = Raylib.LoadImage(shot);
        try
        {
            // No size is set in this test, so 1280 x 720 is the default, and the sample points
            // below are worked out from it.
            Assert.Equal(1280, img.Width);
            Assert.Equal(720, img.Height);
            // The boxes sit left and right of the centre line at mid height.
            var right = Raylib.GetImageColor(img, 640 + 170, 360);
            var left = Raylib.GetImageColor(img, 640 - 170, 360);
            // The limits are loose because lighting changes the exact shade: red must be strong
            // and blue weak, and the reverse on the left. A mirrored x axis would swap the two and
            // fail both checks.
            Assert.True(right.R > 120 && right.B < 90, $"right of centre should be the red box, was {right.R},{right.G},{right.B}");
            Assert.True(left.B > 120 && left.R < 90, $"left of centre should be the blue box, was {left.R},{left.G},{left.B}");
            // The button anchored bottom right is drawn over the view.
            var button = Raylib.GetImageColor(img, 1280 - 40, 720 - 30);
            // The sample is 40 pixels in from the right edge and 30 up from the bottom, well
            // inside a 200 x 100 button in that corner.
            Assert.True(button.G > 150 && button.R < 100, $"bottom right should be the green button, was {button.R},{button.G},{button.B}");
        }
        finally
        {
            Raylib.UnloadImage(img);
            File.Delete(shot);
        }
    }

    [WindowFact]
    public void The_players_frame_cap_holds_and_the_chosen_window_size_is_the_window()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"fennrack-window-{Guid.NewGuid():N}.png");
        var catalog = new SceneCatalog();
        catalog.AddScene("Probe", Scene);
        int frames;
        double seconds;
        using (var rt = new Runtime(new RuntimeOptions { Catalog = catalog, RethrowComponentExceptions = true }))
        {
            // With vertical sync off, the display's refresh rate does not pace the frames, which
            // leaves the cap of 20 to be measured.
            rt.App.VSync = false;
            rt.App.FrameCap = 20;
            rt.App.WindowWidth = 960;
            rt.App.WindowHeight = 540;
            var host = new DesktopHost(rt, new LaunchOptions { Seconds = 1.5, Screenshot = shot, ScreenshotAt = 1.0 }, null);
            host.Run("Probe");
            // The counters are read after Run has returned but before the runtime is disposed.
            frames = host.Frames;
            seconds = host.Seconds;
        }
        // A loaded machine only draws fewer frames: the cap is an upper bound.
        Assert.True(frames <= 20 * seconds + 3, $"{frames} frames in {seconds:0.00} s with a cap of 20");
        // The lower bound keeps a run that hardly draws from passing. For 1.5 s the upper bound is
        // 20 * 1.5 + 3 = 33 frames.
        Assert.True(frames >= 5, $"only {frames} frames");
        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(960, img.Width);
            Assert.Equal(540, img.Height);
        }
        finally
        {
            Raylib.UnloadImage(img);
            File.Delete(shot);
        }
    }

    // The virtual screen is 1280 x 720: the largest size on offer comes down to fit it, its shape kept.
    [WindowFact]
    public void A_window_size_larger_than_the_display_is_fitted_on_it()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"fennrack-window-{Guid.NewGuid():N}.png");
        var catalog = new SceneCatalog();
        catalog.AddScene("Probe", Scene);
        int screenW, screenH;
        using (var rt = new Runtime(new RuntimeOptions { Catalog = catalog, RethrowComponentExceptions = true }))
        {
            rt.App.WindowWidth = 2560;
            rt.App.WindowHeight = 1440;
            var host = new DesktopHost(rt, new LaunchOptions { Seconds = 1.0, Screenshot = shot, ScreenshotAt = 0.6 }, null);
            host.Run("Probe");
        }
        var img = Raylib.LoadImage(shot);
        try
        {
            screenW = img.Width;
            screenH = img.Height;
        }
        finally
        {
            Raylib.UnloadImage(img);
            File.Delete(shot);
        }
        Assert.True(screenW < 2560 && screenH < 1440, $"the window is {screenW} x {screenH}");
        // Compared to two decimals, since rounding to whole pixels can shift the ratio slightly
        // from 1.78.
        Assert.Equal(16.0 / 9.0, (double)screenW / screenH, 2);
        Assert.Equal((1280, 720), DesktopHost.FitOnScreen(2560, 1440, 1280, 720));
        // The tighter side decides: 768 / 1080 is just below 1366 / 1920, so the width becomes
        // 1920 * 0.7111 = 1365.3, cut to 1365. In the next case a screen size of 0 x 0 leaves the
        // wanted size unchanged.
        Assert.Equal((1365, 768), DesktopHost.FitOnScreen(1920, 1080, 1366, 768));
        Assert.Equal((1280, 720), DesktopHost.FitOnScreen(1280, 720, 0, 0));
    }
}
