/*
 * Fixes the menu's colours and sizes as shared constants, and paints its sprites in code. A sprite
 * property draws its picture at first read and keeps it in a static field, so later reads return
 * the same object. Painting runs a function for each pixel: the pixel becomes a point, helpers
 * such as Circle and Box give the distance from it to a shape's edge, negative inside, and Cover
 * turns that into opacity. Shapes join by taking the smaller distance, and Mix lays one colour
 * over another. Scenery is the exception: it works from rows and columns directly.
 */
using System.Numerics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.UI;

namespace Fennrack.Content.Menu;

/// <summary>The menu's look in one place: one accent colour, dark rounded panels, light text.</summary>
internal static class MenuStyle
{
    public static readonly Color Accent = Color.FromRgb(255, 178, 46);
    public static readonly Color AccentDark = Color.FromRgb(38, 26, 6);
    public static readonly Color Panel = Color.FromRgb(14, 19, 28, 222);
    public static readonly Color PanelSolid = Color.FromRgb(20, 26, 38);
    public static readonly Color Button = Color.FromRgb(30, 38, 54, 240);
    public static readonly Color Text = Color.FromRgb(242, 244, 248);
    public static readonly Color Muted = Color.FromRgb(150, 162, 182);
    public static readonly Color Dim = Color.FromRgb(4, 6, 10, 170);

    public const float PanelRadius = 18f;
    public const float ButtonRadius = 12f;
    public const float TitleSize = 44f;
    public const float HeadingSize = 34f;
    public const float ButtonText = 24f;
    public const float BodyText = 20f;
}

/// <summary>The menu's pictures, drawn once from distance functions so edges stay smooth at any size.</summary>
internal static class MenuArt
{
    private static Sprite? _coin, _soundOn, _soundOff, _tick, _lock, _left, _right, _bell, _toggleOn, _toggleOff, _glow, _day, _night, _town, _arena;

    public static Sprite Coin => _coin ??= Icon("Coin", 96, (p, s) =>
    {
        float outer = Circle(p, 0.46f), inner = Circle(p, 0.33f);
        var rim = Cover(outer, s);
        var face = Cover(inner, s);
        float bar = Cover(Box(p, new Vector2(0.06f, 0.2f)), s);
        var c = Mix(Color.FromRgb(222, 140, 20), MenuStyle.Accent, face);
        c = Mix(c, Color.FromRgb(255, 226, 140), bar * face);
        return c.WithAlpha(rim);
    });

    public static Sprite SoundOn => _soundOn ??= Icon("Sound On", 96, (p, s) =>
    {
        float a = Speaker(p, s);
        for (int i = 1; i <= 2; i++)
        {
            float r = 0.18f + 0.13f * i;
            float arc = MathF.Abs(Vector2.Distance(p, new Vector2(-0.05f, 0)) - r) - 0.035f;
            // Keeps the waves to a wedge on the right, about 48 degrees up and down; without the
            // test they would be full rings around the speaker.
            if (p.X > 0.02f && MathF.Abs(p.Y) < (p.X + 0.05f) * 1.1f) a = MathF.Max(a, Cover(arc, s));
        }
        return MenuStyle.Text.WithAlpha(a);
    });

    public static Sprite SoundOff => _soundOff ??= Icon("Sound Off", 96, (p, s) =>
    {
        float a = Speaker(p, s);
        var q = p - new Vector2(0.26f, 0);
        float x1 = Segment(q, new Vector2(-0.13f, -0.13f), new Vector2(0.13f, 0.13f)) - 0.035f;
        float x2 = Segment(q, new Vector2(-0.13f, 0.13f), new Vector2(0.13f, -0.13f)) - 0.035f;
        a = MathF.Max(a, Cover(MathF.Min(x1, x2), s));
        return MenuStyle.Text.WithAlpha(a);
    });

    public static Sprite Tick => _tick ??= Icon("Tick", 96, (p, s) =>
    {
        float disc = Cover(Circle(p, 0.44f), s);
        // The strokes share the low point (-0.05, -0.16), y pointing up, so they join without a
        // gap; 0.06 is half the stroke's thickness.
        float mark = MathF.Min(Segment(p, new Vector2(-0.2f, 0.0f), new Vector2(-0.05f, -0.16f)), Segment(p, new Vector2(-0.05f, -0.16f), new Vector2(0.22f, 0.16f))) - 0.06f;
        float m = Cover(mark, s);
        return Mix(MenuStyle.Accent, MenuStyle.AccentDark, m).WithAlpha(disc);
    });

    public static Sprite Lock => _lock ??= Icon("Lock", 96, (p, s) =>
    {
        float body = RoundBox(p - new Vector2(0, -0.12f), new Vector2(0.3f, 0.22f), 0.06f);
        float shackle = MathF.Abs(Vector2.Distance(p, new Vector2(0, 0.12f)) - 0.18f) - 0.05f;
        // Cuts away the ring's lower part: a distance of at least 1 gives zero coverage, leaving
        // an arch.
        if (p.Y < 0.1f) shackle = MathF.Max(shackle, 1f);
        // The legs run from y -0.02 to 0.14, overlapping both the body's top and the arch's start
        // at 0.1, so no gap shows between them.
        float legs = MathF.Min(Box(p - new Vector2(-0.18f, 0.06f), new Vector2(0.05f, 0.08f)), Box(p - new Vector2(0.18f, 0.06f), new Vector2(0.05f, 0.08f)));
        float a = Cover(MathF.Min(body, MathF.Min(shackle, legs)), s);
        float hole = Cover(Circle(p - new Vector2(0, -0.1f), 0.05f), s);
        return MenuStyle.Text.WithAlpha(a * (1f - hole));
    });

    public static Sprite ChevronLeft => _left ??= Chevron("Chevron Left", -1f);
    public static Sprite ChevronRight => _right ??= Chevron("Chevron Right", 1f);

    public static Sprite Bell => _bell ??= Icon("Bell", 96, (p, s) =>
    {
        float dome = RoundBox(p - new Vector2(0, 0.02f), new Vector2(0.22f, 0.24f), 0.2f);
        float rim = RoundBox(p - new Vector2(0, -0.22f), new Vector2(0.32f, 0.04f), 0.03f);
        float clapper = Circle(p - new Vector2(0, -0.33f), 0.07f);
        return MenuStyle.Accent.WithAlpha(Cover(MathF.Min(dome, MathF.Min(rim, clapper)), s));
    });

    /// <summary>Setting buttons: a dark pill with a quiet border, and the chosen state in the accent colour.</summary>
    public static Sprite ToggleOff => _toggleOff ??= Pill("Toggle Off", MenuStyle.Button, Color.FromRgb(64, 76, 98));
    public static Sprite ToggleOn => _toggleOn ??= Pill("Toggle On", Color.FromRgb(70, 50, 16), MenuStyle.Accent);

    /// <summary>The soft halo behind a claimable card.</summary>
    public static Sprite Glow => _glow ??= new Sprite("Glow", Texture.Create("Glow", 128, 128, (x, y) =>
    {
        var p = new Vector2((x + 0.5f) / 128f - 0.5f, 0.5f - (y + 0.5f) / 128f);
        // The box reaches 0.36 from the centre and the fade is 0.14 long, so opacity gets to zero
        // at the picture's edge, 0.5, and no hard border shows.
        float d = RoundBox(p, new Vector2(0.36f, 0.36f), 0.1f);
        float a = d < 0 ? 1f : MathF.Max(0f, 1f - d / 0.14f);
        return MenuStyle.Accent.WithAlpha(a * a);
    }), border: new Vector4(48, 48, 48, 48));

    public static Sprite DayPreview => _day ??= Scenery("Day", Color.FromRgb(76, 146, 222), Color.FromRgb(210, 232, 246), Color.FromRgb(96, 100, 108), false);
    public static Sprite NightPreview => _night ??= Scenery("Night", Color.FromRgb(8, 14, 40), Color.FromRgb(40, 54, 96), Color.FromRgb(40, 42, 50), true);
    public static Sprite TownPreview => _town ??= Scenery("Town", Color.FromRgb(240, 170, 110), Color.FromRgb(252, 222, 170), Color.FromRgb(110, 140, 86), false);
    public static Sprite ArenaPreview => _arena ??= Scenery("Arena", Color.FromRgb(120, 60, 120), Color.FromRgb(240, 140, 90), Color.FromRgb(70, 60, 56), false);

    // ---- drawing helpers

    private static Sprite Icon(string name, int size, Func<Vector2, float, Color> shade)
    {
        float px = 1f / size;
        return new Sprite(name, Texture.Create(name, size, size, (x, y) =>
        {
            // Samples the pixel's centre and flips y, so the origin is in the middle, y points up
            // and both axes run from -0.5 to 0.5. At size 96 the pixel (0, 0) becomes about
            // (-0.495, 0.495).
            var p = new Vector2((x + 0.5f) * px - 0.5f, 0.5f - (y + 0.5f) * px);
            return shade(p, px);
        }));
    }

    private static Sprite Chevron(string name, float dir) => Icon(name, 96, (p, s) =>
    {
        var q = new Vector2(p.X * dir, p.Y);
        float d = MathF.Min(Segment(q, new Vector2(-0.1f, 0.24f), new Vector2(0.14f, 0f)), Segment(q, new Vector2(0.14f, 0f), new Vector2(-0.1f, -0.24f))) - 0.05f;
        return MenuStyle.Text.WithAlpha(Cover(d, s));
    });

    private static Sprite Pill(string name, Color fill, Color edge)
    {
        const int n = 96;
        var tex = Texture.Create(name, n, n, (x, y) =>
        {
            // Works in pixels, unlike Icon, so Cover gets a pixel size of 1 and the radius and
            // border below are pixel counts.
            var p = new Vector2(x + 0.5f - n / 2f, n / 2f - (y + 0.5f));
            float d = RoundBox(p, new Vector2(n / 2f - 1, n / 2f - 1), 26f);
            float inside = Cover(d, 1f);
            // Centres the border 2 pixels inside the edge, 1.6 to each side, so it spans depths
            // 0.4 to 3.6.
            float border = Cover(MathF.Abs(d + 2f) - 1.6f, 1f);
            return Mix(fill, edge, border).WithAlpha(inside * MathF.Max(fill.A, border));
        });
        // Slices of 32 pixels contain the rounded corners, 26 plus a 1 pixel inset, so stretching
        // leaves them undistorted.
        return new Sprite(name, tex, border: new Vector4(32, 32, 32, 32));
    }

    private static Sprite Scenery(string name, Color skyTop, Color skyLow, Color ground, bool stars)
    {
        const int w = 192, h = 108;
        // A seed taken from the name's length repeats the same stars at each drawing; "Night"
        // gives 5 * 97 = 485.
        var rnd = new Random(name.Length * 97);
        var starMap = new HashSet<int>();
        // A star is stored as x + y * w, the key looked up below. Stars fall in the upper half,
        // and two on one pixel count once.
        if (stars) for (int i = 0; i < 60; i++) starMap.Add(rnd.Next(w) + rnd.Next(h / 2) * w);
        var tex = Texture.Create(name + " Preview", w, h, (x, y) =>
        {
            float v = y / (float)h;
            if (v < 0.62f)
            {
                var sky = Color.Lerp(skyTop, skyLow, v / 0.62f);
                if (starMap.Contains(x + y * w)) sky = Color.Lerp(sky, Color.White, 0.8f);
                // Distant low-poly hills.
                float hill = 0.5f + 0.06f * MathF.Sin(x * 0.05f) + 0.04f * MathF.Sin(x * 0.13f + 1f);
                if (v > hill) sky = Color.Lerp(ground, skyLow, 0.55f);
                return sky;
            }
            // The road in perspective with lane marks.
            float depth = (v - 0.62f) / 0.38f;
            float half = 0.08f + 0.42f * depth;
            float u = (x / (float)w - 0.5f);
            if (MathF.Abs(u) < half)
            {
                var road = Color.Lerp(Color.FromRgb(52, 54, 60), Color.FromRgb(72, 74, 80), depth);
                float lane = MathF.Abs(MathF.Abs(u) - half * 0.33f);
                // The logarithm shortens the dashes towards the horizon. Depth 0.95 gives 0, even,
                // so a dash; depth 0.5 gives -5.38, cut to -5, odd, so a gap.
                bool dash = ((int)(MathF.Log(depth + 0.05f) * 9f) & 1) == 0;
                if (lane < 0.006f + 0.01f * depth && dash) road = Color.FromRgb(240, 240, 230);
                if (MathF.Abs(MathF.Abs(u) - half) < 0.01f + 0.01f * depth) road = MenuStyle.Accent;
                return road;
            }
            return Color.Lerp(ground, Color.Black, 0.25f * (1 - depth));
        });
        return new Sprite(name, tex);
    }

    private static float Speaker(Vector2 p, float s)
    {
        float box = Box(p - new Vector2(-0.24f, 0), new Vector2(0.08f, 0.1f));
        // The cone: a trapezoid opening to the right.
        var q = p - new Vector2(-0.1f, 0);
        float cone = MathF.Max(MathF.Abs(q.Y) - (0.1f + q.X * 1.2f), MathF.Abs(q.X - 0.04f) - 0.08f);
        return Cover(MathF.Min(box, cone), s);
    }

    /// <summary>
    /// Blends over one pixel across the edge: distance 0 gives 0.5, half a pixel inside gives 1,
    /// half a pixel outside 0. Both arguments must use the same unit.
    /// </summary>
    private static float Cover(float distance, float pixel) => Math.Clamp(0.5f - distance / pixel, 0f, 1f);
    private static float Circle(Vector2 p, float r) => p.Length() - r;
    private static float Box(Vector2 p, Vector2 half)
    {
        var d = Vector2.Abs(p) - half;
        // Outside, the first term is the distance to the nearest edge or corner; inside it is zero
        // and the second gives the negative depth. The centre of a box with half sizes 0.3 and 0.2
        // yields -0.2.
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }
    /// <summary>
    /// Shrinks the box by r and grows it back round, so the outer size stays at half; r must not
    /// exceed the smaller half size.
    /// </summary>
    private static float RoundBox(Vector2 p, Vector2 half, float r) => Box(p, half - new Vector2(r, r)) - r;
    /// <summary>
    /// Distance to a line without thickness, so it is never negative and callers subtract half the
    /// stroke. The ends must differ, or the division below is zero by zero.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }
    private static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);
}
