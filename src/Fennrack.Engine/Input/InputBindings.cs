using System.Globalization;

namespace Fennrack.Engine.Input;

/// <summary>What the player does; each has a key and a gamepad button of the player's choosing.</summary>
public enum InputAction { Throttle, Brake, SteerLeft, SteerRight, Boost, ShiftUp, ShiftDown, Camera, Horn, Pause }

/// <summary>The gamepad's buttons, in the order the device reports them as JoystickButton0 to 9.</summary>
public enum PadButton { None = -1, A = 0, B, X, Y, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick }

/// <summary>
/// The player's key and gamepad button for every action, and what each action makes of them: the driving axes
/// ("Vertical", "Horizontal") and the game's buttons ("Fire2", "VelmarShiftUp", "VelmarShiftDown", "Camera", "Horn");
/// the pause action also presses the back key. The arrow keys, the sticks and the triggers drive as well, whatever
/// is bound.
/// </summary>
public sealed class InputBindings
{
    public static readonly InputAction[] Actions = Enum.GetValues<InputAction>();

    private static readonly KeyCode[] DefaultKeys =
    {
        KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D, KeyCode.LeftShift, KeyCode.E, KeyCode.Q, KeyCode.C, KeyCode.H, KeyCode.Escape,
    };

    private static readonly PadButton[] DefaultPad =
    {
        PadButton.None, PadButton.None, PadButton.None, PadButton.None, PadButton.X, PadButton.RightBumper, PadButton.LeftBumper,
        PadButton.Y, PadButton.LeftStick, PadButton.Start,
    };

    /// <summary>The game's button each action presses (none for the axes).</summary>
    private static readonly string?[] ButtonOf = { null, null, null, null, "Fire2", "VelmarShiftUp", "VelmarShiftDown", "Camera", "Horn", "Cancel" };

    private readonly KeyCode[] _keys = (KeyCode[])DefaultKeys.Clone();
    private readonly PadButton[] _pad = (PadButton[])DefaultPad.Clone();

    public KeyCode Key(InputAction a) => _keys[(int)a];
    public PadButton Pad(InputAction a) => _pad[(int)a];
    public void SetKey(InputAction a, KeyCode key) => _keys[(int)a] = key;
    public void SetPad(InputAction a, PadButton button) => _pad[(int)a] = button;
    public static KeyCode DefaultKey(InputAction a) => DefaultKeys[(int)a];
    public static PadButton DefaultPadButton(InputAction a) => DefaultPad[(int)a];

    public void ResetToDefaults()
    {
        DefaultKeys.CopyTo(_keys, 0);
        DefaultPad.CopyTo(_pad, 0);
    }

    /// <summary>Another action on the same key or the same gamepad button, if any: the settings show it.</summary>
    public InputAction? KeyConflict(InputAction a)
    {
        var k = _keys[(int)a];
        if (k == KeyCode.None) return null;
        for (int i = 0; i < _keys.Length; i++) if (i != (int)a && _keys[i] == k) return (InputAction)i;
        return null;
    }

    public InputAction? PadConflict(InputAction a)
    {
        var b = _pad[(int)a];
        if (b == PadButton.None) return null;
        for (int i = 0; i < _pad.Length; i++) if (i != (int)a && _pad[i] == b) return (InputAction)i;
        return null;
    }

    /// <summary>
    /// Turns held keys and buttons into the game's axes and buttons. <paramref name="keyDown"/> and
    /// <paramref name="padDown"/> say what is physically held.
    /// </summary>
    public void Apply(InputState s, Func<KeyCode, bool> keyDown, Func<PadButton, bool>? padDown)
    {
        Span<bool> on = stackalloc bool[_keys.Length];
        for (int i = 0; i < _keys.Length; i++)
            on[i] = (_keys[i] != KeyCode.None && keyDown(_keys[i])) || (padDown is not null && _pad[i] != PadButton.None && padDown(_pad[i]));
        float v = (on[(int)InputAction.Throttle] ? 1 : 0) - (on[(int)InputAction.Brake] ? 1 : 0);
        float h = (on[(int)InputAction.SteerRight] ? 1 : 0) - (on[(int)InputAction.SteerLeft] ? 1 : 0);
        if (v != 0) s.SetAxisRaw("Vertical", v);
        if (h != 0) s.SetAxisRaw("Horizontal", h);
        for (int i = 0; i < ButtonOf.Length; i++)
            if (on[i] && ButtonOf[i] is string button) s.SetButton(button, true);
        if (on[(int)InputAction.Pause]) s.SetKey(KeyCode.Escape, true);
    }

    /// <summary>How a key is named in the settings ("W", "LEFT SHIFT", "UP").</summary>
    public static string KeyName(KeyCode k) => k switch
    {
        KeyCode.None => "-",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(CultureInfo.InvariantCulture),
        KeyCode.UpArrow => "UP",
        KeyCode.DownArrow => "DOWN",
        KeyCode.LeftArrow => "LEFT",
        KeyCode.RightArrow => "RIGHT",
        KeyCode.Return => "ENTER",
        _ => SplitWords(k.ToString()).ToUpperInvariant(),
    };

    public static string PadName(PadButton b) => b switch
    {
        PadButton.None => "-",
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.LeftStick => "L STICK",
        PadButton.RightStick => "R STICK",
        _ => b.ToString().ToUpperInvariant(),
    };

    private static string SplitWords(string name)
    {
        var sb = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }
}
