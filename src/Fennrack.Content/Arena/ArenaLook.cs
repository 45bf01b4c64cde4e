using Fennrack.Engine.Rendering;

namespace Fennrack.Content.Arena;

/// <summary>Materials of the arena and free-ride maps and their cars: one restrained palette per map.</summary>
internal static class Palette
{
    public static readonly Color TyreColor = Color.FromRgb(28, 28, 30);
    public static readonly Color RimColor = Color.FromRgb(176, 180, 186);

    /// <summary>Lets per-vertex tints of combined meshes show (wheels: tyre and rim in one mesh).</summary>
    public static Material Tinted => new(Color.White, "Tinted");
    public static Material Glass => new(Color.FromRgb(36, 52, 70).WithAlpha(0.85f), "Glass") { Smoothness = 0.8f };
    public static Material HeadLamp => Material.Glow(Color.FromRgb(255, 244, 214), 1f, "Head Lamp");
    public static Material TailLamp => Material.Glow(Color.FromRgb(220, 30, 30), 1f, "Tail Lamp");
    public static Material EdgeLamp => Material.Glow(Color.FromRgb(255, 176, 48), 1.2f, "Edge Lamp");

    public static Material Paint(string name, Color color) => new(color, name) { Smoothness = 0.45f };
    public static Material Matte(string name, Color color) => new(color, name);
}
