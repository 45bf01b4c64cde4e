using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;

namespace Fennrack.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Tints of a control's target graphic per state.</summary>
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Selected, Disabled;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(1.18f, 1.18f, 1.18f),
        Pressed = new Color(0.72f, 0.72f, 0.72f),
        Selected = new Color(1.12f, 1.12f, 1.12f),
        Disabled = new Color(0.6f, 0.6f, 0.6f, 0.5f),
    };
}

/// <summary>A control the pointer, the keyboard and the gamepad can reach.</summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable = true;
    public Graphic? TargetGraphic;
    public ColorBlock Colors = ColorBlock.Default;
    /// <summary>Reached by arrow keys and the gamepad's pad; false for controls held rather than chosen (pedals).</summary>
    public bool Navigable = true;

    [NonSerialized] internal bool Hovered, Pressed;

    public RectTransform? RectTransform => GameObject.GetComponent<RectTransform>();

    public SelectionState State
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (Pressed) return SelectionState.Pressed;
            if (Hovered) return SelectionState.Highlighted;
            if (UISystem.Of(Runtime.Current).Selected == this) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    /// <summary>Interactable itself and under no canvas group that is not.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Gives this control the keyboard and gamepad focus.</summary>
    public void Select() => UISystem.Of(Runtime.Current).Selected = this;

    /// <summary>The keyboard's Return or the gamepad's confirm button while focused.</summary>
    internal virtual void OnSubmit() { }
    /// <summary>Left or right while focused; true when used (a slider moves).</summary>
    internal virtual bool OnMove(int dx) { _ = dx; return false; }

    public virtual void OnPointerEnter(PointerEventData e) => Hovered = true;
    public virtual void OnPointerExit(PointerEventData e) => Hovered = false;
    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) Pressed = true; }
    public virtual void OnPointerUp(PointerEventData e) => Pressed = false;

    protected override void Awake()
    {
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
    }

    protected override void OnEnable() => UISystem.Of(Runtime.Current).Add(this);
    protected override void OnDisable()
    {
        Hovered = Pressed = false;
        UISystem.Of(Runtime.Current).Remove(this);
    }
}

/// <summary>A push button: a click (pointer up over it after down over it, Return while focused, a scripted click) calls <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick = new();

    public void OnPointerClick(PointerEventData e) => Press();
    internal override void OnSubmit() => Press();

    private void Press()
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>A value between two limits, dragged along its rectangle's width or stepped with left and right.</summary>
public sealed class Slider : Selectable, IDragHandler
{
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public UIEvent<float> OnValueChanged = new();
    /// <summary>Stretched from the left to the value (optional).</summary>
    public RectTransform? FillRect;
    /// <summary>Placed at the value (optional).</summary>
    public RectTransform? HandleRect;

    private float _value;

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (FillRect is not null) { FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y); FillRect.AnchorMax = new Vector2(t, FillRect.AnchorMax.Y); }
        if (HandleRect is not null) { HandleRect.AnchorMin = new Vector2(t, HandleRect.AnchorMin.Y); HandleRect.AnchorMax = new Vector2(t, HandleRect.AnchorMax.Y); }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        OnDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable() || RectTransform is not RectTransform rt) return;
        var r = rt.ScreenRect;
        if (r.Width <= 0) return;
        NormalizedValue = (e.Position.X - r.X) / r.Width;
    }

    internal override bool OnMove(int dx)
    {
        if (!IsInteractable()) return false;
        float step = WholeNumbers ? 1f : (MaxValue - MinValue) * 0.1f;
        Value += dx * step;
        return true;
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }
}

/// <summary>
/// Scrolls its <see cref="Content"/> inside its own rectangle (the viewport, which clips). Normalized position 0 shows
/// the bottom (or left) end, 1 the top (or right); the content is placed from its top-left anchor.
/// </summary>
public sealed class ScrollRect : Behaviour, IDragHandler, IScrollHandler
{
    public RectTransform? Content;
    public bool Horizontal;
    public bool Vertical = true;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity = 40f;

    private Vector2 _normalized = new(0f, 1f);

    public Vector2 NormalizedPosition
    {
        get => _normalized;
        set { _normalized = Vector2.Clamp(value, Vector2.Zero, Vector2.One); Place(); }
    }

    public float VerticalNormalizedPosition { get => _normalized.Y; set => NormalizedPosition = _normalized with { Y = value }; }
    public float HorizontalNormalizedPosition { get => _normalized.X; set => NormalizedPosition = _normalized with { X = value }; }

    /// <summary>How far the content reaches past the viewport, canvas units.</summary>
    public Vector2 Overflow
    {
        get
        {
            var own = GameObject.GetComponent<RectTransform>();
            if (own is null || Content is null) return Vector2.Zero;
            var view = own.Size;
            var c = Content.Size;
            return Vector2.Max(Vector2.Zero, c - view);
        }
    }

    public void OnDrag(PointerEventData e)
    {
        var own = GameObject.GetComponent<RectTransform>();
        if (own is null) return;
        own.Compute(out _, out float unit);
        MoveBy(e.Delta / MathF.Max(unit, 1e-3f));
    }

    public void OnScroll(PointerEventData e) => MoveBy(new Vector2(0, -e.ScrollDelta * ScrollSensitivity));

    /// <summary>Drags the content by a distance in canvas units (up moves it up, showing what is below).</summary>
    public void MoveBy(Vector2 delta)
    {
        var o = Overflow;
        var n = _normalized;
        if (Horizontal && o.X > 0) n.X -= delta.X / o.X;
        if (Vertical && o.Y > 0) n.Y += delta.Y / o.Y;
        NormalizedPosition = n;
    }

    private void Place()
    {
        if (Content is null) return;
        var o = Overflow;
        Content.AnchorMin = Content.AnchorMax = Content.Pivot = new Vector2(0, 1);
        Content.AnchoredPosition = new Vector2(Horizontal ? -_normalized.X * o.X : 0f, Vertical ? (1f - _normalized.Y) * o.Y : 0f);
    }

    protected override void Start() => Place();
}
