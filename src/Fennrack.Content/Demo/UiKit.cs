/*
 * Builds canvases, panels, texts, buttons and sliders as game objects, with colours and sizes
 * taken from UIStyle. Except for the canvas, each piece starts in Element, which places a
 * RectTransform under a parent; the other methods then add images and controls to it. A caller
 * makes a Canvas first and passes its Transform, or that of a piece under it, as the parent.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.UI;

namespace Fennrack.Content.Demo;

/// <summary>Builds interface pieces in the one house style (dark rounded panels, one accent, DejaVu Sans).</summary>
public static class UiKit
{
    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().SortingOrder = sortingOrder;
        return go;
    }

    /// <summary>An element under a parent, anchored and pivoted at <paramref name="anchor"/>.</summary>
    public static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        // The same point serves as anchor and pivot, so position is the inset from that point:
        // anchor (1, 1) with (-24, -24) keeps the element 24 from the top and right edges. As the
        // anchors coincide, SizeDelta is the full size.
        var rt = go.AddComponent<RectTransform>().Anchor(anchor);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    public static RectTransform Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = Element(name, parent, anchor, position, size);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = UIStyle.Panel;
        img.CornerRadius = UIStyle.CornerRadius;
        return rt;
    }

    public static Label Text(string name, Transform parent, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = UIStyle.BodySize, TextAlign align = TextAlign.MiddleLeft, bool bold = false, Color? color = null)
    {
        var rt = Element(name, parent, anchor, position, size);
        var l = rt.GameObject.AddComponent<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Alignment = align;
        l.Bold = bold;
        // A null colour means the standard text colour.
        l.Color = color ?? UIStyle.Text;
        return l;
    }

    /// <summary>A rounded button with a centred caption; the accent fill marks the main action.</summary>
    public static Button Button(string name, Transform parent, string caption, Vector2 anchor, Vector2 position, Vector2 size, bool accent = false)
    {
        var rt = Element(name, parent, anchor, position, size);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = accent ? UIStyle.Accent : UIStyle.PanelLight;
        img.CornerRadius = UIStyle.ButtonCornerRadius;
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        var label = Text("Text", rt.Transform, caption, new Vector2(0.5f, 0.5f), Vector2.Zero, size, UIStyle.BodySize, TextAlign.MiddleCenter, bold: true,
            color: accent ? Color.FromRgb(24, 20, 12) : UIStyle.Text);
        // Ties the caption's rectangle to the button's, so it follows a later change of size. The
        // label comes from Element, so its RectTransform is there.
        label.RectTransform!.Stretch();
        return b;
    }

    /// <summary>A slider: a dark track, an accent fill up to the value and a round light handle.</summary>
    public static Slider Slider(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float min = 0f, float max = 1f, float value = 0.5f)
    {
        var rt = Element(name, parent, anchor, position, size);
        var track = rt.GameObject.AddComponent<Image>();
        track.Color = UIStyle.PanelLight;
        track.CornerRadius = size.Y / 2;
        var fill = Element("Fill", rt.Transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, size.Y));
        // Replaces Element's single anchor point with a range: full height, from the left edge to
        // the middle. With SizeDelta at zero the fill matches that range exactly.
        fill.AnchorMin = new Vector2(0, 0); fill.AnchorMax = new Vector2(0.5f, 1); fill.SizeDelta = Vector2.Zero;
        var fi = fill.GameObject.AddComponent<Image>();
        fi.Color = UIStyle.Accent;
        fi.CornerRadius = size.Y / 2;
        // Fill and handle ignore the pointer, so presses reach the track, which carries the
        // Slider.
        fi.RaycastTarget = false;
        // A track 14 high gets a handle of 23.8; a corner radius of half that makes it round.
        float hs = size.Y * 1.7f;
        var handle = Element("Handle", rt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(hs, hs));
        var hi = handle.GameObject.AddComponent<Image>();
        hi.Color = UIStyle.Text;
        hi.CornerRadius = hs / 2;
        hi.RaycastTarget = false;
        var s = rt.GameObject.AddComponent<Slider>();
        s.TargetGraphic = hi;
        s.MinValue = min; s.MaxValue = max;
        s.FillRect = fill; s.HandleRect = handle;
        // Comes last, when the range and both rectangles are known, and sets the starting value
        // without telling listeners of a change.
        s.SetValueWithoutNotify(value);
        return s;
    }
}
