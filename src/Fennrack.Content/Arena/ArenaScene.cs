using System.Numerics;
using Fennrack.Content.Highway;
using Fennrack.Content.Menu;
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Navigation;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;
using Fennrack.Game.Arena;
using Fennrack.Game.Menus;
using Fennrack.Game.Run;
using Fennrack.Game.Vehicle;
using Fennrack.Game.World;

namespace Fennrack.Content.Arena;

/// <summary>
/// The arena: a raised square deck high above a desert floor, with concrete blocks and jump ramps, ringed and underlaid
/// by dead zones. Opponents spawn on a circle facing the middle; the prize box waits under the deck's centre and rises
/// when the last opponent is out.
/// </summary>
public sealed class ArenaContent : IContentModule
{
    public const string SceneName = "Arena";
    public const int Order = 30;

    public const string IntroCameraName = "Intro Camera";
    public const string IntroState = "Anim_Camera_Arena_Intro";
    public const string WinState = "Anim_Camera_Arena_Win";
    public const string CoinsState = "Anim_Camera_Arena_Coins";
    public const string SkipButtonName = "Skip Intro";

    /// <summary>Half the deck's side: the edge is this far from the centre along x and z.</summary>
    public const float DeckHalf = 34f;
    public const float DeckThickness = 4f;
    public const int SpawnPoints = 8;
    public const float SpawnRadius = 22f;
    /// <summary>How far from the centre each jump ramp starts, and the length of the slope down behind its crest.</summary>
    public const float RampFoot = 22f, RampBack = 5f;
    /// <summary>Where the prize platform waits (its top, below the deck) and where it rises to.</summary>
    public static readonly Vector3 PrizeLowered = new(0f, -4.6f, 0f), PrizeRaised = new(0f, 0.15f, 0f);
    /// <summary>
    /// Serves as the time of the last keyframe in the raising clip, so the 4.75 m climb from -4.6
    /// to 0.15 averages about 1.6 m/s.
    /// </summary>
    public const float PrizeRiseSeconds = 3f;

    public void Register(ContentBuilder content) => content.Scene(SceneName, Order, Build);

    private static void Build()
    {
        GameplayScene.Sun(Sky);
        _ = new GameObject("VehicleList", typeof(VehicleList));
        BuildDeck();
        BuildDeadZones();
        BuildNavigation();
        var prize = BuildPrize();

        BuildCameraRig();
        var intro = BuildIntroCamera();
        var menu = HighwayHud.Build();
        BuildResultLabels(menu, prize);

        var arenaObject = new GameObject("ArenaHandler");
        var arena = arenaObject.AddComponent<ArenaHandler>();
        arena.aiCar = Opponents.Roster.Select(t => Resources.Load(Opponents.PathPrefix + t.Name)!).ToArray();
        arena.aiSpawn = BuildSpawnPoints();
        arena.introCamera = intro;
        // The board and the skip button ride on the heads-up display: under the pause shade and the end panels, gone
        // with the rest of the display when the run ends. The intro hides only the driving controls.
        arena.controllerHUD = BuildDrivingControls(menu.gameplayCanvas!);
        arena.AIBoardLabels = BuildBoard(arena.aiCar.Length, menu.gameplayCanvas!);
        arena.skipIntroButton = BuildSkipButton(menu.gameplayCanvas!, arena);

        // The spawner comes last: it clones the player's car and hands it to the arena, which spawns the opponents.
        GameplayScene.PlayerStart("Player Start", new Vector3(0f, 0.6f, -DeckHalf + 6f), SceneVehicleSpawner.GameType.arenaMode, night: false);

        if (GameBoot.AutopilotRequested)
        {
            var pilot = new GameObject("Autopilot").AddComponent<ArenaAutopilot>();
            pilot.deckHalf = DeckHalf;
        }
    }

    // ---- look: late-afternoon sun over a desert, warm haze

    private static readonly Color DeckTop = Color.FromRgb(86, 90, 98);
    private static readonly Color DeckLine = Color.FromRgb(236, 190, 60);
    private static readonly Color DeckSide = Color.FromRgb(58, 60, 66);
    private static readonly Color Concrete = Color.FromRgb(170, 166, 156);
    private static readonly Color Hazard = Color.FromRgb(230, 170, 40);
    private static readonly Color RampColor = Color.FromRgb(196, 92, 52);
    private static readonly Color Sand = Color.FromRgb(200, 150, 96);
    private static readonly Color SandDark = Color.FromRgb(184, 142, 96);
    private static readonly Color Rock = Color.FromRgb(150, 104, 80);
    private static readonly Color PillarColor = Color.FromRgb(74, 76, 82);
    private static readonly Color KerbRed = Color.FromRgb(206, 44, 40);
    private static readonly Color KerbWhite = Color.FromRgb(236, 236, 232);

    private static readonly GameplayScene.Sky Sky = new("Sun", 38f, -35f, Color.FromRgb(255, 226, 190), 1.15f,
        Ambient: Color.FromRgb(140, 122, 120), Top: Color.FromRgb(70, 96, 168), Horizon: Color.FromRgb(246, 190, 140),
        Fog: Color.FromRgb(236, 190, 150), FogDensity: 0.0025f);

    private static void BuildDeck()
    {
        int terrain = LayerMask.NameToLayer("Terrain"), obstacles = LayerMask.NameToLayer("Default");
        var deck = MapParts.Solid("Deck", new Vector3(0, -DeckThickness / 2f, 0), new Vector3(DeckHalf * 2, DeckThickness, DeckHalf * 2), DeckTop, terrain);
        deck.GetComponent<MeshRenderer>()!.Material!.RenderQueue = Material.GroundQueue;
        // Painted lines: an outer hazard band and a centre ring, drawn just above the deck.
        var paint = new GameObject("Deck Markings");
        paint.Transform.SetParent(deck.Transform, false);
        paint.Transform.Position = new Vector3(0, 0.01f, 0);
        var marks = paint.AddComponent<MeshRenderer>();
        float edge = DeckHalf - 1.2f;
        var parts = new List<MeshPart>
        {
            MeshPart.At(MeshFactory.Box(new Vector3(edge * 2, 0.02f, 0.6f)), new Vector3(0, 0, edge)),
            MeshPart.At(MeshFactory.Box(new Vector3(edge * 2, 0.02f, 0.6f)), new Vector3(0, 0, -edge)),
            MeshPart.At(MeshFactory.Box(new Vector3(0.6f, 0.02f, edge * 2)), new Vector3(edge, 0, 0)),
            MeshPart.At(MeshFactory.Box(new Vector3(0.6f, 0.02f, edge * 2)), new Vector3(-edge, 0, 0)),
        };
        for (int i = 0; i < 24; i++)
        {
            float a = i * MathF.Tau / 24f;
            parts.Add(MeshPart.At(MeshFactory.Box(new Vector3(1.6f, 0.02f, 0.5f)), new Vector3(MathF.Cos(a) * 9f, 0, MathF.Sin(a) * 9f),
                new Vector3(0, -a * MathUtil.Rad2Deg + 90f, 0)));
        }
        marks.Mesh = MeshFactory.Combine(parts);
        marks.Material = Palette.Matte("Deck Line", DeckLine);
        var skirt = new GameObject("Deck Skirt");
        skirt.Transform.SetParent(deck.Transform, false);
        var skirtRenderer = skirt.AddComponent<MeshRenderer>();
        skirtRenderer.Mesh = MeshFactory.Box(new Vector3(DeckHalf * 2 + 0.4f, DeckThickness * 0.6f, DeckHalf * 2 + 0.4f), new Vector3(0, -DeckThickness * 0.2f, 0));
        skirtRenderer.Material = Palette.Matte("Deck Side", DeckSide);
        skirtRenderer.Material.RenderQueue = Material.GroundQueue;
        BuildEdgeKerb(deck.Transform);

        // Concrete blocks to hide behind and bounce off.
        var blocks = new[] { new Vector3(-13, 0, 13), new Vector3(13, 0, -13), new Vector3(-13, 0, -13), new Vector3(13, 0, 13), new Vector3(-24, 0, 24), new Vector3(24, 0, -24) };
        for (int i = 0; i < blocks.Length; i++)
        {
            var size = i < 4 ? new Vector3(3.2f, 1.6f, 3.2f) : new Vector3(7f, 1.2f, 1.6f);
            var b = MapParts.Solid($"Block {i}", blocks[i] + new Vector3(0, size.Y / 2f, 0), size, Concrete, obstacles, new Vector3(0, i < 4 ? i * 17f : 45f, 0));
            var stripe = new GameObject("Stripe");
            stripe.Transform.SetParent(b.Transform, false);
            var sr = stripe.AddComponent<MeshRenderer>();
            sr.Mesh = MeshFactory.Box(new Vector3(size.X + 0.02f, 0.25f, size.Z + 0.02f), new Vector3(0, size.Y * 0.25f, 0));
            sr.Material = Palette.Matte("Hazard", Hazard);
        }

        // Jump ramps at the middle of each side, launching towards the centre. Each slopes down behind its crest: a sheer
        // back was a wall to pile up against and a lip to hang on.
        for (int i = 0; i < 4; i++)
        {
            float yaw = i * 90f;
            var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, yaw, 0));
            var at = -dir * RampFoot;
            MapParts.Ramp($"Ramp {i}", at, yaw, 5.5f, 9f, 1.9f, RampColor, terrain, back: RampBack);
        }

        // Stilts and the desert far below: the drop reads at a glance.
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -1 : 1) * (DeckHalf - 6f), z = (i < 2 ? -1 : 1) * (DeckHalf - 6f);
            var pillar = new GameObject($"Stilt {i}");
            pillar.Transform.Position = new Vector3(x, -DeckThickness - 20f, z);
            var pr = pillar.AddComponent<MeshRenderer>();
            pr.Mesh = MeshFactory.Cylinder(2.2f, 40f, 10);
            pr.Material = Palette.Matte("Stilt", PillarColor);
        }
        var desert = new GameObject("Desert");
        desert.Transform.Position = new Vector3(0, -44f, 0);
        var dr = desert.AddComponent<MeshRenderer>();
        dr.Mesh = MeshFactory.Plane(1600f, 1600f);
        dr.Material = Palette.Matte("Sand", Sand);
        dr.Material.RenderQueue = Material.BackdropQueue;
        var rng = new RandomSource(30);
        var rocks = new List<MeshPart>();
        for (int i = 0; i < 60; i++)
        {
            float a = rng.Range(0f, MathF.Tau), d = rng.Range(70f, 420f), s = rng.Range(4f, 22f);
            rocks.Add(MeshPart.At(MeshFactory.Box(new Vector3(s, s * rng.Range(0.4f, 1.4f), s * rng.Range(0.6f, 1.3f))),
                new Vector3(MathF.Cos(a) * d, -44f + s * 0.3f, MathF.Sin(a) * d), new Vector3(0, rng.Range(0f, 90f), 0), i % 3 == 0 ? SandDark : Rock));
        }
        var rockField = new GameObject("Rocks");
        var rr = rockField.AddComponent<MeshRenderer>();
        rr.Mesh = MeshFactory.Combine(rocks);
        rr.Material = Palette.Tinted;
    }

    // A red and white kerb round the very edge with a lamp every few metres just outside it: from the chase camera the
    // end of the deck reads at a glance. Looks only: wheels roll over it and nothing collides with it.
    private static void BuildEdgeKerb(Transform deck)
    {
        const float width = 0.9f, height = 0.12f, block = 2f;
        var kerb = new List<MeshPart>();
        var lamps = new List<MeshPart>();
        int perSide = (int)(DeckHalf * 2 / block);
        for (int side = 0; side < 4; side++)
        {
            var yaw = MathUtil.Euler(0, side * 90f, 0);
            var along = Vector3.Transform(Vector3.UnitX, yaw);
            var outward = Vector3.Transform(Vector3.UnitZ, yaw);
            for (int i = 0; i < perSide; i++)
            {
                float t = -DeckHalf + (i + 0.5f) * block;
                var at = along * t + outward * (DeckHalf - width / 2f) + new Vector3(0, height / 2f, 0);
                kerb.Add(MeshPart.At(MeshFactory.Box(new Vector3(block, height, width)), at, new Vector3(0, side * 90f, 0), i % 2 == 0 ? KerbRed : KerbWhite));
                if (i % 3 == 1)
                    lamps.Add(MeshPart.At(MeshFactory.Box(new Vector3(0.35f, 0.3f, 0.2f)), along * t + outward * (DeckHalf + 0.12f) + new Vector3(0, 0.05f, 0), new Vector3(0, side * 90f, 0)));
            }
        }
        var kerbObject = new GameObject("Edge Kerb");
        kerbObject.Transform.SetParent(deck, false);
        kerbObject.Transform.Position = new Vector3(0, 0.005f, 0);
        var kr = kerbObject.AddComponent<MeshRenderer>();
        kr.Mesh = MeshFactory.Combine(kerb);
        kr.Material = Palette.Tinted;
        kr.CastShadows = false;
        var lampObject = new GameObject("Edge Lamps");
        lampObject.Transform.SetParent(deck, false);
        var lr = lampObject.AddComponent<MeshRenderer>();
        lr.Mesh = MeshFactory.Combine(lamps);
        lr.Material = Palette.EdgeLamp;
        lr.CastShadows = false;
    }

    // The opponents' path agents plan over the deck and ramps, round the blocks and the ramps' sheer backs.
    private static void BuildNavigation()
    {
        var grid = new GameObject("Navigation").AddComponent<NavGrid>();
        // The bounds repeat the deck's square, which at 1 m cells makes 68 by 68. The lowered
        // prize platform is on Terrain too, but its top at -4.6 is below the grid's floor of -1.
        grid.Min = new Vector3(-DeckHalf, -1f, -DeckHalf);
        grid.Max = new Vector3(DeckHalf, 4f, DeckHalf);
        grid.CellSize = 1f;
        grid.WalkableLayers = LayerMask.GetMask("Terrain");
    }

    private static void BuildDeadZones()
    {
        var root = new GameObject("Dead Zones");
        void Zone(string name, Vector3 centre, Vector3 size) => MapParts.DeadZone(name, centre, size, root.Transform);
        // Below everything, and a skirt just past each edge so a car that goes over is out before it falls far.
        Zone("Below", new Vector3(0, -30f, 0), new Vector3(600f, 10f, 600f));
        // The edge zones start 1 m past the deck and reach 8 m further, from y = -1.2 down to
        // -11.2. Keeping their top below the deck's surface means a car still driving at the rim
        // does not touch them.
        float half = DeckHalf, reach = 8f, top = -1.2f, depth = 10f;
        Zone("Past North Edge", new Vector3(0, top - depth / 2f, half + 1f + reach / 2f), new Vector3(half * 2 + 2 * (reach + 1f), depth, reach));
        Zone("Past South Edge", new Vector3(0, top - depth / 2f, -half - 1f - reach / 2f), new Vector3(half * 2 + 2 * (reach + 1f), depth, reach));
        // The north and south zones are 86 m long and already cover the corners. These two are 70
        // m long, ending at z = -35 and 35 where the others begin, so the ring has neither gaps
        // nor overlaps.
        Zone("Past East Edge", new Vector3(half + 1f + reach / 2f, top - depth / 2f, 0), new Vector3(reach, depth, half * 2 + 2));
        Zone("Past West Edge", new Vector3(-half - 1f - reach / 2f, top - depth / 2f, 0), new Vector3(reach, depth, half * 2 + 2));
    }

    private static Transform[] BuildSpawnPoints()
    {
        var root = new GameObject("Opponent Spawns");
        var points = new Transform[SpawnPoints];
        for (int i = 0; i < SpawnPoints; i++)
        {
            // The half step puts the eight points at 22.5, 67.5 degrees and so on, between the
            // ramps on the axes and the square blocks on the diagonals. Another count can lose
            // that: four points would fall on the diagonals, at about (15.6, 15.6), right beside
            // the blocks at 13.
            float a = (i + 0.5f) * MathF.Tau / SpawnPoints;
            var p = new GameObject($"Spawn {i}");
            p.Transform.SetParent(root.Transform, false);
            var at = new Vector3(MathF.Sin(a) * SpawnRadius, 0.6f, MathF.Cos(a) * SpawnRadius);
            p.Transform.Position = at;
            // Looks from the point back to the origin; y is left out so the opponents start level
            // instead of nose down.
            p.Transform.Rotation = MathUtil.LookRotation(-new Vector3(at.X, 0, at.Z));
            points[i] = p.Transform;
        }
        return points;
    }

    // ---- the prize box on its platform under the deck's centre

    private static MagicBox BuildPrize()
    {
        // Under a holder, so the platform's body is not at the root where the opponents look for prey.
        var holder = new GameObject("Prize");
        var platform = new GameObject("Prize Platform") { Layer = LayerMask.NameToLayer("Terrain") };
        platform.Transform.SetParent(holder.Transform, false);
        // The holder stays at the origin, so these local positions are also world positions. The
        // animation writes the same local property, and moving the holder would shift the raised
        // height as well.
        platform.Transform.LocalPosition = PrizeLowered;
        var body = platform.AddComponent<Rigidbody>();
        // Kinematic, so the animation alone carries the platform and neither gravity nor a car
        // landing on it pushes it away.
        body.IsKinematic = true;
        body.UseGravity = false;
        var pillar = platform.AddComponent<BoxCollider>();
        pillar.Size = new Vector3(7f, 6f, 7f);
        // Hanging the 6 m collider 3 m below the origin makes the object's position the height of
        // its top. When raised it spans 0.15 down to -5.85, filling the shaft through the deck.
        pillar.Center = new Vector3(0, -3f, 0);
        var pr = platform.AddComponent<MeshRenderer>();
        pr.Mesh = MeshFactory.Combine(
            MeshPart.At(MeshFactory.Box(new Vector3(7f, 6f, 7f)), new Vector3(0, -3f, 0), PillarColor),
            MeshPart.At(MeshFactory.Box(new Vector3(7.1f, 0.2f, 7.1f)), new Vector3(0, -0.14f, 0), Hazard));
        pr.Material = Palette.Tinted;
        var animator = platform.AddComponent<Animator>();
        animator.Controller = PlatformController();

        var box = new GameObject("Magic Box") { Tag = "MagicBox", Layer = LayerMask.NameToLayer("Pickup") };
        box.Transform.SetParent(platform.Transform, false);
        // The box and its trigger ride on the platform as children. While lowered, the 3 m tall
        // trigger spans y = -4.9 to -1.9, out of reach of cars on the deck; raised, it spans -0.15
        // to 2.85 and can be driven into.
        box.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var trigger = box.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(6f, 3f, 6f);
        trigger.IsTrigger = true;
        var br = box.AddComponent<MeshRenderer>();
        br.Mesh = MeshFactory.Combine(
            MeshPart.At(MeshFactory.Box(new Vector3(2.2f, 2.2f, 2.2f)), Vector3.Zero, Color.FromRgb(150, 60, 210)),
            MeshPart.At(MeshFactory.Box(new Vector3(2.3f, 2.3f, 0.4f)), Vector3.Zero, Color.FromRgb(255, 210, 70)),
            MeshPart.At(MeshFactory.Box(new Vector3(0.4f, 2.3f, 2.3f)), Vector3.Zero, Color.FromRgb(255, 210, 70)),
            MeshPart.At(MeshFactory.Box(new Vector3(1.0f, 0.5f, 1.0f)), new Vector3(0, 1.3f, 0), Color.FromRgb(255, 210, 70)));
        br.Material = Palette.Tinted;
        var glow = new GameObject("Prize Glow");
        glow.Transform.SetParent(box.Transform, false);
        glow.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
        var gl = glow.AddComponent<Light>();
        gl.Type = LightType.Point;
        gl.Color = Color.FromRgb(255, 210, 120);
        gl.Range = 12f;
        gl.Intensity = 1.5f;

        var magic = box.AddComponent<MagicBox>();
        magic.platform = platform;
        return magic;
    }

    private static AnimatorController PlatformController()
    {
        // A single key holds the platform at its lowered position for as long as this state plays.
        var down = new AnimationClip("Prize_Lowered").Curve("", AnimatedProperty.LocalPosition, new Keyframe(0f, PrizeLowered));
        // The first key repeats the lowered position, so the climb begins without a jump. There is
        // no transition back, so clearing PlatformEngaged does not lower the platform again. The
        // empty path refers to the animator's own object.
        var up = new AnimationClip("Prize_Raised").Curve("", AnimatedProperty.LocalPosition,
            new Keyframe(0f, PrizeLowered), new Keyframe(PrizeRiseSeconds, PrizeRaised));
        return new AnimatorController("Prize Platform")
            .State("Prize_Lowered", down)
            .State("Prize_Raised", up)
            .Bool("PlatformEngaged")
            .Transition("Prize_Lowered", "Prize_Raised", ("PlatformEngaged", true));
    }

    // The win label is the box's own panel; the lose label rides on the game-over panel, which only a loss shows.
    private static void BuildResultLabels(MenuHandlerGameplay menu, MagicBox prize)
    {
        var canvas = MenuUi.Canvas("Arena Result", 40);
        var winLabel = MenuUi.Panel("Win Label", canvas, MenuUi.Center, new Vector2(0, 30), new Vector2(520, 330), MenuStyle.Panel).GameObject;
        MenuUi.Text("Win Title", winLabel, MenuUi.Top, new Vector2(0, -40), new Vector2(480, 60), "ARENA CHAMPION", MenuStyle.TitleSize, MenuStyle.Accent, bold: true);
        MenuUi.Text("Win Caption", winLabel, MenuUi.Top, new Vector2(0, -100), new Vector2(480, 30), "COINS THIS RUN", MenuStyle.BodyText, MenuStyle.Muted);
        var total = MenuUi.Text("Win Total", winLabel, MenuUi.Top, new Vector2(0, -150), new Vector2(480, 70), "0", 56f, MenuStyle.Text, bold: true);
        total.GameObject.AddComponent<DisplayTotal>();
        // A won run shows no game-over panel, so the way on is here.
        MenuUi.Button("Win Restart Button", winLabel, MenuUi.Bottom, new Vector2(-125, 30), new Vector2(230, 60), "PLAY AGAIN", menu.RestartScene, primary: true);
        MenuUi.Button("Win Menu Button", winLabel, MenuUi.Bottom, new Vector2(125, 30), new Vector2(230, 60), "MAIN MENU", menu.MainMenu);
        // Hidden until the prize box, which is given the reference below, needs it; the children
        // are in place by then.
        winLabel.SetActive(false);

        // This label is left active and relies on its parent panel for being shown or hidden. The
        // HUD must already have created that panel.
        var loseLabel = MenuUi.Panel("Lose Label", menu.gameoverCanvas!, MenuUi.Top, new Vector2(0, -40), new Vector2(520, 80), MenuStyle.Panel).GameObject;
        MenuUi.Text("Lose Title", loseLabel, MenuUi.Center, Vector2.Zero, new Vector2(480, 60), "KNOCKED OUT", MenuStyle.TitleSize, Color.FromRgb(240, 90, 80), bold: true);

        prize.winLabel = winLabel;
        prize.looseLabel = loseLabel;
    }

    // ---- cameras

    private static void BuildCameraRig()
    {
        var rig = new GameObject("Main Camera") { Tag = "MainCamera" };
        rig.Transform.Position = new Vector3(0f, 8f, -DeckHalf);
        rig.AddComponent<AudioListener>();
        // The chase logic moves this parent object, and the camera below follows as its child.
        rig.AddComponent<VehicleCamera>();
        // The camera sits on a child: the arena switches it off for the intro while the rig stays findable by its tag.
        var eye = new GameObject("Gameplay Camera") { Tag = "MainCamera" };
        eye.Transform.SetParent(rig.Transform, false);
        var cam = eye.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        // Far enough to take in the rocks, which lie up to 420 m from the middle.
        cam.FarClipPlane = 900f;
        // The colour is read at this moment, so the sky has to be set up first; Build calls
        // GameplayScene.Sun before anything else.
        cam.BackgroundColor = RenderSettings.SkyHorizon;
        eye.AddComponent<LensFlareLayer>();
    }

    private static Camera BuildIntroCamera()
    {
        var go = new GameObject(IntroCameraName);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClipPlane = 900f;
        cam.Depth = 2; // drawn over the chase camera while the win sequence shows it
        var animator = go.AddComponent<Animator>();
        animator.Controller = IntroController();
        var first = IntroKeys[0];
        // The camera takes the pose of the first key straight away, so it already looks at the
        // deck before the animator has applied a clip.
        go.Transform.Position = first.Position;
        go.Transform.Rotation = MathUtil.LookRotation(first.Target - first.Position);
        return cam;
    }

    /// <summary>
    /// One camera key: a time in seconds, where the camera stands and the point it looks at. Target
    /// is a point and not a direction, and it must differ from Position or there is nothing to
    /// derive a rotation from.
    /// </summary>
    private readonly record struct Shot(float Time, Vector3 Position, Vector3 Target);

    // A sweep round the deck from high up, settling behind the player's start.
    private static readonly Shot[] IntroKeys =
    {
        new(0f, new Vector3(62f, 38f, 52f), Vector3.Zero),
        new(1.5f, new Vector3(70f, 28f, -16f), Vector3.Zero),
        new(3f, new Vector3(30f, 20f, -58f), new Vector3(0, 0, -8f)),
        new(5f, new Vector3(0f, 10f, -DeckHalf - 10f), new Vector3(0, 0, -DeckHalf + 12f)),
    };

    /// <summary>
    /// The camera drops from 34 m to 9 m while closing in on the middle. Its aim ends at 1.5 m,
    /// near the centre of the raised prize box at 1.35 m.
    /// </summary>
    private static readonly Shot[] WinKeys =
    {
        new(0f, new Vector3(0f, 34f, -46f), Vector3.Zero),
        new(3.5f, new Vector3(0f, 9f, -16f), new Vector3(0, 1.5f, 0)),
    };

    private static readonly Shot[] CoinsKeys =
    {
        new(0f, new Vector3(-10f, 6f, -10f), new Vector3(0, 1.5f, 0)),
        new(3f, new Vector3(-14f, 10f, 8f), new Vector3(0, 1f, 0)),
    };

    /// <summary>
    /// There are no transitions or parameters here, so a shot changes when its state is played by
    /// name; the public state constants hold those names.
    /// </summary>
    private static AnimatorController IntroController() => new AnimatorController("Intro Camera")
        .State(IntroState, Clip(IntroState, IntroKeys))
        .State(WinState, Clip(WinState, WinKeys))
        .State(CoinsState, Clip(CoinsState, CoinsKeys));

    private static AnimationClip Clip(string name, Shot[] shots)
    {
        var positions = shots.Select(s => new Keyframe(s.Time, s.Position)).ToArray();
        // Angles come back in [0, 360): each key is unwrapped to within half a turn of the one before, or the sweep
        // from 329° to 0° would turn the long way round, through the desert.
        var angles = new Keyframe[shots.Length];
        var previous = Vector3.Zero;
        for (int i = 0; i < shots.Length; i++)
        {
            var e = MathUtil.ToEuler(MathUtil.LookRotation(shots[i].Target - shots[i].Position));
            if (i > 0) e = new Vector3(Nearest(e.X, previous.X), Nearest(e.Y, previous.Y), Nearest(e.Z, previous.Z));
            angles[i] = new Keyframe(shots[i].Time, e);
            previous = e;
        }
        return new AnimationClip(name)
            .Curve("", AnimatedProperty.LocalPosition, positions)
            .Curve("", AnimatedProperty.LocalEulerAngles, angles);
    }

    private static float Nearest(float angle, float to) => to + ((angle - to) % 360f + 540f) % 360f - 180f;

    // ---- interface: the board of opponents and the skip button

    private static Label[] BuildBoard(int count, GameObject canvas)
    {
        float rowHeight = 30f;
        var panel = MenuUi.Panel("Board", canvas, MenuUi.TopRight, new Vector2(-20, -96), new Vector2(220, 52 + count * rowHeight), MenuStyle.Panel).GameObject;
        MenuUi.Text("Board Title", panel, MenuUi.Top, new Vector2(0, -10), new Vector2(200, 30), "OPPONENTS", MenuStyle.BodyText, MenuStyle.Accent, bold: true);
        var labels = new Label[count];
        for (int i = 0; i < count; i++)
        {
            var label = MenuUi.Text($"Board Line {i}", panel, MenuUi.Top, new Vector2(0, -46 - i * rowHeight), new Vector2(190, rowHeight),
                "", MenuStyle.BodyText, MenuStyle.Text, TextAlign.MiddleLeft, bold: true);
            label.WordWrap = false;
            labels[i] = label;
        }
        return labels;
    }

    public const string DrivingControlsName = "Driving Controls";

    // The keys that drive, along the bottom: what the player needs in the first seconds, hidden while the intro plays.
    private static GameObject BuildDrivingControls(GameObject hud)
    {
        var strip = MenuUi.Panel(DrivingControlsName, hud, MenuUi.Bottom, new Vector2(0, 24), new Vector2(560, 44), MenuStyle.Panel).GameObject;
        MenuUi.Text("Driving Keys", strip, MenuUi.Center, Vector2.Zero, new Vector2(540, 36),
            "ARROWS / WASD  DRIVE AND BRAKE     ESC  PAUSE", MenuStyle.BodyText, MenuStyle.Muted, bold: true);
        return strip;
    }

    // Bottom centre, where the driving controls show once the intro is over.
    private static GameObject BuildSkipButton(GameObject canvas, ArenaHandler arena)
    {
        var button = MenuUi.Button(SkipButtonName, canvas, MenuUi.Bottom, new Vector2(0, 30), new Vector2(190, 60), "SKIP  >", () => { }, primary: true);
        var skip = button.GameObject.AddComponent<ButtonSkip>();
        // Both handlers: the button hides itself, the arena releases the cars.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(skip.OnClick);
        button.OnClick.AddListener(arena.SkipIntro);
        return button.GameObject;
    }
}
