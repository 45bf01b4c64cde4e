/*
 * Builds the demo town's shared geometry and materials in code, for DemoScenes to put on its
 * objects. The fields are static initialisers that run once, in the order written; some take their
 * parts from the iterator methods here, which MeshFactory.Combine joins into one mesh. The car
 * meshes share one car space, and the lamp meshes one pole space, so their pieces fit together at
 * zero offset. Building and Windows instead make a new mesh for the size given at each call.
 */
using System.Numerics;
using Fennrack.Engine.Rendering;

namespace Fennrack.Content.Demo;

/// <summary>The demo's low-poly pieces: cars, road, lamps, trees, buildings; shared meshes and materials.</summary>
internal static class DemoMeshes
{
    // Side outlines are drawn in (z, y) and turned so the car's length runs along z.
    private static readonly Matrix4x4 SideToLength = new(0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 0, 0, 0, 0, 1);

    /// <summary>
    /// SideToLength must stay above this field: static initialisers run in textual order, and it
    /// would still be all zeros here. It swaps x and z, so the outline point (-2.1, 0.4) lands at z
    /// = -2.1, y = 0.4 and the 1.8 depth becomes the car's width.
    /// </summary>
    public static readonly Mesh CarBody = MeshFactory.Combine(
        new MeshPart(MeshFactory.Extrude(new Vector2[] { new(-2.1f, 0.4f), new(-2.15f, 0.82f), new(-1.95f, 1.0f), new(1.4f, 1.02f), new(2.1f, 0.8f), new(2.15f, 0.42f) }, 1.8f), SideToLength),
        new MeshPart(MeshFactory.Extrude(new Vector2[] { new(-1.02f, 1.46f), new(-0.98f, 1.54f), new(0.5f, 1.56f), new(0.56f, 1.47f) }, 1.5f), SideToLength));
    /// <summary>The greenhouse: dark glass all round under the roof.</summary>
    public static readonly Mesh CarGlass = MeshFactory.Combine(
        new MeshPart(MeshFactory.Extrude(new Vector2[] { new(-1.6f, 1.0f), new(-1.05f, 1.47f), new(0.6f, 1.48f), new(1.22f, 1.01f) }, 1.56f), SideToLength));
    public static readonly Mesh Wheels = MeshFactory.Combine(WheelParts());
    public static readonly Mesh HeadLights = MeshFactory.Combine(
        MeshPart.At(MeshFactory.Box(new Vector3(0.42f, 0.14f, 0.06f)), new Vector3(-0.62f, 0.72f, 2.13f)),
        MeshPart.At(MeshFactory.Box(new Vector3(0.42f, 0.14f, 0.06f)), new Vector3(0.62f, 0.72f, 2.13f)));
    public static readonly Mesh TailLights = MeshFactory.Combine(
        MeshPart.At(MeshFactory.Box(new Vector3(0.46f, 0.12f, 0.06f)), new Vector3(-0.6f, 0.76f, -2.13f)),
        MeshPart.At(MeshFactory.Box(new Vector3(0.46f, 0.12f, 0.06f)), new Vector3(0.6f, 0.76f, -2.13f)));

    private static IEnumerable<MeshPart> WheelParts()
    {
        var tyre = MeshFactory.Cylinder(0.37f, 0.3f, 12, 0);
        var rim = MeshFactory.Cylinder(0.22f, 0.32f, 6, 0);
        foreach (var x in new[] { -0.8f, 0.8f })
            foreach (var z in new[] { -1.32f, 1.38f })
            {
                yield return MeshPart.At(tyre, new Vector3(x, 0.36f, z), Color.FromRgb(28, 28, 30));
                // The rim is 0.32 wide to the tyre's 0.3 and sits at 0.808, so its outer face, at
                // 0.968, stands clear of the tyre's at 0.95.
                yield return MeshPart.At(rim, new Vector3(x * 1.01f, 0.36f, z), Color.FromRgb(190, 194, 200));
            }
    }

    public static readonly Material Glass = new(Color.FromRgb(24, 32, 44), "Glass") { Smoothness = 0.9f };
    public static readonly Material Rubber = new(Color.White, "Wheels") { Smoothness = 0.1f };
    public static readonly Material HeadGlow = Material.Glow(Color.FromRgb(255, 244, 214), 1.4f, "Head light");
    public static readonly Material HeadOff = new(Color.FromRgb(220, 222, 226), "Head light (off)") { Smoothness = 0.8f };
    public static readonly Material TailGlow = Material.Glow(Color.FromRgb(255, 36, 28), 1.2f, "Brake light");
    public static readonly Material TailOff = new(Color.FromRgb(150, 22, 20), "Brake light (off)") { Smoothness = 0.6f };

    public static readonly Material Asphalt = new(Color.FromRgb(92, 90, 88), "Asphalt") { Smoothness = 0.05f };
    public static readonly Material Verge = new(Color.FromRgb(104, 150, 74), "Verge") { Smoothness = 0f };
    public static readonly Material Marks = new(Color.White, "Road marks") { Smoothness = 0.1f };
    public static readonly Material Concrete = new(Color.FromRgb(150, 152, 156), "Concrete");
    public static readonly Material Bark = new(Color.FromRgb(104, 78, 58), "Bark");
    public static readonly Material Leaves = new(Color.White, "Leaves") { Smoothness = 0f };

    /// <summary>
    /// Road, verges and edge lines have this length and DemoScenes.Build spaces the segments by it,
    /// so they meet end to end. The lamp, tree and building offsets there are plain numbers chosen
    /// within 40.
    /// </summary>
    public const float SegmentLength = 40f;

    /// <summary>One stretch of road: asphalt, dashed lane lines, yellow edges, verges.</summary>
    public static readonly Mesh RoadSegment = MeshFactory.Box(new Vector3(11f, 0.2f, SegmentLength), new Vector3(0, -0.1f, 0));
    /// <summary>
    /// Each verge is 80 wide about 45.5, so it begins at 5.5, the edge of the 11 wide road. Its top
    /// lies at -0.04, just under the asphalt's 0.
    /// </summary>
    public static readonly Mesh VergeSegment = MeshFactory.Combine(
        MeshPart.At(MeshFactory.Box(new Vector3(80f, 0.2f, SegmentLength)), new Vector3(-45.5f, -0.14f, 0)),
        MeshPart.At(MeshFactory.Box(new Vector3(80f, 0.2f, SegmentLength)), new Vector3(45.5f, -0.14f, 0)));
    public static readonly Mesh MarkSegment = MeshFactory.Combine(MarkParts());

    private static IEnumerable<MeshPart> MarkParts()
    {
        var dash = MeshFactory.Box(new Vector3(0.14f, 0.02f, 3f));
        var edge = MeshFactory.Box(new Vector3(0.16f, 0.02f, SegmentLength));
        var white = Color.FromRgb(236, 236, 230);
        var yellow = Color.FromRgb(238, 192, 48);
        // Dash centres fall at -18, -10, -2, 6 and 14. The next segment's first is at 40 - 18 =
        // 22, again 8 further on; a length that is no multiple of 8 would break the rhythm at the
        // joint.
        for (float z = -SegmentLength / 2 + 2; z < SegmentLength / 2; z += 8)
            foreach (var x in new[] { -1.8f, 1.8f })
                yield return MeshPart.At(dash, new Vector3(x, 0.01f, z), white);
        yield return MeshPart.At(edge, new Vector3(-5.2f, 0.01f, 0), yellow);
        yield return MeshPart.At(edge, new Vector3(5.2f, 0.01f, 0), yellow);
    }

    /// <summary>
    /// The foot is at the origin and the arm reaches towards -x, so a lamp on the left of the road
    /// has to be turned round, as DemoScenes.Lamp does.
    /// </summary>
    public static readonly Mesh LampPole = MeshFactory.Combine(
        MeshPart.At(MeshFactory.Cylinder(0.11f, 7f, 8), new Vector3(0, 3.5f, 0)),
        MeshPart.At(MeshFactory.Box(new Vector3(1.6f, 0.12f, 0.16f)), new Vector3(-0.75f, 6.95f, 0)));
    public static readonly Mesh LampHead = MeshFactory.Box(new Vector3(0.7f, 0.14f, 0.32f), new Vector3(-1.45f, 6.86f, 0));

    public static readonly Mesh Trunk = MeshFactory.Cylinder(0.16f, 1.6f, 6, 1);
    public static readonly Mesh Crown = MeshFactory.Lathe(new Vector2[] { new(0f, 0.9f), new(1.5f, 1.6f), new(1.1f, 3.0f), new(0.5f, 4.1f), new(0f, 4.6f) }, 7);
    public static readonly Mesh Bush = MeshFactory.Sphere(1.4f, 7, 4);

    public static Mesh Building(Vector3 size) => MeshFactory.Combine(
        MeshPart.At(MeshFactory.Box(size), new Vector3(0, size.Y / 2, 0)),
        MeshPart.At(MeshFactory.Box(new Vector3(size.X + 0.4f, 0.4f, size.Z + 0.4f)), new Vector3(0, size.Y + 0.2f, 0), Color.FromRgb(120, 116, 112)));

    /// <summary>Rows of windows on the two long faces.</summary>
    public static Mesh Windows(Vector3 size)
    {
        var parts = new List<MeshPart>();
        var pane = MeshFactory.Box(new Vector3(0.06f, 1.2f, 1.5f));
        // A size of (12, 8, 14) gives rows at 2.2 and 5.4 and columns at -5.4, -2.8, -0.2, 2.4 and
        // 5.0: ten panes a face.
        for (float y = 2.2f; y < size.Y - 1f; y += 3.2f)
            for (float z = -size.Z / 2 + 1.6f; z < size.Z / 2 - 1.2f; z += 2.6f)
            {
                parts.Add(MeshPart.At(pane, new Vector3(-size.X / 2 - 0.03f, y, z)));
                parts.Add(MeshPart.At(pane, new Vector3(size.X / 2 + 0.03f, y, z)));
            }
        // With no room for a single pane, a box of zero size is returned, so the caller still gets
        // a mesh.
        return parts.Count == 0 ? MeshFactory.Box(Vector3.Zero) : MeshFactory.Combine(parts);
    }
}
