using Fennrack.Desktop.Tests.Presentation;
using Raylib_cs;

namespace Fennrack.Desktop.Tests;

/// <summary>The cockpit and wheel views of the first car, seen in screenshots of the real game.</summary>
public sealed class CameraViewTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fennrack-cameras", Guid.NewGuid().ToString("N"));

    public CameraViewTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Travis's paint (38, 112, 214) under the day's light, told apart from the grey road and the green verge.</summary>
    private static bool Paint(Color c) => c.B > 120 && c.B > c.R + 70 && c.B > c.G + 40;

    /// <summary>Share of the car's paint in a box of the picture given in fractions of its width and height (from the top).</summary>
    private static float PaintIn(Image img, float x0, float x1, float y0, float y1)
    {
        int n = 0, hit = 0;
        for (int y = (int)(y0 * img.Height); y < (int)(y1 * img.Height); y += 4)
            for (int x = (int)(x0 * img.Width); x < (int)(x1 * img.Width); x += 4)
            {
                n++;
                if (Paint(Raylib.GetImageColor(img, x, y))) hit++;
            }
        return n == 0 ? 0 : hit / (float)n;
    }

    [WindowFact]
    public void The_cockpit_view_sees_the_road_over_a_low_hood_and_the_wheel_view_looks_along_the_side()
    {
        // Each key held for most of a second, so a slow frame on a loaded machine cannot miss it.
        File.WriteAllLines(Path.Combine(_dir, "views.txt"), new[] { "1.0 C=1", "1.8 C=0", "3.3 C=1", "4.1 C=0" });
        var (code, _, err) = RealGame.Run(_dir, "--scene", "Town_Highway", "--seed", "3", "--prefs-dir", "prefs", "--input", "views.txt",
            "--seconds", "5.6", "--screenshot", "v.png", "--screenshot-every", "1");
        Assert.True(code == 0, err);
        var cockpit = Raylib.LoadImage(Path.Combine(_dir, "v-003.png"));
        var wheel = Raylib.LoadImage(Path.Combine(_dir, "v-005.png"));
        try
        {
            // From the horizon down to 70 % of the height the middle is road, not hood: the hood line is low.
            float hood = PaintIn(cockpit, 0.25f, 0.75f, 0.5f, 0.7f);
            Assert.True(hood < 0.05f, $"the hood covers {hood:P0} of the view's lower middle");
            // The wheel view has the car's flank along its right edge and the road ahead in the middle.
            float side = PaintIn(wheel, 0.8f, 1f, 0.35f, 0.65f);
            float middle = PaintIn(wheel, 0.25f, 0.55f, 0.5f, 0.8f);
            Assert.True(side > 0.2f, $"the flank fills only {side:P0} of the right edge");
            Assert.True(middle < 0.05f, $"the car covers {middle:P0} of the middle");
        }
        finally
        {
            Raylib.UnloadImage(cockpit);
            Raylib.UnloadImage(wheel);
        }
    }
}
