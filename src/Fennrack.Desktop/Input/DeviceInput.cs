using System.Numerics;
using Fennrack.Engine.Input;
using Raylib_cs;

namespace Fennrack.Desktop.Input;

/// <summary>
/// Keyboard, mouse and gamepad onto the game's input names. The player's bindings (W/S/A/D, Shift, E/Q, C, H by
/// default) and the arrow keys drive the "Vertical" and "Horizontal" axes (smoothed by the engine) and press the game's
/// buttons; the gamepad's stick and triggers drive directly and its buttons follow the bindings too; Escape (or the
/// pad's B) is the back key; the left mouse button is a finger. The device tilt, which mouse steering reads, is played
/// by the pad's stick, by the steering keys, or else by the mouse's offset from the window's middle. A script, when
/// given, is applied on top.
/// </summary>
internal sealed class DeviceInput : IInputBackend
{
    private readonly IInputBackend? _script;
    private bool _mouseWasDown;
    private Vector2 _lastMouse;
    /// <summary>
    /// Signed tilt between -0.5 and 0.5, kept across frames so that releasing A or D eases back to
    /// level instead of snapping.
    /// </summary>
    private float _keyTilt;

    private static readonly (KeyCode Code, KeyboardKey Key)[] Keys = BuildKeys();
    /// <summary>
    /// The position in this array is the joystick button number, so reordering entries renumbers
    /// the buttons the engine sees: RightFaceRight at index 1 becomes JoystickButton0 + 1.
    /// </summary>
    private static readonly GamepadButton[] PadButtons =
    {
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.MiddleLeft, GamepadButton.MiddleRight,
        GamepadButton.LeftThumb, GamepadButton.RightThumb,
    };

    private static readonly Dictionary<KeyCode, KeyboardKey[]> Physical = BuildKeys().GroupBy(k => k.Item1).ToDictionary(g => g.Key, g => g.Select(k => k.Item2).ToArray());
    private readonly Func<KeyCode, bool> _keyDown = IsDown;
    private readonly Func<PadButton, bool> _padDown = b => b != PadButton.None && (int)b < PadButtons.Length && Raylib.IsGamepadButtonDown(0, PadButtons[(int)b]);

    public DeviceInput(IInputBackend? script) => _script = script;

    /// <summary>Whether a key the bindings name is held (both Shift, Control and Alt keys count for the left one).</summary>
    private static bool IsDown(KeyCode code)
    {
        if (code is KeyCode.Mouse0) return Raylib.IsMouseButtonDown(MouseButton.Left);
        if (code is KeyCode.Mouse1) return Raylib.IsMouseButtonDown(MouseButton.Right);
        if (code is KeyCode.Mouse2) return Raylib.IsMouseButtonDown(MouseButton.Middle);
        if (code is >= KeyCode.JoystickButton0 and <= KeyCode.JoystickButton9)
            return Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, PadButtons[code - KeyCode.JoystickButton0]);
        if (!Physical.TryGetValue(code, out var keys)) return false;
        foreach (var k in keys) if (Raylib.IsKeyDown(k)) return true;
        if (code == KeyCode.LeftShift) return Raylib.IsKeyDown(KeyboardKey.RightShift);
        return false;
    }

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        // Relies on both enums numbering their letters consecutively; i = 2 pairs C with C.
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new[]
        {
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Return, KeyboardKey.KpEnter),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown), (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End), (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Delete, KeyboardKey.Delete),
        });
        return list.ToArray();
    }

    public void Sample(InputState s)
    {
        foreach (var (code, key) in Keys) if (Raylib.IsKeyDown(key)) s.SetKey(code, true);
        int h = Raylib.GetScreenHeight(), w = Raylib.GetScreenWidth();

        // Mouse, with y from the bottom like every screen point in the engine.
        var m = Raylib.GetMousePosition();
        var mouse = new Vector2(m.X, h - m.Y);
        s.MousePosition = mouse;
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left), right = Raylib.IsMouseButtonDown(MouseButton.Right);
        s.SetKey(KeyCode.Mouse0, left);
        s.SetKey(KeyCode.Mouse1, right);
        s.SetKey(KeyCode.Mouse2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        s.MouseScrollDelta = Raylib.GetMouseWheelMove();
        var md = Raylib.GetMouseDelta();
        s.SetAxisRaw("Mouse X", md.X * 0.1f);
        s.SetAxisRaw("Mouse Y", -md.Y * 0.1f);
        if (left || _mouseWasDown)
        {
            var phase = !_mouseWasDown ? TouchPhase.Began : !left ? TouchPhase.Ended : mouse != _lastMouse ? TouchPhase.Moved : TouchPhase.Stationary;
            s.AddTouch(new Touch { FingerId = 0, Position = mouse, DeltaPosition = _mouseWasDown ? mouse - _lastMouse : Vector2.Zero, Phase = phase });
            s.TouchFromMouse = true;
        }
        _mouseWasDown = left;
        _lastMouse = mouse;

        // The arrow keys always drive; the player's keys and gamepad buttons come from the bindings. The engine smooths
        // the keyboard's axes.
        bool kl = Raylib.IsKeyDown(KeyboardKey.Left), kr = Raylib.IsKeyDown(KeyboardKey.Right);
        bool ku = Raylib.IsKeyDown(KeyboardKey.Up), kd = Raylib.IsKeyDown(KeyboardKey.Down);
        float vy = (ku ? 1 : 0) - (kd ? 1 : 0);
        if (kr != kl) s.SetAxisRaw("Horizontal", kr ? 1 : -1);
        if (vy != 0) s.SetAxisRaw("Vertical", vy);
        bool pad = Raylib.IsGamepadAvailable(0);
        s.Bindings.Apply(s, _keyDown, pad ? _padDown : null);
        float hx = s.GetAxisRaw("Horizontal");
        s.SetButton("Jump", Raylib.IsKeyDown(KeyboardKey.Space));
        if (Raylib.IsKeyDown(KeyboardKey.Escape)) s.SetButton("Cancel", true);
        s.SetButton("Submit", Raylib.IsKeyDown(KeyboardKey.Enter));

        // Gamepad: the stick and the triggers drive, B and Back go back, A presses, the pad moves the focus.
        float padX = 0f;
        if (pad)
        {
            padX = DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
            float stickY = -DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            float rt = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f;
            float lt = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            float pedals = DeadZone(rt - lt);
            s.SetAxisAnalog("Horizontal", padX);
            s.SetAxisAnalog("Vertical", MathF.Abs(pedals) > MathF.Abs(stickY) ? pedals : stickY);
            bool Pad(GamepadButton b) => Raylib.IsGamepadButtonDown(0, b);
            // A (Return) and B or Back (Escape) follow from the pad's buttons in the engine, for scripts as well.
            if (Pad(GamepadButton.LeftFaceUp)) s.SetKey(KeyCode.UpArrow, true);
            if (Pad(GamepadButton.LeftFaceDown)) s.SetKey(KeyCode.DownArrow, true);
            if (Pad(GamepadButton.LeftFaceLeft)) s.SetKey(KeyCode.LeftArrow, true);
            if (Pad(GamepadButton.LeftFaceRight)) s.SetKey(KeyCode.RightArrow, true);
            for (int i = 0; i < PadButtons.Length; i++) if (Pad(PadButtons[i])) s.SetKey(KeyCode.JoystickButton0 + i, true);
        }

        // Tilt: the stick, else A/D easing the device over, else the mouse's offset while the right button is held.
        float dt = Raylib.GetFrameTime();
        _keyTilt = MoveTowards(_keyTilt, hx * 0.5f, 2.5f * dt);
        float tilt = padX != 0f ? padX * 0.5f : _keyTilt;
        if (padX == 0f && hx == 0f && _keyTilt == 0f && w > 0) tilt = Math.Clamp((mouse.X - w / 2f) / (w / 2f), -1f, 1f) * 0.5f;
        s.Acceleration = new Vector3(tilt, 0f, -MathF.Sqrt(MathF.Max(0f, 1f - tilt * tilt)));

        _script?.Sample(s);
    }

    /// <summary>
    /// Values past the threshold are not rescaled, so output jumps from 0 to 0.15.
    /// </summary>
    private static float DeadZone(float v) => MathF.Abs(v) < 0.15f ? 0f : v;
    /// <summary>
    /// Lands exactly on the target once it is within one step, so it cannot overshoot and swing
    /// around it.
    /// </summary>
    private static float MoveTowards(float a, float b, float d) => MathF.Abs(b - a) <= d ? b : a + MathF.Sign(b - a) * d;
}
