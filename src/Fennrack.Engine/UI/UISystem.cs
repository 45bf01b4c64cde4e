using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Input;
using Fennrack.Engine.Rendering;

namespace Fennrack.Engine.UI;

/// <summary>One graphic to draw, in drawing order, with what its canvas groups and scroll views make of it.</summary>
public struct UIItem
{
    public Graphic Graphic;
    /// <summary>Pixels from the bottom left.</summary>
    public Rect Rect;
    /// <summary>
    /// Product of the canvas groups above the graphic, each clamped to 0 to 1.
    /// </summary>
    public float Alpha;
    public bool BlocksRaycasts;
    public bool Clipped;
    /// <summary>
    /// Holds a rectangle only when Clipped is true; otherwise it is left at its default.
    /// </summary>
    public Rect Clip;
    /// <summary>Pixels per canvas unit here (font sizes, corner radii).</summary>
    public float Unit;
    /// <summary>Rotation about the pivot, degrees counter-clockwise (needles, dials).</summary>
    public float Rotation;
    /// <summary>
    /// Taken from the RectTransform, or (0.5, 0.5) when the object has none.
    /// </summary>
    public Vector2 Pivot;
}

/// <summary>
/// The user interface's engine side: lays out the canvases, hit-tests pointers and touches against them, sends
/// pointer events, moves keyboard and gamepad focus, performs scripted clicks by object name, and runs the
/// immediate-mode pass. Works the same with or without a window.
/// </summary>
public sealed class UISystem : IFrameSystem
{
    private sealed class Pointer
    {
        /// <summary>
        /// The same instance goes out with every event of this pointer, so a handler that keeps it
        /// will see later values in it.
        /// </summary>
        public readonly PointerEventData Data = new();
        /// <summary>
        /// Hover is the object that was hit itself; the other three are the objects whose handlers
        /// were found at or above the hit when the press began.
        /// </summary>
        public GameObject? Hover, Pressed, ClickTarget, DragTarget;
    }

    private readonly Runtime _rt;
    /// <summary>
    /// Rebuild sorts this list in place, so from one frame to the next it is usually in order
    /// already.
    /// </summary>
    private readonly List<Canvas> _canvases = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<UIItem> _items = new(256);
    private readonly Dictionary<int, Pointer> _pointers = new();
    private readonly Gui _gui = new();
    private Selectable? _selected;
    /// <summary>
    /// Frame for which _items was built; -1 matches no real frame, so the first read builds the
    /// list.
    /// </summary>
    private int _itemsFrame = -1;

    public const int MousePointerId = -1;
    public int Order => 10;
    /// <summary>Arrow keys and the gamepad's pad move the focus; a scene where they steer may turn this off.</summary>
    public bool KeyboardNavigation { get; set; } = true;
    public Gui Gui => _gui;
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The control with keyboard and gamepad focus (shown with a ring).</summary>
    public Selectable? Selected
    {
        // A destroyed or inactive control reads as no focus, but the field is not cleared here: a
        // control that is switched back on has the focus again unless something else changed it
        // meanwhile.
        get => _selected is not null && (_selected.IsDestroyed || !_selected.IsActiveAndEnabled) ? null : _selected;
        set => _selected = value;
    }

    private UISystem(Runtime rt) => _rt = rt;

    public static UISystem Of(Runtime rt) => EngineSystems.Of(rt, static r => new UISystem(r));

    internal void Add(Canvas c) => _canvases.Add(c);
    internal void Remove(Canvas c) => _canvases.Remove(c);
    internal void Add(Selectable s) => _selectables.Add(s);
    internal void Remove(Selectable s)
    {
        _selectables.Remove(s);
        // Without this the focus field would hold on to a control that has left the list.
        if (_selected == s) _selected = null;
    }

    public void OnStage(FrameStage stage)
    {
        switch (stage)
        {
            case FrameStage.InputSampled:
                Rebuild();
                ProcessScriptedClicks();
                ProcessMouse();
                ProcessTouches();
                ProcessNavigation();
                break;
            case FrameStage.AfterLateUpdate:
                // After the frame's scripts, which only the drawing reads: a button they disabled this frame is drawn
                // dim this frame.
                UpdateTints();
                RunGui();
                break;
        }
    }

    // ---- layout

    /// <summary>Every graphic of every canvas in drawing order (lowest sorting order first), laid out for this frame.</summary>
    public List<UIItem> Items
    {
        get
        {
            // The list is shared and refilled in place, so callers should not keep it or its order
            // beyond the frame.
            if (_itemsFrame != _rt.Time.FrameCount) Rebuild();
            return _items;
        }
    }

    /// <summary>
    /// Lays the canvases out again from the objects as they are now. The host calls it just before drawing, so a
    /// panel hidden during the frame (by a Start, say) is never drawn: the layout made when input was sampled is older.
    /// </summary>
    public void Relayout() => Rebuild();

    private void Rebuild()
    {
        _itemsFrame = _rt.Time.FrameCount;
        _items.Clear();
        // Insertion sort by sorting order: stable and without allocation.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            // The strict comparison keeps canvases of equal order as they were: with orders 0, 5,
            // 5, 2 the last one moves past both fives, giving 0, 2, 5, 5 with the fives unswapped.
            while (j >= 0 && _canvases[j].SortingOrder > c.SortingOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        var screen = _rt.Input.ScreenSize;
        foreach (var canvas in _canvases)
        {
            // A canvas nested in an enabled one is reached by the outer canvas's walk; starting
            // from it as well would list its graphics twice.
            if (!canvas.IsActiveAndEnabled || HasCanvasAbove(canvas.Transform)) continue;
            Walk(canvas.Transform, new Rect(0, 0, screen.X, screen.Y), canvas.ScaleFactor, 1f, true, default, false, isRoot: true);
        }
    }

    private static bool HasCanvasAbove(Transform t)
    {
        // Only enabled canvases count, so a canvas whose ancestors' Canvas components are all
        // disabled is laid out as a root of its own.
        for (var p = t.Parent; p is not null; p = p.Parent)
            if (p.GameObject.GetComponent<Canvas>() is { Enabled: true }) return true;
        return false;
    }

    private void Walk(Transform t, Rect parent, float unit, float alpha, bool blocks, Rect clip, bool clipped, bool isRoot = false)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var rt = go.GetComponent<RectTransform>();
        Rect rect = parent;
        float childUnit = unit;
        if (!isRoot && rt is not null) rt.Layout(parent, unit, out rect, out childUnit);
        var group = go.GetComponent<CanvasGroup>();
        if (group is { Enabled: true })
        {
            alpha = (group.IgnoreParentGroups ? 1f : alpha) * Math.Clamp(group.Alpha, 0f, 1f);
            blocks = (group.IgnoreParentGroups || blocks) && group.BlocksRaycasts;
        }
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            _items.Add(new UIItem
            {
                Graphic = g,
                Rect = rect,
                Alpha = alpha,
                BlocksRaycasts = blocks,
                Clipped = clipped,
                Clip = clip,
                Unit = unit,
                Rotation = t.LocalEulerAngles.Z,
                Pivot = rt?.Pivot ?? new Vector2(0.5f, 0.5f),
            });
        }
        if (go.GetComponent<ScrollRect>() is { Enabled: true })
        {
            clip = clipped ? clip.Intersect(rect) : rect;
            clipped = true;
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), rect, childUnit, alpha, blocks, clip, clipped);
    }

    /// <summary>The topmost graphic that takes pointers at a screen point (pixels from the bottom left), or null.</summary>
    public Graphic? HitTest(Vector2 screenPoint)
    {
        var items = Items;
        // Backwards, because the last graphic drawn is the one on top. Alpha is not looked at, so
        // a fully transparent graphic can still take the pointer.
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.Graphic.RaycastTarget || !it.BlocksRaycasts) continue;
            if (it.Clipped && !it.Clip.Contains(screenPoint)) continue;
            if (it.Rect.Contains(screenPoint)) return it.Graphic;
        }
        return null;
    }

    /// <summary>
    /// Climbs from the object towards the root and returns the first active component that
    /// implements T. The object holding the nearest Canvas is still searched, but nothing above it.
    /// A null start gives null.
    /// </summary>
    private static T? FindUp<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && comps[i] is Behaviour { IsActiveAndEnabled: true }) return h;
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    private static GameObject? ObjectOf(object? handler) => (handler as Component)?.GameObject;

    // ---- pointers

    private Pointer PointerFor(int id)
    {
        // Entries stay after release, since the mouse needs its last position to work out the next
        // delta.
        if (!_pointers.TryGetValue(id, out var p)) { p = new Pointer(); p.Data.PointerId = id; _pointers[id] = p; }
        return p;
    }

    private void ProcessMouse()
    {
        var input = _rt.Input;
        var p = PointerFor(MousePointerId);
        var pos = input.MousePosition;
        var d = p.Data;
        // Must be worked out before Position is overwritten, or it would always be zero.
        d.Delta = pos - d.Position;
        d.Position = pos;
        var hit = HitTest(pos)?.GameObject;
        UpdateHover(p, hit);
        // Focus is cleared before the press is sent, so a handler that sets Selected in
        // OnPointerDown keeps its choice. The frame of the press itself sends no drag.
        if (input.GetKeyDown(KeyCode.Mouse0)) { _selected = null; Down(p, hit); }
        else if (input.GetKey(KeyCode.Mouse0) && d.Delta != Vector2.Zero) Drag(p);
        // Not an else branch: a press and release within one frame must still deliver both.
        if (input.GetKeyUp(KeyCode.Mouse0)) Up(p, hit);
        // The wheel goes to the nearest scroll handler above the hit, so it works over the
        // contents of a scrolling object too.
        if (input.MouseScrollDelta != 0f && FindUp<IScrollHandler>(hit) is IScrollHandler sh)
        {
            d.ScrollDelta = input.MouseScrollDelta;
            Dispatch(sh, d, static (h, e) => h.OnScroll(e));
        }
    }

    private void ProcessTouches()
    {
        var input = _rt.Input;
        if (input.TouchFromMouse) return; // the mouse already went through as the mouse
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var p = PointerFor(touch.FingerId);
            var d = p.Data;
            d.Delta = touch.DeltaPosition;
            d.Position = touch.Position;
            var hit = HitTest(touch.Position)?.GameObject;
            switch (touch.Phase)
            {
                case TouchPhase.Began: UpdateHover(p, hit); Down(p, hit); break;
                case TouchPhase.Moved: Drag(p); break;
                // The hover ends after the release because a lifted finger is over nothing.
                case TouchPhase.Ended: case TouchPhase.Canceled: Up(p, hit); UpdateHover(p, null); break;
            }
        }
    }

    private void UpdateHover(Pointer p, GameObject? hit)
    {
        if (ReferenceEquals(p.Hover, hit)) return;
        var oldExit = FindUp<IPointerExitHandler>(p.Hover);
        var newEnter = FindUp<IPointerEnterHandler>(hit);
        p.Hover = hit;
        // No exit is sent when the same handler also covers the new hit, as when the pointer moves
        // from one child of a button to another.
        if (oldExit is not null && !ReferenceEquals(oldExit, FindUp<IPointerExitHandler>(hit))) Dispatch(oldExit, p.Data, static (h, e) => h.OnPointerExit(e));
        if (newEnter is not null) Dispatch(newEnter, p.Data, static (h, e) => h.OnPointerEnter(e));
    }

    /// <summary>
    /// Press, click and drag handlers are looked up separately because they may sit on different
    /// ancestors: pressing a button inside a scrolling list can press the button yet drag the list.
    /// The targets are stored before OnPointerDown runs.
    /// </summary>
    private void Down(Pointer p, GameObject? hit)
    {
        var d = p.Data;
        d.PressPosition = d.Position;
        d.PointerPress = hit;
        d.Dragging = false;
        var down = FindUp<IPointerDownHandler>(hit);
        p.Pressed = ObjectOf(down);
        p.ClickTarget = ObjectOf(FindUp<IPointerClickHandler>(hit));
        p.DragTarget = ObjectOf(FindUp<IDragHandler>(hit));
        if (down is not null) Dispatch(down, d, static (h, e) => h.OnPointerDown(e));
    }

    private void Drag(Pointer p)
    {
        if (p.DragTarget is null) return;
        p.Data.Dragging = true;
        // Searched again from the stored object rather than kept as a handler, so one disabled
        // since the press is passed over. Drags keep going to this target even when the pointer
        // has left it.
        var h = FindUp<IDragHandler>(p.DragTarget);
        if (h is not null) Dispatch(h, p.Data, static (x, e) => x.OnDrag(e));
    }

    /// <summary>
    /// The release goes to whatever was pressed, wherever the pointer is now; a click also needs
    /// the release to resolve to the same object as the press. Pressing a button's label and
    /// letting go on its icon clicks it, letting go on another button does not.
    /// </summary>
    private void Up(Pointer p, GameObject? hit)
    {
        var d = p.Data;
        var up = FindUp<IPointerUpHandler>(p.Pressed);
        if (up is not null) Dispatch(up, d, static (h, e) => h.OnPointerUp(e));
        // Looked up after OnPointerUp has run, so a button disabled by that event gets no click.
        var click = FindUp<IPointerClickHandler>(hit);
        if (click is not null && p.ClickTarget is not null && ReferenceEquals(ObjectOf(click), p.ClickTarget))
            Dispatch(click, d, static (h, e) => h.OnPointerClick(e));
        // Cleared only after the events, so up and click handlers can still read PointerPress and
        // Dragging.
        p.Pressed = p.ClickTarget = p.DragTarget = null;
        d.PointerPress = null;
        d.Dragging = false;
    }

    private void Dispatch(Action call, object target)
    {
        // The target serves only to name the culprit in the report; a ComponentException passes
        // through to the caller.
        try { call(); }
        catch (Exception ex) when (ex is not ComponentException) { _rt.Guard(ex, $"{target.GetType().Name} pointer event on '{ObjectOf(target)?.Name}'"); }
    }

    // Static callbacks with the handler passed in: a capturing lambda would allocate its closure on every call of the
    // enclosing method, i.e. every frame.
    private void Dispatch<T>(T target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        try { call(target, data); }
        catch (Exception ex) when (ex is not ComponentException) { _rt.Guard(ex, $"{target.GetType().Name} pointer event on '{ObjectOf(target)?.Name}'"); }
    }

    // ---- scripted clicks

    private void ProcessScriptedClicks()
    {
        var queue = _rt.Input.PendingClicks;
        while (queue.Count > 0) Click(queue.Dequeue());
    }

    /// <summary>
    /// Clicks the button of that name as a pointer would: at the centre of its rectangle, reaching whatever takes
    /// pointers there. Returns whether a click was delivered.
    /// </summary>
    public bool Click(string objectName)
    {
        Selectable? target = null;
        // With several active controls of one name, the one registered first is taken.
        foreach (var s in _selectables)
            if (s.GameObject.Name == objectName && s.IsActiveAndEnabled) { target = s; break; }
        if (target is null)
        {
            _rt.Log.Warning($"Scripted click: no active button named '{objectName}'");
            return false;
        }
        if (!target.IsInteractable())
        {
            _rt.Log.Info($"Scripted click on '{objectName}' ignored: it is not interactable");
            return false;
        }
        var rt = target.RectTransform;
        if (rt is null) { _rt.Log.Warning($"Scripted click: '{objectName}' has no rectangle"); return false; }
        var centre = rt.ScreenRect.Center;
        // The click goes to what the hit test finds, not straight to the named control. If
        // something else covers it, that object is clicked, a warning is logged and the result is
        // still true.
        var hit = HitTest(centre)?.GameObject;
        var handler = FindUp<IPointerClickHandler>(hit);
        if (handler is null)
        {
            _rt.Log.Warning($"Scripted click on '{objectName}' reached nothing that takes clicks");
            return false;
        }
        if (!ReferenceEquals(ObjectOf(handler), target.GameObject))
            _rt.Log.Warning($"Scripted click on '{objectName}' landed on '{ObjectOf(handler)?.Name}', which covers it");
        // An id apart from the mouse's -1 keeps a scripted click from disturbing the mouse's own
        // press and hover state.
        var p = PointerFor(-100);
        p.Data.Position = centre;
        p.Data.Delta = Vector2.Zero;
        Down(p, hit);
        Up(p, hit);
        return true;
    }

    // ---- keyboard and gamepad focus

    private void ProcessNavigation()
    {
        var input = _rt.Input;
        if (input.KeyboardCaptured) return;
        var sel = Selected;
        // A panel opened over the focused control takes the focus away, so Return cannot press what lies beneath.
        if (sel is not null && (!sel.IsInteractable() || Covered(sel))) sel = _selected = null;
        if (sel is not null && (input.GetKeyDown(KeyCode.Return) || input.GetButtonDown("Submit")))
        {
            // The lambda captures this inner copy rather than sel, so its closure is allocated
            // only when a submit happens and not on every frame.
            var s = sel;
            Dispatch(s.OnSubmit, s);
            return;
        }
        // Checked after the submit, so a focused control can still be pressed with Return while
        // focus movement is off.
        if (!KeyboardNavigation) return;
        int dx = 0, dy = 0;
        if (input.GetKeyDown(KeyCode.LeftArrow)) dx = -1;
        else if (input.GetKeyDown(KeyCode.RightArrow)) dx = 1;
        else if (input.GetKeyDown(KeyCode.UpArrow)) dy = 1;
        else if (input.GetKeyDown(KeyCode.DownArrow)) dy = -1;
        bool tab = input.GetKeyDown(KeyCode.Tab);
        if (dx == 0 && dy == 0 && !tab) return;
        // With nothing focused, the first key press only places the focus and moves no further.
        if (sel is null) { _selected = First(); return; }
        // A control may use a sideways press itself by returning true; vertical presses are not
        // offered to it.
        if (dx != 0 && sel.OnMove(dx)) return;
        var next = tab ? NextInReadingOrder(sel) : Nearest(sel, new Vector2(dx, dy));
        // With no candidate in that direction the focus stays where it is.
        if (next is not null) _selected = next;
    }

    /// <summary>How opaque the control is drawn (its groups' fades): the focus ring fades with its panel.</summary>
    public float AlphaOf(Selectable s)
    {
        foreach (var it in Items) if (ReferenceEquals(it.Graphic.GameObject, s.GameObject)) return it.Alpha;
        return 1f; // drawn by no graphic of its own: nothing fades it
    }

    private bool Reachable(Selectable s)
    {
        if (!s.Navigable || !s.IsInteractable() || s.RectTransform is null) return false;
        var r = s.RectTransform.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        if (Covered(s)) return false;
        // Hidden by a fully faded group counts as gone.
        foreach (var it in Items) if (ReferenceEquals(it.Graphic.GameObject, s.GameObject)) return it.Alpha > 0.01f;
        // A control with no graphic on its own object has no alpha to judge by and counts as
        // reachable.
        return true;
    }

    /// <summary>
    /// Whether something that takes pointers lies over the control's centre (a modal panel, its backdrop): what the
    /// mouse cannot reach there, the keyboard does not reach either.
    /// </summary>
    private bool Covered(Selectable s)
    {
        var rt = s.RectTransform;
        if (rt is null) return false;
        var hit = HitTest(rt.ScreenRect.Center);
        if (hit is null) return false;
        // A hit on the control or one of its children leaves it uncovered; a hit on its parent or
        // on any unrelated object covers it.
        for (var t = hit.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t, s.Transform)) return false;
        return true;
    }

    private Selectable? First()
    {
        Selectable? best = null;
        float bestKey = float.MaxValue;
        foreach (var s in _selectables)
        {
            if (!Reachable(s)) continue;
            var c = s.RectTransform!.ScreenRect.Center;
            // Reading order as one number, smallest first: higher rows win, then the leftmost. A
            // centre at (300, 500) gives -4999700 and one at (100, 400) gives -3999900, so the
            // upper one comes first although it lies further right.
            float key = -c.Y * 10000f + c.X;
            if (key < bestKey) { bestKey = key; best = s; }
        }
        return best;
    }

    private Selectable? NextInReadingOrder(Selectable from)
    {
        var fc = from.RectTransform!.ScreenRect.Center;
        float fk = -fc.Y * 10000f + fc.X;
        Selectable? best = null;
        float bestKey = float.MaxValue;
        foreach (var s in _selectables)
        {
            if (s == from || !Reachable(s)) continue;
            var c = s.RectTransform!.ScreenRect.Center;
            float key = -c.Y * 10000f + c.X;
            // Takes the smallest key that is still beyond the current one, using the same formula
            // as First.
            if (key > fk && key < bestKey) { bestKey = key; best = s; }
        }
        // Past the last control, Tab wraps round to the first.
        return best ?? First();
    }

    private Selectable? Nearest(Selectable from, Vector2 dir)
    {
        var fc = from.RectTransform!.ScreenRect.Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in _selectables)
        {
            if (s == from || !Reachable(s)) continue;
            var to = s.RectTransform!.ScreenRect.Center - fc;
            float along = Vector2.Dot(to, dir);
            // Drops controls behind the focus or level with it in the direction of travel.
            if (along <= 1f) continue;
            float across = MathF.Abs(to.X * dir.Y - to.Y * dir.X);
            // Sideways offset costs double. Moving right, a control 100 ahead scores 100, while
            // one 60 ahead and 30 to the side scores 60 + 60 = 120 and loses.
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    private void UpdateTints()
    {
        foreach (var s in _selectables)
        {
            if (s.TargetGraphic is null) continue;
            var c = s.Colors;
            // Written every frame, the normal colour included, so no tint outlasts its state.
            s.TargetGraphic.StateTint = s.State switch
            {
                SelectionState.Disabled => c.Disabled,
                SelectionState.Pressed => c.Pressed,
                SelectionState.Highlighted => c.Highlighted,
                SelectionState.Selected => c.Selected,
                _ => c.Normal,
            };
        }
    }

    // ---- immediate mode

    private void RunGui()
    {
        var input = _rt.Input;
        var screen = input.ScreenSize;
        Vector2 pointer = input.MousePosition;
        bool held = input.GetKey(KeyCode.Mouse0), released = input.GetKeyUp(KeyCode.Mouse0);
        // A real touch replaces the mouse, and only the first touch is used. A cancelled touch
        // counts as neither held nor released.
        if (!input.TouchFromMouse && input.TouchCount > 0)
        {
            var t = input.GetTouch(0);
            pointer = t.Position;
            held = t.Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
            released = t.Phase is TouchPhase.Ended;
        }
        // Input measures y from the bottom and the immediate-mode pass from the top: on a screen
        // 1080 high, 1000 becomes 80.
        _gui.Begin(screen, new Vector2(pointer.X, screen.Y - pointer.Y), held, released);
        var objects = _rt.Scenes.Objects;
        // The count is read again on each pass, so a drawer may add objects during the loop.
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed) continue;
            var comps = go.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not IGuiDrawer drawer || comps[k] is not Behaviour { IsActiveAndEnabled: true } b) continue;
                _gui.Layer = GuiLayer.Overlay; // one drawer's choice does not carry over to the next
                try { drawer.OnGui(_gui); }
                catch (Exception ex) when (ex is not ComponentException) { _rt.Guard(ex, $"{b.GetType().Name}.OnGui on '{go.Name}'"); }
            }
        }
    }
}
