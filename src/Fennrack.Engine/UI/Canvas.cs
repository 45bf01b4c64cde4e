using System.Numerics;
using Fennrack.Engine.Core;

namespace Fennrack.Engine.UI;

/// <summary>
/// The root of a user interface drawn over the screen. Canvas units scale with the screen from the reference
/// resolution so that the whole reference layout fits inside any window (a 4:3 or an ultra-wide screen cuts nothing
/// off; the spare room goes to the edges the elements are anchored to); higher sorting orders are drawn on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int SortingOrder;
    public Vector2 ReferenceResolution = new(1280, 720);
    /// <summary>False scales by <see cref="MatchWidthOrHeight"/> instead, which may push content off the screen.</summary>
    public bool FitInside = true;
    /// <summary>Without <see cref="FitInside"/>: 0 scales with the screen's width, 1 with its height.</summary>
    public float MatchWidthOrHeight = 0.5f;

    public float ScaleFactor => FitInside
        ? FitScale(Runtime.Current.Input.ScreenSize, ReferenceResolution)
        : ScaleFor(Runtime.Current.Input.ScreenSize, ReferenceResolution, MatchWidthOrHeight);

    /// <summary>The largest scale at which the reference rectangle still fits inside the screen.</summary>
    public static float FitScale(Vector2 screen, Vector2 reference)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        return MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
    }

    public static float ScaleFor(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float lw = MathF.Log2(screen.X / reference.X), lh = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(match, 0f, 1f));
    }

    protected override void OnEnable() => UISystem.Of(Runtime.Current).Add(this);
    protected override void OnDisable() => UISystem.Of(Runtime.Current).Remove(this);
}

/// <summary>Fades and locks a part of the interface: alpha multiplies below it; not interactable disables its controls.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha = 1f;
    public bool Interactable = true;
    /// <summary>False lets pointers pass through to what lies below.</summary>
    public bool BlocksRaycasts = true;
    public bool IgnoreParentGroups;
}
