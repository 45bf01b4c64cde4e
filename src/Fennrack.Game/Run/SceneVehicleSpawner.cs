/*
 * Builds the player's side of a gameplay scene in one pass from Awake. Awake settles which roster
 * index to drive, from the stored choice or from the date on a daily highway; Spawn then clones
 * that car, wires it by game mode and applies day or night lighting. Adding PlayerHandler to the
 * car brings in the run's rules, and that class reads the mode back through Instance. When no car
 * can be spawned, Spawn stops early, spawnedCar stays null and no play counter rises.
 */
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.Storage;
using Fennrack.Engine.Timing;
using Fennrack.Game.Arena;
using Fennrack.Game.Records;
using Fennrack.Game.Vehicle;
using Fennrack.Game.World;

namespace Fennrack.Game.Run;

/// <summary>
/// Clones the chosen car at this object's place when a gameplay scene starts and wires it to the scene: pools and
/// launch push on the highway, the arena controller, the camera, lights for day or night, the play counters.
/// </summary>
public sealed class SceneVehicleSpawner : Behaviour
{
    /// <summary>
    /// PlayerHandler uses -1 to mean that no spawner exists, so no mode may take that value.
    /// </summary>
    public enum GameType { freeRoamMode = 0, highwayMode = 1, arenaMode = 2 }
    public enum DayType { day = 0, night = 1 }

    public GameType _gameType;
    public DayType _dayType;
    public GameObject?[] playerCars = Array.Empty<GameObject?>();
    public VehicleCamera? carCamera;
    public GameObject? lightShaft;

    public const string HeadLightName = "Head light";
    public const int ChopperIndex = (int)VehicleList.Vehicle_List.Chopper;
    /// <summary>
    /// Applied as an acceleration, so the push is the same for a light and a heavy car.
    /// </summary>
    public const float LaunchAcceleration = 250f;
    public const float HighwayCameraDistance = 6.5f;
    public const float HighwayCameraHeight = 7.5f;
    public const float HighwaySteerAngle = 15f;

    private static SceneVehicleSpawner? _Instance;

    /// <summary>The car of this run, once spawned.</summary>
    [NonSerialized] public GameObject? spawnedCar;

    /// <summary>
    /// Searches the scene only when nothing is remembered or the remembered spawner is destroyed,
    /// as after a scene change. Gives null when the search finds none, so callers have to check.
    /// </summary>
    public static SceneVehicleSpawner? Instance
    {
        get
        {
            if (_Instance is null || _Instance.IsDestroyed) _Instance = FindObjectOfType<SceneVehicleSpawner>();
            return _Instance;
        }
    }

    protected override void Awake()
    {
        Application.TargetFrameRate = 50;
        playerCars = VehicleList.Instance?.playerCars ?? Array.Empty<GameObject?>();
        carCamera = FindObjectOfType<VehicleCamera>();
        lightShaft = Resources.Load("LightShaft");
        // Only a request at this point: Spawn checks it against the roster, and a daily road
        // replaces it without writing to the store.
        int carIndex = Prefs.GetInt("CarIndex");
        string? daily = null;
        if (_gameType == GameType.highwayMode && DailyHighway.Date is DateTime date)
        {
            // The daily road: the date's seed before any pool draws, and the date's car (the stored choice stays).
            Rng.InitState(DailyHighway.SeedFor(date));
            carIndex = DailyHighway.CarFor(date, HighwayCars());
            daily = DailyHighway.DateKey(date);
        }
        Spawn(carIndex, daily);
    }

    /// <summary>Roster entries that can drive the highway (they carry the car controller and its assist).</summary>
    public List<int> HighwayCars() => HighwayCars(playerCars);

    /// <summary>
    /// Indices come back in roster order and empty slots are skipped: with controllers on entries 0
    /// and 2 and nothing in slot 1 the result is 0, 2. The list is empty when no entry qualifies.
    /// </summary>
    public static List<int> HighwayCars(GameObject?[] roster)
    {
        var cars = new List<int>();
        for (int i = 0; i < roster.Length; i++)
            if (roster[i]?.GetComponent<VelmarCarControllerV2>() is not null) cars.Add(i);
        return cars;
    }

    private void Spawn(int carIndex, string? dailyDate)
    {
        // A stored index that names no car (an old or edited store) falls back to the first car; the store keeps its value.
        if (carIndex < 0 || carIndex >= playerCars.Length || playerCars[carIndex] is null)
        {
            Log.Warning($"Stored car index {carIndex} names no car in the roster; spawning car 0 instead");
            carIndex = 0;
            if (playerCars.Length == 0 || playerCars[0] is null)
            {
                Log.Error("The roster has no car 0; the scene runs without a player car");
                return;
            }
        }

        var car = Instantiate(playerCars[carIndex]!, Transform.Position, Transform.Rotation);
        spawnedCar = car;
        var trails = car.GetComponentsInChildren<TrailRenderer>();
        // Listed before the light shafts are cloned, so the night loop below works on the car's
        // own lights and not on anything it adds itself.
        var carLights = car.GetComponentsInChildren<Light>();
        var sceneLights = FindObjectsOfType<Light>();

        // Zero switches the flares off; any other value leaves them as the scene and the car have
        // them.
        if (Prefs.GetInt("LensFlares") == 0)
        {
            foreach (var l in sceneLights) l.Flare = false;
            foreach (var cam in FindObjectsOfType<Camera>())
            {
                var layer = cam.GetComponent<LensFlareLayer>();
                if (layer is not null) layer.Enabled = false;
            }
        }

        switch (_gameType)
        {
            case GameType.arenaMode:
                {
                    var arena = FindObjectOfType<ArenaHandler>();
                    car.AddComponent<PlayerHandler>();
                    if (arena is not null) arena.playerCar = car;
                    CameraFromCar(car);
                    // Comes after playerCar is set, so the arena already knows the player's car
                    // when it spawns the others.
                    arena?.SpawnAI();
                    Increment("TotalArenaPlays");
                    break;
                }
            case GameType.highwayMode:
                {
                    var road = RoadPooling.Instance;
                    var traffic = TrafficPooling.Instance;
                    var coins = CoinsPooling.Instance;
                    // The pools are given the car before Initializing is called on traffic and
                    // coins, so they have it from the start.
                    if (road is not null) road.player = car.Transform;
                    if (traffic is not null) traffic.player = car.Transform;
                    if (coins is not null) coins.player = car.Transform;
                    traffic?.Initializing();
                    coins?.Initializing();
                    car.GetComponent<Rigidbody>()?.AddRelativeForce(car.Transform.Forward * LaunchAcceleration, ForceMode.Acceleration);
                    var controller = car.GetComponent<VelmarCarControllerV2>();
                    if (controller is not null)
                    {
                        controller.highwayMode = true;
                        controller.highspeedsteerAngle = HighwaySteerAngle;
                    }
                    car.AddComponent<PlayerHandler>();
                    // The highway uses one fixed distance and height whatever the car; the other
                    // modes go through CameraFromCar and take the car's own.
                    if (carCamera is not null)
                    {
                        carCamera.playerCar = car.Transform;
                        carCamera.distance = HighwayCameraDistance;
                        carCamera.height = HighwayCameraHeight;
                        carCamera.reverseCam = false;
                    }
                    Increment("TotalHighwayPlays");
                    break;
                }
            case GameType.freeRoamMode:
                {
                    car.AddComponent<PlayerHandler>();
                    CameraFromCar(car);
                    // Looks at the index after any fallback, so a car put in place of a bad index
                    // is judged as the car it is.
                    if (carIndex == ChopperIndex) GameObject.Find("Platforms")?.SetActive(false);
                    Increment("FreeRoamPlays");
                    break;
                }
        }

        if (car.GetComponent<PlayerHandler>() is not null)
        {
            var recorder = car.AddComponent<HistoryRecorder>();
            // The index really spawned, not the stored one, so the two can differ on a daily road
            // or after a fallback.
            recorder.carIndex = carIndex;
            recorder.dailyDate = dailyDate;
            // dailyDate is set only for a highway run with a daily date, so other modes and
            // ordinary highway runs get no ghost.
            if (dailyDate is not null && DailyHighway.Date is DateTime date)
            {
                var ghost = new GameObject("Daily Ghost").AddComponent<DailyGhost>();
                ghost.player = car.Transform;
                ghost.date = date;
            }
        }

        // Comes after the mode wiring and applies to every mode. Only lights named exactly like
        // HeadLightName are changed: night sets them to 1 and hangs a shaft on each when the
        // prefab was loaded, and day sets them to 0 but leaves the component on.
        switch (_dayType)
        {
            case DayType.night:
                car.SendMessage("EnableNightMode", false);
                foreach (var trail in trails) trail.Enabled = true;
                foreach (var l in carLights)
                {
                    if (l.GameObject.Name != HeadLightName) continue;
                    l.Intensity = 1f;
                    if (lightShaft is not null)
                    {
                        var shaft = Instantiate(lightShaft, l.Transform.Position, l.Transform.Rotation);
                        shaft.Transform.SetParent(l.Transform, true);
                    }
                }
                break;
            case DayType.day:
                foreach (var trail in trails) trail.Enabled = false;
                foreach (var l in carLights)
                    if (l.GameObject.Name == HeadLightName) l.Intensity = 0f;
                break;
        }
    }

    private void CameraFromCar(GameObject car)
    {
        if (carCamera is null) return;
        // Set before the configuration is looked for, so the camera is given the car even when the
        // car carries none.
        carCamera.playerCar = car.Transform;
        var config = car.GetComponent<VehicleCameraConfig>();
        if (config is null)
        {
            Log.Warning($"'{car.Name}' has no camera configuration; the camera keeps its own distance and height");
            return;
        }
        carCamera.distance = config.distance;
        carCamera.height = config.height;
        carCamera.reverseCam = config.reverseCam;
    }

    /// <summary>
    /// Counts runs started, not finished, because Spawn calls it while wiring the car.
    /// </summary>
    private static void Increment(string key) => Prefs.SetInt(key, Prefs.GetInt(key) + 1);

}
