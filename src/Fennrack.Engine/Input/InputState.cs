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
    private readonly Dictionary<string, (bool Now, bool Before, bool Scripted)> _buttons = new(StringComparer.Ordinal);
    private readonly List<string> _buttonKeys = new();
    private readonly bool[] _keysNow = new bool[(int)KeyCode.Count];
    private readonly bool[] _keysBefore = new bool[(int)KeyCode.Count];
    private readonly bool[] _keysScripted = new bool[(int)KeyCode.Count];
    private readonly List<Touch> _touches = new(4);
    /// <summary>User-interface clicks by object name, from scripts; the interface system consumes them.</summary>
    public readonly Queue<string> PendingClicks = new();

    public IInputBackend? Backend { get; set; }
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
        DefineAxis("Horizontal");
        DefineAxis("Vertical");
        DefineAxis("Mouse X", 0f, 0f, false);
        DefineAxis("Mouse Y", 0f, 0f, false);
    }

    public void DefineAxis(string name, float gravity = 3f, float sensitivity = 3f, bool snap = true)
        => _axes[name] = new Axis { Gravity = gravity, Sensitivity = sensitivity, Snap = snap };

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
        _buttons[name] = (down || b.Scripted, b.Before, b.Scripted);
    }

    public void SetScriptedButton(string name, bool down)
    {
        if (!_buttons.TryGetValue(name, out var b)) _buttonKeys.Add(name);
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
        for (int i = 0; i < _buttonKeys.Count; i++)
        {
            var k = _buttonKeys[i];
            var b = _buttons[k];
            if (b.Scripted && !b.Now) _buttons[k] = (true, b.Before, b.Scripted);
        }
        float dt = _rt.Time.UnscaledDeltaTime;
        foreach (var a in _axes.Values)
        {
            float raw = a.HasScripted && a.Raw == 0f ? a.Scripted : a.Raw;
            a.Raw = raw;
            if (a.Sensitivity <= 0f) { a.Value = raw; continue; }
            if (a.Snap && raw != 0f && MathF.Sign(raw) != MathF.Sign(a.Value) && a.Value != 0f) a.Value = 0f;
            if (raw != 0f) a.Value = MathUtil.MoveTowards(a.Value, raw, a.Sensitivity * dt);
            else a.Value = MathUtil.MoveTowards(a.Value, 0f, a.Gravity * dt);
            if (MathF.Abs(a.Analog) > MathF.Abs(a.Value)) { a.Value = a.Analog; if (raw == 0f) a.Raw = a.Analog; }
        }
    }

    // --- game side

    public float GetAxis(string name) => _axes.TryGetValue(name, out var a) ? a.Value : 0f;
    public float GetAxisRaw(string name) => _axes.TryGetValue(name, out var a) ? a.Raw : 0f;
    public bool GetButton(string name) => _buttons.TryGetValue(name, out var b) && b.Now;
    public bool GetButtonDown(string name) => _buttons.TryGetValue(name, out var b) && b.Now && !b.Before;
    public bool GetButtonUp(string name) => _buttons.TryGetValue(name, out var b) && !b.Now && b.Before;
    public bool GetKey(KeyCode k) => _keysNow[(int)k];
    public bool GetKeyDown(KeyCode k) => _keysNow[(int)k] && !_keysBefore[(int)k];
    public bool GetKeyUp(KeyCode k) => !_keysNow[(int)k] && _keysBefore[(int)k];
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int i) => _touches[i];
    public IReadOnlyList<Touch> Touches => _touches;
}

/// <summary>Static view of the current runtime's input.</summary>
public static class Input
{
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
