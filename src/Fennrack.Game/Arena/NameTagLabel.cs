using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;

namespace Fennrack.Game.Arena;

/// <summary>
/// Draws an opponent's name over its name tag, seen through the camera the tag faces; nothing while that camera is off,
/// the tag is behind it, or the plate would run into a panel of the interface. The plate shrinks with distance so near
/// cars read larger, within a size that stays readable on a small window and never fills a large one. The plates of a
/// frame are laid out together: the nearest car's stays on its car, one that would overlap it stacks above.
/// </summary>
public sealed class NameTagLabel : Behaviour, IGuiDrawer
{
    public string text = "";
    public Color color = Color.White;
    public int fontSize = 18;

    /// <summary>Smallest and largest text in pixels, whatever the window and the distance.</summary>
    public const int MinPixels = 11, MaxPixels = 22;
    private const float Gap = 2f;

    [NonSerialized] private AINameTag? _tag;
    [NonSerialized] private Rect _plate;
    [NonSerialized] private int _size;
    [NonSerialized] private float _depth;
    [NonSerialized] private bool _shown;

    /// <summary>The plates of one runtime's frame.</summary>
    private sealed class Layout
    {
        public readonly List<NameTagLabel> Labels = new();
        public readonly List<NameTagLabel> Placed = new();
        public int Frame = -1;
    }

    private static Layout LayoutOf(Runtime rt)
    {
        var l = rt.GetService<Layout>();
        if (l is null) rt.SetService(l = new Layout());
        return l;
    }

    protected override void OnEnable() => LayoutOf(Runtime.Current).Labels.Add(this);
    protected override void OnDisable() => LayoutOf(Runtime.Current).Labels.RemoveSame(this);

    public void OnGui(Gui gui)
    {
        var layout = LayoutOf(Runtime.Current);
        if (layout.Frame != Time.FrameCount)
        {
            layout.Frame = Time.FrameCount;
            Place(layout, gui.ScreenSize);
        }
        if (!_shown) return;
        gui.Layer = GuiLayer.World; // under the heads-up display and the scoreboard
        gui.FontSize = _size;
        gui.Color = new Color(0.08f, 0.09f, 0.12f, 0.72f);
        gui.Box(_plate);
        gui.Color = color;
        gui.Box(new Rect(_plate.X, _plate.Y + _plate.Height - 3f, _plate.Width, 3f));
        gui.Color = Color.White;
        gui.Label(new Rect(_plate.X + 8f, _plate.Y + 4f, _plate.Width - 16f, _size + 2f), text);
    }

    /// <summary>Where this plate would stand on its own (top-left origin); false when it cannot be seen.</summary>
    private bool Project(Vector2 screen)
    {
        _tag ??= GetComponent<AINameTag>();
        var eye = _tag?.cam;
        if (eye is null || eye.IsDestroyed) return false;
        var cam = eye.GetComponent<Camera>();
        if (cam is null || !cam.IsActiveAndEnabled) return false;
        var p = cam.WorldToScreenPoint(Transform.Position);
        if (p.Z <= cam.NearClipPlane) return false;
        _depth = p.Z;
        _size = PixelSize(fontSize, p.Z, screen.Y);
        // Capitals run about three quarters of the drawn size wide, and labels are drawn a fifth over their size.
        float w = text.Length * _size * 0.75f + 16f, h = _size + 10f;
        _plate = new Rect(p.X - w / 2f, screen.Y - p.Y - h / 2f, w, h);
        return true;
    }

    /// <summary>The text size at a distance: larger near, kept to the window's scale and between the readable bounds.</summary>
    public static int PixelSize(int fontSize, float distance, float screenHeight)
    {
        float near = MathUtil.Clamp(30f / distance, 0.6f, 1.2f);
        return Math.Clamp((int)(fontSize * near * screenHeight / 720f), MinPixels, MaxPixels);
    }

    private static void Place(Layout layout, Vector2 screen)
    {
        var placed = layout.Placed;
        placed.Clear();
        foreach (var l in layout.Labels)
        {
            l._shown = false;
            if (!l.IsActiveAndEnabled || !l.Project(screen)) continue;
            // Nearest first, by insertion: a handful of plates.
            int i = placed.Count;
            placed.Add(l);
            while (i > 0 && placed[i - 1]._depth > l._depth) { placed[i] = placed[i - 1]; i--; }
            placed[i] = l;
        }
        int kept = 0;
        for (int k = 0; k < placed.Count; k++)
        {
            var l = placed[k];
            // Lift the plate above every nearer one it meets, until it meets none.
            for (bool moved = true; moved;)
            {
                moved = false;
                for (int j = 0; j < kept; j++)
                {
                    var o = placed[j]._plate;
                    var r = l._plate;
                    if (r.X < o.X + o.Width && r.X + r.Width > o.X && r.Y < o.Y + o.Height + Gap && r.Y + r.Height + Gap > o.Y)
                    {
                        l._plate = new Rect(r.X, o.Y - Gap - r.Height, r.Width, r.Height);
                        moved = true;
                    }
                }
            }
            if (l._plate.Y < 0f || UnderPanel(l._plate, screen.Y)) continue;
            l._shown = true;
            placed[kept++] = l;
        }
        placed.Clear();
    }

    /// <summary>Whether the plate (top-left origin) meets a visible image of a canvas: a panel, a button, a shade.</summary>
    public static bool UnderPanel(Rect plate, float screenHeight)
    {
        var items = UISystem.Of(Runtime.Current).Items;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Graphic is not Image || it.Alpha * it.Graphic.Color.A < 0.05f) continue;
            var r = it.Rect;
            float top = screenHeight - r.Y - r.Height;   // canvas rectangles count from the bottom left
            if (plate.X < r.X + r.Width && plate.X + plate.Width > r.X && plate.Y < top + r.Height && plate.Y + plate.Height > top)
                return true;
        }
        return false;
    }
}
