using System.Numerics;
using Fennrack.Engine.Input;
using Raylib_cs;

namespace Fennrack.Desktop.Input;

/// <summary>
/// Keyboard, mouse and gamepad onto the game's input names. Keys W/S/arrows and A/D/arrows drive the "Vertical" and
/// "Horizontal" axes (smoothed by the engine), the gamepad's stick and triggers drive them directly; Shift boosts
/// ("Fire2"), E and Q shift gears; Escape (or the pad's B) is the back key; the left mouse button is a finger; the
/// device tilt is played by the pad's stick, by A/D or by the mouse while the right button is held. A script, when
/// given, is applied on top.
/// </summary>
internal sealed class DeviceInput : IInputBackend
{
    private readonly IInputBackend? _script;
    private bool _mouseWasDown;
    private Vector2 _lastMouse;
    private float _keyTilt;

    private static readonly (KeyCode Code, KeyboardKey Key)[] Keys = BuildKeys();
    private static readonly GamepadButton[] PadButtons =
    {
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.MiddleLeft, GamepadButton.MiddleRight,
        GamepadButton.LeftThumb, GamepadButton.RightThumb,
    };

    public DeviceInput(IInputBackend? script) => _script = script;

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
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

        // Keyboard axes: the engine smooths them.
        bool kl = Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left);
        bool kr = Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right);
        bool ku = Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up);
        bool kd = Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down);
        float hx = (kr ? 1 : 0) - (kl ? 1 : 0), vy = (ku ? 1 : 0) - (kd ? 1 : 0);
        if (hx != 0) s.SetAxisRaw("Horizontal", hx);
        if (vy != 0) s.SetAxisRaw("Vertical", vy);
        s.SetButton("Fire2", Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));
        s.SetButton("VelmarShiftUp", Raylib.IsKeyDown(KeyboardKey.E));
        s.SetButton("VelmarShiftDown", Raylib.IsKeyDown(KeyboardKey.Q));
        s.SetButton("Jump", Raylib.IsKeyDown(KeyboardKey.Space));
        s.SetButton("Cancel", Raylib.IsKeyDown(KeyboardKey.Escape));
        s.SetButton("Submit", Raylib.IsKeyDown(KeyboardKey.Enter));

        // Gamepad.
        float padX = 0f;
        if (Raylib.IsGamepadAvailable(0))
        {
            padX = DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
            float stickY = -DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            float rt = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f;
            float lt = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            float pedals = DeadZone(rt - lt);
            s.SetAxisAnalog("Horizontal", padX);
            s.SetAxisAnalog("Vertical", MathF.Abs(pedals) > MathF.Abs(stickY) ? pedals : stickY);
            bool Pad(GamepadButton b) => Raylib.IsGamepadButtonDown(0, b);
            if (Pad(GamepadButton.RightFaceLeft)) s.SetButton("Fire2", true);
            if (Pad(GamepadButton.RightTrigger1)) s.SetButton("VelmarShiftUp", true);
            if (Pad(GamepadButton.LeftTrigger1)) s.SetButton("VelmarShiftDown", true);
            if (Pad(GamepadButton.RightFaceUp)) s.SetButton("Jump", true);
            if (Pad(GamepadButton.RightFaceRight) || Pad(GamepadButton.MiddleLeft)) { s.SetKey(KeyCode.Escape, true); s.SetButton("Cancel", true); }
            if (Pad(GamepadButton.RightFaceDown)) { s.SetKey(KeyCode.Return, true); s.SetButton("Submit", true); }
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
        if (right && w > 0) tilt = Math.Clamp((mouse.X - w / 2f) / (w / 2f), -1f, 1f) * 0.5f;
        s.Acceleration = new Vector3(tilt, 0f, -MathF.Sqrt(MathF.Max(0f, 1f - tilt * tilt)));

        _script?.Sample(s);
    }

    private static float DeadZone(float v) => MathF.Abs(v) < 0.15f ? 0f : v;
    private static float MoveTowards(float a, float b, float d) => MathF.Abs(b - a) <= d ? b : a + MathF.Sign(b - a) * d;
}
