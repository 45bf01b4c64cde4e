using System.Numerics;
using System.Text.Json;
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Storage;
using Fennrack.Engine.UI;
using Fennrack.Game.Menus;
using Fennrack.Game.Run;
using Fennrack.Game.Tests.Support;
using Fennrack.Game.Vehicle;
using Fennrack.Game.World;

namespace Fennrack.Game.Tests.Highway;

/// <summary>
/// A highway run on the headless host. The bare scene holds what a highway scene holds (roster, pools, handler, in-run
/// menu with its display, spawner) around a simple stand-in car registered as roster car 0, so the run's rules can be
/// checked with exact speeds; <see cref="Real"/> starts the game's own scene instead.
/// </summary>
internal sealed class HighwayRig : IDisposable
{
    public const string BareScene = "Highway Test";
    /// <summary>
    /// Lane centres in x, from left to right; BuildBare turns them into the spawn lines that
    /// traffic and pickups share.
    /// </summary>
    public static readonly float[] Lanes = { -2.2f, 0f, 2.2f };

    public GameFixture G { get; }
    public Runtime Rt => G.Runtime;

    /// <summary>
    /// The extra callback runs inside the scene build, after the menu and before the spawner, so it
    /// can add to or change what is there. With start set to false nothing is loaded and the caller
    /// must start a scene before using Car, Handler or Menu.
    /// </summary>
    public HighwayRig(SceneVehicleSpawner.GameType gameType = SceneVehicleSpawner.GameType.highwayMode,
        SceneVehicleSpawner.DayType dayType = SceneVehicleSpawner.DayType.day, int seed = 1, Action? extra = null,
        bool standIn = true, bool start = true, Action<PreferenceStore>? prefs = null)
    {
        G = new GameFixture(seed: seed);
        // The template has to be in the catalog before the scene starts, because the player car is
        // created from it during the start.
        if (standIn) Rt.Scenes.Catalog.AddTemplate("PlayerVehicles/Travis", StandInCar);
        Rt.Scenes.Catalog.AddScene(BareScene, () => BuildBare(gameType, dayType, extra));
        // Preferences go in before the scene starts; written later, they would miss start-up code
        // such as the play counter and the sound setting.
        prefs?.Invoke(G.Prefs);
        if (start)
        {
            G.Start(BareScene);
            // Past the first physics steps, so the launch push has acted before a test sets its own speeds.
            G.Step(3);
        }
    }

    /// <summary>The game's own highway scene.</summary>
    public static HighwayRig Real(string scene, int seed = 1, Action<PreferenceStore>? prefs = null)
    {
        // Both switches are off: the game's own car stays in the catalog, and the bare scene is
        // not started before the requested one.
        var rig = new HighwayRig(seed: seed, standIn: false, start: false, prefs: prefs);
        rig.G.Start(scene);
        rig.G.Step();
        return rig;
    }

    /// <summary>
    /// Looked up by tag on each access and not cached, so after a scene restart it finds the new
    /// car. A missing car throws here with a clear message instead of failing later on a null.
    /// </summary>
    public GameObject Car => GameObject.FindWithTag("Player") ?? throw new InvalidOperationException("no player car");
    public PlayerHandler Handler => Car.GetComponent<PlayerHandler>() ?? throw new InvalidOperationException("no run controller");
    public Rigidbody Body => Car.GetComponent<Rigidbody>()!;
    public VelmarCarControllerV2? Controller => Car.GetComponent<VelmarCarControllerV2>();
    public MenuHandlerGameplay Menu => MenuHandlerGameplay.Instance!;
    public float GameTime => (float)Rt.Time.GameTime;
    public float RealTime => (float)Rt.Time.UnscaledTime;

    /// <summary>Steps until <paramref name="seconds"/> more of game time have passed.</summary>
    public void RunGame(float seconds)
    {
        // The end is kept in double, and the small tolerance stops a rounding error from costing
        // one more frame. A wait ends on a whole frame, so it may overshoot by part of one; zero
        // or negative seconds take no step, which suits callers that pass a remaining time.
        double end = Rt.Time.GameTime + seconds;
        // A frozen game (paused, or after the end of a run) stops the wait at once.
        while (Rt.Time.GameTime < end - 1e-6 && Rt.Time.TimeScale > 0f) G.Step();
    }

    /// <summary>
    /// Counts unscaled time, so it keeps stepping while the game is paused or frozen, where RunGame
    /// would return at once.
    /// </summary>
    public void RunReal(float seconds)
    {
        double end = Rt.Time.UnscaledTime + seconds;
        while (Rt.Time.UnscaledTime < end - 1e-6) G.Step();
    }

    /// <summary>Holds the stand-in car at a constant velocity along the road (it has no gravity and no drag).</summary>
    public void Drive(float unitsPerSecond) => Body.Velocity = new Vector3(0f, 0f, unitsPerSecond);

    /// <summary>
    /// Both the object name and the message must match exactly; the result is 0 when nothing was
    /// traced.
    /// </summary>
    public int MessagesTo(string objectName, string message) => TraceLines("message")
        .Count(e => e.GetProperty("target").GetString() == objectName && e.GetProperty("message").GetString() == message);

    /// <summary>Writes of a key since the scene started (the test's own set-up writes come before).</summary>
    public int PrefWrites(string key) => TraceLines("pref").Count(e => e.GetProperty("key").GetString() == key && e.GetProperty("frame").GetInt32() > 0);

    /// <summary>
    /// Gives one string per call in trace order, in the form service.operation(a,b). Text arguments
    /// appear without quotes, and a call without arguments ends in an empty pair of brackets.
    /// </summary>
    public List<string> ServiceCalls() => TraceLines("service")
        .Select(e => $"{e.GetProperty("service").GetString()}.{e.GetProperty("operation").GetString()}({string.Join(",", e.GetProperty("args").EnumerateArray().Select(a => a.ToString()))})")
        .ToList();

    private List<JsonElement> TraceLines(string kind)
    {
        var list = new List<JsonElement>();
        // The list is locked while it is read, since an append during the loop would make the
        // enumeration throw; this holds as long as the writer locks the same list.
        lock (G.Trace.Lines)
        {
            foreach (var line in G.Trace.Lines)
            {
                var root = JsonDocument.Parse(line).RootElement;
                // Lines without a kind are passed over. Clone detaches the element from its parsed
                // document, so the returned list does not depend on that document.
                if (root.TryGetProperty("kind", out var k) && k.GetString() == kind) list.Add(root.Clone());
            }
        }
        return list;
    }

    /// <summary>A box on the traffic layer, as the near-miss rays and the crash test see a traffic car.</summary>
    public static GameObject TrafficBox(string name, Vector3 at, Vector3 size)
    {
        // The box has no rigidbody and no traffic controller, so it stays where it is put until a
        // test moves it.
        var go = new GameObject(name) { Layer = LayerMask.NameToLayer("TrafficCar") };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return go;
    }

    /// <summary>
    /// The tag doubles as the object's name. The collider is a trigger, so the car passes through
    /// the pickup and is not pushed by it.
    /// </summary>
    public static GameObject Pickup(string tag, Vector3 at)
    {
        var go = new GameObject(tag) { Tag = tag, Layer = LayerMask.NameToLayer("Pickup") };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1.6f, 1.6f, 1.6f);
        return go;
    }

    // ---- the bare scene

    public static GameObject StandInCar()
    {
        // The Player tag is what the Car property searches for, so the rig cannot find the car
        // without it.
        var car = new GameObject("Stand-in Car") { Tag = "Player", Layer = LayerMask.NameToLayer("Vehicle") };
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        body.UseGravity = false;
        body.Drag = 0f;
        body.AngularDrag = 0f;
        // With rotation and height locked, and no gravity or drag, a velocity set by Drive stays
        // as it is until something hits the car or a script changes it.
        body.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
        var box = car.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.2f, 4.3f);
        // The controller answers the run's messages and carries the speed the near-miss check reads; its own drive is
        // off, so the tests set speeds exactly.
        var controller = car.AddComponent<VelmarCarControllerV2>();
        controller.Enabled = false;
        // Wheels hang well clear of anything: the car glides, and a crash has front wheels to break off.
        WheelCollider Wheel(string name, float x, float z, out Transform model)
        {
            var w = new GameObject(name);
            w.Transform.SetParent(car.Transform, false);
            w.Transform.LocalPosition = new Vector3(x, 0f, z);
            var wc = w.AddComponent<WheelCollider>();
            // Radius plus suspension reaches 0.35 below the hub. At the start height of 0.6 that
            // leaves 0.25 above y = 0, so the wheels carry no load and cause no friction.
            wc.Radius = 0.3f;
            wc.SuspensionDistance = 0.05f;
            // The model is a child of the car and not of the collider object, so the two can be
            // moved or detached separately.
            model = new GameObject(name + " Model").Transform;
            model.SetParent(car.Transform, false);
            model.LocalPosition = new Vector3(x, 0f, z);
            return wc;
        }
        // The return value fills the collider field while the out argument writes the matching
        // model into the controller, so one call sets both halves of a wheel.
        controller.FrontLeftWheelCollider = Wheel("FL", -0.8f, 1.4f, out controller.FrontLeftWheelTransform);
        controller.FrontRightWheelCollider = Wheel("FR", 0.8f, 1.4f, out controller.FrontRightWheelTransform);
        controller.RearLeftWheelCollider = Wheel("RL", -0.8f, -1.4f, out controller.RearLeftWheelTransform);
        controller.RearRightWheelCollider = Wheel("RR", 0.8f, -1.4f, out controller.RearRightWheelTransform);
        var framing = car.AddComponent<VehicleCameraConfig>();
        framing.distance = 3f;
        framing.height = 2f;
        framing.reverseCam = true;
        var head = new GameObject("Head light");
        head.Transform.SetParent(car.Transform, false);
        head.AddComponent<Light>().Intensity = 0.5f;
        // Two lights whose names differ only in the case of one letter. Code that picks a light by
        // its exact name changes one and leaves the other at 0.5, which lets a test tell exact
        // matching from loose matching.
        var lookalike = new GameObject("Head Light");
        lookalike.Transform.SetParent(car.Transform, false);
        lookalike.AddComponent<Light>().Intensity = 0.5f;
        var trail = new GameObject("Trail");
        trail.Transform.SetParent(car.Transform, false);
        trail.AddComponent<TrailRenderer>();
        return car;
    }

    /// <summary>
    /// Builds a traffic car with a working controller, for tests that need it to drive; TrafficBox
    /// is the inert counterpart.
    /// </summary>
    public static GameObject TrafficTemplate(string name, float maximumSpeed = 50f)
    {
        var car = new GameObject(name) { Layer = LayerMask.NameToLayer("TrafficCar") };
        car.Transform.Position = new Vector3(0f, 0.6f, 0f);
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 1000f;
        body.UseGravity = false;
        var solid = car.AddComponent<BoxCollider>();
        solid.Size = new Vector3(1.8f, 1.2f, 4.4f);
        // The trigger is longer than the solid box, 5.6 against 4.4, so it sticks out 0.6 at the
        // front and at the back. It is narrower and lower, so a car alongside touches the solid
        // box first.
        var trigger = car.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(1.6f, 1f, 5.6f);
        var com = new GameObject("CoM");
        com.Transform.SetParent(car.Transform, false);
        com.Transform.LocalPosition = new Vector3(0f, -0.2f, 0f);
        var c = car.AddComponent<TrafficCarController>();
        c.CoM = com.Transform;
        c.maximumSpeed = maximumSpeed;
        c.engineTorque = 300f;
        c.brake = 900f;
        // GetMask gives a bit mask for queries, whereas NameToLayer above gives the index of a
        // single layer; the two are not interchangeable.
        c.layer = LayerMask.GetMask("TrafficCar", "Vehicle");
        foreach (var (x, z) in new[] { (-0.8f, 1.4f), (0.8f, 1.4f), (-0.8f, -1.4f), (0.8f, -1.4f) })
        {
            var w = new GameObject("Wheel") { Layer = car.Layer };
            w.Transform.SetParent(car.Transform, false);
            w.Transform.LocalPosition = new Vector3(x, -0.2f, z);
            w.AddComponent<WheelCollider>().Radius = 0.33f;
        }
        foreach (var lightName in new[] { TrafficCarController.BrakeLightName, TrafficCarController.SignalLightName })
        {
            var l = new GameObject(lightName) { Layer = car.Layer };
            l.Transform.SetParent(car.Transform, false);
            var light = l.AddComponent<Light>();
            // Both lights start dark and disabled, so any light seen later was switched on by the
            // controller. The brake light also carries a trail.
            light.Intensity = 0f;
            light.Enabled = false;
            if (lightName == TrafficCarController.BrakeLightName) l.AddComponent<TrailRenderer>();
        }
        return car;
    }

    /// <summary>
    /// Builds the scene in dependency order: the roster first, then lanes, handler and pools, then
    /// the menu and the test's additions. The spawner comes last, so the objects a new car may look
    /// up already exist.
    /// </summary>
    private static void BuildBare(SceneVehicleSpawner.GameType gameType, SceneVehicleSpawner.DayType dayType, Action? extra)
    {
        _ = new GameObject("VehicleList", typeof(VehicleList));
        var lanes = new Transform[Lanes.Length];
        for (int i = 0; i < lanes.Length; i++)
        {
            lanes[i] = new GameObject($"Lane {i}").Transform;
            lanes[i].Position = new Vector3(Lanes[i], 0f, 0f);
        }
        var handler = new GameObject("HighwayHandler").AddComponent<HighwayHandler>();
        handler.trafficCarsLayer = LayerMask.GetMask("TrafficCar");
        // 2205 samples at 22050 per second are 0.1 s of silence: enough for a near miss to have a
        // clip to play.
        handler.nearMissClips = new[] { AudioClip.Create("Whoosh", new float[2205], 22050) };
        var road = new GameObject("Road").AddComponent<RoadPooling>();
        _ = road;
        var traffic = new GameObject("Traffic").AddComponent<TrafficPooling>();
        // Traffic and pickups get the same array of lanes, so moving a lane transform shifts both.
        traffic.trafficCarsSpawnLines = lanes;
        traffic.distance = 520f;
        var coins = new GameObject("Pickups").AddComponent<CoinsPooling>();
        coins.trafficCarsSpawnLines = lanes;
        coins.distance = 5100f;

        BuildMenu();
        extra?.Invoke();

        var start = new GameObject("Player Start");
        start.Transform.Position = new Vector3(0f, 0.6f, 0f);
        var spawner = start.AddComponent<SceneVehicleSpawner>();
        spawner._gameType = gameType;
        spawner._dayType = dayType;
    }

    /// <summary>
    /// Fills the menu's references by hand, as a scene would. The bar and the labels hang under the
    /// HUD, so switching the HUD off hides them together, while the panels sit beside it and can
    /// open when it is gone.
    /// </summary>
    private static void BuildMenu()
    {
        var ui = new GameObject("UI");
        var menu = ui.AddComponent<MenuHandlerGameplay>();
        var hud = new GameObject("HUD");
        hud.Transform.SetParent(ui.Transform, false);
        hud.AddComponent<CanvasElements>();
        menu.gameplayCanvas = hud;
        menu.totalEnergyBar = new GameObject("Energy Bar").AddComponent<Slider>();
        menu.totalEnergyBar.Transform.SetParent(hud.Transform, false);
        menu.totalPointsLabel = new GameObject("Coins Label").AddComponent<Label>();
        menu.totalPointsLabel.Transform.SetParent(hud.Transform, false);
        var bar = new GameObject("Over Speed Bar");
        bar.Transform.SetParent(hud.Transform, false);
        menu.overSpeedBar = bar.AddComponent<Animator>();
        // The animator needs a bool parameter with exactly this name for the menu to switch the
        // bar.
        menu.overSpeedBar.Controller = new AnimatorController("bar").Bool("BarEnabled");
        // The bonus is written into the first label found under the bar, so this label must stay
        // the first one there.
        var barText = new GameObject("Over Speed Coins");
        barText.Transform.SetParent(bar.Transform, false);
        barText.AddComponent<Label>();
        menu.batterySFX = AudioClip.Create("Battery SFX", new float[4410], 22050);
        menu.coinsSFX = AudioClip.Create("Coins SFX", new float[4410], 22050);
        // One second is 22050 samples, so this clip lasts 2 s and the two above 0.2 s each.
        menu.lowBatterySFX = AudioClip.Create("Low Battery SFX", new float[44100], 22050);
        menu.optionsMenu = Panel("Options Menu", ui);
        menu.gameoverCanvas = Panel("Gameover Canvas", ui);
        menu.rateUsDialog = Panel("Rate Us Dialog", ui);
        menu.restartBtn = new GameObject("Restart Button").AddComponent<CanvasGroup>();
        menu.restartBtn.Transform.SetParent(menu.gameoverCanvas.Transform, false);
        // The buttons start invisible and locked, so a test can see the end of a run fade them in
        // and unlock them.
        menu.restartBtn.Alpha = 0f;
        menu.restartBtn.Interactable = false;
        menu.menuButton = new GameObject("Menu Button").AddComponent<CanvasGroup>();
        menu.menuButton.Transform.SetParent(menu.gameoverCanvas.Transform, false);
        menu.menuButton.Alpha = 0f;
        menu.menuButton.Interactable = false;
        menu.soundSprite = new GameObject("Sound Icon").AddComponent<Image>();
        // The two icons are separate sprite objects, which lets tests compare by reference which
        // one is shown.
        menu.soundsONSprite = Sprite.Create("on", 2, 2, (_, _) => Color.White);
        menu.soundsOFFSprite = Sprite.Create("off", 2, 2, (_, _) => Color.Black);
    }

    /// <summary>
    /// Panels start inactive, so finding one active proves that game code opened it.
    /// </summary>
    private static GameObject Panel(string name, GameObject parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.SetActive(false);
        return go;
    }

    public void Dispose() => G.Dispose();
}
