using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;

namespace Fennrack.Content.Arena;

/// <summary>
/// A solid ramp wedge: flat on the ground, rising along +z from nothing to <c>rise</c>, with a sheer back, or with a
/// slope down behind its crest <c>back</c> long.
/// </summary>
internal static class Wedge
{
    public static Vector3[] Corners(float width, float length, float rise, float back = 0f)
    {
        float w = width / 2f;
        return new[]
        {
            new Vector3(-w, 0, 0), new Vector3(w, 0, 0), new Vector3(-w, 0, length + back), new Vector3(w, 0, length + back),
            new Vector3(-w, rise, length), new Vector3(w, rise, length),
        };
    }

    /// <summary>The wedge as a flat-shaded mesh (one set of vertices a face, each face turned outwards).</summary>
    public static Mesh Mesh(float width, float length, float rise, float back = 0f)
    {
        var c = Corners(width, length, rise, back);
        var centre = new Vector3(0, rise / 3f, (2f * length + back) / 3f);
        var faces = new[]
        {
            new[] { c[0], c[1], c[3], c[2] },   // bottom
            new[] { c[2], c[3], c[5], c[4] },   // back, sheer or sloping
            new[] { c[0], c[4], c[5], c[1] },   // slope
            new[] { c[0], c[2], c[4] },         // left
            new[] { c[1], c[5], c[3] },         // right
        };
        var v = new List<Vector3>();
        var t = new List<int>();
        foreach (var f in faces)
        {
            var face = f;
            var mid = face.Aggregate(Vector3.Zero, (s, p) => s + p) / face.Length;
            if (Vector3.Dot(Engine.Rendering.Mesh.FaceNormal(face[0], face[1], face[2]), mid - centre) < 0) face = face.Reverse().ToArray();
            int start = v.Count;
            v.AddRange(face);
            for (int i = 1; i + 1 < face.Length; i++) { t.Add(start); t.Add(start + i); t.Add(start + i + 1); }
        }
        var mesh = new Engine.Rendering.Mesh { Name = "Wedge", Vertices = v.ToArray(), Triangles = t.ToArray(), Uv = new Vector2[v.Count] };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>Pieces both maps are built from: solid boxes and wedge ramps, each a collider with its mesh.</summary>
internal static class MapParts
{
    public static GameObject Solid(string name, Vector3 position, Vector3 size, Color color, int layer, Vector3? euler = null, Transform? parent = null)
    {
        var go = new GameObject(name) { Layer = layer };
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        if (euler is Vector3 e) go.Transform.Rotation = MathUtil.Euler(e);
        go.AddComponent<BoxCollider>().Size = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Box(size);
        r.Material = Palette.Matte(name, color);
        return go;
    }

    /// <summary>A trigger box tagged as a dead zone: a car that enters it is out.</summary>
    public static GameObject DeadZone(string name, Vector3 centre, Vector3 size, Transform? parent = null)
    {
        var zone = new GameObject(name) { Tag = "DeadZone", Layer = LayerMask.NameToLayer("Ignore Raycast") };
        if (parent is not null) zone.Transform.SetParent(parent, false);
        zone.Transform.Position = centre;
        var box = zone.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return zone;
    }

    /// <summary>
    /// A solid wedge ramp rising along its forward axis; it ends in a lip, so a fast car leaves it airborne: sheer, or
    /// sloping down <paramref name="back"/> long behind the crest.
    /// </summary>
    public static GameObject Ramp(string name, Vector3 foot, float yaw, float width, float length, float rise, Color color, int layer,
        Transform? parent = null, float back = 0f)
    {
        var ramp = new GameObject(name) { Layer = layer };
        if (parent is not null) ramp.Transform.SetParent(parent, false);
        ramp.Transform.Position = foot;
        ramp.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        var hull = ramp.AddComponent<MeshCollider>();
        hull.Vertices = Wedge.Corners(width, length, rise, back);
        hull.Convex = true;
        var r = ramp.AddComponent<MeshRenderer>();
        r.Mesh = Wedge.Mesh(width, length, rise, back);
        r.Material = Palette.Matte(name, color);
        return ramp;
    }
}
