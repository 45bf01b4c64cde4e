/*
 * Builds the main menu scene: the showroom hall with its lights and camera, the car, the menu
 * canvas with its panels, and the dialogs on canvases of their own. Register passes on Build,
 * which runs the other builders in a fixed order, because later steps look up by name the buttons
 * and panels that earlier ones made. MenuHandlerMainMenu is the shared hub: panels and labels are
 * stored in its fields, and button actions read the panel fields when clicked, not when built.
 * Dialogs are made before that component exists, so their actions reach it through its static
 * Instance. A mode card leads to a stage panel or straight to the vehicle panel, and from there to
 * the loading panel.
 */
using System.Numerics;
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Input;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.Storage;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;
using Fennrack.Game.Menus;
using Fennrack.Game.Records;
using Fennrack.Game.Run;
using Fennrack.Game.Services;
using Fennrack.Game.Vehicle;
using static Fennrack.Content.Menu.MenuUi;

namespace Fennrack.Content.Menu;

/// <summary>
/// The first scene: the showroom hall with the car on its turntable, and over it the menus from the entrance to the
/// loading panel, the daily bonus and the settings.
/// </summary>
internal sealed class MainMenuScene : IContentModule
{
    /// <summary>
    /// These names also serve the vehicle panel's Back button, which compares the saved
    /// "SceneIndex" preference with them. If a value changes, a preference saved under the old name
    /// matches nothing and Back goes to the free ride stages.
    /// </summary>
    public const string HighwayDay = "Town_Highway";
    public const string HighwayNight = "Town_Highway_Night";
    public const string FreeRideTown = "Town_FreeRide";
    public const string ArenaScene = "Arena";

    /// <summary>Prices in coins by car index; car 0 comes with the game and the second is a few runs away.</summary>
    public static readonly int[] VehiclePrices = { 0, 400, 1500, 3000, 4500, 6000, 8000, 10000, 12500, 15000, 20000 };
    /// <summary>Cars that cannot enter the arena (the helicopter cannot be hit by the opponents).</summary>
    public static readonly int[] ArenaForbidden = { (int)VehicleList.Vehicle_List.Chopper };
    /// <summary>Daily rewards for days 1 to 10.</summary>
    public static readonly int[] DailyRewards = { 100, 200, 300, 400, 500, 750, 1000, 1250, 1500, 2500 };
    /// <summary>
    /// Both the text on the arena's unlock button and the price list given to LevelHandler are made
    /// from this value, so the price shown and the price handed over stay equal.
    /// </summary>
    public const int ArenaUnlockPrice = 5000;

    /// <summary>
    /// Build is passed as a delegate here, not called, so registering creates no objects.
    /// </summary>
    public void Register(ContentBuilder content) => content.Scene(ContentCatalog.MainMenu, 0, Build);

    /// <summary>
    /// The hall has to come early, since its camera, car spot and disc are handed on to the vehicle
    /// panel, the spot lights, the turntable and the first car. The modal stack has to come after
    /// the dialogs and panels, because it searches them for their focus buttons and would throw on
    /// one that is not there yet.
    /// </summary>
    private static void Build()
    {
        var services = BuildServices();
        var hall = BuildHall(out var camera, out var spawn, out var disc);
        // Nothing in Build uses this instance beyond having it in the scene; the builders read the
        // roster through VehicleList's static members.
        var roster = new GameObject("Vehicle List").AddComponent<VehicleList>();
        _ = roster;

        // Modal layers come first: the back key presses the first active "Back" object, which must be the topmost.
        var unavailable = BuildUnavailableNotice(out var unavailableText);
        var notEnough = BuildNotEnoughCoins(out var notEnoughLabelHolder);
        var freeCoins = BuildFreeCoins(out var readyText, out var readyCoins);
        var daily = BuildDailyBonus();
        var settings = BuildSettings(out var optionsPanel, out var graphicsPanel, out var controlsPanel);
        var records = RecordsContent.Build();
        // The panel builders further down take this component as a parameter and wire buttons to
        // it directly. The dialogs above were built without it, so what they returned is copied
        // into its fields here.
        var menu = new GameObject("Main Menu").AddComponent<MenuHandlerMainMenu>();
        var canvas = Canvas("Menu Canvas", 0);

        menu.musicSource = services.backGroundMusic;
        menu.getCoinPanel = freeCoins;
        menu.readyText = readyText;
        menu.readyCoins = readyCoins;
        menu.sceneUnavailableNotice = unavailable;
        menu.sceneUnavailableText = unavailableText;
        menu.optionsMenu = optionsPanel;
        menu.graphicsMenu = graphicsPanel;
        _ = settings;

        // Showroom extras shown only while choosing a car: the spot lights and the glowing ring.
        menu.showroom = BuildShowroomExtras(hall, spawn);

        // The backdrop is the first child of the menu canvas, so that the panels and the top bar
        // added after it lie over the fade.
        menu.backgroundMenu = BuildBackdrop(canvas);
        BuildTopBar(canvas, menu);
        menu.entranceMenu = BuildEntrance(canvas, menu, records);
        // LevelHandler sits on the mode panel itself, so its GameObject is the panel that
        // EnableMenu is given.
        var levels = BuildGameTypes(canvas, menu, notEnough);
        menu.gameTypeMenu = levels.GameObject;
        menu.parkingStagesMenu = BuildHighwayStages(canvas, menu);
        menu.freeRideStagesMenu = BuildFreeRideStages(canvas, menu);
        menu.selectVehicleMenu = BuildVehiclePanel(canvas, menu, camera, notEnough, notEnoughLabelHolder);
        menu.loadingMenu = BuildLoading(canvas);
        // BuildHall already put ShowroomFraming on the camera, but the interface parts it refers
        // to exist only from this point on, so it is completed here. The badge is found by name,
        // and First throws InvalidOperationException if "Coins Badge" is renamed in BuildTopBar
        // alone.
        var framing = camera.GetComponent<ShowroomFraming>()!;
        framing.topBar = canvas.GetComponentsInChildren<RectTransform>(true).First(r => r.GameObject.Name == "Coins Badge");
        framing.leftArrow = ButtonIn(menu.selectVehicleMenu, "Previous Car Button").GetComponent<RectTransform>();
        framing.rightArrow = ButtonIn(menu.selectVehicleMenu, "Next Car Button").GetComponent<RectTransform>();
        menu.getCoinsMenu = null;

        var turntable = new GameObject("Turntable Drive").AddComponent<ShowroomTurntable>();
        turntable.disc = disc;

        // Showroom gets the same transform that PlaceFirstCar uses on the next step, so both work
        // from one car spot.
        var showroom = new GameObject("Showroom").AddComponent<Showroom>();
        showroom.spawnTransform = spawn;
        PlaceFirstCar(spawn);

        new GameObject("Local Notifications").AddComponent<LocalNotificationManager>();
        BuildReminderToast();

        // BuildDailyBonus returns its canvas layer, which stays active because it carries the
        // manager. The stack needs the dialog root that is shown and hidden, so that is fetched
        // from the manager.
        var dailyRoot = daily.GetComponent<DailyBonusManager>()!.dailyBonusMenu!;
        // The entries run from the front of the screen to the back, following the canvas orders
        // given in the builders: 60, 50, 40, 30, 25, 20, then the records and the panels of the
        // menu canvas at 0. A new dialog belongs at the place its canvas order gives it. The focus
        // names must match button names exactly, since ButtonIn throws on a miss.
        var stack = new GameObject("Modal Stack").AddComponent<ModalStack>();
        stack.layers.Add(Layer(unavailable, "Scene Unavailable OK"));
        stack.layers.Add(Layer(notEnough, "Not Enough Coins OK"));
        stack.layers.Add(Layer(freeCoins, "Watch Video Button"));
        stack.layers.Add(Layer(dailyRoot, "Claim Button"));
        // "Throttle Key" is not written out anywhere else: BuildControls forms it from the
        // action's name plus " Key". Renaming the Throttle action therefore breaks this lookup as
        // soon as the scene is built.
        stack.layers.Add(Layer(controlsPanel, "Throttle Key"));
        // Options and graphics do not lock what is below them, so the coins badge and the sound
        // button left in view beside them stay usable.
        stack.layers.Add(Layer(optionsPanel, "Keypad Button", locks: false));
        stack.layers.Add(Layer(graphicsPanel, "Low Button", locks: false));
        stack.layers.Add(Layer(records, "Records Older"));
        // The menu's own panels take no lock; each hands the focus to its first choice when it opens.
        stack.layers.Add(PanelLayer(menu.gameTypeMenu!, "Highway Mode"));
        stack.layers.Add(PanelLayer(menu.parkingStagesMenu!, "Highway Day"));
        stack.layers.Add(PanelLayer(menu.freeRideStagesMenu!, "Free Ride Town"));
        stack.layers.Add(PanelLayer(menu.selectVehicleMenu!, "Next Car Button"));
        stack.layers.Add(PanelLayer(menu.entranceMenu!, "Play Button"));
        // The last entry has a group but no panel and no focus. Its group sits on the canvas
        // itself and so spans the panels and the top bar together, which is why the panel entries
        // above need no group of their own.
        stack.layers.Add(new ModalStack.Layer { group = canvas.AddComponent<CanvasGroup>() });
    }

    /// <summary>
    /// Used for dialogs on their own canvases and for the records. It adds a CanvasGroup to the
    /// panel, so call it once per panel. The focus button is looked up at once, which requires the
    /// panel to be fully built.
    /// </summary>
    private static ModalStack.Layer Layer(GameObject panel, string focus, bool locks = true)
        => new() { panel = panel, group = panel.AddComponent<CanvasGroup>(), focus = ButtonIn(panel, focus), locksBelow = locks };

    /// <summary>
    /// Leaves the group unset, unlike Layer, because these panels share the group put on the whole
    /// menu canvas.
    /// </summary>
    private static ModalStack.Layer PanelLayer(GameObject panel, string focus)
        => new() { panel = panel, focus = ButtonIn(panel, focus), locksBelow = false };

    /// <summary>
    /// The search includes inactive objects, as it must: most of these panels are already hidden
    /// when the stack is filled. The first exact match in the hierarchy wins, so a button name
    /// should be unique within its panel; with no match First throws.
    /// </summary>
    private static Button ButtonIn(GameObject root, string name)
        => root.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == name);

    /// <summary>Built shown so its components are created with the scene; hidden before the first frame.</summary>
    private static GameObject HiddenLater(GameObject panel)
    {
        // The panel is still active when this returns, so the rest of Build works on a live panel
        // and HiddenAtStart does the hiding later.
        panel.AddComponent<HiddenAtStart>();
        return panel;
    }

    // ---- persistent services

    private static MusicManager BuildServices()
    {
        Fennrack.Content.Services.ServicesContent.AdsManagerObject();
        Fennrack.Content.Services.ServicesContent.PlayServicesObject();
        var musicGo = new GameObject("Music Manager");
        var source = musicGo.AddComponent<AudioSource>();
        source.Clip = MenuSounds.Theme;
        source.Loop = true;
        source.PlayOnAwake = true;
        // The theme is exempt from a paused audio listener, so it plays on when the other sounds
        // are held.
        source.IgnoreListenerPause = true;
        var music = musicGo.AddComponent<MusicManager>();
        music.backGroundMusic = source;
        music.menuVolume = 0.55f;
        music.gameplayVolume = 0.25f;
        // The source starts at the menu level of 0.55. The gameplay level is only stored in the
        // manager here and does not touch the source.
        source.Volume = music.menuVolume;
        return music;
    }

    // ---- the hall

    private static GameObject BuildHall(out Camera camera, out Transform spawn, out Transform disc)
    {
        // RenderSettings is static, so these values are not tied to an object of this scene. The
        // fog colour is the same as the camera's background colour set below (10, 12, 18), so that
        // distant surfaces fade into the cleared screen without an edge; change the two together.
        RenderSettings.AmbientColor = Color.FromRgb(46, 52, 66);
        RenderSettings.GroundColor = Color.FromRgb(20, 20, 24);
        RenderSettings.SkyTop = Color.FromRgb(8, 10, 16);
        RenderSettings.SkyHorizon = Color.FromRgb(24, 28, 38);
        RenderSettings.FogColor = Color.FromRgb(10, 12, 18);
        RenderSettings.Fog = true;
        RenderSettings.FogDensity = 0.035f;

        var hall = new GameObject("Showroom Hall");
        // Floor, walls and pad fill the screen: one light standing for the four lamps lights them (see below).
        int backdrop = LayerMask.NameToLayer("Backdrop");
        // The floor is drawn only where it can show: between the walls, and not under the turntable's pad. Floor, walls
        // and pad are lit at their vertices, cut into cells of about two metres, over which the lamps' light and the
        // fog change evenly: they fill the screen, and shading them per pixel was most of the menu's frame.
        var floorMesh = MeshFactory.Combine(
            MeshPart.At(MeshFactory.SquareWithHole(5f, 4.5f, 40), Vector3.Zero),
            MeshPart.At(MeshFactory.Plane(28, 4, 14, 2), new Vector3(0, 0, 7)),
            MeshPart.At(MeshFactory.Plane(28, 25, 14, 13), new Vector3(0, 0, -17.5f)),
            MeshPart.At(MeshFactory.Plane(9, 10, 5, 5), new Vector3(-9.5f, 0, 0)),
            MeshPart.At(MeshFactory.Plane(9, 10, 5, 5), new Vector3(9.5f, 0, 0)));
        // The four planes leave a ten by ten gap round the origin. The one 4 deep and centred on z
        // = 7 starts at z = 5, and the one 9 wide and centred on x = -9.5 ends at x = -5. The
        // square with the hole fills that gap, so a piece that changes size or centre opens a seam
        // unless its neighbours follow.
        var floor = HallShell(Solid("Floor", hall, floorMesh, Vector3.Zero, Color.FromRgb(22, 24, 30)), Material.GroundQueue);
        var floorBody = new GameObject("Floor Collider");
        floorBody.Transform.SetParent(floor.Transform, false);
        // The box is 0.2 high and centred 0.1 below the floor, which puts its upper face at y = 0,
        // level with the drawn surface. It spans 60 by 60, more than the mesh, and having no hole
        // it also carries on under the turntable.
        floorBody.Transform.LocalPosition = new Vector3(0, -0.1f, 0);
        floorBody.AddComponent<BoxCollider>().Size = new Vector3(60, 0.2f, 60);
        // The walls' inner faces, all the camera ever sees of them from inside the hall; each runs a little past the
        // corner behind the one it meets, so the corners stay closed.
        var backWall = MeshPart.At(MeshFactory.Plane(28.4f, 16, 14, 8), new Vector3(0, 8, 8.8f), new Vector3(-90, 0, 0));
        // Shared by both side walls, turned opposite ways so that each faces inwards. Centred on z
        // = -5.4 with a length of 29.2 it runs from -20 to 9.2, which is 0.4 beyond the back wall
        // at 8.8. The back wall in turn reaches x = 14.2, which is 0.4 beyond the side walls at
        // 13.8.
        var sideWall = MeshFactory.Plane(16, 29.2f, 8, 15);
        HallShell(Solid("Back Wall", hall, MeshFactory.Combine(backWall), Vector3.Zero, Color.FromRgb(28, 31, 40)), Material.BackdropQueue);
        HallShell(Solid("Left Wall", hall, MeshFactory.Combine(MeshPart.At(sideWall, new Vector3(-13.8f, 8, -5.4f), new Vector3(0, 0, -90))), Vector3.Zero, Color.FromRgb(26, 28, 36)), Material.BackdropQueue);
        HallShell(Solid("Right Wall", hall, MeshFactory.Combine(MeshPart.At(sideWall, new Vector3(13.8f, 8, -5.4f), new Vector3(0, 0, 90))), Vector3.Zero, Color.FromRgb(26, 28, 36)), Material.BackdropQueue);

        // Cool light strips along the back wall give the hall its depth.
        for (int i = 0; i < 4; i++)
        {
            // Strips sit at heights 1.2, 2.8, 4.4 and 6.0 and glow brighter towards the top, from
            // 0.35 to 0.65. Centred on z = 8.76 and 0.05 deep, they end at 8.785, just in front of
            // the wall at 8.8, so the two surfaces do not coincide. Their length of 40 runs past
            // both side walls, which hide the ends.
            var strip = Solid("Wall Strip " + i, hall, MeshFactory.Box(new Vector3(40, 0.08f, 0.05f)), new Vector3(0, 1.2f + i * 1.6f, 8.76f), Color.White);
            strip.GetComponent<MeshRenderer>()!.Material = Material.Glow(Color.FromRgb(70, 96, 150), 0.35f + 0.1f * i, "Wall Strip");
        }
        // Open where the turntable covers it (its sides stay outside the hole however it turns).
        HallShell(Solid("Turntable Pad", hall, MeshFactory.Tube(3.1f, 4.6f, 0.02f, 40), new Vector3(0, 0.01f, 0), Color.FromRgb(30, 33, 42)), Material.GeometryQueue);
        // Its top in rings, so the lamps' light can be worked out at its vertices (it turns, the light is the hall's).
        var discMesh = MeshFactory.Lathe(new Vector2[] { new(0, -0.08f), new(3.2f, -0.08f), new(3.2f, 0.08f), new(2.4f, 0.08f), new(1.6f, 0.08f), new(0.8f, 0.08f), new(0, 0.08f) }, 40);
        // The profile reaches from -0.08 to 0.08, so raising the disc by 0.08 stands it on y = 0
        // with its top at 0.16. Its radius of 3.2 covers the pad's opening of 3.1 with little to
        // spare: with 40 sides the middle of an edge lies at 3.2 times the cosine of 4.5 degrees,
        // about 3.19. Fewer sides or a smaller radius could let the opening show.
        var discGo = Solid("Turntable", hall, discMesh, new Vector3(0, 0.08f, 0), Color.FromRgb(44, 48, 58));
        var discMaterial = discGo.GetComponent<MeshRenderer>()!.Material!;
        discMaterial.Smoothness = 0f;
        discMaterial.LitPerVertex = true;
        // A square box stands in for the round disc. Its corners are 2.25 times the root of two
        // from the centre, about 3.18, so they stay inside the radius of 3.2 and do not stick out
        // as the disc turns. Its height matches the disc, so a car rests on the visible top.
        discGo.AddComponent<BoxCollider>().Size = new Vector3(4.5f, 0.16f, 4.5f);
        // Its lip round the disc is all that shows: a band, not a second disc under the first.
        var ring = Solid("Turntable Ring", discGo, MeshFactory.Tube(3.1f, 3.26f, 0.05f, 40), new Vector3(0, -0.04f, 0), MenuStyle.Accent);
        // Solid gives a part a plain coloured material; the glow replaces it. The ring is a child
        // of the disc, so it turns with it, and its outer radius of 3.26 leaves 0.06 showing.
        ring.GetComponent<MeshRenderer>()!.Material = Material.Glow(MenuStyle.Accent, 1.2f, "Ring Glow");
        // Radial stripes so the turning reads.
        for (int i = 0; i < 6; i++)
        {
            // Each bar is a full diameter, so six of them at 30 degree steps from 0 to 150 give
            // twelve spokes. At 6.0 long they end 0.2 short of the rim. Centred at 0.085 and 0.01
            // high, a bar has its underside on the disc's top at 0.08 and its own top just above
            // it.
            var stripe = Solid("Stripe " + i, discGo, MeshFactory.Box(new Vector3(0.06f, 0.01f, 6.0f)), new Vector3(0, 0.085f, 0), Color.FromRgb(60, 66, 80));
            stripe.Transform.LocalEulerAngles = new Vector3(0, i * 30f, 0);
        }
        disc = discGo.Transform;

        var spawnGo = new GameObject("Car Spot");
        // The disc's top is at 0.16, so the car is put down 0.04 above it and does not start
        // inside the turntable's collider.
        spawnGo.Transform.Position = new Vector3(0, 0.2f, 0);
        spawnGo.Transform.EulerAngles = new Vector3(0, 210f, 0);
        spawn = spawnGo.Transform;

        // The drifting lights: a row of lamp bars overhead with point lights below them.
        var lampMaterial = Material.Glow(Color.FromRgb(120, 160, 255), 1f, "Showroom Lamps");
        // The lamp bars, the four point lights and the wash light all hang on this one object, so
        // moving it moves the glowing bars and the light they seem to give together.
        var lights = new GameObject("Lights Main");
        lights.Transform.SetParent(hall.Transform, false);
        var bars = MeshFactory.Combine(
            MeshPart.At(MeshFactory.Box(new Vector3(6, 0.12f, 0.3f)), new Vector3(0, 6.5f, -2.5f)),
            MeshPart.At(MeshFactory.Box(new Vector3(6, 0.12f, 0.3f)), new Vector3(0, 6.5f, 2.5f)),
            MeshPart.At(MeshFactory.Box(new Vector3(0.3f, 0.12f, 5.3f)), new Vector3(-3, 6.5f, 0)),
            MeshPart.At(MeshFactory.Box(new Vector3(0.3f, 0.12f, 5.3f)), new Vector3(3, 6.5f, 0)));
        var lightsRenderer = lights.AddComponent<MeshRenderer>();
        lightsRenderer.Mesh = bars;
        lightsRenderer.Material = lampMaterial;
        foreach (var p in new[] { new Vector3(-3, 6, -2.5f), new Vector3(3, 6, -2.5f), new Vector3(-3, 6, 2.5f), new Vector3(3, 6, 2.5f) })
        {
            var l = new GameObject("Lamp Light");
            l.Transform.SetParent(lights.Transform, false);
            l.Transform.LocalPosition = p;
            var light = l.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Range = 14f;
            light.Intensity = 1.3f;
            light.Color = lampMaterial.Color;
            // NameToLayer gives an index, and shifting 1 by it makes the mask bit. These lamps
            // light everything except the backdrop layer, while the wash light below has the exact
            // opposite mask. A surface thus gets either the four lamps or the wash, and never
            // both, which would light the hall twice.
            light.CullingMask = ~(1 << backdrop);
        }
        // The four lamps' light on the floor, walls and pad, as one light in their middle: fitted to their sum there to
        // within a few hundredths of its brightest, so the hall looks the same for a quarter of the shading.
        var wash = new GameObject("Lamp Wash");
        wash.Transform.SetParent(lights.Transform, false);
        wash.Transform.LocalPosition = new Vector3(0, 6, 0);
        var washLight = wash.AddComponent<Light>();
        washLight.Type = LightType.Point;
        washLight.Range = 16f;
        washLight.Intensity = 3.2f;
        washLight.Color = lampMaterial.Color;
        // Only the backdrop layer receives this light. A new part of the hall's shell has to go
        // through HallShell to be on that layer; otherwise the four lamps light it instead.
        washLight.CullingMask = 1 << backdrop;
        var drift = lights.AddComponent<LightsShowroom>();
        // This is the same material object the lamp bars are drawn with, so a change
        // LightsShowroom makes to it shows on the bars. The lights took their colour from it once,
        // as a value, when they were made.
        drift.illuminMaterial = lampMaterial;
        drift.lightsMain = lights;

        var sun = new GameObject("Key Light");
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        var key = sun.AddComponent<Light>();
        key.Type = LightType.Directional;
        key.Intensity = 0.7f;
        key.Color = Color.FromRgb(255, 240, 220);

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        // The position has to be set before LookAt, since the rotation is worked out from where
        // the camera stands. The aim point is left of the turntable's centre, which moves the car
        // to the right of the picture, clear of the menu column at the left edge.
        camGo.Transform.Position = new Vector3(-3.6f, 2.7f, -10.8f);
        camGo.Transform.LookAt(new Vector3(-2.3f, 0.9f, 0));
        camera = camGo.AddComponent<Camera>();
        camera.FieldOfView = 38f;
        camera.BackgroundColor = Color.FromRgb(10, 12, 18);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camGo.AddComponent<LensFlareLayer>();
        camGo.AddComponent<AudioListener>();
        // The framing receives the car's position as it is now, not the transform, so moving the
        // car spot later would not reach it.
        camGo.AddComponent<ShowroomFraming>().spot = spawn.Position;
        return hall;
    }

    /// <summary>A part of the hall's shell: on the backdrop layer, matte, lit per vertex, drawn in its queue.</summary>
    private static GameObject HallShell(GameObject go, int queue)
    {
        // The part must already carry a renderer with a material, as those from Solid do. Solid
        // makes a new material for each part, so the queue, smoothness and vertex lighting set
        // here affect this part alone.
        go.Layer = LayerMask.NameToLayer("Backdrop");
        var m = go.GetComponent<MeshRenderer>()!.Material!;
        m.RenderQueue = queue;
        m.Smoothness = 0f;
        m.LitPerVertex = true;
        return go;
    }

    /// <summary>
    /// Makes a drawn part only: it adds no collider, so parts that must be solid, such as the floor
    /// and the turntable, get one from the caller. The position is local to the parent, which makes
    /// children of the turntable move with it.
    /// </summary>
    private static GameObject Solid(string name, GameObject parent, Mesh mesh, Vector3 localPos, Color color)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPos;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color, name);
        return go;
    }

    /// <summary>
    /// Builds two spot lights aimed at the car, one warm from the left and one cool from the right.
    /// The position is set before LookAt because the aim depends on it. The group is returned
    /// switched off; the menu handler receives it as its showroom object and turns it on with the
    /// car choice.
    /// </summary>
    private static GameObject BuildShowroomExtras(GameObject hall, Transform spawn)
    {
        var extras = new GameObject("Showroom Spots");
        extras.Transform.SetParent(hall.Transform, false);
        foreach (var (pos, col) in new[] { (new Vector3(-4, 5, -4), Color.FromRgb(255, 214, 150)), (new Vector3(4, 5, -3), Color.FromRgb(180, 200, 255)) })
        {
            var go = new GameObject("Spot");
            go.Transform.SetParent(extras.Transform, false);
            go.Transform.Position = pos;
            go.Transform.LookAt(spawn.Position);
            var l = go.AddComponent<Light>();
            l.Type = LightType.Spot;
            l.SpotAngle = 38f;
            l.Range = 16f;
            l.Intensity = 2.2f;
            l.Color = col;
            l.Flare = true;
            var flare = go.AddComponent<LensFlare>();
            flare.Brightness = 0.6f;
            flare.Color = col;
        }
        extras.SetActive(false);
        return extras;
    }

    /// <summary>The player's chosen car stands on the turntable from the first frame.</summary>
    private static void PlaceFirstCar(Transform spawn)
    {
        // The saved choice goes from index to name to resource path. ChosenCar is given the roster
        // size as its bound. If no template loads under that path, the scene simply starts with an
        // empty turntable.
        var template = Resources.Load(VehicleList.ResourcePrefix + VehicleList.NameOf(Showroom.ChosenCar(VehicleList.RosterSize)));
        if (template is null) return;
        var car = EngineObject.Instantiate(template, spawn.Position, spawn.Rotation);
        car.Tag = "Player";
        // SendMessage finds its target by name, so the compiler does not notice if
        // DisableController is renamed on the car's components.
        car.SendMessage("DisableController", false);
    }

    // ---- always-visible parts

    private static GameObject BuildBackdrop(GameObject canvas)
    {
        // A dark fade from the left so the menu column reads over the hall.
        var go = Fill("Background", canvas);
        var img = go.AddComponent<Image>();
        // The colour is constant and only the alpha falls from left to right. It starts at 0.85
        // for x = 0, is about 0.30 at x = 100 and would pass zero near x = 155; Max holds it at
        // zero from there on, so the right two fifths of the screen are clear. The rows are
        // identical, so four of them are enough.
        img.Sprite = new Sprite("Fade", Texture.Create("Fade", 256, 4, (x, _) =>
        {
            float t = x / 255f;
            return Color.FromRgb(6, 8, 12).WithAlpha(MathF.Max(0f, 0.85f - t * 1.4f));
        }));
        // The image covers the whole screen, so it must not count as something the pointer can
        // hit.
        img.RaycastTarget = false;
        // Texels five pixels wide a level of 255 apart at most: nearest texel reads the same as filtered, for less.
        img.Sprite.Texture.Filter = FilterMode.Point;
        return go;
    }

    /// <summary>
    /// Stays visible over the menu panels, and it is where the handler gets its coins label and
    /// sound icon. The "0" is only a starting text until the handler writes the balance.
    /// </summary>
    private static void BuildTopBar(GameObject canvas, MenuHandlerMainMenu menu)
    {
        Text("Title", canvas, TopLeft, new Vector2(40, -22), new Vector2(420, 60), "FENNRACK", MenuStyle.TitleSize, MenuStyle.Text, TextAlign.MiddleLeft, bold: true);
        Text("Subtitle", canvas, TopLeft, new Vector2(42, -76), new Vector2(420, 28), "ARCADE HIGHWAY RACING", 18f, MenuStyle.Accent, TextAlign.MiddleLeft, bold: true);

        var badge = Panel("Coins Badge", canvas, TopRight, new Vector2(-40, -24), new Vector2(300, 60), MenuStyle.Button, 30f);
        Icon("Coins Icon", badge.GameObject, Left, new Vector2(10, 0), new Vector2(42, 42), MenuArt.Coin);
        menu.coinsLabel = Text("Coins Label", badge.GameObject, Left, new Vector2(60, 0), new Vector2(180, 50), "0", 28f, MenuStyle.Text, TextAlign.MiddleRight, bold: true);
        // FreeCoinsPanel is also what the dialog's own close button calls, so one method both
        // opens and closes the dialog. There is no sprite here; the plus sign is a label, which is
        // why its colour is set through the Label found among the children.
        var plus = IconButton("Free Coins Button", badge.GameObject, Right, new Vector2(-8, 0), 44, null, menu.FreeCoinsPanel, "+");
        ((Image)plus.TargetGraphic!).Color = MenuStyle.Accent;
        plus.GetComponentInChildren<Label>(true)!.Color = MenuStyle.AccentDark;

        var sound = IconButton("Sound Button", canvas, TopRight, new Vector2(-356, -26), 56, null, menu.EnableSound);
        var soundIcon = Icon("Sound Icon", sound.GameObject, Center, Vector2.Zero, new Vector2(36, 36), MenuArt.SoundOn);
        // The handler gets the icon together with both sprites, so it can swap the picture when
        // sound goes on or off without knowing MenuArt.
        menu.soundSprite = soundIcon;
        menu.soundsONSprite = MenuArt.SoundOn;
        menu.soundsOFFSprite = MenuArt.SoundOff;
    }

    /// <summary>
    /// The variable y is a cursor for the top edge of the next row, counted down from the panel's
    /// top: -30, -138, -206, -274, -342. The last row is 54 high and ends at -396, which leaves 30
    /// of the panel's 426. Another row needs 68 more height. Paired buttons are 156 wide and sit 82
    /// to each side, so together they span the same 320 as PLAY.
    /// </summary>
    private static GameObject BuildEntrance(GameObject canvas, MenuHandlerMainMenu menu, GameObject records)
    {
        var panel = Panel("Entrance", canvas, Left, new Vector2(40, -20), new Vector2(380, 426), MenuStyle.Panel).GameObject;
        float y = -30;
        // The lambda reads gameTypeMenu when clicked. The field is still empty while this panel is
        // built, because BuildGameTypes runs afterwards, so copying the value into a local here
        // would capture null.
        Button("Play Button", panel, Top, new Vector2(0, y), new Vector2(320, 84), "PLAY", () => menu.EnableMenu(menu.gameTypeMenu!), primary: true, fontSize: 38f);
        y -= 108;
        Button("Options Button", panel, Top, new Vector2(-82, y), new Vector2(156, 54), "OPTIONS", menu.OptionsMenu);
        Button("Graphics Button", panel, Top, new Vector2(82, y), new Vector2(156, 54), "GRAPHICS", menu.GraphicsMenu);
        y -= 68;

        // The game-services panel: sign in, or achievements and leaderboards once signed in.
        var play = Node("Play Services", panel, Top, new Vector2(0, y), new Vector2(320, 54));
        // No click actions are given to the three buttons; the panel component receives them and
        // takes charge of them. Sign In covers the same space as the other two side by side, so
        // those start hidden and the two states must not be shown together.
        var ps = play.AddComponent<PlayServicesPanel>();
        ps.signInButton = Button("Sign In Button", play, Center, Vector2.Zero, new Vector2(320, 54), "SIGN IN", null);
        ps.achievementsButton = Button("Achievements Button", play, Center, new Vector2(-82, 0), new Vector2(156, 54), "TROPHIES", null);
        ps.leaderBoardButton = Button("Leaderboard Button", play, Center, new Vector2(82, 0), new Vector2(156, 54), "RANKING", null);
        ps.achievementsButton.GameObject.SetActive(false);
        ps.leaderBoardButton.GameObject.SetActive(false);
        y -= 68;

        Button("Rate Us Button", panel, Top, new Vector2(-82, y), new Vector2(156, 54), "RATE US", menu.RateUs);
        Button("More Games Button", panel, Top, new Vector2(82, y), new Vector2(156, 54), "MORE GAMES", menu.MoreGames, fontSize: 21f);
        y -= 68;
        // The records open over the entrance, which stays active beneath, so this bypasses
        // EnableMenu and only switches the dialog on.
        Button("Records Button", panel, Top, new Vector2(-82, y), new Vector2(156, 54), "RECORDS", () => records.SetActive(true));
        Button("Exit Button", panel, Top, new Vector2(82, y), new Vector2(156, 54), "EXIT", menu.Exit);
        return panel;
    }

    // ---- mode and scene choice

    private static LevelHandler BuildGameTypes(GameObject canvas, MenuHandlerMainMenu menu, GameObject notEnough)
    {
        // The panel must stay active during the build because LevelHandler and the daily road's
        // label live on it, and they are to be created with the scene and not at the first visit.
        var panel = HiddenLater(Fill("Game Type", canvas));
        Text("Game Type Title", panel, Top, new Vector2(0, -110), new Vector2(800, 60), "CHOOSE A MODE", MenuStyle.HeadingSize, bold: true);
        var levels = panel.AddComponent<LevelHandler>();
        var highway = ModeCard(panel, "Highway Mode", new Vector2(-330, -20), "HIGHWAY", "Endless traffic. Near misses and speed pay coins; keep the battery charged.", MenuArt.DayPreview, () =>
        {
            // SetSceneParameters has a numbering of its own: free ride is 1, highway 2 and arena
            // 3. It is neither the order of the cards nor the index used by LevelHandler, where
            // arena is 2.
            menu.SetSceneParameters(2);
            menu.EnableMenu(menu.parkingStagesMenu!);
        });
        var free = ModeCard(panel, "Free Ride Mode", new Vector2(0, -20), "FREE RIDE", "Roam the town, collect coins and batteries, avoid the dead zones.", MenuArt.TownPreview, () =>
        {
            menu.SetSceneParameters(1);
            menu.EnableMenu(menu.freeRideStagesMenu!);
        });
        var arena = ModeCard(panel, "Arena Mode", new Vector2(330, -20), "ARENA", "Knock every rival into the pit, then grab the prize box.", MenuArt.ArenaPreview, () =>
        {
            // Arena has a single scene, so there is no stage panel in between. The card itself
            // carries the SelectScene component that the other modes have on their stage cards.
            menu.SetSceneParameters(3);
            OpenShowroom(menu);
        });
        arena.AddComponent<SelectScene>().sceneName = ArenaScene;
        // Locked modes show their price and an unlock button in place of the click.
        var price = Panel(LevelHandler.PriceLabelName, arena, Bottom, new Vector2(0, 20), new Vector2(260, 64), MenuStyle.PanelSolid, 14f).GameObject;
        Icon("Lock Icon", price, Left, new Vector2(10, 0), new Vector2(38, 38), MenuArt.Lock);
        // The 2 is arena's place in levels.modes, counted from zero, and not its scene parameter
        // of 3. If the modes are reordered below, this index has to follow.
        Button("Unlock Arena Button", price, Right, new Vector2(-8, 0), new Vector2(190, 50), "UNLOCK " + ArenaUnlockPrice, () => levels.BuyMode(2), primary: true, fontSize: 20f);
        // The daily road: today's seeded highway in today's car, straight from here.
        var daily = Button("Daily Road Button", panel, Center, new Vector2(0, -250), new Vector2(620, 60), "DAILY ROAD", () =>
        {
            menu.SetSceneParameters(2);
            // Date drops the time of day, so runs started at 08:00 and at 23:00 on the same day
            // get the same road. Mode, daily road and scene are all set before StartScene, because
            // this button skips the stage and vehicle panels that would otherwise prepare them.
            DailyHighway.Begin(LocalClock.Now.Date);
            menu.SelectScene(HighwayDay);
            menu.StartScene();
        }, primary: true, fontSize: 24f);
        daily.GameObject.AddComponent<DailyRoadLabel>();
        // Modes and modePrices are parallel arrays: entry i of one belongs to entry i of the
        // other. A price of 0 marks the two modes that cost nothing.
        levels.modes = new[] { highway, free, arena };
        levels.modePrices = new[] { 0, 0, ArenaUnlockPrice };
        levels.notEnoughCoins = notEnough;
        Back("Game Type Back", panel, () => menu.EnableMenu(menu.entranceMenu!));
        return levels;
    }

    /// <summary>
    /// The button's own label is left empty, since the title and blurb are separate texts placed
    /// beneath the picture. The card's object is returned so that the caller can hang more on it,
    /// as the arena does with its scene name and price.
    /// </summary>
    private static GameObject ModeCard(GameObject parent, string name, Vector2 pos, string title, string blurb, Sprite preview, Action onClick)
    {
        var card = Button(name, parent, Center, pos, new Vector2(300, 380), "", onClick);
        ((Image)card.TargetGraphic!).Color = MenuStyle.PanelSolid; // opaque: the hall's lights must not show through
        card.Colors.Disabled = new Color(0.6f, 0.6f, 0.6f, 1f); // a locked card dims without turning see-through
        ((Image)card.TargetGraphic!).CornerRadius = MenuStyle.PanelRadius;
        var pic = Icon(name + " Picture", card.GameObject, Top, new Vector2(0, -14), new Vector2(272, 153), preview);
        // The picture fills its box exactly. At 272 by 153 the box is already about 16 to 9, so a
        // preview of that shape is not visibly stretched.
        pic.PreserveAspect = false;
        Text(name + " Title", card.GameObject, Top, new Vector2(0, -182), new Vector2(272, 44), title, 30f, MenuStyle.Text, TextAlign.MiddleCenter, bold: true);
        Text(name + " Blurb", card.GameObject, Top, new Vector2(0, -232), new Vector2(260, 80), blurb, 18f, MenuStyle.Muted, TextAlign.UpperCenter);
        return card.GameObject;
    }

    /// <summary>
    /// The result is stored in menu.parkingStagesMenu. Despite that field's name it holds the
    /// highway's day and night choice, and the vehicle panel's Back button relies on that.
    /// </summary>
    private static GameObject BuildHighwayStages(GameObject canvas, MenuHandlerMainMenu menu)
    {
        var panel = Hidden(Fill("Highway Stages", canvas));
        Text("Highway Stages Title", panel, Top, new Vector2(0, -110), new Vector2(800, 60), "DAY OR NIGHT?", MenuStyle.HeadingSize, bold: true);
        StageCard(panel, menu, "Highway Day", new Vector2(-180, -20), "DAY", "Sunlit lanes, long views", MenuArt.DayPreview, HighwayDay);
        StageCard(panel, menu, "Highway Night", new Vector2(180, -20), "NIGHT", "Head lights and street lamps", MenuArt.NightPreview, HighwayNight);
        Back("Highway Stages Back", panel, () => menu.EnableMenu(menu.gameTypeMenu!));
        return panel;
    }

    /// <summary>
    /// One map, so its card stands in the middle. A second would be another StageCard call with its
    /// own scene constant and the two moved apart, as on the highway panel.
    /// </summary>
    private static GameObject BuildFreeRideStages(GameObject canvas, MenuHandlerMainMenu menu)
    {
        var panel = Hidden(Fill("Free Ride Stages", canvas));
        Text("Free Ride Stages Title", panel, Top, new Vector2(0, -110), new Vector2(800, 60), "CHOOSE A MAP", MenuStyle.HeadingSize, bold: true);
        StageCard(panel, menu, "Free Ride Town", new Vector2(0, -20), "TOWN", "Streets, ramps and hidden coins", MenuArt.TownPreview, FreeRideTown);
        Back("Free Ride Stages Back", panel, () => menu.EnableMenu(menu.gameTypeMenu!));
        return panel;
    }

    /// <summary>
    /// The click given here only opens the vehicle panel and is the same for every stage. What
    /// tells the cards apart is the scene name held by the SelectScene component added at the end.
    /// </summary>
    private static void StageCard(GameObject parent, MenuHandlerMainMenu menu, string name, Vector2 pos, string title, string blurb, Sprite preview, string scene)
    {
        var card = Button(name, parent, Center, pos, new Vector2(320, 320), "", () => OpenShowroom(menu));
        ((Image)card.TargetGraphic!).Color = MenuStyle.PanelSolid; // opaque: the hall's lights must not show through
        card.Colors.Disabled = new Color(0.6f, 0.6f, 0.6f, 1f); // a locked card dims without turning see-through
        ((Image)card.TargetGraphic!).CornerRadius = MenuStyle.PanelRadius;
        var pic = Icon(name + " Picture", card.GameObject, Top, new Vector2(0, -14), new Vector2(292, 164), preview);
        pic.PreserveAspect = false;
        Text(name + " Title", card.GameObject, Top, new Vector2(0, -192), new Vector2(292, 44), title, 30f, MenuStyle.Text, TextAlign.MiddleCenter, bold: true);
        Text(name + " Blurb", card.GameObject, Top, new Vector2(0, -240), new Vector2(292, 50), blurb, 18f, MenuStyle.Muted, TextAlign.UpperCenter);
        card.GameObject.AddComponent<SelectScene>().sceneName = scene;
    }

    /// <summary>
    /// ShowroomMenu is called here to switch the showroom on and by the vehicle panel's Back button
    /// to switch it off, so it acts as a toggle. The check on showroomMenuOn is what stops a second
    /// call from turning it off again.
    /// </summary>
    private static void OpenShowroom(MenuHandlerMainMenu menu)
    {
        menu.EnableMenu(menu.selectVehicleMenu!);
        if (!menu.showroomMenuOn) menu.ShowroomMenu();
    }

    // ---- the vehicle panel

    private static GameObject BuildVehiclePanel(GameObject canvas, MenuHandlerMainMenu menu, Camera camera, GameObject notEnough, Label notEnoughLabel)
    {
        // Kept active through the build, so that ShowroomHandler is created with the scene. The
        // handler is filled in over the whole method, since its buttons, labels and notice are
        // made further down.
        var panel = HiddenLater(Fill("Select Vehicle", canvas));
        var handler = panel.AddComponent<ShowroomHandler>();
        handler.vehiclePrices = VehiclePrices;
        handler.arenaForbiddenCarIDs = ArenaForbidden;
        handler.highwayForbiddenCarIDs = HighwayForbidden();
        handler.showroomCamera = camera;
        handler.notEnoughCoins = notEnough;
        _ = notEnoughLabel;

        // Showroom is looked up at the click because Build creates it only after this panel. If
        // there is no instance, the arrows do nothing.
        IconButton("Previous Car Button", panel, Left, new Vector2(470, 40), 76, MenuArt.ChevronLeft, () => Showroom.Instance?.negativeCarIndex());
        IconButton("Next Car Button", panel, Right, new Vector2(-40, 40), 76, MenuArt.ChevronRight, () => Showroom.Instance?.positiveCarIndex());

        // Above the strip a banner ad may take, with room for the badge row between the name and the buttons.
        var info = Panel("Car Card", panel, Bottom, new Vector2(230, UIStyle.BannerHeight + 14), new Vector2(520, 182), MenuStyle.Panel).GameObject;
        var carInfo = info.AddComponent<ShowroomCarInfo>();
        carInfo.nameLabel = Text("Car Name", info, TopLeft, new Vector2(24, -14), new Vector2(330, 56), "TRAVIS", 42f, MenuStyle.Text, TextAlign.MiddleLeft, bold: true);
        carInfo.countLabel = Text("Car Count", info, TopRight, new Vector2(-24, -22), new Vector2(120, 40), "1 / 11", 22f, MenuStyle.Muted, TextAlign.MiddleRight);
        var badge = Panel("Selected Badge", info, TopLeft, new Vector2(24, -72), new Vector2(150, 32), MenuStyle.PanelSolid, 16f).GameObject;
        Icon("Selected Tick", badge, Left, new Vector2(4, 0), new Vector2(26, 26), MenuArt.Tick);
        Text("Selected Text", badge, Left, new Vector2(36, 0), new Vector2(110, 30), "SELECTED", 17f, MenuStyle.Accent, TextAlign.MiddleLeft, bold: true);
        carInfo.selectedBadge = badge;

        var notice = Panel("Cant Select Notice", info, TopLeft, new Vector2(190, -72), new Vector2(306, 32), MenuStyle.PanelSolid, 16f).GameObject;
        Text("Cant Select Text", notice, Center, Vector2.Zero, new Vector2(300, 30), "NOT ALLOWED IN THIS MODE", 17f, MenuStyle.Muted, TextAlign.MiddleCenter, bold: true);
        // The notice starts hidden and is handed to the handler, which has the lists of cars
        // barred from the arena and the highway to decide by.
        notice.SetActive(false);
        handler.cantSelectThisVehicle = notice;

        // The button is made without an action because SelectCar has to be added to the button's
        // own object first; its method is attached as a listener right after.
        var select = Button("Select Button", info, BottomLeft, new Vector2(24, 18), new Vector2(220, 56), "SELECT", null, fontSize: 24f);
        var selectCar = select.GameObject.AddComponent<SelectCar>();
        select.OnClick.AddListener(selectCar.SelectedCar);
        handler.selectButton = select.GameObject;

        // Buy takes exactly the place and size of Select, so no more than one of them should be
        // active at a time. It starts hidden, and the handler holds both so that it can switch
        // between them.
        var buy = Button("Buy Button", info, BottomLeft, new Vector2(24, 18), new Vector2(220, 56), "", handler.BuyVehicle);
        Icon("Buy Coin", buy.GameObject, Left, new Vector2(14, 0), new Vector2(30, 30), MenuArt.Coin);
        handler.priceLabel = Text("Price Label", buy.GameObject, Left, new Vector2(50, 0), new Vector2(100, 50), "0", 26f, MenuStyle.Text, TextAlign.MiddleLeft, bold: true);
        Text("Buy Text", buy.GameObject, Right, new Vector2(-14, 0), new Vector2(60, 50), "BUY", 22f, MenuStyle.Accent, TextAlign.MiddleRight, bold: true);
        buy.GameObject.SetActive(false);
        handler.buyThisVehicle = buy.GameObject;

        // Driving takes the car on show, so it can only be pressed when that car may be selected.
        var drive = Button("Start Button", info, BottomRight, new Vector2(-24, 18), new Vector2(220, 56), "DRIVE", () =>
        {
            // The car on show is chosen first, so the run starts with the car the player is
            // looking at, even if Select was never pressed. Select's own active flag tells whether
            // there is a choice to make; the pattern also covers a missing button. The loading
            // panel opens only if StartScene really began loading, so otherwise the player stays
            // on this panel.
            if (handler.selectButton is { ActiveSelf: true }) selectCar.SelectedCar();
            menu.StartScene();
            if (menu.IsLevelLoading) menu.EnableMenu(menu.loadingMenu!);
        }, primary: true, fontSize: 28f);
        carInfo.driveButton = drive;
        carInfo.selectButton = select.GameObject;

        Back("Vehicle Back", panel, () =>
        {
            // The showroom is switched off before leaving. The way back is then worked out from
            // the saved scene name: "Town_Highway" or its night version leads to the highway
            // stages and "Arena" to the mode cards, which it came from directly. Anything else,
            // including an empty value, leads to the free ride stages. If the chosen field is
            // null, the mode cards are used.
            if (menu.showroomMenuOn) menu.ShowroomMenu();
            var scene = Prefs.GetString("SceneIndex");
            var back = scene == HighwayDay || scene == HighwayNight ? menu.parkingStagesMenu
                : scene == ArenaScene ? menu.gameTypeMenu : menu.freeRideStagesMenu;
            menu.EnableMenu(back ?? menu.gameTypeMenu!);
        });
        return panel;
    }

    /// <summary>Templates without the car controller cannot drive the highway.</summary>
    private static int[] HighwayForbidden()
    {
        // Runs once while the panel is built and loads every template in the roster to look inside
        // it. The search for the controller includes inactive children, so one that is switched
        // off in the template still counts. A template that fails to load is left out of the list
        // and is therefore not marked as forbidden.
        var list = new List<int>();
        for (int i = 0; i < VehicleList.RosterSize; i++)
        {
            var template = Resources.Load(VehicleList.ResourcePrefix + VehicleList.NameOf(i));
            if (template is not null && template.GetComponentInChildren<VelmarCarControllerV2>(true) is null) list.Add(i);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Nearly opaque, with an alpha of 236 out of 255, so the menu is only faintly visible behind
    /// it. The bar is a filled image stretched over its track, so LoadingBar needs only to change
    /// how much of it is drawn, not its size.
    /// </summary>
    private static GameObject BuildLoading(GameObject canvas)
    {
        var panel = Hidden(Fill("Loading", canvas));
        var bg = panel.AddComponent<Image>();
        bg.Color = Color.FromRgb(6, 8, 12, 236);
        Text("Loading Text", panel, Center, new Vector2(0, 40), new Vector2(600, 70), "LOADING", 48f, MenuStyle.Text, TextAlign.MiddleCenter, bold: true);
        var track = Panel("Loading Track", panel, Center, new Vector2(0, -30), new Vector2(420, 12), MenuStyle.Button, 6f).GameObject;
        var fill = Fill("Loading Fill", track).AddComponent<Image>();
        fill.Color = MenuStyle.Accent;
        fill.CornerRadius = 6f;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var bar = panel.AddComponent<LoadingBar>();
        bar.fill = fill;
        return panel;
    }

    // ---- modal layers

    /// <summary>A dialog on its own canvas layer, hidden until shown; its full-screen root dims what lies behind.</summary>
    private static GameObject Modal(string layerName, int order, string rootName, out GameObject layer, string? backdropName = null)
    {
        // The layer stays active while only the root in it is hidden. A component that has to work
        // while the dialog is closed belongs on the layer, as DailyBonusManager does; callers that
        // do not need the layer discard it.
        layer = Canvas(layerName, order);
        var root = Hidden(Fill(rootName, layer));
        Backdrop(backdropName ?? rootName + " Backdrop", root);
        return root;
    }

    private static GameObject ModalBox(string name, GameObject root, Vector2 size) =>
        Panel(name, root, Center, Vector2.Zero, size, MenuStyle.PanelSolid).GameObject;

    /// <summary>The dialog's OK: it closes the dialog, and the back key presses it.</summary>
    private static void OkButton(string name, GameObject box, GameObject root)
    {
        // Switching off the root takes the backdrop and the box away together. Switching off only
        // the box would leave the screen dimmed.
        var ok = Button(name, box, Bottom, new Vector2(0, 24), new Vector2(200, 56), "OK", () => root.SetActive(false), primary: true);
        ok.GameObject.Tag = "Back";
    }

    /// <summary>
    /// The text is empty because the message depends on what was chosen; the label goes out to
    /// Build, which gives it to the menu handler. Its canvas order of 60 puts it in front of the
    /// other dialogs built here.
    /// </summary>
    private static GameObject BuildUnavailableNotice(out Label text)
    {
        var root = Modal("Unavailable Layer", 60, "Scene Unavailable", out _);
        var box = ModalBox("Scene Unavailable Box", root, new Vector2(560, 240));
        Text("Scene Unavailable Title", box, Top, new Vector2(0, -24), new Vector2(500, 44), "COMING SOON", MenuStyle.HeadingSize, MenuStyle.Accent, bold: true);
        text = Text("Scene Unavailable Text", box, Center, new Vector2(0, 4), new Vector2(500, 80), "", MenuStyle.BodyText, MenuStyle.Text);
        OkButton("Scene Unavailable OK", box, root);
        return root;
    }

    /// <summary>
    /// Order 50 places this behind the unavailable notice but in front of the free coins dialog.
    /// Both the mode cards and the vehicle panel are given this one dialog, since an unlock and a
    /// car purchase can each fail for lack of coins.
    /// </summary>
    private static GameObject BuildNotEnoughCoins(out Label message)
    {
        var root = Modal("Coins Layer", 50, "Not Enough Coins", out _);
        var box = ModalBox("Not Enough Coins Box", root, new Vector2(560, 260));
        Icon("Not Enough Coins Icon", box, Top, new Vector2(0, -20), new Vector2(56, 56), MenuArt.Coin);
        message = Text("Not Enough Coins Text", box, Center, new Vector2(0, 4), new Vector2(500, 80), "", 22f, MenuStyle.Text);
        OkButton("Not Enough Coins OK", box, root);
        return root;
    }

    /// <summary>
    /// The text and the offer share the middle of the box and are returned separately, so the menu
    /// handler can show whichever fits. The offer, with its icon, amount and button, starts hidden
    /// as one node.
    /// </summary>
    private static GameObject BuildFreeCoins(out Label readyText, out GameObject readyCoins)
    {
        var root = Modal("Free Coins Layer", 40, "Free Coins Panel", out _, backdropName: "Free Coins Backdrop");
        var box = ModalBox("Free Coins Box", root, new Vector2(600, 300));
        Text("Free Coins Title", box, Top, new Vector2(0, -22), new Vector2(520, 48), "FREE COINS", MenuStyle.HeadingSize, MenuStyle.Text, bold: true);
        readyText = Text("Free Coins Ready Text", box, Center, new Vector2(0, 20), new Vector2(540, 120), "", MenuStyle.BodyText, MenuStyle.Muted);
        readyCoins = Node("Free Coins Offer", box, Center, new Vector2(0, -20), new Vector2(540, 200));
        Icon("Free Coins Icon", readyCoins, Center, new Vector2(-100, 40), new Vector2(72, 72), MenuArt.Coin);
        // The amount is plain text and is not derived from any reward value in this class.
        Text("Free Coins Amount", readyCoins, Center, new Vector2(50, 40), new Vector2(220, 72), "+2000", 52f, MenuStyle.Accent, TextAlign.MiddleLeft, bold: true);
        // The menu handler does not exist yet when this dialog is built, so it is fetched at the
        // click, and a missing instance makes the click do nothing. The button sits inside the
        // hidden offer, which is why the modal stack has to find it among inactive objects.
        Button("Watch Video Button", readyCoins, Center, new Vector2(0, -50), new Vector2(300, 64), "WATCH VIDEO", () => MenuHandlerMainMenu.Instance?.ShowRewardedAd(), primary: true);
        readyCoins.SetActive(false);
        Close("Free Coins Close", box, () => MenuHandlerMainMenu.Instance?.FreeCoinsPanel());
        return root;
    }

    private static GameObject BuildSettings(out GameObject options, out GameObject graphics, out GameObject controls)
    {
        // The bindings dialog first: its close button is the "Back" the back key finds before the panels' below it.
        controls = BuildControls();
        // A lambda cannot capture an out parameter, so the KEYS & PAD button further down needs
        // this local copy.
        var controlsRoot = controls;

        var layer = Canvas("Settings Layer", 20);
        // Low enough to leave the coins badge and the sound button above it in view.
        options = HiddenLater(Panel("Options", layer, Center, new Vector2(120, -32), new Vector2(620, 590), MenuStyle.PanelSolid).GameObject);
        Text("Options Title", options, Top, new Vector2(0, -22), new Vector2(560, 48), "OPTIONS", MenuStyle.HeadingSize, bold: true);
        Heading(options, "Controls Heading", -80, "STEERING");
        var keypad = Toggle("Keypad Button", options, TopLeft, new Vector2(40, -112), new Vector2(260, 56), "KEYS", null);
        var tilt = Toggle("Tilt Button", options, TopRight, new Vector2(-40, -112), new Vector2(260, 56), "MOUSE", null);
        // Steering is a choice of two, and each button carries its own ControllerType component
        // with its value. The enum's names differ from the texts: keypad is shown as KEYS and
        // accelerometer as MOUSE.
        Bind(keypad, ControllerType.controllerType.keypad);
        Bind(tilt, ControllerType.controllerType.accelerometer);
        Heading(options, "Gearbox Heading", -180, "GEARBOX");
        // The two gearbox buttons set opposite values of one setting, and their lights ask that
        // setting with opposite conditions. Exactly one is lit, with no state kept in the buttons.
        Light(Toggle("Automatic Button", options, TopLeft, new Vector2(40, -212), new Vector2(260, 56), "AUTOMATIC", () => PlayerSettings.SetManualGearbox(false)), () => !PlayerSettings.ManualGearbox);
        Light(Toggle("Manual Button", options, TopRight, new Vector2(-40, -212), new Vector2(260, 56), "MANUAL (E / Q)", () => PlayerSettings.SetManualGearbox(true)), () => PlayerSettings.ManualGearbox);
        Heading(options, "Sound Heading", -280, "VOLUME");
        VolumeRow(options, "Music", -316, music: true);
        VolumeRow(options, "Effects", -366, music: false);
        var flares = Toggle("Lens Flares Button", options, TopLeft, new Vector2(40, -430), new Vector2(260, 56), "LENS FLARES", null);
        var flareSwitch = flares.GameObject.AddComponent<GraphicsLensFlares>();
        flareSwitch.onSprite = MenuArt.ToggleOn;
        flares.OnClick.AddListener(flareSwitch.Check);
        Button("Controls Button", options, TopRight, new Vector2(-40, -430), new Vector2(260, 56), "KEYS & PAD", () => controlsRoot.SetActive(true));
        var replay = Toggle("Instant Replay Button", options, TopLeft, new Vector2(40, -500), new Vector2(540, 56), "INSTANT REPLAY OF A CRASH", null);
        var replaySwitch = replay.GameObject.AddComponent<Fennrack.Game.Replay.InstantReplaySwitch>();
        replaySwitch.onSprite = MenuArt.ToggleOn;
        replay.OnClick.AddListener(replaySwitch.Check);
        // The entrance's OPTIONS button calls this same method, so it has to open the panel when
        // closed and close it when open. The graphics panel is wired in the same way.
        Close("Options Close", options, () => MenuHandlerMainMenu.Instance?.OptionsMenu());

        graphics = HiddenLater(Panel("Graphics", layer, Center, new Vector2(120, 0), new Vector2(620, 500), MenuStyle.PanelSolid).GameObject);
        Text("Graphics Title", graphics, Top, new Vector2(0, -22), new Vector2(560, 48), "GRAPHICS", MenuStyle.HeadingSize, bold: true);
        Heading(graphics, "Quality Heading", -80, "QUALITY");
        // The three columns start at 40, 225 and 410 here and in the window row below. The window
        // buttons are 170 wide, so the last one ends at 580 and keeps the margin of 40 on the
        // right as well.
        Quality<GraphicsLow>(graphics, "Low Button", new Vector2(40, -112), "LOW", m => m.LowGraphics());
        Quality<GraphicsMedium>(graphics, "Medium Button", new Vector2(225, -112), "MEDIUM", m => m.MedGraphics());
        Quality<GraphicsHigh>(graphics, "High Button", new Vector2(410, -112), "HIGH", m => m.HighGraphics());
        Heading(graphics, "Window Heading", -180, "WINDOW");
        WindowChoice(graphics, "Windowed Button", 40, "WINDOWED", WindowMode.Windowed);
        WindowChoice(graphics, "Borderless Button", 225, "BORDERLESS", WindowMode.Borderless);
        WindowChoice(graphics, "Fullscreen Button", 410, "FULLSCREEN", WindowMode.Fullscreen);
        Heading(graphics, "Size Heading", -280, "WINDOW SIZE");
        Text("Cap Heading", graphics, TopRight, new Vector2(-40, -280), new Vector2(260, 30), "FRAME CAP", 18f, MenuStyle.Muted, TextAlign.MiddleLeft, bold: true);
        // The current size is looked up as a pair of width and height, and tuples compare by
        // value. A listed size gives its index. An unlisted one, as after dragging the window's
        // edge, gives -1, while a width of 0 counts as the first entry. The chosen index goes back
        // into the same list, so labels and sizes must stay in the same order.
        Cycle(graphics, "Resolution Button", TopLeft, new Vector2(40, -312), PlayerSettings.Resolutions.Select(r => r.W + " x " + r.H).ToArray(),
            () => Array.IndexOf(PlayerSettings.Resolutions, (Runtime.Current.App.WindowWidth, Runtime.Current.App.WindowHeight)) is int i && i >= 0 ? i : Runtime.Current.App.WindowWidth == 0 ? 0 : -1,
            i => PlayerSettings.SetResolution(PlayerSettings.Resolutions[i].W, PlayerSettings.Resolutions[i].H));
        // A cap of 0 means no limit and is shown as NONE. IndexOf gives -1 if the active cap is
        // not in the list, so the cycle has to accept -1 as its current position here too.
        Cycle(graphics, "Frame Cap Button", TopRight, new Vector2(-40, -312), PlayerSettings.FrameCaps.Select(f => f == 0 ? "NONE" : f + " FPS").ToArray(),
            () => Array.IndexOf(PlayerSettings.FrameCaps, Application.FrameCap), i => PlayerSettings.SetFrameCap(PlayerSettings.FrameCaps[i]));
        // One button for both states: each click sets the opposite of what the application
        // reports, and the light reads that same value.
        Light(Toggle("VSync Button", graphics, TopLeft, new Vector2(40, -396), new Vector2(540, 56), "VSYNC (WAIT FOR THE DISPLAY)", () => PlayerSettings.SetVSync(!Application.VSync)), () => Application.VSync);
        Close("Graphics Close", graphics, () => MenuHandlerMainMenu.Instance?.GraphicsMenu());
        return layer;
    }

    private static void Heading(GameObject panel, string name, float y, string text)
        => Text(name, panel, TopLeft, new Vector2(40, y), new Vector2(260, 30), text, 18f, MenuStyle.Muted, TextAlign.MiddleLeft, bold: true);

    /// <summary>
    /// Takes a function and not a value, so the light can ask for the setting's present state again
    /// and also follows changes made elsewhere, for instance by the neighbouring button of the same
    /// choice.
    /// </summary>
    private static void Light(Button button, Func<bool> isOn)
    {
        var light = button.GameObject.AddComponent<SettingLight>();
        light.onSprite = MenuArt.ToggleOn;
        light.isOn = isOn;
    }

    /// <summary>
    /// The font is reduced to 19 so that the longest words fit a button 170 wide. The light
    /// compares with the application's actual mode and not with the last button pressed.
    /// </summary>
    private static void WindowChoice(GameObject panel, string name, float x, string text, WindowMode mode)
    {
        var b = Toggle(name, panel, TopLeft, new Vector2(x, -212), new Vector2(170, 56), text, () => PlayerSettings.SetWindowMode(mode));
        b.GetComponentInChildren<Label>(true)!.FontSize = 19f;
        Light(b, () => Application.WindowMode == mode);
    }

    /// <summary>
    /// Builds a button that steps through a list at each click. The choices must not be empty,
    /// because the first is used as the starting text. The function current returns the active
    /// index or -1, and choose receives an index into the same list. The listener is added last
    /// because the cycle component needs the button's object.
    /// </summary>
    private static void Cycle(GameObject panel, string name, Vector2 anchor, Vector2 pos, string[] choices, Func<int> current, Action<int> choose)
    {
        var b = Button(name, panel, anchor, pos, new Vector2(260, 56), "", null);
        var cycle = b.GameObject.AddComponent<SettingCycle>();
        cycle.choices = choices;
        cycle.current = current;
        cycle.choose = choose;
        cycle.label = Text(name + " Text", b.GameObject, Center, Vector2.Zero, new Vector2(244, 50), choices[0], MenuStyle.ButtonText, MenuStyle.Text, TextAlign.MiddleCenter, bold: true);
        b.OnClick.AddListener(cycle.Next);
    }

    /// <summary>"MUSIC [-----o---] 70%": ten steps, left and right on the keyboard or pad.</summary>
    private static void VolumeRow(GameObject panel, string name, float y, bool music)
    {
        Text(name + " Volume Label", panel, TopLeft, new Vector2(40, y), new Vector2(140, 40), name.ToUpperInvariant(), MenuStyle.BodyText, MenuStyle.Text, TextAlign.MiddleLeft, bold: true);
        // The track is 28 high and the texts 40, so it starts 6 lower to share their centre line.
        var track = Panel(name + " Volume", panel, TopLeft, new Vector2(190, y - 6), new Vector2(290, 28), MenuStyle.Button, 14f);
        var fill = Node(name + " Volume Fill", track.GameObject, Left, Vector2.Zero, new Vector2(0, 28));
        var fillRect = fill.GetComponent<RectTransform>()!;
        // The anchors now span the whole track and the size difference is zero, so the fill's size
        // comes from its anchors alone. The slider can then show its value by moving an anchor; a
        // leftover size or offset from Node would make the bar too long or shift it.
        fillRect.AnchorMin = new System.Numerics.Vector2(0, 0);
        fillRect.AnchorMax = new System.Numerics.Vector2(1, 1);
        fillRect.SizeDelta = System.Numerics.Vector2.Zero;
        fillRect.AnchoredPosition = System.Numerics.Vector2.Zero;
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = MenuStyle.Accent;
        fillImage.CornerRadius = 14f;
        // The fill lies over the track, so it lets the pointer through to the track, which is the
        // slider's target.
        fillImage.RaycastTarget = false;
        var slider = track.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = track;
        // Whole steps from 0 to 10 mean that each is ten percent, so a value of 7 stands for 70%.
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        slider.FillRect = fillRect;
        var volume = track.GameObject.AddComponent<VolumeSlider>();
        volume.slider = slider;
        volume.music = music;
        volume.valueLabel = Text(name + " Volume Value", panel, TopRight, new Vector2(-40, y), new Vector2(90, 40), "100%", MenuStyle.BodyText, MenuStyle.Text, TextAlign.MiddleRight, bold: true);
    }

    /// <summary>Every action's key and gamepad button, with clashes marked; over the options panel it came from.</summary>
    private static GameObject BuildControls()
    {
        // Order 25 puts this in front of the options panel, whose canvas has 20, and behind the
        // daily bonus at 30.
        var root = Modal("Controls Layer", 25, "Controls", out _);
        var box = ModalBox("Controls Box", root, new Vector2(940, 650));
        Text("Controls Title", box, Top, new Vector2(0, -18), new Vector2(700, 48), "KEYS & GAMEPAD", MenuStyle.HeadingSize, bold: true);
        Text("Controls Hint", box, Top, new Vector2(0, -62), new Vector2(860, 28), "Pick a key or button, then press the new one (Escape keeps the old). Arrows, the stick and the triggers always drive.", 17f, MenuStyle.Muted);
        Text("Action Column", box, TopLeft, new Vector2(40, -96), new Vector2(240, 28), "ACTION", 17f, MenuStyle.Muted, TextAlign.MiddleLeft, bold: true);
        Text("Key Column", box, TopLeft, new Vector2(290, -96), new Vector2(200, 28), "KEYBOARD", 17f, MenuStyle.Muted, TextAlign.MiddleCenter, bold: true);
        Text("Pad Column", box, TopLeft, new Vector2(510, -96), new Vector2(180, 28), "GAMEPAD", 17f, MenuStyle.Muted, TextAlign.MiddleCenter, bold: true);
        var panel = box.AddComponent<BindingsPanel>();
        panel.normalText = MenuStyle.Text;
        float y = -128;
        // One row for each bindable action, so a new action gets its row without a change here.
        // Rows are 42 apart, the first at -128, the second at -170, the third at -212, while the
        // box's height is fixed at 650 and does not grow with them.
        foreach (var action in InputBindings.Actions)
        {
            // The action's name becomes part of the object names, and the modal stack finds its
            // focus button through one of them. The text the player reads comes from ActionName
            // instead.
            string n = action.ToString();
            Text(n + " Action", box, TopLeft, new Vector2(40, y), new Vector2(240, 40), BindingsPanel.ActionName(action), MenuStyle.BodyText, MenuStyle.Text, TextAlign.MiddleLeft, bold: true);
            var key = Button(n + " Key", box, TopLeft, new Vector2(290, y), new Vector2(200, 40), "", null);
            var keyLabel = Text(n + " Key Text", key.GameObject, Center, Vector2.Zero, new Vector2(190, 36), "", 20f, MenuStyle.Text, TextAlign.MiddleCenter, bold: true);
            var pad = Button(n + " Pad", box, TopLeft, new Vector2(510, y), new Vector2(180, 40), "", null);
            var padLabel = Text(n + " Pad Text", pad.GameObject, Center, Vector2.Zero, new Vector2(170, 36), "", 20f, MenuStyle.Text, TextAlign.MiddleCenter, bold: true);
            var clash = Text(n + " Conflict", box, TopLeft, new Vector2(706, y), new Vector2(200, 40), "", 16f, panel.conflictText, TextAlign.MiddleLeft, bold: true);
            // The buttons were made without actions and the labels without text. The row hands
            // them to BindingsPanel together with their action, and the panel fills and serves
            // them from there.
            panel.rows.Add(new BindingsPanel.Row { action = action, keyButton = key, keyLabel = keyLabel, padButton = pad, padLabel = padLabel, conflictLabel = clash });
            y -= 42;
        }
        Button("Reset Bindings Button", box, Bottom, new Vector2(0, 20), new Vector2(300, 50), "RESET TO DEFAULTS", panel.ResetDefaults);
        Close("Controls Close", box, () => root.SetActive(false));
        return root;
    }

    /// <summary>
    /// The component holds which controller type this button stands for, and the click runs its
    /// Check. The two are kept on the same object, so the button needs no value of its own.
    /// </summary>
    private static void Bind(Button button, ControllerType.controllerType type)
    {
        var c = button.GameObject.AddComponent<ControllerType>();
        c._controllerType = type;
        c.enabledTexture = MenuArt.ToggleOn;
        button.OnClick.AddListener(c.Check);
    }

    /// <summary>
    /// T is the indicator component that lights this button for its quality level; its base class
    /// supplies onSprite, which is why the constraint is there. The setter gets the menu handler at
    /// the click, and the click does nothing if there is none.
    /// </summary>
    private static void Quality<T>(GameObject panel, string name, Vector2 pos, string text, Action<MenuHandlerMainMenu> set) where T : GraphicsQualityIndicator, new()
    {
        var b = Toggle(name, panel, TopLeft, pos, new Vector2(160, 64), text, () => { if (MenuHandlerMainMenu.Instance is { } m) set(m); });
        b.GameObject.AddComponent<T>().onSprite = MenuArt.ToggleOn;
    }

    /// <summary>
    /// The manager sits on the layer and not on the dialog, so it stays active while the dialog is
    /// hidden and can open it. For the same reason the layer is what gets returned.
    /// </summary>
    private static GameObject BuildDailyBonus()
    {
        var root = Modal("Daily Bonus Layer", 30, "Daily Bonus", out var layer);
        var manager = layer.AddComponent<DailyBonusManager>();
        manager.dailyBonusMenu = root;
        manager.claimClip = MenuSounds.Claim;

        var box = ModalBox("Daily Bonus Box", root, new Vector2(1120, 470));
        Text("Daily Bonus Title", box, Top, new Vector2(0, -22), new Vector2(800, 50), "DAILY BONUS", MenuStyle.HeadingSize, MenuStyle.Accent, bold: true);
        Text("Daily Bonus Subtitle", box, Top, new Vector2(0, -70), new Vector2(800, 30), "Come back every day: ten days in a row pay more each day", 19f, MenuStyle.Muted);

        // Behind the cards: the glow shown with a claimed card's pop-up.
        var popupView = Hidden(Node("Bonus Popup Backdrop", box, Center, new Vector2(0, 10), new Vector2(1100, 300)));
        var glow = popupView.AddComponent<Image>();
        glow.Sprite = MenuArt.Glow;
        glow.Type = ImageType.Sliced;
        glow.Color = Color.White.WithAlpha(0.22f);
        glow.RaycastTarget = false;
        manager.popupView = popupView;

        // The viewport clips the row; the scroller inside it stays off until the check lets the player scroll.
        var viewport = Node("Bonus Viewport", box, Center, new Vector2(0, 10), new Vector2(1060, 240));
        var clip = viewport.AddComponent<ScrollRect>();
        // With both directions off this outer rect never scrolls; it is there for its clipping.
        // The movement belongs to the second rect inside it.
        clip.Horizontal = clip.Vertical = false;
        var scrollerGo = Fill("Bonus Scroller", viewport);
        var scroll = scrollerGo.AddComponent<ScrollRect>();
        scroll.Horizontal = true;
        scroll.Vertical = false;
        var row = new GameObject("Bonus Row");
        row.Transform.SetParent(scrollerGo.Transform, false);
        var rowRect = row.AddComponent<RectTransform>();
        rowRect.Anchor(new Vector2(0, 1));
        // Wide enough past the last card that the row can be moved to show day 10 in the third place.
        rowRect.SizeDelta = new Vector2(1060 + DailyBonusManager.CardPitch * (DailyBonusManager.RowLength - 3), 240);
        scroll.Content = rowRect;
        scroll.Enabled = false;
        manager.scroller = scroll;
        manager.content = rowRect;

        // Cards are added in day order, so the entry at index i is day i + 1. DayCard reads
        // DailyRewards at the same index, so a RowLength greater than the number of rewards would
        // throw here.
        for (int i = 0; i < DailyBonusManager.RowLength; i++)
            manager.dailyBonuses.Add(DayCard(row, i));

        var claim = Button("Claim Button", box, Bottom, new Vector2(0, 26), new Vector2(360, 70), "CLAIM", manager.ClaimBonus, primary: true, fontSize: 30f);
        // The button's state is kept by a component of its own, which is given the manager to ask
        // and the button and label to change.
        var claimState = claim.GameObject.AddComponent<DailyClaimButton>();
        claimState.manager = manager;
        claimState.button = claim;
        claimState.label = claim.GetComponentInChildren<Label>(true);
        // The manager keeps the close button so that it can control it, and the close action goes
        // through the manager and does not just hide the dialog.
        manager.closeButton = Close("Daily Bonus Close", box, manager.CloseDailyBonus);
        return layer;
    }

    /// <summary>
    /// Builds one card from outside in: glow, body, tick and pop-up are siblings under the card's
    /// object. The index counts from zero, while the day shown and stored counts from one, so index
    /// 0 is day 1 with 100 coins.
    /// </summary>
    private static DailyBonus DayCard(GameObject row, int index)
    {
        // Cards keep a margin of 10 at the row's left edge and then follow at the manager's pitch,
        // the same constant the row's width is worked out from, so spacing and scroll range change
        // together.
        float x = 10 + index * DailyBonusManager.CardPitch;
        var cardGo = Node("Day " + (index + 1), row, Left, new Vector2(x, 0), new Vector2(210, 210));
        var card = cardGo.AddComponent<DailyBonus>();
        card.day = index + 1;
        card.rewardAmount = DailyRewards[index];

        // At 250 the glow is 20 wider on each side than the body of 210 that is laid over it, so
        // only a rim of light shows. It starts off and the card switches it.
        var glow = Node("Day Glow", cardGo, Center, Vector2.Zero, new Vector2(250, 250));
        var glowImg = glow.AddComponent<Image>();
        glowImg.Sprite = MenuArt.Glow;
        glowImg.Type = ImageType.Sliced;
        glowImg.RaycastTarget = false;
        glow.SetActive(false);
        card.glow = glow;

        var body = Panel("Day Body", cardGo, Center, Vector2.Zero, new Vector2(210, 210), MenuStyle.Button, 16f).GameObject;
        // The group is on the body alone, so fading it dims the day, coin and reward but leaves
        // the tick, the glow and the pop-up at full strength.
        card.content = body.AddComponent<CanvasGroup>();
        Text("Day Label", body, Top, new Vector2(0, -12), new Vector2(190, 34), "DAY " + (index + 1), 22f, MenuStyle.Muted, TextAlign.MiddleCenter, bold: true);
        Icon("Day Coin", body, Center, new Vector2(0, 8), new Vector2(70, 70), MenuArt.Coin);
        Text("Day Reward", body, Bottom, new Vector2(0, 14), new Vector2(190, 50), DailyRewards[index].ToString(System.Globalization.CultureInfo.InvariantCulture), 38f, MenuStyle.Text, TextAlign.MiddleCenter, bold: true);

        // The tick hangs on the card and not on the body, and its offset of 8 lets it stick out
        // over the upper right corner.
        var tick = Icon("Day Tick", cardGo, TopRight, new Vector2(8, 8), new Vector2(48, 48), MenuArt.Tick).GameObject;
        tick.SetActive(false);
        card.claimedTick = tick;

        // Shows the same reward as the card with a plus sign, both read from DailyRewards, so a
        // changed amount needs no edit here.
        var pop = Hidden(Panel("Day Popup", cardGo, Center, new Vector2(0, 8), new Vector2(170, 56), MenuStyle.Accent, 28f).GameObject);
        Text("Day Popup Text", pop, Center, Vector2.Zero, new Vector2(170, 46), "+" + DailyRewards[index], 30f, MenuStyle.AccentDark, TextAlign.MiddleCenter, bold: true);
        card.popUp = pop;
        return card;
    }

    private static void BuildReminderToast()
    {
        // Both strips stand at the foot of the screen, clear of the PLAY button and the daily bonus's title (the
        // reminder waits while the other shows).
        var (layer, toast, label) = Toast("Reminder", new Vector2(620, 64), 20f);
        // The component goes on the layer because the toast itself starts hidden; the layer
        // remains active and can bring the toast up.
        var r = layer.AddComponent<ReminderToast>();
        r.toast = toast;
        r.messageLabel = label;

        var (noticeLayer, noticeToast, noticeLabel) = Toast("Store Notice", new Vector2(900, 96), 17f);
        var n = noticeLayer.AddComponent<StoreNotice>();
        n.toast = noticeToast;
        n.messageLabel = noticeLabel;
    }

    /// <summary>A strip at the foot of the screen that shows a line and lets clicks through.</summary>
    private static (GameObject Layer, GameObject Toast, Label Label) Toast(string name, Vector2 size, float textSize)
    {
        // Order 70 is above the dialogs built in this class, the highest of which has 60, so a
        // message is readable even while one of them is open.
        var layer = Canvas(name + " Layer", 70);
        var toast = Hidden(Panel(name + " Toast", layer, Bottom, new Vector2(0, 16), size, MenuStyle.PanelSolid, 32f).GameObject);
        toast.GetComponent<Image>()!.RaycastTarget = false;
        Icon(name + " Bell", toast, Left, new Vector2(14, 0), new Vector2(40, 40), MenuArt.Bell);
        // The label starts at 64, past the bell, and is 80 narrower than the strip, which leaves
        // 16 free on the right. For the reminder's width of 620 that gives a text 540 wide, for
        // the store notice's 900 it gives 820.
        var label = Text(name + " Text", toast, Left, new Vector2(64, 0), new Vector2(size.X - 80, size.Y - 8), "", textSize, MenuStyle.Text, TextAlign.MiddleLeft);
        return (layer, toast, label);
    }
}
