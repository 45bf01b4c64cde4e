using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;

namespace Fennrack.Engine.UI;

/// <summary>
/// The rectangle of a user-interface element, added next to its Transform. Anchors are fractions of the parent's
/// rectangle (0, 0 bottom left); the pivot is a fraction of its own. The anchored position is the Transform's local
/// x and y (from the anchors' reference point to the pivot, canvas units); the local scale scales it about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Size beyond the anchors' span: the whole size when both anchors are equal.</summary>
    public Vector2 SizeDelta = new(100f, 100f);

    public Vector2 AnchoredPosition
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set { var p = Transform.LocalPosition; Transform.LocalPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>Anchors and pivot together, e.g. (0, 1) pins the top-left corner.</summary>
    public RectTransform Anchor(Vector2 anchorAndPivot)
    {
        AnchorMin = AnchorMax = Pivot = anchorAndPivot;
        return this;
    }

    /// <summary>Fills the parent, inset by a margin in canvas units.</summary>
    public RectTransform Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        SizeDelta = new Vector2(-2 * margin, -2 * margin);
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Rectangle on the screen in pixels from the bottom left.</summary>
    public Rect ScreenRect
    {
        get
        {
            Compute(out var r, out _);
            return r;
        }
    }

    /// <summary>Size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            Compute(out var r, out float unit);
            return unit <= 0 ? Vector2.Zero : new Vector2(r.Width, r.Height) / unit;
        }
    }

    internal RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>Rectangle in pixels and pixels per canvas unit for the children.</summary>
    internal void Compute(out Rect rect, out float childUnit)
    {
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas is not null || ParentRect is null)
        {
            var screen = Runtime.Current.Input.ScreenSize;
            rect = new Rect(0, 0, screen.X, screen.Y);
            childUnit = canvas?.ScaleFactor ?? Canvas.FitScale(screen, new Vector2(1280, 720));
            if (canvas is null) Layout(rect, childUnit, out rect, out childUnit);
            return;
        }
        ParentRect.Compute(out var parent, out float unit);
        Layout(parent, unit, out rect, out childUnit);
    }

    /// <summary>This element's rectangle inside its parent's (pixels), given the parent's pixels per canvas unit.</summary>
    internal void Layout(Rect parent, float unit, out Rect rect, out float childUnit)
    {
        var s = Transform.LocalScale;
        float x0 = parent.X + AnchorMin.X * parent.Width, x1 = parent.X + AnchorMax.X * parent.Width;
        float y0 = parent.Y + AnchorMin.Y * parent.Height, y1 = parent.Y + AnchorMax.Y * parent.Height;
        float w = (x1 - x0) + SizeDelta.X * unit, h = (y1 - y0) + SizeDelta.Y * unit;
        var ap = AnchoredPosition;
        float px = x0 + (x1 - x0) * Pivot.X + ap.X * unit;
        float py = y0 + (y1 - y0) * Pivot.Y + ap.Y * unit;
        w *= s.X; h *= s.Y;
        rect = new Rect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
        childUnit = unit * s.X;
    }
}
