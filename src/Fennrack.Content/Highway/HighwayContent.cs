using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Scenes;
using Fennrack.Game.Run;
using Fennrack.Game.World;

namespace Fennrack.Content.Highway;

/// <summary>The endless highway by day and by night, its traffic, pickups and points label.</summary>
public sealed class HighwayContent : IContentModule
{
    public const string DayScene = "Town_Highway";
    public const string NightScene = "Town_Highway_Night";

    /// <summary>Traffic on the road at once: every template twice, so seven kinds make fourteen cars on the 210 units of road ahead that traffic uses.</summary>
    public const int TrafficCopies = 2;
    private const int OilSegment = 9;
    /// <summary>Centre of the slick across the road: the left lane's, unless its trigger would reach a 2.1 wide car in the middle lane.</summary>
    private static float OilX => MathF.Min(HighwayRoad.Lanes[0], -(Services.HazardsContent.SlickHalfWidth + 1.1f));
    /// <summary>The traffic pool's range: the road's least reach ahead, less the longest car's half and a margin.</summary>
    public static float TrafficRange => HighwayRoad.ReachAhead - TrafficCars.LongestHalf - 1f;

    /// <summary>
    /// The paths used by Resources.Load in BuildScene come from TrafficCars and Pickups, so a new
    /// traffic kind or pickup needs both its registration and its entry in the list read there.
    /// </summary>
    public void Register(ContentBuilder content)
    {
        content.Scene(DayScene, 10, () => BuildScene(night: false));
        content.Scene(NightScene, 11, () => BuildScene(night: true));
        TrafficCars.Register(content);
        Pickups.Register(content);
        content.Template(PlayerHandler.TakenPointsPath, HighwayHud.BuildTakenPoints);
    }

    private static void BuildScene(bool night)
    {
        GameplayScene.Sun(night ? NightSky : DaySky);
        // The persistent services; started from the menu, these copies remove themselves.
        Services.ServicesContent.AddServiceObjects();

        _ = new GameObject("VehicleList", typeof(VehicleList));

        var roadRoot = new GameObject("Road");
        var road = roadRoot.AddComponent<RoadPooling>();
        road.distance = HighwayRoad.RecycleDistance;
        road.road = HighwayRoad.Build(roadRoot.Transform, night, -HighwayRoad.RecycleDistance + 2f);
        // One slick in the left lane, well ahead of the start; it comes round again with its segment. A car in the
        // middle lane passes it: only the left lane is closed.
        Services.HazardsContent.OilSlickAt(road.road[OilSegment], new Vector3(OilX, 0f, HighwayRoad.SegmentLength / 2f));

        var lanesRoot = new GameObject("Lanes");
        var lanes = new Transform[HighwayRoad.Lanes.Length];
        for (int i = 0; i < lanes.Length; i++)
        {
            var lane = new GameObject($"Lane {i}");
            lane.Transform.SetParent(lanesRoot.Transform, false);
            lane.Transform.LocalPosition = new Vector3(HighwayRoad.Lanes[i], 0f, 0f);
            lanes[i] = lane.Transform;
        }

        var handler = new GameObject("HighwayHandler").AddComponent<HighwayHandler>();
        handler.trafficCarsLayer = LayerMask.GetMask("TrafficCar");
        handler.nearMissClips = HighwaySounds.NearMiss;

        var traffic = new GameObject("Traffic").AddComponent<TrafficPooling>();
        traffic._dayType = night ? TrafficPooling.DayType.night : TrafficPooling.DayType.day;
        var templates = new List<GameObject>();
        for (int copy = 0; copy < TrafficCopies; copy++)
            foreach (var kind in TrafficCars.Kinds)
                templates.Add(Resources.Load(TrafficCars.PathOf(kind))!);
        traffic.trafficCars = templates.ToArray();
        traffic.trafficCarsSpawnLines = lanes;
        // Every car stays on road that is there: its front never passes the least reach of the road ahead.
        traffic.distance = TrafficRange;
        // Cars come into view beyond the stretch where none may pop up.
        traffic.placeFrom = TrafficPooling.ViewGuard;

        var pickupsRoot = new GameObject("Pickups");
        pickupsRoot.Transform.Position = new Vector3(0f, 0.75f, 0f);
        var coins = pickupsRoot.AddComponent<CoinsPooling>();
        var pickups = new List<GameObject>();
        foreach (var (path, count) in Pickups.HighwayMix)
            for (int i = 0; i < count; i++) pickups.Add(Resources.Load(path)!);
        coins.coins = pickups.ToArray();
        coins.trafficCarsSpawnLines = lanes;
        coins.distance = 5100f;

        BuildCamera(night);
        HighwayHud.Build();
        if (night) Menu.MenuSounds.AddNightAmbience();

        GameplayScene.PlayerStart("Player Start", new Vector3(0f, 0.4f, 0f), SceneVehicleSpawner.GameType.highwayMode, night);

        if (GameBoot.AutopilotRequested)
        {
            var pilot = new GameObject("Autopilot").AddComponent<HighwayAutopilot>();
            pilot.restartButtonName = HighwayHud.RestartButton;
        }
    }

    private static readonly GameplayScene.Sky DaySky = new("Sun", 48f, 30f, Color.FromRgb(255, 244, 226), 1.1f,
        Ambient: Color.FromRgb(128, 138, 156), Top: Color.FromRgb(52, 118, 206), Horizon: Color.FromRgb(200, 222, 240),
        Fog: Color.FromRgb(196, 214, 232), FogDensity: 0.007f);
    private static readonly GameplayScene.Sky NightSky = new("Moon", 35f, -40f, Color.FromRgb(120, 140, 200), 0.18f,
        Ambient: Color.FromRgb(34, 40, 64), Top: Color.FromRgb(6, 10, 30), Horizon: Color.FromRgb(30, 40, 78),
        Fog: Color.FromRgb(20, 26, 50), FogDensity: 0.012f);

    private static void BuildCamera(bool night)
    {
        var rig = GameplayScene.ChaseCamera(new Vector3(0f, 7.5f, -6.5f), farClip: 600f,
            background: night ? Color.FromRgb(6, 10, 30) : Color.FromRgb(200, 222, 240), rotation: MathUtil.Euler(30f, 0f, 0f));
        rig.highwayCam = true;
        // The view ends above the banner's strip, so the strip never covers the car.
        float strip = Engine.UI.UIStyle.BannerHeight / 720f;
        rig.RigCamera!.Rect = new Rect(0f, strip, 1f, 1f - strip);
        // Wide enough that the traffic ahead shows above the car, wider with speed.
        rig.minimumFOV = 56f;
        rig.maximumFOV = 74f;
    }
}
