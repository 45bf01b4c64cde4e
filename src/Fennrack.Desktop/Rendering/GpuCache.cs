using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Raylib_cs;
using EMesh = Fennrack.Engine.Rendering.Mesh;
using ETexture = Fennrack.Engine.Rendering.Texture;
using RMesh = Raylib_cs.Mesh;

namespace Fennrack.Desktop.Rendering;

/// <summary>
/// Meshes and textures on the GPU, uploaded once per version. After a scene load it keeps what the live objects
/// draw (and what the host pinned) and releases the rest, so memory stays flat however often scenes change.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private readonly Dictionary<EMesh, (RMesh Mesh, int Version)> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ETexture, (Texture2D Texture, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ETexture, (Rectangle Box, int Version)> _visible = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<ETexture> _pinned = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<object> _used = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _unused = new();

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    /// <summary>A texture the host itself draws with: never released.</summary>
    public Texture2D Pinned(ETexture t)
    {
        _pinned.Add(t);
        return TextureOf(t);
    }

    /// <summary>Releases every mesh and texture that no live renderer or image uses; what is still wanted later is uploaded again.</summary>
    public void ReleaseUnused(IReadOnlyList<GameObject> live)
    {
        _used.Clear();
        foreach (var go in live)
        {
            if (go.IsDestroyed) continue;
            foreach (var c in go.Components)
            {
                if (c is MeshRenderer { Mesh: { } mesh } mr)
                {
                    _used.Add(mesh);
                    foreach (var m in mr.Materials) if (m?.MainTexture is { } t) _used.Add(t);
                }
                else if (c is Fennrack.Engine.UI.Image { Sprite: { } sprite }) _used.Add(sprite.Texture);
            }
        }
        _unused.Clear();
        foreach (var m in _meshes.Keys) if (!_used.Contains(m)) _unused.Add(m);
        foreach (var t in _textures.Keys) if (!_used.Contains(t) && !_pinned.Contains(t)) _unused.Add(t);
        foreach (var o in _unused)
        {
            if (o is EMesh m && _meshes.Remove(m, out var em)) Raylib.UnloadMesh(em.Mesh);
            else if (o is ETexture t && _textures.Remove(t, out var et))
            {
                Raylib.UnloadTexture(et.Texture);
                _visible.Remove(t);
            }
        }
        _unused.Clear();
        _used.Clear();
    }

    public RMesh MeshOf(EMesh m)
    {
        if (_meshes.TryGetValue(m, out var e) && e.Version == m.Version) return e.Mesh;
        // On a miss e is default and its id is 0, so nothing is freed; a non-zero id means an
        // outdated upload of this same mesh.
        if (e.Mesh.VaoId != 0) Raylib.UnloadMesh(e.Mesh);
        var gpu = Upload(m);
        _meshes[m] = (gpu, m.Version);
        return gpu;
    }

    public Texture2D TextureOf(ETexture t)
    {
        if (_textures.TryGetValue(t, out var e) && e.Version == t.Version) return e.Texture;
        if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        Texture2D tex;
        fixed (byte* p = t.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (t.Filter == FilterMode.Point) Raylib.SetTextureFilter(tex, TextureFilter.Point);
        else
        {
            // Smaller copies for where a picture is drawn shrunk (a pill on a small window, a far wall): without them
            // the few texels each pixel happens to land on show as grain. A third more memory on small textures.
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _textures[t] = (tex, t.Version);
        return tex;
    }

    /// <summary>
    /// The texels of a texture that are not wholly transparent, one texel wider all round so filtering at the edge
    /// reads the same: drawing only this part of a fade or a glow spares blending pixels that would not change.
    /// </summary>
    public Rectangle VisibleRegion(ETexture t)
    {
        if (_visible.TryGetValue(t, out var e) && e.Version == t.Version) return e.Box;
        int x0 = t.Width, y0 = t.Height, x1 = -1, y1 = -1;
        var px = t.Pixels;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                if (px[(y * t.Width + x) * 4 + 3] == 0) continue;
                if (x < x0) x0 = x;
                if (x > x1) x1 = x;
                if (y < y0) y0 = y;
                if (y > y1) y1 = y;
            }
        Rectangle box = default;
        if (x1 >= 0)
        {
            x0 = Math.Max(0, x0 - 1); y0 = Math.Max(0, y0 - 1);
            x1 = Math.Min(t.Width, x1 + 2); y1 = Math.Min(t.Height, y1 + 2);
            box = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        }
        _visible[t] = (box, t.Version);
        return box;
    }

    /// <summary>Triangles unrolled (no index buffer): faces never share vertices in the flat look, and large meshes pass the 16-bit index limit.</summary>
    private static RMesh Upload(EMesh m)
    {
        int tris = m.Triangles.Length / 3;
        var gpu = new RMesh(tris * 3, tris);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocColors();
        var v = gpu.VerticesAs<float>();
        var n = gpu.NormalsAs<float>();
        var uv = gpu.TexCoordsAs<float>();
        var c = gpu.ColorsAs<byte>();
        for (int i = 0; i < tris * 3; i++)
        {
            int k = m.Triangles[i];
            var p = m.Vertices[k];
            v[i * 3] = p.X; v[i * 3 + 1] = p.Y; v[i * 3 + 2] = p.Z;
            var nn = k < m.Normals.Length ? m.Normals[k] : System.Numerics.Vector3.UnitY;
            n[i * 3] = nn.X; n[i * 3 + 1] = nn.Y; n[i * 3 + 2] = nn.Z;
            var t = k < m.Uv.Length ? m.Uv[k] : default;
            uv[i * 2] = t.X; uv[i * 2 + 1] = t.Y;
            var col = m.Colors is not null && k < m.Colors.Length ? m.Colors[k] : Fennrack.Engine.Rendering.Color.White;
            c[i * 4] = B(col.R); c[i * 4 + 1] = B(col.G); c[i * 4 + 2] = B(col.B); c[i * 4 + 3] = B(col.A);
        }
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    /// <summary>
    /// Rounds to nearest, then clamps: 0.5 gives 128, 1.2 gives 255, -0.3 gives 0.
    /// </summary>
    internal static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public void Dispose()
    {
        foreach (var (mesh, _) in _meshes.Values) Raylib.UnloadMesh(mesh);
        foreach (var (tex, _) in _textures.Values) Raylib.UnloadTexture(tex);
        _meshes.Clear();
        _textures.Clear();
    }
}
