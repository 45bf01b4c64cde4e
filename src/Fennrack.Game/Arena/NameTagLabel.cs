using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.UI;

namespace Fennrack.Game.Arena;

/// <summary>
/// Draws an opponent's name over its name tag, seen through the camera the tag faces; nothing while that camera is off,
/// the tag is behind it, or the plate would run into a panel of the interface. The plate shrinks with distance so near
/// cars read larger.
/// </summary>
public sealed class NameTagLabel : Behaviour, IGuiDrawer
{
    public string text = "";
    public Color color = Color.White;
    public int fontSize = 18;

    [NonSerialized] private AINameTag? _tag;

    public void OnGui(Gui gui)
    {
        _tag ??= GetComponent<AINameTag>();
        var eye = _tag?.cam;
        if (eye is null || eye.IsDestroyed) return;
        var cam = eye.GetComponent<Camera>();
        if (cam is null || !cam.IsActiveAndEnabled) return;
        var p = cam.WorldToScreenPoint(Transform.Position);
        if (p.Z <= cam.NearClipPlane) return;

        float scale = MathUtil.Clamp(30f / p.Z, 0.6f, 1.4f);
        int size = (int)(fontSize * scale);
        float w = text.Length * size * 0.62f + 16f, h = size + 10f;
        var rect = new Rect(p.X - w / 2f, gui.ScreenSize.Y - p.Y - h / 2f, w, h);
        if (UnderPanel(rect, gui.ScreenSize.Y)) return;
        gui.Layer = GuiLayer.World; // under the heads-up display and the scoreboard
        gui.FontSize = size;
        gui.Color = new Color(0.08f, 0.09f, 0.12f, 0.72f);
        gui.Box(rect);
        gui.Color = color;
        gui.Box(new Rect(rect.X, rect.Y + rect.Height - 3f, rect.Width, 3f));
        gui.Color = Color.White;
        gui.Label(new Rect(rect.X + 8f, rect.Y + 4f, rect.Width - 16f, size + 2f), text);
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
