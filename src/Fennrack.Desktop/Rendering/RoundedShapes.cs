using System.Numerics;
using Raylib_cs;

namespace Fennrack.Desktop.Rendering;

/// <summary>
/// Rounded rectangles and their outlines with smooth edges on a window of one sample a pixel: each corner is a quarter
/// of a disc (or ring) drawn once into a mipmapped texture, the straight parts are quads over its solid middle, so a
/// shape is a few textured quads in one batch, with no multisampling.
/// </summary>
internal sealed unsafe class RoundedShapes : IDisposable
{
    /// <summary>Radius in texels of the drawn disc: corners up to this size are drawn from it without magnification.</summary>
    private const int R = 64;
    private readonly Texture2D _disc;
    // Rings by their inner radius over the outer, in hundredths: a focus ring's proportions change only with the window.
    private readonly Dictionary<int, Texture2D> _rings = new();

    public RoundedShapes() => _disc = Make(0f);

    /// <summary>A filled rectangle whose corners have <paramref name="radius"/> pixels (no more than half its short side).</summary>
    public void Fill(Rectangle r, float radius, Color color)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2f);
        if (radius < 0.5f)
        {
            Raylib.DrawRectangleRec(r, color);
            return;
        }
        Corners(_disc, r, radius, color);
        // The middle column and the two side strips between the corners, from the disc's solid centre.
        Solid(_disc, new Rectangle(r.X + radius, r.Y, r.Width - 2 * radius, r.Height), color);
        Solid(_disc, new Rectangle(r.X, r.Y + radius, radius, r.Height - 2 * radius), color);
        Solid(_disc, new Rectangle(r.X + r.Width - radius, r.Y + radius, radius, r.Height - 2 * radius), color);
    }

    /// <summary>
    /// An outline <paramref name="thick"/> pixels wide around the outside of <paramref name="r"/>, whose inner corners
    /// have <paramref name="radius"/> pixels.
    /// </summary>
    public void Outline(Rectangle r, float radius, float thick, Color color)
    {
        if (thick <= 0 || r.Width <= 0 || r.Height <= 0) return;
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2f);
        float outer = radius + thick;
        int key = (int)MathF.Round(radius / outer * 100f);
        if (!_rings.TryGetValue(key, out var ring)) _rings[key] = ring = Make(key / 100f);
        var o = new Rectangle(r.X - thick, r.Y - thick, r.Width + 2 * thick, r.Height + 2 * thick);
        Corners(ring, o, outer, color);
        // The straight sides between the corners.
        Solid(_disc, new Rectangle(o.X + outer, o.Y, o.Width - 2 * outer, thick), color);
        Solid(_disc, new Rectangle(o.X + outer, o.Y + o.Height - thick, o.Width - 2 * outer, thick), color);
        Solid(_disc, new Rectangle(o.X, o.Y + outer, thick, o.Height - 2 * outer), color);
        Solid(_disc, new Rectangle(o.X + o.Width - thick, o.Y + outer, thick, o.Height - 2 * outer), color);
    }

    private static void Corners(Texture2D tex, Rectangle r, float radius, Color color)
    {
        float x1 = r.X + r.Width - radius, y1 = r.Y + r.Height - radius;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, R, R), new Rectangle(r.X, r.Y, radius, radius), Vector2.Zero, 0f, color);
        Raylib.DrawTexturePro(tex, new Rectangle(R, 0, R, R), new Rectangle(x1, r.Y, radius, radius), Vector2.Zero, 0f, color);
        Raylib.DrawTexturePro(tex, new Rectangle(0, R, R, R), new Rectangle(r.X, y1, radius, radius), Vector2.Zero, 0f, color);
        Raylib.DrawTexturePro(tex, new Rectangle(R, R, R, R), new Rectangle(x1, y1, radius, radius), Vector2.Zero, 0f, color);
    }

    private static void Solid(Texture2D disc, Rectangle dst, Color color)
    {
        if (dst.Width <= 0 || dst.Height <= 0) return;
        Raylib.DrawTexturePro(disc, new Rectangle(R - 1, R - 1, 2, 2), dst, Vector2.Zero, 0f, color);
    }

    /// <summary>A white disc (or ring with the inner radius at <paramref name="inner"/> of the outer) on clear, its edges covered by area.</summary>
    private static Texture2D Make(float inner)
    {
        const int size = 2 * R, sub = 4;
        var img = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        var px = (Color*)img.Data;
        float ri = inner * R;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < sub; sy++)
                    for (int sx = 0; sx < sub; sx++)
                    {
                        float dx = x + (sx + 0.5f) / sub - R, dy = y + (sy + 0.5f) / sub - R;
                        float d = MathF.Sqrt(dx * dx + dy * dy);
                        if (d <= R && d >= ri) hits++;
                    }
                px[y * size + x] = new Color((byte)255, (byte)255, (byte)255, (byte)(hits * 255 / (sub * sub)));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_disc);
        foreach (var t in _rings.Values) Raylib.UnloadTexture(t);
        _rings.Clear();
    }
}
