using System.Numerics;
using Fennrack.Engine.Core;

namespace Fennrack.Engine.Input;

public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Space, Escape, Return, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    PageUp, PageDown, Home, End, Insert, Delete,
    Mouse0, Mouse1, Mouse2,
    JoystickButton0, JoystickButton1, JoystickButton2, JoystickButton3, JoystickButton4, JoystickButton5,
    JoystickButton6, JoystickButton7, JoystickButton8, JoystickButton9,
    /// <summary>
    /// Must stay last: it sizes the key arrays, which are indexed by the numeric value of each key.
    /// </summary>
    Count,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

/// <summary>Where input comes from: a window's devices, a script, or nothing.</summary>
public interface IInputBackend
{
    /// <summary>Writes this frame's raw device state into <paramref name="state"/>.</summary>
    void Sample(InputState state);
}

/// <summary>
/// Input as the game reads it: smoothed axes, buttons, keys, touches, acceleration and the pointer. Backends write raw
/// values; the state derives presses and releases from one frame to the next.
/// </summary>
public sealed class InputState
{
    /// <summary>
    /// Raw and Analog are this frame's inputs; Value carries over between frames, as smoothing
    /// starts from it. Sensitivity is the speed towards an input and Gravity the speed back to
    /// zero, in units per second, so 3 reaches full deflection in a third of a second.
    /// </summary>
    private sealed class Axis
    {
        public float Raw, Value;
        public float Gravity = 3f, Sensitivity = 3f;
        public bool Snap = true;
        public float Scripted; public bool HasScripted;
        public float Analog;
    }

    private readonly Runtime _rt;
    private readonly Dictionary<string, Axis> _axes = new(StringComparer.Ordinal);
    private readonly List<string> _axisOrder = new();
    private readonly Dictionary<string, (bool Now, bool Before, bool Scripted)> _buttons = new(StringComparer.Ordinal);
    private readonly List<string> _buttonKeys = new();
    private readonly bool[] _keysNow = new bool[(int)KeyCode.Count];
    private readonly bool[] _keysBefore = new bool[(int)KeyCode.Count];
    private readonly bool[] _keysScripted = new bool[(int)KeyCode.Count];
    private readonly List<Touch> _touches = new(4);
    /// <summary>User-interface clicks by object name, from scripts; the interface system consumes them.</summary>
    public readonly Queue<string> PendingClicks = new();

    public IInputBackend? Backend { get; set; }
    /// <summary>The player's keys and gamepad buttons for the game's actions; scripted keys go through them too.</summary>
    public InputBindings Bindings { get; } = new();
    private readonly Func<KeyCode, bool> _scriptedKeyDown;
    private readonly Func<PadButton, bool> _scriptedPadDown;
    /// <summary>Sees each frame's raw input once the backend and scripts have written it (replay recording).</summary>
    public IInputTap? Tap { get; set; }
    public Vector3 Acceleration { get; set; } = new(0, 0, -1);
    public Vector2 MousePosition { get; set; }
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    /// <summary>Set while a text field or overlay has the keyboard.</summary>
    public bool KeyboardCaptured { get; set; }
    /// <summary>Wheel notches this frame (positive away from the user).</summary>
    public float MouseScrollDelta { get; set; }
    /// <summary>This frame's touches are the mouse standing in for a finger (the interface then reads the mouse only).</summary>
    public bool TouchFromMouse { get; set; }

    internal InputState(Runtime rt)
    {
        _rt = rt;
        _scriptedKeyDown = k => _keysScripted[(int)k];
        _scriptedPadDown = b => b != PadButton.None && _keysScripted[(int)KeyCode.JoystickButton0 + (int)b];
        DefineAxis("Horizontal");
        DefineAxis("Vertical");
        DefineAxis("Mouse X", 0f, 0f, false);
        DefineAxis("Mouse Y", 0f, 0f, false);
    }

    public void DefineAxis(string name, float gravity = 3f, float sensitivity = 3f, bool snap = true)
    {
        if (!_axes.ContainsKey(name)) _axisOrder.Add(name);
        _axes[name] = new Axis { Gravity = gravity, Sensitivity = sensitivity, Snap = snap };
    }

    // --- backend side

    public void SetAxisRaw(string name, float value)
    {
        if (!_axes.TryGetValue(name, out var a)) { DefineAxis(name); a = _axes[name]; }
        a.Raw = Math.Clamp(value, -1f, 1f);
    }

    /// <summary>A scripted value holds until changed; it is combined with the device's.</summary>
    public void SetScriptedAxis(string name, float value)
    {
        if (!_axes.TryGetValue(name, out var a)) { DefineAxis(name); a = _axes[name]; }
        a.Scripted = Math.Clamp(value, -1f, 1f);
        // Zero ends the script's hold. While it lasts, the device still wins whenever its raw
        // value is not zero.
        a.HasScripted = value != 0f;
    }

    /// <summary>A stick's value for this frame: used as it is, without the keyboard's smoothing, when it is the larger.</summary>
    public void SetAxisAnalog(string name, float value)
    {
        if (!_axes.TryGetValue(name, out var a)) { DefineAxis(name); a = _axes[name]; }
        a.Analog = Math.Clamp(value, -1f, 1f);
    }

    public void SetButton(string name, bool down)
    {
        if (!_buttons.TryGetValue(name, out var b)) _buttonKeys.Add(name);
        // Before is left alone, as only Sample moves it. The previous Now is not merged in, so
        // with several calls for one name in a frame the last decides, unless a script holds the
        // button.
        _buttons[name] = (down || b.Scripted, b.Before, b.Scripted);
    }

    public void SetScriptedButton(string name, bool down)
    {
        if (!_buttons.TryGetValue(name, out var b)) _buttonKeys.Add(name);
        // Changes the hold only; Now follows when Sample merges the holds after the backend has
        // run.
        _buttons[name] = (b.Now, b.Before, down);
    }

    public void SetKey(KeyCode key, bool down) => _keysNow[(int)key] = down || _keysScripted[(int)key];
    public void SetScriptedKey(KeyCode key, bool down) => _keysScripted[(int)key] = down;

    public void AddTouch(Touch t) => _touches.Add(t);

    internal void Sample()
    {
        Array.Copy(_keysNow, _keysBefore, _keysNow.Length);
        Array.Clear(_keysNow);
        for (int i = 0; i < _buttonKeys.Count; i++)
        {
            var k = _buttonKeys[i];
            var b = _buttons[k];
            _buttons[k] = (false, b.Now, b.Scripted);
        }
        foreach (var a in _axes.Values) { a.Raw = 0f; a.Analog = 0f; }
        _touches.Clear();
        MouseScrollDelta = 0f;
        TouchFromMouse = false;
        Backend?.Sample(this);
        for (int i = 0; i < _keysNow.Length; i++) _keysNow[i] |= _keysScripted[i];
        Bindings.Apply(this, _scriptedKeyDown, _scriptedPadDown);
        // The gamepad's A presses and its B or Back goes back, in the menus as on the keyboard.
        if (_keysNow[(int)KeyCode.JoystickButton0]) { _keysNow[(int)KeyCode.Return] = true; SetButton("Submit", true); }
        if (_keysNow[(int)KeyCode.JoystickButton1] || _keysNow[(int)KeyCode.JoystickButton6]) { _keysNow[(int)KeyCode.Escape] = true; SetButton("Cancel", true); }
        for (int i = 0; i < _buttonKeys.Count; i++)
        {
            var k = _buttonKeys[i];
            var b = _buttons[k];
            if (b.Scripted && !b.Now) _buttons[k] = (true, b.Before, b.Scripted);
        }
        foreach (var a in _axes.Values) a.Raw = a.HasScripted && a.Raw == 0f ? a.Scripted : a.Raw;
        Tap?.Sampled(this);
        float dt = _rt.Time.UnscaledDeltaTime;
        foreach (var a in _axes.Values)
        {
            float raw = a.Raw;
            if (a.Sensitivity <= 0f) { a.Value = raw; continue; }
            if (a.Snap && raw != 0f && MathF.Sign(raw) != MathF.Sign(a.Value) && a.Value != 0f) a.Value = 0f;
            if (raw != 0f) a.Value = MathUtil.MoveTowards(a.Value, raw, a.Sensitivity * dt);
            else a.Value = MathUtil.MoveTowards(a.Value, 0f, a.Gravity * dt);
            if (MathF.Abs(a.Analog) > MathF.Abs(a.Value)) { a.Value = a.Analog; if (raw == 0f) a.Raw = a.Analog; }
        }
    }

    // --- recording and playback

    /// <summary>Copies this frame's raw input (before smoothing) into <paramref name="into"/> without allocating.</summary>
    public void CopyRaw(InputRecord into)
    {
        into.Resize(_axisOrder, _buttonKeys);
        for (int i = 0; i < _axisOrder.Count; i++)
        {
            var a = _axes[_axisOrder[i]];
            into.AxisRaw[i] = a.Raw;
            into.AxisAnalog[i] = a.Analog;
            into.AxisValue[i] = a.Value;
        }
        Array.Copy(_keysNow, into.Keys, _keysNow.Length);
        for (int i = 0; i < _buttonKeys.Count; i++) into.Buttons[i] = _buttons[_buttonKeys[i]].Now;
        into.Touches.Clear();
        for (int i = 0; i < _touches.Count; i++) into.Touches.Add(_touches[i]);
        into.Clicks.Clear();
        foreach (var c in PendingClicks) into.Clicks.Add(c);
        into.MousePosition = MousePosition;
        into.ScreenSize = ScreenSize;
        into.Acceleration = Acceleration;
        into.Scroll = MouseScrollDelta;
        into.TouchFromMouse = TouchFromMouse;
    }

    /// <summary>Writes a recorded frame as the backend would (playback).</summary>
    public void ApplyRaw(InputRecord from)
    {
        for (int i = 0; i < from.AxisNames.Count; i++)
        {
            SetAxisRaw(from.AxisNames[i], from.AxisRaw[i]);
            SetAxisAnalog(from.AxisNames[i], from.AxisAnalog[i]);
        }
        for (int i = 0; i < from.Keys.Length; i++) if (from.Keys[i]) _keysNow[i] = true;
        for (int i = 0; i < from.ButtonNames.Count; i++) SetButton(from.ButtonNames[i], from.Buttons[i]);
        for (int i = 0; i < from.Touches.Count; i++) _touches.Add(from.Touches[i]);
        for (int i = 0; i < from.Clicks.Count; i++) PendingClicks.Enqueue(from.Clicks[i]);
        MousePosition = from.MousePosition;
        ScreenSize = from.ScreenSize;
        Acceleration = from.Acceleration;
        MouseScrollDelta = from.Scroll;
        TouchFromMouse = from.TouchFromMouse;
    }

    /// <summary>What carries from one frame to the next (smoothed axes, held keys and buttons), for a replay's start.</summary>
    public void RestoreCarry(InputRecord from)
    {
        for (int i = 0; i < from.AxisNames.Count; i++)
        {
            if (!_axes.TryGetValue(from.AxisNames[i], out var a)) { DefineAxis(from.AxisNames[i]); a = _axes[from.AxisNames[i]]; }
            a.Value = from.AxisValue[i];
        }
        Array.Copy(from.Keys, _keysNow, _keysNow.Length);
        for (int i = 0; i < from.ButtonNames.Count; i++)
        {
            var name = from.ButtonNames[i];
            if (!_buttons.TryGetValue(name, out var b)) _buttonKeys.Add(name);
            _buttons[name] = (from.Buttons[i], b.Before, b.Scripted);
        }
    }

    /// <summary>Whether any key, mouse button, pad button or touch went down this frame.</summary>
    public bool AnyPressed
    {
        get
        {
            for (int i = 1; i < _keysNow.Length; i++) if (_keysNow[i] && !_keysBefore[i]) return true;
            for (int i = 0; i < _buttonKeys.Count; i++)
            {
                var b = _buttons[_buttonKeys[i]];
                if (b.Now && !b.Before) return true;
            }
            for (int i = 0; i < _touches.Count; i++) if (_touches[i].Phase == TouchPhase.Began) return true;
            return false;
        }
    }

    // --- game side

    public float GetAxis(string name) => _axes.TryGetValue(name, out var a) ? a.Value : 0f;
    /// <summary>
    /// The input before smoothing, in -1..1, or the stick's value if nothing else is pressed; an
    /// unknown name reads as 0.
    /// </summary>
    public float GetAxisRaw(string name) => _axes.TryGetValue(name, out var a) ? a.Raw : 0f;
    public bool GetButton(string name) => _buttons.TryGetValue(name, out var b) && b.Now;
    /// <summary>
    /// True only in the frame where the state flips, because the next Sample copies Now into
    /// Before.
    /// </summary>
    public bool GetButtonDown(string name) => _buttons.TryGetValue(name, out var b) && b.Now && !b.Before;
    public bool GetButtonUp(string name) => _buttons.TryGetValue(name, out var b) && !b.Now && b.Before;
    public bool GetKey(KeyCode k) => _keysNow[(int)k];
    public bool GetKeyDown(KeyCode k) => _keysNow[(int)k] && !_keysBefore[(int)k];
    public bool GetKeyUp(KeyCode k) => !_keysNow[(int)k] && _keysBefore[(int)k];
    public int TouchCount => _touches.Count;
    /// <summary>
    /// The index must be below TouchCount and holds for this frame only, as the list is emptied and
    /// refilled by each Sample; use FingerId to follow a finger.
    /// </summary>
    public Touch GetTouch(int i) => _touches[i];
    public IReadOnlyList<Touch> Touches => _touches;
}

/// <summary>Static view of the current runtime's input.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each call, not cached, so every thread reads its own runtime; without a current
    /// one, Runtime.Current throws.
    /// </summary>
    private static InputState S => Runtime.Current.Input;
    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static bool GetButton(string name) => S.GetButton(name);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    public static bool GetButtonUp(string name) => S.GetButtonUp(name);
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static Vector3 Acceleration => S.Acceleration;
    public static Vector2 MousePosition => S.MousePosition;
}
