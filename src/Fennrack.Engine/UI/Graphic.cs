using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;

namespace Fennrack.Engine.UI;

/// <summary>Something drawn on a canvas in its object's rectangle.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;
    /// <summary>Receives pointers (and stops them reaching what lies below).</summary>
    public bool RaycastTarget = true;

    /// <summary>Tint of a control's state (hover, pressed, disabled), kept apart from the colour the game sets.</summary>
    [NonSerialized] internal Color StateTint = Color.White;

    public RectTransform? RectTransform => GameObject.GetComponent<RectTransform>();
    public Color DrawColor => Color * StateTint;
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label.</summary>
public sealed class Label : Graphic
{
    public string Text = "";
    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize = 24f;
    /// <summary>Smallest line height in screen pixels: small print stays legible when the canvas scales down.</summary>
    public float MinPixelSize;
    public TextAlign Alignment = TextAlign.UpperLeft;
    public bool Bold;
    /// <summary>A soft dark copy below the text, for reading over the 3D view.</summary>
    public bool Shadow;
    public bool WordWrap = true;

    public Label() => RaycastTarget = false;
}

/// <summary>A picture: a region of a texture, with a border for nine-slice panels.</summary>
public sealed class Sprite
{
    public string Name { get; }
    public Texture Texture { get; }
    /// <summary>Region of the texture in pixels from its top left.</summary>
    public Rect Region { get; }
    /// <summary>
    /// Left, bottom, right, top in pixels: a sliced image keeps them unstretched, at the canvas's scale, and shrinks them
    /// together when it is smaller than they are.
    /// </summary>
    public Vector4 Border { get; }

    public Sprite(string name, Texture texture, Rect? region = null, Vector4 border = default)
    {
        Name = name;
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
    }

    public static Sprite Create(string name, int width, int height, Func<int, int, Color> pixel)
        => new(name, Texture.Create(name, width, height, pixel));

    public override string ToString() => Name;
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite in the rectangle, or a plain (optionally rounded) panel of its colour without one. Filled images show
/// <see cref="FillAmount"/> of themselves (bars, dials).
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    public float FillAmount = 1f;
    public bool PreserveAspect;
    /// <summary>Corner radius in canvas units of a panel without a sprite.</summary>
    public float CornerRadius;
}
