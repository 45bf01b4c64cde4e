using Fennrack.Engine.Rendering;
using Raylib_cs;
using EMesh = Fennrack.Engine.Rendering.Mesh;
using ETexture = Fennrack.Engine.Rendering.Texture;
using RMesh = Raylib_cs.Mesh;

namespace Fennrack.Desktop.Rendering;

/// <summary>Meshes and textures on the GPU, uploaded once per version and kept while the window lives.</summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private readonly Dictionary<EMesh, (RMesh Mesh, int Version)> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ETexture, (Texture2D Texture, int Version)> _textures = new(ReferenceEqualityComparer.Instance);

    public RMesh MeshOf(EMesh m)
    {
        if (_meshes.TryGetValue(m, out var e) && e.Version == m.Version) return e.Mesh;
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
        Raylib.SetTextureFilter(tex, t.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _textures[t] = (tex, t.Version);
        return tex;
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

    internal static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public void Dispose()
    {
        foreach (var (mesh, _) in _meshes.Values) Raylib.UnloadMesh(mesh);
        foreach (var (tex, _) in _textures.Values) Raylib.UnloadTexture(tex);
        _meshes.Clear();
        _textures.Clear();
    }
}
