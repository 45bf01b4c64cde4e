using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;

namespace Fennrack.Content.Highway;

/// <summary>
/// The road: segments laid end to end that tile exactly one road length, three lanes, guard rails, verges and the
/// town beside the road; street lamps light it at night.
/// </summary>
internal static class HighwayRoad
{
    public const int SegmentCount = 17;
    public const float SegmentLength = Fennrack.Game.World.RoadPooling.JumpLength / SegmentCount; // 14.2
    /// <summary>
    /// Lane centre lines, left to right: wide enough that the widest player car and the widest traffic, both centred,
    /// keep 0.4 apart; the outer ones inside the reach of the highway assist.
    /// </summary>
    public static readonly float[] Lanes = { -LaneWidth, 0f, LaneWidth };
    public const float LaneWidth = 2.5f;
    public const float AsphaltHalfWidth = 4.2f;
    public const float RailX = 4.55f;
    /// <summary>Half the width of the driven asphalt, between the edge lines.</summary>
    private const float CarriagewayHalf = 3.9f;
    /// <summary>
    /// Segments are moved once they lie this far behind the car: the road must still carry the wheels of the longest
    /// car 20 behind the player, which traffic keeps until then, though the rearmost segment has just jumped; no more,
    /// so the road reaches as far ahead as it can.
    /// </summary>
    public const float RecycleDistance = 38f;
    /// <summary>Road ahead of the car at the moment just before the rearmost segment jumps: the least there is.</summary>
    public const float ReachAhead = Fennrack.Game.World.RoadPooling.JumpLength - RecycleDistance;

    private static readonly Color Asphalt = Color.FromRgb(84, 84, 88);
    private static readonly Color Shoulder = Color.FromRgb(98, 96, 96);
    private static readonly Color LaneWhite = Color.FromRgb(236, 236, 228);
    private static readonly Color EdgeYellow = Color.FromRgb(236, 196, 64);
    private static readonly Color Verge = Color.FromRgb(86, 142, 70);
    private static readonly Color VergeDark = Color.FromRgb(70, 120, 58);
    private static readonly Color RailGrey = Color.FromRgb(176, 180, 186);
    private static readonly Color Trunk = Color.FromRgb(104, 76, 52);
    private static readonly Color Leaves = Color.FromRgb(58, 118, 64);
    private static readonly Color LeavesLight = Color.FromRgb(90, 150, 72);
    private static readonly Color LampPole = Color.FromRgb(70, 74, 80);
    private static readonly Color[] Facades =
    {
        Color.FromRgb(196, 172, 140), Color.FromRgb(168, 120, 96), Color.FromRgb(150, 160, 172),
        Color.FromRgb(210, 196, 170), Color.FromRgb(126, 110, 104), Color.FromRgb(180, 150, 120),
    };

    /// <summary>Builds the segments under <paramref name="parent"/>; returns them in road order.</summary>
    public static Transform[] Build(Transform parent, bool night, float startZ)
    {
        var segments = new Transform[SegmentCount];
        // The road and verges are drawn after the cars, trees and houses on them. The sun stands behind the chase
        // camera, where no highlight of the road, the houses' walls and roofs or the lamp poles can show: they are
        // matte, and shaded without one. The trees' cones keep theirs (a few faces turned back up to the sun).
        // By day the road, verges and houses are lit at their vertices: no face spans more than 25 m, over which the
        // fog changes evenly. At night they stay per pixel, for the lamps' pools.
        var roadMaterial = new Material(Color.White, "Road") { RenderQueue = Material.GroundQueue, Smoothness = 0f, LitPerVertex = !night };
        var treeMaterial = new Material(Color.White, "Trees");
        var houseMaterial = new Material(Color.White, "Houses") { Smoothness = 0f, LitPerVertex = !night };
        var windowMaterial = night ? Material.Glow(Color.FromRgb(255, 214, 140), 0.9f, "Windows") : new Material(Color.FromRgb(120, 150, 180), "Windows") { LitPerVertex = true };
        var lampMaterial = night ? Material.Glow(Color.FromRgb(255, 178, 90), 2f, "Lamp") : new Material(Color.FromRgb(220, 220, 210), "Lamp");
        var roadMeshes = RoadMeshes();
        // By day no lamp lights anything, so a segment's road and verges are one mesh, as are its trees, its houses and
        // its windows: four draws a segment, not eleven.
        var wholeRoad = night ? null : Whole(roadMeshes);
        var lamp = LampMeshes();
        var rng = new Random(night ? 20 : 10);
        for (int i = 0; i < SegmentCount; i++)
        {
            var seg = new GameObject($"Road Segment {i}");
            seg.Transform.SetParent(parent, false);
            seg.Transform.Position = new Vector3(0f, 0f, startZ + i * SegmentLength);
            // The carriageway on the segment, each strip of verge on a child of its own: a surface is shaded by the
            // lamps that reach its box, so the far verges do not pay for the lamps by the road.
            if (wholeRoad is not null) Renderer(seg, wholeRoad, roadMaterial);
            else
            {
                Renderer(seg, roadMeshes[0], roadMaterial);
                for (int k = 1; k < roadMeshes.Length; k++) Part(seg, "Verge", roadMeshes[k], roadMaterial);
            }

            // The road surface and the rails are solid; the segment carries them when it jumps ahead.
            // Deep and wide enough that a tumbling car cannot pass through either within one sub-step.
            var ground = seg.AddComponent<BoxCollider>();
            ground.Center = new Vector3(0f, -RoadDepth / 2f, SegmentLength / 2f);
            ground.Size = new Vector3(AsphaltHalfWidth * 2f + 1f, RoadDepth, SegmentLength);
            AddRail(seg, -RailX);
            AddRail(seg, RailX);

            // Trees by the road and houses behind them apart at night, for the same reason.
            var sides = new[] { SceneryMeshes(rng, -1), SceneryMeshes(rng, 1) };
            if (night)
                foreach (var (trees, houses, windows) in sides)
                {
                    Part(seg, "Trees", trees, treeMaterial);
                    Part(seg, "Houses", houses, houseMaterial);
                    if (windows is not null) Part(seg, "Windows", windows, windowMaterial);
                }
            else
            {
                Part(seg, "Trees", Whole(sides.Select(m => m.Trees)), treeMaterial);
                Part(seg, "Houses", Whole(sides.Select(m => m.House)), houseMaterial);
                var glass = sides.Select(m => m.Windows).OfType<Mesh>().ToList();
                if (glass.Count > 0) Part(seg, "Windows", Whole(glass), windowMaterial);
            }

            if (i % 2 == 0) AddLamp(seg, i % 4 == 0 ? -1 : 1, night, lamp, lampMaterial);
            segments[i] = seg.Transform;
        }
        return segments;
    }

    private static Mesh Whole(IEnumerable<Mesh> meshes) => MeshFactory.Combine(meshes.Select(m => MeshPart.At(m, Vector3.Zero)));

    private static void Part(GameObject seg, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(seg.Transform, false);
        Renderer(go, mesh, material);
    }

    private static void Renderer(GameObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    // The rail's inner face stands 0.1 inside its line; the solid reaches a metre outwards behind it, and higher than
    // the rail is drawn, so a car sliding sideways into it (a truck on its wheels, too) cannot climb over it.
    private const float RoadDepth = 2f, RailDepth = 1.1f, RailHeight = 2.5f;

    private static void AddRail(GameObject seg, float x)
    {
        var rail = seg.AddComponent<BoxCollider>();
        rail.Center = new Vector3(x + MathF.Sign(x) * (RailDepth / 2f - 0.1f), RailHeight / 2f, SegmentLength / 2f);
        rail.Size = new Vector3(RailDepth, RailHeight, SegmentLength);
    }

    /// <summary>
    /// The lamps' meshes and pole material, shared by every lamp: by day, when no light reaches them, the copies of one
    /// mesh are drawn together in one draw.
    /// </summary>
    private sealed record LampParts(Mesh LeftPole, Mesh RightPole, Mesh Head, Material Pole);

    private static LampParts LampMeshes()
    {
        Mesh Pole(int side) => MeshFactory.Combine(
            MeshPart.At(MeshFactory.Cylinder(0.09f, 6f, 8), new Vector3(0f, 3f, 0f), LampPole),
            MeshPart.At(MeshFactory.Box(new Vector3(1.6f, 0.1f, 0.14f)), new Vector3(-side * 0.75f, 6f, 0f), LampPole));
        return new LampParts(Pole(-1), Pole(1), MeshFactory.Box(new Vector3(0.55f, 0.16f, 0.3f)), new Material(Color.White, "Lamp Pole") { Smoothness = 0f });
    }

    private static void AddLamp(GameObject seg, int side, bool night, LampParts lamp, Material lampMaterial)
    {
        float x = side * (RailX + 0.5f);
        var pole = new GameObject("Street Lamp");
        pole.Transform.SetParent(seg.Transform, false);
        pole.Transform.LocalPosition = new Vector3(x, 0f, SegmentLength / 2f);
        Renderer(pole, side < 0 ? lamp.LeftPole : lamp.RightPole, lamp.Pole);
        var head = new GameObject("Lamp Head");
        head.Transform.SetParent(pole.Transform, false);
        head.Transform.LocalPosition = new Vector3(-side * 1.45f, 5.9f, 0f);
        Renderer(head, lamp.Head, lampMaterial);
        if (!night) return;
        var light = head.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = Color.FromRgb(255, 176, 92);
        light.Intensity = 1.6f;
        light.Range = 16f;
    }

    /// <summary>
    /// One segment's asphalt, shoulders, lane dashes, edge lines and rails in one mesh, then its verges, each side in
    /// two strips (the inner one where the lamps reach).
    /// </summary>
    private static Mesh[] RoadMeshes()
    {
        float L = SegmentLength;
        // Only the faces that can be seen: none underneath (no camera goes below the road), none where the carriageway
        // meets its shoulders, and of a verge strip its top alone (its sides meet the next strip or lie under the
        // shoulder, or face away at the world's edge); the ends, where a segment meets the next, stay for the road's
        // first and last. 250 triangles a segment instead of 348.
        var topAndEnds = Faces(Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ);
        var parts = new List<MeshPart>
        {
            MeshPart.At(Keep(MeshFactory.Box(new Vector3(CarriagewayHalf * 2f, 0.1f, L)), topAndEnds), new Vector3(0f, -0.05f, L / 2f), Asphalt),
            MeshPart.At(Keep(MeshFactory.Box(new Vector3(AsphaltHalfWidth - CarriagewayHalf, 0.1f, L)), Faces(Vector3.UnitY, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ)), new Vector3(-(CarriagewayHalf + AsphaltHalfWidth) / 2f, -0.05f, L / 2f), Shoulder),
            MeshPart.At(Keep(MeshFactory.Box(new Vector3(AsphaltHalfWidth - CarriagewayHalf, 0.1f, L)), Faces(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ)), new Vector3((CarriagewayHalf + AsphaltHalfWidth) / 2f, -0.05f, L / 2f), Shoulder),
            MeshPart.At(Keep(MeshFactory.Box(new Vector3(0.14f, 0.02f, L)), NotUnder), new Vector3(-(CarriagewayHalf - 0.05f), 0.005f, L / 2f), EdgeYellow),
            MeshPart.At(Keep(MeshFactory.Box(new Vector3(0.14f, 0.02f, L)), NotUnder), new Vector3(CarriagewayHalf - 0.05f, 0.005f, L / 2f), LaneWhite),
        };
        // Dashes: 3 long, 7.1 apart, so the pattern repeats seamlessly from segment to segment.
        var dash = Keep(MeshFactory.Box(new Vector3(0.12f, 0.02f, 3f)), NotUnder);
        foreach (float x in new[] { -LaneWidth / 2f, LaneWidth / 2f })
            for (float z = 1f; z < L; z += L / 2f)
                parts.Add(MeshPart.At(dash, new Vector3(x, 0.005f, z + 1.5f), LaneWhite));
        var rail = Keep(MeshFactory.Box(new Vector3(0.08f, 0.32f, L)), NotUnder);
        var post = Keep(MeshFactory.Box(new Vector3(0.1f, 0.7f, 0.1f)), NotUnder);
        foreach (float x in new[] { -RailX, RailX })
        {
            parts.Add(MeshPart.At(rail, new Vector3(x, 0.62f, L / 2f), RailGrey));
            for (float z = 0.5f; z < L; z += L / 5f)
                parts.Add(MeshPart.At(post, new Vector3(x + MathF.Sign(x) * 0.08f, 0.35f, z), RailGrey));
        }
        var verges = new List<Mesh>();
        foreach (int side in new[] { -1, 1 })
        {
            verges.Add(MeshFactory.Combine(MeshPart.At(Keep(MeshFactory.Box(new Vector3(22f, 0.1f, L)), topAndEnds), new Vector3(side * (AsphaltHalfWidth + 11f), -0.12f, L / 2f), Verge)));
            // The far strip in three, so its faces are no wider than the near one's.
            var far = Keep(MeshFactory.Box(new Vector3(20f, 0.1f, L)), topAndEnds);
            verges.Add(MeshFactory.Combine(new[] { -20f, 0f, 20f }.Select(dx =>
                MeshPart.At(far, new Vector3(side * (AsphaltHalfWidth + 52f + dx), -0.14f, L / 2f), VergeDark))));
        }
        return [MeshFactory.Combine(parts), .. verges];
    }

    private static readonly Func<Vector3, bool> NotUnder = n => n.Y > -0.5f;

    private static Func<Vector3, bool> Faces(params Vector3[] directions) => n => directions.Any(d => Vector3.Dot(n, d) > 0.99f);

    /// <summary>A flat-shaded box's triangles whose face normal passes <paramref name="keep"/>, as a mesh of their own.</summary>
    private static Mesh Keep(Mesh mesh, Func<Vector3, bool> keep)
    {
        var t = mesh.Triangles;
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>();
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            if (!keep(Mesh.FaceNormal(mesh.Vertices[t[i]], mesh.Vertices[t[i + 1]], mesh.Vertices[t[i + 2]]))) continue;
            for (int k = i; k < i + 3; k++)
            {
                v.Add(mesh.Vertices[t[k]]);
                n.Add(mesh.Normals[t[k]]);
                uv.Add(mesh.Uv[t[k]]);
            }
        }
        var m = new Mesh { Name = mesh.Name, Vertices = v.ToArray(), Normals = n.ToArray(), Uv = uv.ToArray(), Triangles = Enumerable.Range(0, v.Count).ToArray() };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>One side's trees on the verge, house behind them and that house's windows.</summary>
    private static (Mesh Trees, Mesh House, Mesh? Windows) SceneryMeshes(Random rng, int side)
    {
        float L = SegmentLength;
        var trees = new List<MeshPart>();
        var glass = new List<MeshPart>();
        int count = 1 + rng.Next(3);
        for (int t = 0; t < count; t++)
        {
            float x = side * (7f + (float)rng.NextDouble() * 9f);
            float z = (float)rng.NextDouble() * L;
            float h = 2.5f + (float)rng.NextDouble() * 2.5f;
            trees.Add(MeshPart.At(MeshFactory.Cylinder(0.18f, h * 0.45f, 6), new Vector3(x, h * 0.22f, z), Trunk));
            var crown = rng.Next(2) == 0 ? Leaves : LeavesLight;
            trees.Add(MeshPart.At(MeshFactory.Lathe(new[] { new Vector2(0f, 0f), new Vector2(1.3f, 0f), new Vector2(0f, h * 0.8f) }, 7),
                new Vector3(x, h * 0.35f, z), crown));
        }
        // One house per side and segment, its front facing the road.
        float w = 8f + (float)rng.NextDouble() * 5f;
        float height = 5f + (float)rng.NextDouble() * 14f;
        float depth = 9f;
        float hx = side * (22f + depth / 2f + (float)rng.NextDouble() * 6f);
        float hz = L / 2f;
        var facade = Facades[rng.Next(Facades.Length)];
        var house = MeshFactory.Combine(
            MeshPart.At(MeshFactory.Box(new Vector3(depth, height, Math.Min(w, L - 1f))), new Vector3(hx, height / 2f, hz), facade),
            MeshPart.At(MeshFactory.Box(new Vector3(depth + 0.4f, 0.4f, Math.Min(w, L - 1f) + 0.4f)), new Vector3(hx, height + 0.2f, hz), facade * 0.8f));
        float front = hx - side * (depth / 2f + 0.02f);
        // A window is its lit face alone, turned to the road 2.5 cm out from the wall: two triangles, not a box's
        // twelve (the software rasteriser pays for each of some 4000 a frame).
        var pane = MeshFactory.Plane(1.2f, 1.1f);
        for (float y = 1.6f; y < height - 1f; y += 2.6f)
            for (float z = hz - w / 2f + 1.5f; z < hz + w / 2f - 1f; z += 2.4f)
                glass.Add(MeshPart.At(pane, new Vector3(front - side * 0.025f, y, z), new Vector3(0f, 0f, side * 90f)));
        return (MeshFactory.Combine(trees), house, glass.Count > 0 ? MeshFactory.Combine(glass) : null);
    }
}
