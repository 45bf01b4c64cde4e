using System.Numerics;
using Fennrack.Engine.Core;

namespace Fennrack.Engine.Rendering;

/// <summary>A mesh placed inside a combined mesh, with an optional tint baked into its vertex colours.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color? Tint = null)
{
    public static MeshPart At(Mesh mesh, Vector3 position, Color? tint = null) => new(mesh, Matrix4x4.CreateTranslation(position), tint);
    public static MeshPart At(Mesh mesh, Vector3 position, Vector3 eulerDegrees, Color? tint = null)
        => new(mesh, Matrix4x4.CreateFromQuaternion(MathUtil.Euler(eulerDegrees)) * Matrix4x4.CreateTranslation(position), tint);
}

/// <summary>
/// Flat-shaded low-poly meshes: every triangle has its own three vertices and its face normal. Shapes are centred on
/// the origin unless said otherwise.
/// </summary>
public static class MeshFactory
{
    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<int> T = new();

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector2 ua = default, Vector2 ub = default, Vector2 uc = default)
        {
            int i = V.Count;
            V.Add(a); V.Add(b); V.Add(c);
            Uv.Add(ua); Uv.Add(ub); Uv.Add(uc);
            T.Add(i); T.Add(i + 1); T.Add(i + 2);
        }

        /// <summary>A quad a-b-c-d, clockwise seen from its front.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            Tri(a, b, c, new(0, 0), new(0, 1), new(1, 1));
            Tri(a, c, d, new(0, 0), new(1, 1), new(1, 0));
        }

        public Mesh Build(string name)
        {
            var m = new Mesh { Name = name, Vertices = V.ToArray(), Uv = Uv.ToArray(), Triangles = T.ToArray() };
            m.RecalculateNormals();
            m.RecalculateBounds();
            return m;
        }
    }

    public static Mesh Box(Vector3 size) => Box(size, Vector3.Zero);

    public static Mesh Box(Vector3 size, Vector3 center)
    {
        var h = size * 0.5f;
        var b = new Builder();
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        b.Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1)); // back (-z)
        b.Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));     // front (+z)
        b.Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1)); // left (-x)
        b.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));     // right (+x)
        b.Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));     // top (+y)
        b.Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1)); // bottom (-y)
        return b.Build("Box");
    }

    /// <summary>
    /// A flat rectangle facing +y, <paramref name="width"/> along x and <paramref name="depth"/> along z, cut into
    /// <paramref name="cellsX"/> by <paramref name="cellsZ"/> quads, each mapping the whole texture (for lighting worked
    /// out at the vertices).
    /// </summary>
    public static Mesh Plane(float width, float depth, int cellsX = 1, int cellsZ = 1)
    {
        var b = new Builder();
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        Vector3 P(int i, int j) => new(width * ((float)i / cellsX - 0.5f), 0, depth * ((float)j / cellsZ - 0.5f));
        for (int i = 0; i < cellsX; i++)
            for (int j = 0; j < cellsZ; j++)
                b.Quad(P(i, j), P(i, j + 1), P(i + 1, j + 1), P(i + 1, j));
        return b.Build("Plane");
    }

    /// <summary>A prism along an axis (0 x, 1 y, 2 z) with <paramref name="segments"/> flat sides.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 12, int axis = 1)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float h = height / 2;
        Vector3 P(float angle, float y) => Orient(new Vector3(MathF.Cos(angle) * radius, y, MathF.Sin(angle) * radius), axis);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            b.Quad(P(a0, -h), P(a0, h), P(a1, h), P(a1, -h));
            b.Tri(Orient(new(0, h, 0), axis), P(a1, h), P(a0, h));
            b.Tri(Orient(new(0, -h, 0), axis), P(a0, -h), P(a1, -h));
        }
        return b.Build("Cylinder");
    }

    /// <summary>
    /// A hollow prism about the y axis (a washer, a pad round a turntable): <paramref name="segments"/> flat sides
    /// outside and in, and flat rings on top and bottom.
    /// </summary>
    public static Mesh Tube(float inner, float outer, float height, int segments = 12)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float h = height / 2;
        Vector3 P(float r, float angle, float y) => new(MathF.Cos(angle) * r, y, MathF.Sin(angle) * r);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            b.Quad(P(outer, a0, -h), P(outer, a0, h), P(outer, a1, h), P(outer, a1, -h));
            b.Quad(P(inner, a1, -h), P(inner, a1, h), P(inner, a0, h), P(inner, a0, -h));
            b.Quad(P(inner, a0, h), P(inner, a1, h), P(outer, a1, h), P(outer, a0, h));
            b.Quad(P(outer, a0, -h), P(outer, a1, -h), P(inner, a1, -h), P(inner, a0, -h));
        }
        return b.Build("Tube");
    }

    /// <summary>
    /// A flat square facing +y, <paramref name="half"/> from its middle to each side, with a round hole of
    /// <paramref name="hole"/> radius there: floor round something round that stands on it, so the floor is not
    /// drawn where that covers it. The sides are rounded up to a multiple of 8 so the square's corners fall on them.
    /// </summary>
    public static Mesh SquareWithHole(float half, float hole, int segments = 16)
    {
        segments = Math.Max(8, (segments + 7) / 8 * 8);
        var b = new Builder();
        Vector3 In(float a) => new(MathF.Cos(a) * hole, 0, MathF.Sin(a) * hole);
        Vector3 Out(float a)
        {
            float c = MathF.Cos(a), s = MathF.Sin(a), k = half / MathF.Max(MathF.Abs(c), MathF.Abs(s));
            return new Vector3(c * k, 0, s * k);
        }
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            b.Quad(In(a0), In(a1), Out(a1), Out(a0));
        }
        return b.Build("SquareWithHole");
    }

    /// <summary>A low-poly sphere: <paramref name="segments"/> around, <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh Sphere(float radius, int segments = 10, int rings = 6)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder();
        Vector3 P(int s, int r)
        {
            float theta = MathF.PI * r / rings, phi = MathF.Tau * s / segments;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * radius;
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var a = P(s, r); var c = P(s + 1, r); var d = P(s + 1, r + 1); var e = P(s, r + 1);
                if (r > 0) b.Tri(a, c, e);
                if (r < rings - 1) b.Tri(c, d, e);
            }
        return b.Build("Sphere");
    }

    /// <summary>
    /// A simple polygon in the x-y plane pushed along z from -depth/2 to +depth/2 (car bodies seen from the side,
    /// signs, arrows). The outline may wind either way; concave outlines are fine.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float depth)
    {
        if (outline.Count < 3) throw new ArgumentException("an outline needs at least three points", nameof(outline));
        var pts = outline.ToList();
        if (SignedArea(pts) < 0) pts.Reverse(); // counter-clockwise in x-y from here on
        float h = depth / 2;
        var b = new Builder();
        int n = pts.Count;
        for (int i = 0; i < n; i++)
        {
            var p = pts[i]; var q = pts[(i + 1) % n];
            // Walls: outward for a counter-clockwise outline.
            b.Quad(new(p.X, p.Y, -h), new(q.X, q.Y, -h), new(q.X, q.Y, h), new(p.X, p.Y, h));
        }
        foreach (var (i, j, k) in Triangulate(pts))
        {
            Vector3 F(int idx, float z) => new(pts[idx].X, pts[idx].Y, z);
            // The back cap is seen from -z, where the outline runs counter-clockwise: reverse it. From +z it looks clockwise.
            b.Tri(F(i, -h), F(k, -h), F(j, -h));
            b.Tri(F(i, h), F(j, h), F(k, h));
        }
        return b.Build("Extrusion");
    }

    /// <summary>
    /// A profile of (radius, y) points turned about the y axis (wheels, lamp posts, cones, bottles). Points run from
    /// bottom to top; a radius of 0 closes the shape at that end.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments = 12)
    {
        if (profile.Count < 2) throw new ArgumentException("a profile needs at least two points", nameof(profile));
        segments = Math.Max(3, segments);
        var b = new Builder();
        Vector3 P(Vector2 rp, int s)
        {
            float a = MathF.Tau * s / segments;
            return new Vector3(MathF.Cos(a) * rp.X, rp.Y, MathF.Sin(a) * rp.X);
        }
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            var lo = profile[i]; var hi = profile[i + 1];
            for (int s = 0; s < segments; s++)
            {
                var a = P(lo, s); var bb = P(hi, s); var c = P(hi, s + 1); var d = P(lo, s + 1);
                if (hi.X > 1e-6f) b.Tri(a, bb, c);
                if (lo.X > 1e-6f) b.Tri(a, c, d);
            }
        }
        // Close open ends with flat caps.
        var first = profile[0]; var last = profile[^1];
        for (int s = 0; s < segments; s++)
        {
            if (first.X > 1e-6f) b.Tri(new(0, first.Y, 0), P(first, s), P(first, s + 1));
            if (last.X > 1e-6f) b.Tri(new(0, last.Y, 0), P(last, s + 1), P(last, s));
        }
        return b.Build("Lathe");
    }

    /// <summary>One mesh from several placed parts; each part's tint (or white) goes into the vertex colours.</summary>
    public static Mesh Combine(params MeshPart[] parts) => Combine((IEnumerable<MeshPart>)parts);

    public static Mesh Combine(IEnumerable<MeshPart> parts)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var col = new List<Color>(); var t = new List<int>();
        foreach (var p in parts)
        {
            int baseIndex = v.Count;
            var m = p.Mesh;
            Matrix4x4.Invert(p.Transform, out var inv);
            var normalM = Matrix4x4.Transpose(inv);
            for (int i = 0; i < m.Vertices.Length; i++)
            {
                v.Add(Vector3.Transform(m.Vertices[i], p.Transform));
                var nn = i < m.Normals.Length ? Vector3.TransformNormal(m.Normals[i], normalM) : Vector3.UnitY;
                n.Add(nn.LengthSquared() > 0 ? Vector3.Normalize(nn) : Vector3.UnitY);
                uv.Add(i < m.Uv.Length ? m.Uv[i] : default);
                var c = m.Colors is not null && i < m.Colors.Length ? m.Colors[i] : Color.White;
                col.Add(p.Tint is Color tint ? c * tint : c);
            }
            // A mirroring transform turns the winding inside out; swap two corners to keep faces outward.
            bool mirrored = p.Transform.GetDeterminant() < 0;
            for (int i = 0; i + 2 < m.Triangles.Length; i += 3)
            {
                t.Add(baseIndex + m.Triangles[i]);
                t.Add(baseIndex + m.Triangles[mirrored ? i + 2 : i + 1]);
                t.Add(baseIndex + m.Triangles[mirrored ? i + 1 : i + 2]);
            }
        }
        var mesh = new Mesh { Name = "Combined", Vertices = v.ToArray(), Normals = n.ToArray(), Uv = uv.ToArray(), Colors = col.ToArray(), Triangles = t.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A copy with every vertex colour set (one flat colour per mesh; tint per part in <see cref="Combine(MeshPart[])"/>).</summary>
    public static Mesh Tinted(Mesh mesh, Color tint)
    {
        var colors = new Color[mesh.Vertices.Length];
        Array.Fill(colors, tint);
        return new Mesh
        {
            Name = mesh.Name,
            Vertices = mesh.Vertices,
            Normals = mesh.Normals,
            Uv = mesh.Uv,
            Triangles = mesh.Triangles,
            Colors = colors,
            Bounds = mesh.Bounds,
        };
    }

    private static Vector3 Orient(Vector3 yUp, int axis) => axis switch
    {
        0 => new Vector3(yUp.Y, -yUp.X, yUp.Z),
        2 => new Vector3(yUp.X, yUp.Z, -yUp.Y),
        _ => yUp,
    };

    private static float SignedArea(List<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++) { var q = p[(i + 1) % p.Count]; a += p[i].X * q.Y - q.X * p[i].Y; }
        return a / 2;
    }

    /// <summary>Ear clipping of a counter-clockwise simple polygon.</summary>
    private static List<(int, int, int)> Triangulate(List<Vector2> p)
    {
        var result = new List<(int, int, int)>();
        var idx = Enumerable.Range(0, p.Count).ToList();
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int a = idx[(i + idx.Count - 1) % idx.Count], b = idx[i], c = idx[(i + 1) % idx.Count];
                if (Cross(p[a], p[b], p[c]) <= 1e-9f) continue; // reflex corner
                bool inside = false;
                foreach (int o in idx)
                {
                    if (o == a || o == b || o == c) continue;
                    if (InTriangle(p[o], p[a], p[b], p[c])) { inside = true; break; }
                }
                if (inside) continue;
                result.Add((a, b, c));
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate outline: fan the rest
        }
        for (int i = 1; i + 1 < idx.Count; i++) result.Add((idx[0], idx[i], idx[i + 1]));
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
        => Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0;
}
