namespace Fennrack.Engine.Rendering;

/// <summary>How a surface looks. Shared between renderers; copy it (<c>new Material(other)</c>) to change one object only.</summary>
public sealed class Material
{
    public string Name { get; set; } = "Material";
    public Color Color { get; set; } = Color.White;
    public Color EmissionColor { get; set; } = Color.Black;
    /// <summary>Lit by itself: lamps, head and tail lights, screens.</summary>
    public bool Emissive { get; set; }
    public Texture? MainTexture { get; set; }
    /// <summary>Blended with what is behind it by the colour's alpha (glass); drawn after opaque surfaces.</summary>
    public bool Transparent { get; set; }
    /// <summary>0 matte .. 1 glossy: the size and strength of the sun's highlight (paint, glass).</summary>
    public float Smoothness { get; set; } = 0.15f;
    /// <summary>
    /// Opaque surfaces are drawn in rising queue order, near to far within one. The ground goes after what stands on
    /// it (<see cref="GroundQueue"/>), so the depth test spares the shading of the parts that hides, and a backdrop
    /// below the ground (sea, a desert far down) after that.
    /// </summary>
    public int RenderQueue { get; set; } = GeometryQueue;
    /// <summary>
    /// Lit at its vertices instead of at every pixel: for large flat surfaces whose mesh is cut finely enough that
    /// light and fog change evenly across a face (a hall's floor and walls, a town's roads), where the per-pixel
    /// shading of a whole screen of them is the frame's main cost. Spot lights and the sun's highlight stay per pixel
    /// (a cone's edge is sharp, a highlight gathers near the eye); on a mesh of few face directions the highlight is
    /// shaded only in a view where it shows.
    /// </summary>
    public bool LitPerVertex { get; set; }

    public const int GeometryQueue = 2000, GroundQueue = 2010, BackdropQueue = 2020;

    public Material() { }
    public Material(Color color, string name = "Material") { Color = color; Name = name; }

    public Material(Material copy)
    {
        Name = copy.Name;
        Color = copy.Color;
        EmissionColor = copy.EmissionColor;
        Emissive = copy.Emissive;
        MainTexture = copy.MainTexture;
        Transparent = copy.Transparent;
        Smoothness = copy.Smoothness;
        RenderQueue = copy.RenderQueue;
        LitPerVertex = copy.LitPerVertex;
    }

    /// <summary>A self-lit material: the colour it glows with, times an intensity.</summary>
    public static Material Glow(Color color, float intensity = 1f, string name = "Glow")
        => new(color, name) { Emissive = true, EmissionColor = color * intensity };
}
