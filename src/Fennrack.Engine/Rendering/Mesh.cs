using System.Numerics;

namespace Fennrack.Engine.Rendering;

/// <summary>
/// Triangles in an object's local space. Front faces wind clockwise seen from outside (left-handed), and the factory
/// gives every triangle its own vertices, so normals are per face: the flat-shaded low-poly look.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "Mesh";
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] Uv { get; set; } = Array.Empty<Vector2>();
    /// <summary>Per-vertex tint multiplied with the material colour; null means white.</summary>
    public Color[]? Colors { get; set; }
    public int[] Triangles { get; set; } = Array.Empty<int>();
    public Bounds Bounds { get; set; }
    /// <summary>Bumped by <see cref="MarkChanged"/>: the host uploads the mesh again.</summary>
    public int Version { get; private set; }

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Triangles.Length / 3;

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { Bounds = default; return; }
        var min = Vertices[0]; var max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Face normals written to each triangle's vertices (vertices shared between faces get the last face's).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            var f = FaceNormal(Vertices[Triangles[i]], Vertices[Triangles[i + 1]], Vertices[Triangles[i + 2]]);
            n[Triangles[i]] = f; n[Triangles[i + 1]] = f; n[Triangles[i + 2]] = f;
        }
        Normals = n;
    }

    public void MarkChanged() => Version++;

    /// <summary>Outward normal of a clockwise (front-facing) triangle.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        return len > 1e-12f ? n / len : Vector3.UnitY;
    }
}
