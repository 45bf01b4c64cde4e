using System.Numerics;
using Fennrack.Engine.Rendering;

namespace Fennrack.Engine.UI;

/// <summary>A behaviour that draws with immediate-mode calls every frame (on-screen steering wheel, debug panels).</summary>
public interface IGuiDrawer
{
    void OnGui(Gui gui);
}

public enum GuiCommandKind { Box, Label, Texture, Button }

/// <summary>
/// Where immediate-mode drawing goes: over every canvas (panels, the steering wheel), or with the scene, under every
/// canvas (labels that follow objects in the world, such as name tags, which the heads-up display must cover).
/// </summary>
public enum GuiLayer { Overlay, World }

/// <summary>One immediate-mode draw: a rectangle in screen pixels from the top left.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, string? Text, Texture? Texture, float Rotation, Color Color, int FontSize, bool Hot,
    GuiLayer Layer = GuiLayer.Overlay);

/// <summary>
/// Immediate-mode drawing in screen pixels measured from the top left, drawn over every canvas unless a drawer picks
/// the world layer. Commands are kept for the host; a button reports the click that ended over it this frame.
/// </summary>
public sealed class Gui
{
    private readonly List<GuiCommand> _commands = new(64);
    private Vector2 _pointer;
    private bool _pointerHeld, _pointerReleased;

    public int FontSize { get; set; } = 12;
    public Color Color { get; set; } = Color.White;
    /// <summary>The layer of the following commands; every drawer starts on <see cref="GuiLayer.Overlay"/>.</summary>
    public GuiLayer Layer { get; set; }
    public Vector2 ScreenSize { get; private set; }
    public IReadOnlyList<GuiCommand> Commands => _commands;

    internal void Begin(Vector2 screen, Vector2 pointerFromTop, bool held, bool released)
    {
        _commands.Clear();
        ScreenSize = screen;
        _pointer = pointerFromTop;
        _pointerHeld = held;
        _pointerReleased = released;
        FontSize = 12;
        Color = Color.White;
        Layer = GuiLayer.Overlay;
    }

    public void Box(Rect r, string text = "") => _commands.Add(new(GuiCommandKind.Box, r, text, null, 0f, Color, FontSize, false, Layer));
    public void Label(Rect r, string text) => _commands.Add(new(GuiCommandKind.Label, r, text, null, 0f, Color, FontSize, false, Layer));

    /// <summary>A texture stretched over the rectangle, turned about its centre by degrees (clockwise on screen).</summary>
    public void Texture(Rect r, Texture? texture, float rotationDegrees = 0f)
        => _commands.Add(new(GuiCommandKind.Texture, r, null, texture, rotationDegrees, Color, FontSize, false, Layer));

    public bool Button(Rect r, string text)
    {
        bool over = r.Contains(_pointer);
        _commands.Add(new(GuiCommandKind.Button, r, text, null, 0f, Color, FontSize, over && _pointerHeld, Layer));
        return over && _pointerReleased;
    }
}
