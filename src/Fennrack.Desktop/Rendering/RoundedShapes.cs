using System.Numerics;
using Raylib_cs;

namespace Fennrack.Desktop.Rendering;

/// <summary>
/// Rounded rectangles and their outlines with smooth edges on a window of one sample a pixel: each corner is a quarter
/// of a disc (or ring) drawn once into a mipmapped texture, the straight parts are plain quads, so a shape is a few
/// quads in one batch, with no multisampling.
/// </summary>
internal sealed unsafe class RoundedShapes : IDisposable
{
    /// <summary>Radius in texels of the drawn disc: corners up to this size are drawn from it without magnification.</summary>
    private const int R = 64;
    /// <summary>Rings kept at once: one or two a window size, so only a window dragged through many sizes reaches it.</summary>
    private const int MaxRings = 24;
    private readonly Texture2D _disc;
    // Rings by their size in pixels and their inner radius over the outer, in hundredths: a focus ring changes only
    // with the window. A ring a few pixels wide drawn from a large one comes out faint and broken at the corners.
    private readonly Dictionary<int, (Texture2D Texture, int Radius)> _rings = new();

    public RoundedShapes() => _disc = Make(0f, R);

    /// <summary>
    /// A filled rectangle whose corners have <paramref name="radius"/> pixels (no more than half its short side),
    /// leaving out what lies under <paramref name="cover"/> (an opaque panel drawn over it later; empty for none).
    /// </summary>
    public void Fill(Rectangle r, float radius, Color color, Rectangle cover = default)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2f);
        if (radius < 0.5f)
        {
            Solid(r, color, cover);
            return;
        }
        Corners(_disc, R, r, radius, color);
        // The middle column and the two side strips between the corners.
        Solid(new Rectangle(r.X + radius, r.Y, r.Width - 2 * radius, r.Height), color, cover);
        Solid(new Rectangle(r.X, r.Y + radius, radius, r.Height - 2 * radius), color, cover);
        Solid(new Rectangle(r.X + r.Width - radius, r.Y + radius, radius, r.Height - 2 * radius), color, cover);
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
        int ratio = (int)MathF.Round(radius / outer * 100f), size = Math.Clamp((int)MathF.Ceiling(outer), 2, R);
        int key = size * 128 + ratio;
        if (!_rings.TryGetValue(key, out var ring))
        {
            if (_rings.Count >= MaxRings) DropRings();
            _rings[key] = ring = (Make(ratio / 100f, size), size);
        }
        var o = new Rectangle(r.X - thick, r.Y - thick, r.Width + 2 * thick, r.Height + 2 * thick);
        Corners(ring.Texture, ring.Radius, o, outer, color);
        // The straight sides between the corners.
        Solid(new Rectangle(o.X + outer, o.Y, o.Width - 2 * outer, thick), color);
        Solid(new Rectangle(o.X + outer, o.Y + o.Height - thick, o.Width - 2 * outer, thick), color);
        Solid(new Rectangle(o.X, o.Y + outer, thick, o.Height - 2 * outer), color);
        Solid(new Rectangle(o.X + o.Width - thick, o.Y + outer, thick, o.Height - 2 * outer), color);
    }

    private static void Corners(Texture2D tex, int n, Rectangle r, float radius, Color color)
    {
        float x1 = r.X + r.Width - radius, y1 = r.Y + r.Height - radius;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, n, n), new Rectangle(r.X, r.Y, radius, radius), Vector2.Zero, 0f, color);
        Raylib.DrawTexturePro(tex, new Rectangle(n, 0, n, n), new Rectangle(x1, r.Y, radius, radius), Vector2.Zero, 0f, color);
        Raylib.DrawTexturePro(tex, new Rectangle(0, n, n, n), new Rectangle(r.X, y1, radius, radius), Vector2.Zero, 0f, color);
        Raylib.DrawTexturePro(tex, new Rectangle(n, n, n, n), new Rectangle(x1, y1, radius, radius), Vector2.Zero, 0f, color);
    }

    /// <summary>
    /// A straight part: a plain quad, without a texture read (a panel's middle is most of its pixels, and a filtered
    /// read of the disc's solid centre costs several times a plain one on a software rasteriser).
    /// </summary>
    private static void Solid(Rectangle dst, Color color, Rectangle cover = default)
    {
        Span<Rectangle> pieces = stackalloc Rectangle[4];
        int n = Minus(dst, cover, pieces);
        for (int i = 0; i < n; i++) Raylib.DrawRectangleRec(pieces[i], color);
    }

    /// <summary>
    /// The parts of <paramref name="r"/> outside <paramref name="cover"/>: up to four rectangles (bands above and below
    /// it, then the sides between), edge to edge, so together they take the same pixels as the whole less the cover's.
    /// </summary>
    public static int Minus(Rectangle r, Rectangle cover, Span<Rectangle> pieces)
    {
        if (r.Width <= 0 || r.Height <= 0) return 0;
        float x0 = MathF.Max(r.X, cover.X), x1 = MathF.Min(r.X + r.Width, cover.X + cover.Width);
        float y0 = MathF.Max(r.Y, cover.Y), y1 = MathF.Min(r.Y + r.Height, cover.Y + cover.Height);
        if (x1 <= x0 || y1 <= y0)
        {
            pieces[0] = r;
            return 1;
        }
        int n = 0;
        if (y0 > r.Y) pieces[n++] = new Rectangle(r.X, r.Y, r.Width, y0 - r.Y);
        if (y1 < r.Y + r.Height) pieces[n++] = new Rectangle(r.X, y1, r.Width, r.Y + r.Height - y1);
        if (x0 > r.X) pieces[n++] = new Rectangle(r.X, y0, x0 - r.X, y1 - y0);
        if (x1 < r.X + r.Width) pieces[n++] = new Rectangle(x1, y0, r.X + r.Width - x1, y1 - y0);
        return n;
    }

    /// <summary>A white disc (or ring with the inner radius at <paramref name="inner"/> of the outer) of radius <paramref name="n"/> texels on clear, its edges covered by area.</summary>
    private static Texture2D Make(float inner, int n)
    {
        const int sub = 4;
        int size = 2 * n;
        var img = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        var px = (Color*)img.Data;
        float ri = inner * n;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < sub; sy++)
                    for (int sx = 0; sx < sub; sx++)
                    {
                        float dx = x + (sx + 0.5f) / sub - n, dy = y + (sy + 0.5f) / sub - n;
                        float d = MathF.Sqrt(dx * dx + dy * dy);
                        if (d <= n && d >= ri) hits++;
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
        DropRings();
    }

    private void DropRings()
    {
        // Drawn corners may still wait in the batch for their texture.
        Rlgl.DrawRenderBatchActive();
        foreach (var t in _rings.Values) Raylib.UnloadTexture(t.Texture);
        _rings.Clear();
    }
}
