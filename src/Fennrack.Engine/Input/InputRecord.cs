using System.Numerics;

namespace Fennrack.Engine.Input;

/// <summary>Sees each frame's raw input once it is complete, before the axes are smoothed.</summary>
public interface IInputTap
{
    void Sampled(InputState state);
}

/// <summary>
/// One frame of raw input as the backend and scripts wrote it: axes (raw and stick), keys, buttons, touches, the
/// pointer, scripted clicks. Reused frame after frame; the name lists only grow when a new axis or button appears.
/// </summary>
public sealed class InputRecord
{
    public readonly List<string> AxisNames = new();
    public float[] AxisRaw = new float[8], AxisAnalog = new float[8], AxisValue = new float[8];
    public readonly bool[] Keys = new bool[(int)KeyCode.Count];
    public readonly List<string> ButtonNames = new();
    public bool[] Buttons = new bool[8];
    public readonly List<Touch> Touches = new(4);
    public readonly List<string> Clicks = new(2);
    public Vector2 MousePosition, ScreenSize;
    public Vector3 Acceleration;
    public float Scroll;
    public bool TouchFromMouse;
    /// <summary>Whether the window had the focus (losing it pauses a live run).</summary>
    public bool Focused = true;

    internal void Resize(List<string> axes, List<string> buttons)
    {
        for (int i = AxisNames.Count; i < axes.Count; i++) AxisNames.Add(axes[i]);
        for (int i = ButtonNames.Count; i < buttons.Count; i++) ButtonNames.Add(buttons[i]);
        EnsureAxes(AxisNames.Count);
        EnsureButtons(ButtonNames.Count);
    }

    public void EnsureAxes(int n)
    {
        if (AxisRaw.Length >= n) return;
        int size = Math.Max(n, AxisRaw.Length * 2);
        Array.Resize(ref AxisRaw, size);
        Array.Resize(ref AxisAnalog, size);
        Array.Resize(ref AxisValue, size);
    }

    public void EnsureButtons(int n)
    {
        if (Buttons.Length < n) Array.Resize(ref Buttons, Math.Max(n, Buttons.Length * 2));
    }

    public void CopyFrom(InputRecord o)
    {
        for (int i = AxisNames.Count; i < o.AxisNames.Count; i++) AxisNames.Add(o.AxisNames[i]);
        for (int i = ButtonNames.Count; i < o.ButtonNames.Count; i++) ButtonNames.Add(o.ButtonNames[i]);
        EnsureAxes(AxisNames.Count);
        EnsureButtons(ButtonNames.Count);
        Array.Copy(o.AxisRaw, AxisRaw, o.AxisNames.Count);
        Array.Copy(o.AxisAnalog, AxisAnalog, o.AxisNames.Count);
        Array.Copy(o.AxisValue, AxisValue, o.AxisNames.Count);
        Array.Copy(o.Keys, Keys, Keys.Length);
        Array.Copy(o.Buttons, Buttons, o.ButtonNames.Count);
        Touches.Clear();
        Touches.AddRange(o.Touches);
        Clicks.Clear();
        Clicks.AddRange(o.Clicks);
        MousePosition = o.MousePosition;
        ScreenSize = o.ScreenSize;
        Acceleration = o.Acceleration;
        Scroll = o.Scroll;
        TouchFromMouse = o.TouchFromMouse;
        Focused = o.Focused;
    }
}
