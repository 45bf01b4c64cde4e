using System.Numerics;

namespace Fennrack.Engine;

/// <summary>
/// The root of a user interface drawn over the screen. Canvas units scale with the screen from the reference
/// resolution (blending width and height by <see cref="MatchWidthOrHeight"/>); higher sorting orders are drawn on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int SortingOrder;
    public Vector2 ReferenceResolution = new(1280, 720);
    /// <summary>0 scales with the screen's width, 1 with its height.</summary>
    public float MatchWidthOrHeight = 0.5f;

    public float ScaleFactor => ScaleFor(Runtime.Current.Input.ScreenSize, ReferenceResolution, MatchWidthOrHeight);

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
