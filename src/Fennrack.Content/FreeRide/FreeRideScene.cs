using System.Numerics;
using Fennrack.Content.Arena;
using Fennrack.Content.Highway;
using Fennrack.Content.Services;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.Timing;
using Fennrack.Game.Run;
using Fennrack.Game.World;

namespace Fennrack.Content.FreeRide;

/// <summary>
/// "Town_FreeRide": a small town on an island. Streets in a grid with a ring road round it, grassy hills, jump ramps,
/// a lake and the sea as dead zones, oil slicks on the streets, a stack of stunt platforms (the "Platforms" object the
/// chopper does without), reset volumes at the shore, and coins and batteries placed by hand along the way.
/// </summary>
public sealed class FreeRideContent : IContentModule
{
    public const string SceneName = "Town_FreeRide";
    public const int Order = 20;
    public const string PlatformsName = "Platforms";
    public const string CollectablesName = "Collectables";

    /// <summary>Half the island's side; past it the car drops into the sea.</summary>
    public const float IslandHalf = 180f;
    public const float RingRoad = 140f;
    public static readonly Vector3 LakeCentre = new(95f, 0f, 85f);
    public const float LakeHalf = 30f;
    private static readonly Vector3 PlatformsCentre = new(-40f, 0f, -78f);

    // Pickup names as the holder is told them; each child is tagged by its exact name.
    public const string BatteryName = "Battery", TwentyFiveName = "Coins 25", FiftyName = "Coins 50", HundredName = "Coins 100", FiveHundredName = "Coins 500";

    public void Register(ContentBuilder content) => content.Scene(SceneName, Order, Build);

    private static readonly Color Grass = Color.FromRgb(112, 164, 82);
    private static readonly Color GrassDark = Color.FromRgb(92, 140, 68);
    private static readonly Color Asphalt = Color.FromRgb(78, 80, 86);
    private static readonly Color LaneWhite = Color.FromRgb(236, 236, 228);
    private static readonly Color Water = Color.FromRgb(52, 120, 190);
    private static readonly Color SandShore = Color.FromRgb(226, 204, 150);
    private static readonly Color Cliff = Color.FromRgb(150, 128, 100);
    private static readonly Color RampPaint = Color.FromRgb(236, 120, 40);
    private static readonly Color PlatformPaint = Color.FromRgb(70, 120, 200);
    private static readonly Color[] Walls =
    {
        Color.FromRgb(236, 200, 150), Color.FromRgb(214, 120, 100), Color.FromRgb(150, 190, 210), Color.FromRgb(240, 230, 210),
        Color.FromRgb(190, 160, 200), Color.FromRgb(250, 210, 110), Color.FromRgb(160, 200, 150),
    };
    private static readonly Color Roof = Color.FromRgb(120, 64, 52);

    private static int Terrain => LayerMask.NameToLayer("Terrain");

    private static void Build()
    {
        GameplayScene.Sun(Sky);
        _ = new GameObject("VehicleList", typeof(VehicleList));
        BuildIsland();
        BuildRoads();
        BuildTown();
        BuildHills();
        BuildRamps();
        BuildPlatforms();
        BuildHazards();
        BuildCollectables();
        GameplayScene.ChaseCamera(new Vector3(0f, 6f, -34f), farClip: 900f, background: RenderSettings.SkyHorizon);
        HighwayHud.Build();

        GameplayScene.PlayerStart("Player Start", new Vector3(0f, 0.6f, -24f), SceneVehicleSpawner.GameType.freeRoamMode, night: false);
    }

    private static readonly GameplayScene.Sky Sky = new("Sun", 50f, 30f, Color.FromRgb(255, 246, 230), 1.1f,
        Ambient: Color.FromRgb(130, 140, 158), Top: Color.FromRgb(58, 126, 212), Horizon: Color.FromRgb(206, 228, 244),
        Fog: Color.FromRgb(200, 220, 236), FogDensity: 0.003f);

    // ---- ground, sea and lake

    private static void BuildIsland()
    {
        var ground = MapParts.Solid("Island", new Vector3(0, -1.5f, 0), new Vector3(IslandHalf * 2, 3f, IslandHalf * 2), Grass, Terrain);
        // The grass is drawn after what stands on it; the cliffs under it with the sea, after the grass. The cliffs
        // are four walls round the grass, not a block under all of it, and the sea has a hole where the island
        // stands: the depth test need not turn away the parts the grass hides.
        var grass = ground.GetComponent<MeshRenderer>()!;
        grass.Mesh = GrassTop(1.5f);
        grass.Material!.RenderQueue = Material.GroundQueue;
        float rim = IslandHalf + CliffOut;
        var skirt = Part(ground, "Cliffs", MeshFactory.Combine(
            MeshPart.At(MeshFactory.Box(new Vector3(rim * 2, 8f, CliffOut)), new Vector3(0, -2.7f, IslandHalf + CliffOut / 2f)),
            MeshPart.At(MeshFactory.Box(new Vector3(rim * 2, 8f, CliffOut)), new Vector3(0, -2.7f, -IslandHalf - CliffOut / 2f)),
            MeshPart.At(MeshFactory.Box(new Vector3(CliffOut, 8f, IslandHalf * 2)), new Vector3(IslandHalf + CliffOut / 2f, -2.7f, 0)),
            MeshPart.At(MeshFactory.Box(new Vector3(CliffOut, 8f, IslandHalf * 2)), new Vector3(-IslandHalf - CliffOut / 2f, -2.7f, 0))), Cliff);
        skirt.Material!.RenderQueue = Material.BackdropQueue;
        skirt.CastShadows = false;
        var beach = new List<MeshPart>();
        for (int side = 0; side < 4; side++)
        {
            var yaw = side * 90f;
            var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, yaw, 0));
            beach.Add(MeshPart.At(MeshFactory.Box(new Vector3(IslandHalf * 2, 0.06f, 10f)), dir * (IslandHalf - 5f) + new Vector3(0, 1.53f, 0), new Vector3(0, yaw, 0), SandShore));
        }
        Part(ground, "Beach", MeshFactory.Combine(beach), Color.White).Material = Palette.Tinted;

        var sea = new GameObject("Sea");
        sea.Transform.Position = new Vector3(0, -3f, 0);
        var seaRenderer = sea.AddComponent<MeshRenderer>();
        seaRenderer.Mesh = SeaAround(rim, SeaHalf);
        seaRenderer.Material = new Material(Water, "Sea") { Smoothness = 0.9f, RenderQueue = Material.BackdropQueue };
        // The sea: anything that leaves the island falls into it and is out.
        MapParts.DeadZone("Sea Dead Zone", new Vector3(0, -14f, 0), new Vector3(SeaHalf * 2, 22f, SeaHalf * 2));

        var lake = new GameObject("Lake");
        lake.Transform.Position = LakeCentre + new Vector3(0, 0.03f, 0);
        var lakeRenderer = lake.AddComponent<MeshRenderer>();
        lakeRenderer.Mesh = MeshFactory.Combine(
            MeshPart.At(MeshFactory.Cylinder(LakeHalf + 3f, 0.04f, 28), new Vector3(0, -0.01f, 0), SandShore),
            MeshPart.At(MeshFactory.Cylinder(LakeHalf, 0.05f, 28), Vector3.Zero, Water));
        lakeRenderer.Material = new Material(Color.White, "Lake") { Smoothness = 0.85f };
        MapParts.DeadZone("Lake Dead Zone", LakeCentre + new Vector3(0, 0.8f, 0), new Vector3(LakeHalf * 1.4f, 1.6f, LakeHalf * 1.4f));

        // Reset volumes at the shore: a computer-driven car that wanders there sends the game back to the menu.
        for (int i = 0; i < 2; i++)
        {
            var reset = new GameObject($"Reset Volume {i}") { Layer = LayerMask.NameToLayer("Ignore Raycast") };
            reset.Transform.Position = new Vector3(i == 0 ? -IslandHalf - 4f : IslandHalf + 4f, -2f, 0f);
            var box = reset.AddComponent<BoxCollider>();
            box.Size = new Vector3(6f, 4f, IslandHalf * 2);
            box.IsTrigger = true;
            reset.AddComponent<SceneReset>();
        }
    }

    /// <summary>How far the cliffs stand out from the grass, and half the side of the sea.</summary>
    private const float CliffOut = 3f, SeaHalf = 1200f;

    /// <summary>A flat square of sea, facing up, with a square hole of half side <paramref name="inner"/> in the middle.</summary>
    private static Mesh SeaAround(float inner, float outer)
    {
        // Corners in the order a plane's are laid, an outer edge and the inner one behind it a side.
        var corners = new[] { new Vector2(-1, -1), new Vector2(-1, 1), new Vector2(1, 1), new Vector2(1, -1) };
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int k = 0; k < 4; k++)
        {
            var c0 = corners[k];
            var c1 = corners[(k + 1) % 4];
            int at = v.Count;
            v.Add(new Vector3(c0.X * outer, 0, c0.Y * outer));
            v.Add(new Vector3(c1.X * outer, 0, c1.Y * outer));
            v.Add(new Vector3(c1.X * inner, 0, c1.Y * inner));
            v.Add(new Vector3(c0.X * inner, 0, c0.Y * inner));
            t.AddRange(new[] { at, at + 1, at + 2, at, at + 2, at + 3 });
        }
        return FlatShaded(v.ToArray(), t.ToArray());
    }

    // ---- roads: an avenue and a cross street through the town, and a ring road round it

    /// <summary>Every road's centre line and width; all run along x or z.</summary>
    private static readonly (Vector3 From, Vector3 To, float Width)[] Streets =
    {
        (new Vector3(0, 0, -RingRoad), new Vector3(0, 0, RingRoad), 12f),
        (new Vector3(-RingRoad, 0, 0), new Vector3(RingRoad, 0, 0), 12f),
        (new Vector3(-RingRoad, 0, -RingRoad), new Vector3(RingRoad, 0, -RingRoad), 11f),
        (new Vector3(-RingRoad, 0, RingRoad), new Vector3(RingRoad, 0, RingRoad), 11f),
        (new Vector3(-RingRoad, 0, -RingRoad), new Vector3(-RingRoad, 0, RingRoad), 11f),
        (new Vector3(RingRoad, 0, -RingRoad), new Vector3(RingRoad, 0, RingRoad), 11f),
        (new Vector3(-60, 0, -60), new Vector3(60, 0, -60), 9f),
        (new Vector3(-60, 0, 60), new Vector3(60, 0, 60), 9f),
    };

    /// <summary>The ground a road covers, as x and z ranges.</summary>
    private static (float X0, float X1, float Z0, float Z1) Footprint((Vector3 From, Vector3 To, float Width) road)
    {
        var (a, b, w) = road;
        bool alongZ = MathF.Abs(b.Z - a.Z) > MathF.Abs(b.X - a.X);
        return alongZ
            ? (a.X - w / 2f, a.X + w / 2f, MathF.Min(a.Z, b.Z), MathF.Max(a.Z, b.Z))
            : (MathF.Min(a.X, b.X), MathF.Max(a.X, b.X), a.Z - w / 2f, a.Z + w / 2f);
    }

    /// <summary>
    /// The island's grass at height <paramref name="top"/> over its centre: its top alone (the cliffs stand round its
    /// sides), in rectangles that leave out the ground under the roads, so the depth test need not turn that ground
    /// away under every road in view.
    /// </summary>
    private static Mesh GrassTop(float top)
    {
        // The grass reaches a little way under each road's edges, so no gap can open along them.
        const float Under = 0.25f;
        var roads = Streets.Select(Footprint).Select(r => (X0: r.X0 + Under, X1: r.X1 - Under, Z0: r.Z0 + Under, Z1: r.Z1 - Under)).ToArray();
        float[] Cuts(Func<(float X0, float X1, float Z0, float Z1), (float Lo, float Hi)> edges)
            => roads.SelectMany(r => { var (lo, hi) = edges(r); return new[] { lo, hi }; })
                .Append(-IslandHalf).Append(IslandHalf).Distinct().Order().ToArray();
        var xs = Cuts(r => (r.X0, r.X1));
        var zs = Cuts(r => (r.Z0, r.Z1));
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int i = 0; i + 1 < xs.Length; i++)
            for (int j = 0; j + 1 < zs.Length; j++)
            {
                float x0 = xs[i], x1 = xs[i + 1], z0 = zs[j], z1 = zs[j + 1];
                float cx = (x0 + x1) / 2f, cz = (z0 + z1) / 2f;
                if (roads.Any(r => cx > r.X0 && cx < r.X1 && cz > r.Z0 && cz < r.Z1)) continue;
                int at = v.Count;
                // Laid as a plane's corners are, so the face looks up.
                v.Add(new Vector3(x0, top, z0));
                v.Add(new Vector3(x0, top, z1));
                v.Add(new Vector3(x1, top, z1));
                v.Add(new Vector3(x1, top, z0));
                t.AddRange(new[] { at, at + 1, at + 2, at, at + 2, at + 3 });
            }
        return FlatShaded(v.ToArray(), t.ToArray());
    }

    /// <summary>The most a cell of the roads' tops spans: the fog changes evenly across it.</summary>
    private const float RoadCell = 8f;

    private static void BuildRoads()
    {
        var tops = new List<MeshPart>();
        var sides = new List<MeshPart>();
        var marks = new List<MeshPart>();
        void Road(Vector3 from, Vector3 to, float width)
        {
            var d = to - from;
            float length = d.Length();
            float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
            var mid = (from + to) / 2f;
            // A slab 4 cm thick: its top, the whole screen's width ahead of the car, is lit at the vertices of 8 m
            // cells (the sun's highlight per pixel, where the view can see it); its sides, a few pixels high, per pixel.
            tops.Add(MeshPart.At(MeshFactory.Plane(width, length, (int)MathF.Ceiling(width / RoadCell), (int)MathF.Ceiling(length / RoadCell)),
                mid + new Vector3(0, 0.04f, 0), new Vector3(0, yaw, 0)));
            sides.Add(MeshPart.At(MeshFactory.Box(new Vector3(width, 0.04f, length)), mid + new Vector3(0, 0.02f, 0), new Vector3(0, yaw, 0)));
            var along = Vector3.Normalize(d);
            for (float s = 3f; s < length - 3f; s += 8f)
                marks.Add(MeshPart.At(MeshFactory.Box(new Vector3(0.25f, 0.02f, 3.5f)), from + along * s + new Vector3(0, 0.05f, 0), new Vector3(0, yaw, 0)));
        }
        foreach (var (from, to, width) in Streets) Road(from, to, width);
        var roads = new GameObject("Roads");
        Part(roads, "Asphalt", MeshFactory.Combine(tops), Asphalt).Material!.LitPerVertex = true;
        Part(roads, "Road Sides", Upright(MeshFactory.Combine(sides)), Asphalt);
        Part(roads, "Lane Marks", MeshFactory.Combine(marks), LaneWhite);
    }

    /// <summary>The mesh without its faces that look up or down.</summary>
    private static Mesh Upright(Mesh mesh)
    {
        var t = new List<int>();
        for (int i = 0; i + 2 < mesh.Triangles.Length; i += 3)
        {
            var n = Mesh.FaceNormal(mesh.Vertices[mesh.Triangles[i]], mesh.Vertices[mesh.Triangles[i + 1]], mesh.Vertices[mesh.Triangles[i + 2]]);
            if (MathF.Abs(n.Y) < 0.5f) t.AddRange(mesh.Triangles.AsSpan(i, 3));
        }
        mesh.Triangles = t.ToArray();
        return mesh;
    }

    // ---- the town: blocks of houses between the streets, with trees along the way

    /// <summary>Side of the squares the trees are grouped in, so those out of view or past the draw distance are not drawn.</summary>
    private const float TreeCell = 90f;

    private static void BuildTown()
    {
        var town = new GameObject("Town");
        var rng = new RandomSource(20);
        // Each block of houses is drawn on its own, so nearer blocks go first and hide the farther ones instead of
        // being painted over them. Walls and roofs are matte: a wall stands upright, where the sun's highlight does
        // not show, and the roofs are seldom seen from above. Lit at their vertices: a face is at most 13 m across,
        // over which the fog changes evenly.
        var houseMaterial = new Material(Color.White, "Houses") { Smoothness = 0f, LitPerVertex = true };
        float[] blocks = { -42f, -18f, 18f, 42f };
        foreach (float x0 in blocks)
            foreach (float z0 in blocks)
            {
                // The window bands first: the walls behind them then fail the depth test instead of being shaded too.
                var bands = new List<MeshPart>();
                var walls = new List<MeshPart>();
                var roofs = new List<MeshPart>();
                // Each block sits between the streets; two to four houses a block, clear of the asphalt.
                int houses = rng.Range(2, 5);
                for (int h = 0; h < houses; h++)
                {
                    var size = new Vector3(rng.Range(6f, 9f), rng.Range(5f, 13f), rng.Range(6f, 9f));
                    var at = new Vector3(x0 + (h % 2 == 0 ? -5f : 5f), 0, z0 + (h < 2 ? -5f : 5f));
                    var house = new GameObject($"House {x0},{z0},{h}");
                    house.Transform.SetParent(town.Transform, false);
                    house.Transform.Position = at + new Vector3(0, size.Y / 2f, 0);
                    house.AddComponent<BoxCollider>().Size = size;
                    var wall = Walls[rng.Range(0, Walls.Length)];
                    walls.Add(MeshPart.At(MeshFactory.Box(size), at + new Vector3(0, size.Y / 2f, 0), wall));
                    roofs.Add(MeshPart.At(MeshFactory.Box(new Vector3(size.X + 0.6f, 0.6f, size.Z + 0.6f)), at + new Vector3(0, size.Y + 0.3f, 0), Roof));
                    for (int w = 0; w < (int)(size.Y / 3f); w++)
                        bands.Add(MeshPart.At(MeshFactory.Box(new Vector3(size.X + 0.04f, 0.6f, size.Z + 0.04f)), at + new Vector3(0, 1.8f + w * 3f, 0), Color.FromRgb(70, 92, 120)));
                }
                Part(town, $"Block {x0},{z0}", MeshFactory.Combine([.. bands, .. walls, .. roofs]), Color.White).Material = houseMaterial;
            }

        var trees = new SortedDictionary<(int, int), List<MeshPart>>();
        for (int i = 0; i < 70; i++)
        {
            float a = rng.Range(0f, MathF.Tau), d = rng.Range(75f, 170f);
            var at = new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d);
            if (Near(at, 8f) || Vector3.Distance(at, LakeCentre) < LakeHalf + 6f || Vector3.Distance(at, PlatformsCentre) < 40f) continue;
            if (Hills.Any(hill => Vector3.Distance(at, hill.Centre) < hill.Radius)) continue;
            float s = rng.Range(0.8f, 1.4f);
            var cell = ((int)MathF.Floor((at.X + IslandHalf) / TreeCell), (int)MathF.Floor((at.Z + IslandHalf) / TreeCell));
            if (!trees.TryGetValue(cell, out var group)) trees[cell] = group = new List<MeshPart>();
            group.Add(MeshPart.At(MeshFactory.Cylinder(0.3f * s, 2.4f * s, 6), at + new Vector3(0, 1.2f * s, 0), Color.FromRgb(104, 76, 52)));
            group.Add(MeshPart.At(MeshFactory.Sphere(1.6f * s, 7, 5), at + new Vector3(0, 3.4f * s, 0), i % 3 == 0 ? GrassDark : Color.FromRgb(70, 130, 64)));
            // Solid, so a car stops at the trunk instead of passing through it, and a camera's line of sight meets the
            // crown; the crown's body is a little smaller than its picture, clear of a tall car's roof under it.
            var tree = new GameObject($"Tree {i}");
            tree.Transform.SetParent(town.Transform, false);
            tree.Transform.Position = at;
            var trunk = tree.AddComponent<CapsuleCollider>();
            trunk.Radius = 0.3f * s;
            trunk.Height = 2.4f * s;
            trunk.Center = new Vector3(0, 1.2f * s, 0);
            var crown = tree.AddComponent<SphereCollider>();
            crown.Radius = 1.5f * s;
            crown.Center = new Vector3(0, 3.4f * s, 0);
        }
        var treeMaterial = Palette.Tinted;
        foreach (var (cell, group) in trees)
            Part(town, $"Trees {cell.Item1},{cell.Item2}", MeshFactory.Combine(group), Color.White).Material = treeMaterial;
    }

    /// <summary>True when the point lies on a road (within the margin), where nothing may stand.</summary>
    private static bool Near(Vector3 p, float margin)
    {
        float ax = MathF.Abs(p.X), az = MathF.Abs(p.Z);
        return ax < 6f + margin || az < 6f + margin || MathF.Abs(ax - RingRoad) < 6f + margin || MathF.Abs(az - RingRoad) < 6f + margin;
    }

    // ---- hills: smooth mounds of grass between the town and the ring road

    private static readonly (Vector3 Centre, float Radius, float Height)[] Hills =
    {
        (new Vector3(-100f, 0f, 95f), 32f, 9f),
        (new Vector3(-95f, 0f, -95f), 28f, 7f),
        (new Vector3(100f, 0f, -100f), 30f, 11f),
    };

    private static void BuildHills()
    {
        foreach (var (centre, radius, height) in Hills)
        {
            var hill = new GameObject("Hill") { Layer = Terrain };
            hill.Transform.Position = centre;
            var (vertices, triangles) = Mound(radius, height, 14);
            var collider = hill.AddComponent<MeshCollider>();
            collider.Vertices = vertices;
            collider.Triangles = triangles;
            var r = hill.AddComponent<MeshRenderer>();
            r.Mesh = FlatShaded(vertices, triangles);
            r.Material = Palette.Matte("Hill", GrassDark);
        }
    }

    /// <summary>A cosine mound on an n × n grid: height at the middle, flush with the ground at the rim.</summary>
    private static (Vector3[] Vertices, int[] Triangles) Mound(float radius, float height, int n)
    {
        var v = new Vector3[(n + 1) * (n + 1)];
        for (int i = 0; i <= n; i++)
            for (int j = 0; j <= n; j++)
            {
                float x = (i / (float)n * 2f - 1f) * radius, z = (j / (float)n * 2f - 1f) * radius;
                float d = MathF.Min(1f, MathF.Sqrt(x * x + z * z) / radius);
                float y = height * 0.5f * (1f + MathF.Cos(d * MathF.PI)) - 0.05f;
                v[i * (n + 1) + j] = new Vector3(x, y, z);
            }
        var t = new List<int>();
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                int a = i * (n + 1) + j, b = a + 1, c = a + n + 1, d = c + 1;
                // Clockwise seen from above, so the faces look up.
                t.AddRange(new[] { a, b, c, c, b, d });
            }
        return (v, t.ToArray());
    }

    private static Mesh FlatShaded(Vector3[] vertices, int[] triangles)
    {
        var v = new Vector3[triangles.Length];
        var t = new int[triangles.Length];
        for (int i = 0; i < triangles.Length; i++) { v[i] = vertices[triangles[i]]; t[i] = i; }
        var mesh = new Mesh { Name = "Mound", Vertices = v, Triangles = t, Uv = new Vector2[v.Length] };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    // ---- jump ramps on the streets, one of them over the lake's edge

    private static void BuildRamps()
    {
        var root = new GameObject("Ramps");
        MapParts.Ramp("Avenue Jump", new Vector3(0, 0, 70), 0f, 7f, 10f, 2.2f, RampPaint, Terrain, root.Transform);
        MapParts.Ramp("Cross Street Jump", new Vector3(-80, 0, 0), 270f, 7f, 10f, 2.2f, RampPaint, Terrain, root.Transform);
        MapParts.Ramp("Ring Road Kicker", new Vector3(RingRoad, 0, -40), 0f, 7f, 10f, 1.4f, RampPaint, Terrain, root.Transform);
        MapParts.Ramp("Lake Leap", new Vector3(50, 0, 85), 90f, 7f, 10f, 2.8f, RampPaint, Terrain, root.Transform);
    }

    // ---- stunt platforms: three decks stepping up, joined by ramps (the chopper's run removes them)

    private static void BuildPlatforms()
    {
        var root = new GameObject(PlatformsName);
        root.Transform.Position = new Vector3(-40f, 0f, -100f);
        float[] heights = { 2f, 4f, 6f };
        for (int i = 0; i < heights.Length; i++)
        {
            float z = i * 16f;
            var deck = MapParts.Solid($"Deck {i}", Vector3.Zero, new Vector3(12f, heights[i], 12f), PlatformPaint, Terrain, parent: root.Transform);
            deck.Transform.LocalPosition = new Vector3(0, heights[i] / 2f, z + 10f);
            float from = i == 0 ? 0f : heights[i - 1];
            // Each ramp starts on the deck before (or the ground) and ends at this deck's near edge, bridging the gap.
            var ramp = MapParts.Ramp($"Step Ramp {i}", Vector3.Zero, 0f, 8f, 10f, heights[i] - from, RampPaint, Terrain, root.Transform);
            ramp.Transform.LocalPosition = new Vector3(0, from, z - 6f);
        }
    }

    // ---- oil on the streets

    private static void BuildHazards()
    {
        var slick = Resources.Load(HazardsContent.OilSlick);
        if (slick is null) return;
        var spots = new[] { new Vector3(3, 0, 32), new Vector3(-40, 0, -2), new Vector3(RingRoad - 2, 0, 60), new Vector3(-70, 0, RingRoad), new Vector3(20, 0, -RingRoad) };
        foreach (var at in spots) EngineObject.Instantiate(slick, at, MathUtil.Euler(0, at.X * 7f, 0));
    }

    // ---- pickups, placed by hand along the streets, on the hills and on the platforms

    private static void BuildCollectables()
    {
        var holder = new GameObject(CollectablesName);
        var collectables = holder.AddComponent<CollectableObjets>();
        collectables.batteryName = BatteryName;
        collectables.twentyFiveDollarsName = TwentyFiveName;
        collectables.fiftyDollarsName = FiftyName;
        collectables.hundredDollarsName = HundredName;
        collectables.fiveHundredDollarsName = FiveHundredName;
        collectables.objectRotateSpeed = 90f;

        var kinds = new Dictionary<string, string>
        {
            [BatteryName] = Pickups.Battery,
            [TwentyFiveName] = Pickups.TwentyFive,
            [FiftyName] = Pickups.Fifty,
            [HundredName] = Pickups.Hundred,
            [FiveHundredName] = Pickups.FiveHundred,
        };
        foreach (var (name, at) in Placements)
            Pickup(holder, name, at, Resources.Load(kinds[name]));
    }

    /// <summary>Where each pickup lies (its base; they float a little above it).</summary>
    public static readonly (string Name, Vector3 At)[] Placements = BuildPlacements();

    private static (string, Vector3)[] BuildPlacements()
    {
        var list = new List<(string, Vector3)>();
        // A trail of small coins up the avenue and along the cross street, with batteries at the crossings.
        for (int i = 1; i <= 6; i++) list.Add((TwentyFiveName, new Vector3(i % 2 == 0 ? 2.5f : -2.5f, 0, i * 16f)));
        for (int i = 1; i <= 5; i++) list.Add((TwentyFiveName, new Vector3(-i * 20f, 0, i % 2 == 0 ? 2.5f : -2.5f)));
        list.Add((BatteryName, new Vector3(0, 0, 0)));
        list.Add((BatteryName, new Vector3(0, 0, -60)));
        list.Add((BatteryName, new Vector3(60, 0, 0)));
        list.Add((BatteryName, new Vector3(-60, 0, 60)));
        // The ring road: silver at the corners, batteries half way.
        foreach (var c in new[] { new Vector3(1, 0, 1), new Vector3(-1, 0, 1), new Vector3(1, 0, -1), new Vector3(-1, 0, -1) })
        {
            list.Add((FiftyName, c * RingRoad));
            list.Add((BatteryName, new Vector3(c.X * RingRoad, 0, c.Z * RingRoad * 0.5f)));
        }
        list.Add((FiftyName, new Vector3(30, 0, 60)));
        list.Add((FiftyName, new Vector3(-30, 0, -60)));
        // Gold on the hilltops and after the jumps, the big prizes on the top platform and across the lake.
        foreach (var (centre, _, height) in Hills) list.Add((HundredName, centre + new Vector3(0, height, 0)));
        list.Add((HundredName, new Vector3(0, 0, 96)));
        list.Add((HundredName, new Vector3(-104, 0, 0)));
        list.Add((FiveHundredName, new Vector3(-40, 6f, -100f + 42f)));
        list.Add((FiveHundredName, new Vector3(LakeCentre.X + LakeHalf + 8f, 0, LakeCentre.Z)));
        list.Add((FiveHundredName, new Vector3(RingRoad, 0, 0)));
        return list.ToArray();
    }

    /// <summary>A pickup in the holder's form: mesh and trigger on its own object, named for its kind.</summary>
    private static void Pickup(GameObject holder, string name, Vector3 at, GameObject? look)
    {
        var p = new GameObject(name) { Layer = LayerMask.NameToLayer("Pickup") };
        p.Transform.SetParent(holder.Transform, false);
        p.Transform.Position = at + new Vector3(0, 1.1f, 0);
        var trigger = p.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(1.8f, 1.8f, 1.8f);
        trigger.IsTrigger = true;
        var r = p.AddComponent<MeshRenderer>();
        // The same models as the highway's pickups, so a coin looks like a coin everywhere.
        var model = look?.GetComponentInChildren<MeshRenderer>(true);
        r.Mesh = model?.Mesh ?? MeshFactory.Box(Vector3.One);
        r.Material = model?.Material;
        r.CastShadows = false;
    }

    // ---- building blocks

    private static MeshRenderer Part(GameObject parent, string name, Mesh mesh, Color color)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Palette.Matte(name, color);
        return r;
    }
}
