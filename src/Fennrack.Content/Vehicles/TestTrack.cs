/*
 * Builds the test track entirely in code, as a day scene and a night scene that share one Build
 * method and differ in sky, street lamps and the night flag given to the player start. North is +z
 * and east is +x, with the oval centred on the origin. Build calls one method per group of
 * objects, and these share the layout constants, so a changed radius or length moves road, kerbs,
 * lamps, camera and start together. The cones, ramp and crash boxes use positions of their own
 * along z and need checking by hand.
 */
using System.Numerics;
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.UI;
using Fennrack.Game.Extras;
using Fennrack.Game.Run;
using Fennrack.Game.Vehicle;

namespace Fennrack.Content.Vehicles;

/// <summary>
/// A free-ride test track to drive any car: an oval of asphalt on a wide flat field, with cones, a ramp, crash boxes
/// and a launch platform; by day in sunlight and by night under street lamps.
/// </summary>
internal static class TestTrack
{
    public const string DayScene = "TestTrack";
    public const string NightScene = "TestTrack_Night";
    /// <summary>
    /// The night scene takes the next number, 801, so both are in use.
    /// </summary>
    public const int Order = 800;

    // ---- layout
    private const float Straight = 160f;     // length of each straight along z
    /// <summary>
    /// Also the x of the straights, at -42 and 42, which is what makes the ends of the bends meet
    /// them.
    /// </summary>
    private const float TurnRadius = 42f;    // centre line of the bends
    private const float RoadWidth = 14f;
    /// <summary>
    /// Reaches 250 from the origin each way; the outer road edge gets no further than 80 + 42 + 7 =
    /// 129 along z.
    /// </summary>
    private const float FieldSize = 500f;

    private static readonly Color Grass = Color.FromRgb(96, 150, 70);
    private static readonly Color Asphalt = Color.FromRgb(70, 70, 74);
    private static readonly Color Paint = Color.FromRgb(235, 235, 225);
    private static readonly Color Kerb = Color.FromRgb(200, 40, 36);
    private static readonly Color Cone = Color.FromRgb(245, 120, 20);

    public static void Register(ContentBuilder content)
    {
        // Both scenes pass a callback, so the objects are made when a callback runs and not by the
        // registration itself.
        content.Scene(DayScene, Order, () => Build(night: false));
        content.Scene(NightScene, Order + 1, () => Build(night: true));
    }

    private static void Build(bool night)
    {
        GameplayScene.Sun(night ? NightSky : DaySky);
        Ground();
        Track();
        Props();
        // Comes after the shared scenery, and is the only group of objects that the day scene
        // lacks.
        if (night) StreetLamps();

        new GameObject("Vehicle List").AddComponent<VehicleList>();
        CameraRig();

        // Start on the west straight, facing north along the road.
        GameplayScene.PlayerStart("Vehicle Spawner", new Vector3(-TurnRadius, 0.3f, -Straight / 2f + 20f), SceneVehicleSpawner.GameType.freeRoamMode, night);

        Hud();
    }

    private static readonly GameplayScene.Sky DaySky = new("Sun", 50f, 30f, Color.FromRgb(255, 244, 225), 1.1f,
        Ambient: Color.FromRgb(120, 130, 150), Top: Color.FromRgb(70, 130, 210), Horizon: Color.FromRgb(190, 215, 235),
        Fog: Color.FromRgb(190, 210, 230), FogDensity: 0.0025f);
    /// <summary>
    /// Darker than the day sky in every colour, with fog more than twice as dense (0.006 against
    /// 0.0025).
    /// </summary>
    private static readonly GameplayScene.Sky NightSky = new("Sun", 35f, 30f, Color.FromRgb(120, 140, 200), 0.18f,
        Ambient: Color.FromRgb(30, 36, 60), Top: Color.FromRgb(6, 10, 30), Horizon: Color.FromRgb(24, 34, 70),
        Fog: Color.FromRgb(14, 20, 42), FogDensity: 0.006f);

    private static void Ground()
    {
        var ground = new GameObject("Ground") { Layer = 11 };
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(FieldSize, 1f, FieldSize);
        // Half the box's height of 1 below zero, so its top face is at y = 0, level with the drawn
        // plane. The road and the start platform add no colliders, so this face is what carries
        // the cars there too.
        box.Center = new Vector3(0f, -0.5f, 0f);
        Renderer(ground, MeshFactory.Plane(FieldSize, FieldSize), Grass);
    }

    /// <summary>The oval: two straights and two half-circle bends, with a dashed centre line and kerbs.</summary>
    private static void Track()
    {
        // Parts are collected by material and combined at the end, giving three meshes instead of
        // hundreds of objects.
        var road = new List<MeshPart>();
        var marks = new List<MeshPart>();
        var kerbs = new List<MeshPart>();
        // Flat layers need different heights or they flicker through each other: ground 0, apron
        // 0.015, road 0.02, paint 0.03.
        const float y = 0.02f;
        foreach (float x in new[] { -TurnRadius, TurnRadius })
        {
            road.Add(MeshPart.At(MeshFactory.Plane(RoadWidth, Straight), new Vector3(x, y, 0f)));
            // Dashes 3.5 long start every 8 units. A plane is placed by its centre, hence the
            // 1.75: the first covers -78 to -74.5, the twentieth and last 74 to 77.5.
            for (float z = -Straight / 2f + 2f; z < Straight / 2f; z += 8f)
                marks.Add(MeshPart.At(MeshFactory.Plane(0.25f, 3.5f), new Vector3(x, y + 0.01f, z + 1.75f)));
            // Forty blocks of length 4, centred at z + 2, fill the straight exactly from -80 to
            // 80.
            for (float z = -Straight / 2f; z < Straight / 2f; z += 4f)
            {
                // The colour alternates by block number, which runs from -20 to 19. Masking the
                // low bit works for negative numbers too: -20 gives 0 and Kerb, -19 gives 1 and
                // Paint.
                var tint = ((int)(z / 4f) & 1) == 0 ? Kerb : Paint;
                // Half the road width plus half the kerb width puts the kerb's side flush with the
                // road edge.
                kerbs.Add(MeshPart.At(MeshFactory.Box(new Vector3(0.8f, 0.08f, 4f)), new Vector3(x - RoadWidth / 2f - 0.4f, 0.04f, z + 2f), tint));
                kerbs.Add(MeshPart.At(MeshFactory.Box(new Vector3(0.8f, 0.08f, 4f)), new Vector3(x + RoadWidth / 2f + 0.4f, 0.04f, z + 2f), tint));
            }
        }
        // Bends as flat segments around each end.
        const int segments = 28;
        // The sign picks the end: -1 is the south bend, 1 the north one.
        foreach (float end in new[] { -1f, 1f })
        {
            // Carries the road height y, so road pieces placed from it need no height of their
            // own.
            var centre = new Vector3(0f, y, end * Straight / 2f);
            for (int i = 0; i < segments; i++)
            {
                // Each segment covers 180 / 28, about 6.4 degrees, and is placed and turned by its
                // middle angle.
                float a0 = MathF.PI * i / segments, a1 = MathF.PI * (i + 1) / segments;
                float mid = (a0 + a1) / 2f;
                // From the west straight's end round to the east one, bulging away from the middle.
                var dir = new Vector3(-MathF.Cos(mid), 0f, end * MathF.Sin(mid));
                // A segment's share of the centre line is about 4.71; the extra 0.3 makes
                // neighbours overlap there.
                float arc = TurnRadius * (a1 - a0) + 0.3f;
                // Turns the outward direction into the direction of travel. At the west end dir is
                // (-1, 0, 0), so -90 + 90 = 0 and the strip runs along z like the straight; at the
                // top of the north bend it is 90, along x.
                float heading = MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg + 90f;
                road.Add(MeshPart.At(MeshFactory.Plane(RoadWidth, arc), centre + dir * TurnRadius, new Vector3(0f, heading, 0f)));
                if (i % 2 == 0)
                    marks.Add(MeshPart.At(MeshFactory.Plane(0.25f, arc * 0.6f), centre + dir * TurnRadius + new Vector3(0f, 0.01f, 0f), new Vector3(0f, heading, 0f)));
                var tint = i % 2 == 0 ? Kerb : Paint;
                // The outer kerb runs on a radius of 49.4 and needs about 5.54 per segment, the
                // inner one on 34.6 needs 3.88. Factors 1.2 and 0.8 give 6.01 and 4.01, enough for
                // both. Y is replaced because centre already holds the road height.
                kerbs.Add(MeshPart.At(MeshFactory.Box(new Vector3(0.8f, 0.08f, arc * 1.2f)), (centre + dir * (TurnRadius + RoadWidth / 2f + 0.4f)) with { Y = 0.04f }, new Vector3(0f, heading, 0f), tint));
                kerbs.Add(MeshPart.At(MeshFactory.Box(new Vector3(0.8f, 0.08f, arc * 0.8f)), (centre + dir * (TurnRadius - RoadWidth / 2f - 0.4f)) with { Y = 0.04f }, new Vector3(0f, heading, 0f), tint));
            }
        }
        // The infield: a wide apron to practise handling and braking.
        road.Add(MeshPart.At(MeshFactory.Plane(40f, 90f), new Vector3(0f, y - 0.005f, 0f)));
        var go = new GameObject("Track");
        Renderer(go, MeshFactory.Combine(road), Asphalt);
        Renderer(Child(go, "Marks"), MeshFactory.Combine(marks), Paint);
        // White, because the kerb colours come from the tints of the parts.
        Renderer(Child(go, "Kerbs"), MeshFactory.Combine(kerbs), Color.White);
    }

    private static void Props()
    {
        // A slalom of cones on the infield apron.
        var cone = MeshFactory.Lathe(new[] { new Vector2(0.3f, 0f), new Vector2(0.05f, 0.75f) }, 8);
        // Cones stand 9 apart from z = -35 to 28, alternately at x = -3 and 3, and all share one
        // mesh.
        for (int i = 0; i < 8; i++)
        {
            var c = new GameObject("Cone");
            c.Transform.Position = new Vector3(i % 2 == 0 ? -3f : 3f, 0f, -35f + i * 9f);
            Renderer(c, cone, Cone);
            var col = c.AddComponent<BoxCollider>();
            col.Size = new Vector3(0.5f, 0.75f, 0.5f);
            // Half the collider's height, so that it stands on the ground.
            col.Center = new Vector3(0f, 0.375f, 0f);
        }

        // A ramp on the east straight, and crash boxes at the north end of the apron.
        var ramp = new GameObject("Ramp");
        // Height and tilt belong together: half the length, 5, times sin 8° is about 0.7, so the
        // middle of the low end meets the ground and the high end's is near 1.4.
        ramp.Transform.Position = new Vector3(TurnRadius, 0.7f, 20f);
        ramp.Transform.Rotation = MathUtil.Euler(-8f, 0f, 0f);
        var rampBox = ramp.AddComponent<BoxCollider>();
        rampBox.Size = new Vector3(6f, 0.4f, 10f);
        Renderer(ramp, MeshFactory.Box(new Vector3(6f, 0.4f, 10f)), Color.FromRgb(200, 170, 60));

        for (int i = 0; i < 3; i++)
        {
            var crate = new GameObject("Crash Box");
            // Half the box's height, so it rests on the ground.
            crate.Transform.Position = new Vector3(-8f + i * 8f, 0.75f, 40f);
            var b = crate.AddComponent<BoxCollider>();
            b.Size = new Vector3(1.5f, 1.5f, 1.5f);
            Renderer(crate, MeshFactory.Box(new Vector3(1.5f, 1.5f, 1.5f)), Color.FromRgb(170, 120, 70));
        }

        // The launch platform the chopper does without (the spawner clears it for the chopper).
        var platforms = new GameObject("Platforms");
        // The same x and z as the player start in Build; move both together.
        platforms.Transform.Position = new Vector3(-TurnRadius, 0f, -Straight / 2f + 20f);
        Renderer(platforms, MeshFactory.Box(new Vector3(RoadWidth - 2f, 0.04f, 6f), new Vector3(0f, 0.03f, 0f)), Color.FromRgb(90, 90, 96));
        // Seven blocks 0.9 wide, 1.8 apart, leave gaps as wide as themselves and fit the
        // platform's width of 12.
        for (int i = -3; i <= 3; i++)
            Renderer(Child(platforms, "Start Line"), MeshFactory.Box(new Vector3(0.9f, 0.02f, 0.5f), new Vector3(i * 1.8f, 0.06f, 3.2f)), Paint);
    }

    private static void StreetLamps()
    {
        // The arm reaches from the post along +x, to 1.5; the pole's rotation decides which way
        // that points.
        var post = MeshFactory.Combine(
            MeshPart.At(MeshFactory.Cylinder(0.12f, 7f, 6), new Vector3(0f, 3.5f, 0f), Color.FromRgb(60, 60, 66)),
            MeshPart.At(MeshFactory.Box(new Vector3(1.6f, 0.12f, 0.25f)), new Vector3(0.7f, 7f, 0f), Color.FromRgb(60, 60, 66)));
        var lamp = MeshFactory.Box(new Vector3(0.5f, 0.12f, 0.3f));
        var glow = CarFactory.Emissive("Sodium lamp", Color.FromRgb(255, 180, 90));
        foreach (float side in new[] { -1f, 1f })
        {
            // Six lamps a side, from -80 to 80; the inclusive test keeps the last one.
            for (float z = -Straight / 2f; z <= Straight / 2f; z += 32f)
            {
                var at = new Vector3(side * (TurnRadius + RoadWidth / 2f + 2f), 0f, z);
                var pole = new GameObject("Street Lamp");
                pole.Transform.Position = at;
                // Poles on the east side are turned half round, so arms on both sides reach inward
                // over the road.
                pole.Transform.Rotation = MathUtil.Euler(0f, side > 0 ? 180f : 0f, 0f);
                Renderer(pole, post, Color.White);
                var head = Child(pole, "Lamp");
                head.Transform.LocalPosition = new Vector3(1.3f, 6.9f, 0f);
                // Set up by hand rather than through Renderer, which would make a new plain
                // material for each lamp instead of sharing the glowing one.
                var r = head.AddComponent<MeshRenderer>();
                r.Mesh = lamp;
                r.Material = glow;
                var light = head.AddComponent<Light>();
                light.Type = LightType.Point;
                light.Color = Color.FromRgb(255, 180, 90);
                light.Intensity = 1.6f;
                // More than half the spacing of 32, so the light of neighbouring lamps overlaps on
                // the ground.
                light.Range = 22f;
            }
        }
    }

    private static void CameraRig()
    {
        var rig = new GameObject("Main Camera") { Tag = "MainCamera" };
        // Ten units behind the player start, on the same line.
        rig.Transform.Position = new Vector3(-TurnRadius, 4f, -Straight / 2f + 10f);
        var cam = rig.AddComponent<Camera>();
        cam.NearClipPlane = 0.2f;
        cam.FarClipPlane = 900f;
        rig.AddComponent<LensFlareLayer>();
        rig.AddComponent<AudioListener>();
        var chase = rig.AddComponent<VehicleCamera>();
        chase.heightOffset = 1.2f;
        chase.minimumFOV = 55f;
        chase.maximumFOV = 75f;
    }

    private static void Hud()
    {
        var canvas = new GameObject("Test Track Canvas").AddComponent<Canvas>();
        var fps = new GameObject("FPS");
        fps.Transform.SetParent(canvas.Transform, false);
        var rt = fps.AddComponent<RectTransform>();
        // With anchors and pivot all in the upper right corner, the negative offset is an inset
        // from that corner at any window size.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(1f, 1f);
        rt.AnchoredPosition = new Vector2(-16f, -12f);
        rt.SizeDelta = new Vector2(180f, 30f);
        var label = fps.AddComponent<Label>();
        label.FontSize = 20f;
        label.Alignment = TextAlign.UpperRight;
        fps.AddComponent<FPSDisplay>();

        var help = new GameObject("Help");
        help.Transform.SetParent(canvas.Transform, false);
        var hrt = help.AddComponent<RectTransform>();
        // The same scheme for the lower left corner, so here the offsets are positive.
        hrt.AnchorMin = hrt.AnchorMax = hrt.Pivot = new Vector2(0f, 0f);
        hrt.AnchoredPosition = new Vector2(16f, 12f);
        hrt.SizeDelta = new Vector2(1100f, 26f);
        var text = help.AddComponent<Label>();
        text.FontSize = 18f;
        text.Text = "Arrows/WASD drive   Shift boost   C camera   H horn   (chopper: Space up, Shift down)";
        text.Color = new Color(1f, 1f, 1f, 0.85f);

        var horn = new GameObject("Horn Key").AddComponent<ButtonSiren>();
        horn.GameObject.AddComponent<HornKey>();
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        // The child keeps its local placement, so the positions given to it are relative to the
        // parent.
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    private static void Renderer(GameObject go, Mesh mesh, Color color)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // Each call makes its own material, so recolouring one object leaves the others alone.
        r.Material = new Material { Name = go.Name, Color = color };
    }
}
