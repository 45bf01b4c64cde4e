/*
 * Checks what the vehicle spawner sets up for each game type, time of day and stored setting. The
 * rig takes callbacks that add scene objects and seed the preferences, then spawns the car while
 * it is being constructed. Most tests therefore only read the finished scene: the pools, the
 * camera, the lights and the play counters.
 */
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Scenes;
using Fennrack.Game.Run;
using Fennrack.Game.Vehicle;
using Fennrack.Game.World;

namespace Fennrack.Game.Tests.Highway;

public class SpawnerTests
{
    /// <summary>
    /// Starts with values that differ from those a spawn should set, so an unchanged camera fails
    /// the highway and free ride checks. The street lamp carries a flare that does not belong to
    /// the car, which shows whether the lens flare setting reaches the whole scene.
    /// </summary>
    private static GameObject CameraRig(float distance = 9f, float height = 4f)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.AddComponent<Camera>();
        go.AddComponent<LensFlareLayer>();
        var rig = go.AddComponent<VehicleCamera>();
        rig.distance = distance;
        rig.height = height;
        rig.reverseCam = true;
        var lamp = new GameObject("Street Lamp").AddComponent<Light>();
        lamp.Flare = true;
        return go;
    }

    [Fact]
    public void A_highway_spawn_wires_the_car_pools_camera_and_counter()
    {
        using var rig = new HighwayRig(extra: () => CameraRig(), prefs: p => p.SetInt("TotalHighwayPlays", 4));
        var car = rig.Car;
        // The spawner, the three pools and the camera must all hold the very same car, or they
        // would follow different objects.
        Assert.Same(SceneVehicleSpawner.Instance!.spawnedCar, car);
        Assert.Same(car.Transform, RoadPooling.Instance!.player);
        Assert.Same(car.Transform, TrafficPooling.Instance!.player);
        Assert.Same(car.Transform, CoinsPooling.Instance!.player);
        var cam = EngineObject.FindObjectOfType<VehicleCamera>()!;
        Assert.Same(car.Transform, cam.playerCar);
        Assert.Equal(6.5f, cam.distance);
        Assert.Equal(7.5f, cam.height);
        Assert.False(cam.reverseCam);
        Assert.True(rig.Controller!.highwayMode);
        Assert.Equal(15f, rig.Controller.highspeedsteerAngle);
        Assert.NotNull(rig.Handler);
        // The stored count was 4, and one spawn adds exactly one play.
        Assert.Equal(5, rig.G.Prefs.GetInt("TotalHighwayPlays"));
        Assert.Equal(50, rig.Rt.App.TargetFrameRate);
    }

    [Fact]
    public void The_launch_push_has_moved_the_car_forward_at_the_first_physics_step()
    {
        using var rig = new HighwayRig(start: true);
        Assert.True(rig.Body.Velocity.Z > 4f, $"velocity {rig.Body.Velocity}");
        Assert.True(rig.Car.Transform.Position.Z > 0f);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Lens_flares_stay_only_when_switched_on(int? stored, bool kept)
    {
        // A null case writes no key at all, so a player who never chose a setting gets the same
        // result as one who stored 0.
        using var rig = new HighwayRig(extra: () => CameraRig(), prefs: p => { if (stored is int v) p.SetInt("LensFlares", v); });
        Assert.Equal(kept, GameObject.Find("Street Lamp")!.GetComponent<Light>()!.Flare);
        Assert.Equal(kept, EngineObject.FindObjectOfType<LensFlareLayer>()!.Enabled);
        // The car's own lights lose their flares in every case, even when the setting keeps the
        // others.
        Assert.All(rig.Car.GetComponentsInChildren<Light>(), l => Assert.False(l.Flare));
    }

    [Theory]
    [InlineData(SceneVehicleSpawner.DayType.night, 1f, true)]
    [InlineData(SceneVehicleSpawner.DayType.day, 0f, false)]
    public void Only_lights_named_exactly_head_light_are_prepared_for_day_or_night(SceneVehicleSpawner.DayType day, float intensity, bool trails)
    {
        using var rig = new HighwayRig(dayType: day);
        var car = rig.Car;
        // The car has two children whose names differ only in the capital L. "Head light" is set
        // to 1 at night and 0 by day, while "Head Light" must keep its 0.5.
        var head = car.Transform.Find("Head light")!;
        Assert.Equal(intensity, head.GameObject.GetComponent<Light>()!.Intensity);
        Assert.Equal(0.5f, car.Transform.Find("Head Light")!.GameObject.GetComponent<Light>()!.Intensity);
        Assert.Equal(trails, car.Transform.Find("Trail")!.GameObject.GetComponent<TrailRenderer>()!.Enabled);
        Assert.Equal(day == SceneVehicleSpawner.DayType.night ? 1 : 0, rig.MessagesTo(car.Name, "EnableNightMode"));
        // The shaft check runs only where the LightShaft resource can be loaded; at night it hangs
        // as the single child of the light.
        if (Resources.Load("LightShaft") is not null)
            Assert.Equal(day == SceneVehicleSpawner.DayType.night ? 1 : 0, head.ChildCount);
    }

    [Fact]
    public void A_stored_car_index_outside_the_roster_spawns_car_0_and_keeps_the_stored_value()
    {
        using var rig = new HighwayRig(prefs: p => p.SetInt("CarIndex", 42));
        Assert.StartsWith("Stand-in Car", rig.Car.Name);
        // The fallback to car 0 must not overwrite the preference, and the log must name the
        // rejected index.
        Assert.Equal(42, rig.G.Prefs.GetInt("CarIndex"));
        Assert.True(rig.G.Log.Contains("42"));
    }

    [Fact]
    public void An_unknown_game_type_gives_a_car_without_a_run()
    {
        // The value 7 matches none of the game types used here. The car still spawns, but it gets
        // no player handler and no play is counted.
        using var rig = new HighwayRig((SceneVehicleSpawner.GameType)7);
        Assert.Null(rig.Car.GetComponent<PlayerHandler>());
        Assert.False(rig.G.Prefs.HasKey("TotalHighwayPlays"));
    }

    [Fact]
    public void Free_ride_takes_the_cars_camera_settings()
    {
        using var rig = new HighwayRig(SceneVehicleSpawner.GameType.freeRoamMode, extra: () => CameraRig(),
            prefs: p => p.SetInt("FreeRoamPlays", 0));
        var cam = EngineObject.FindObjectOfType<VehicleCamera>()!;
        // These come from the car and replace the camera's 9 and 4. The reverse camera stays on
        // here, whereas a highway spawn turns it off.
        Assert.Equal(3f, cam.distance);
        Assert.Equal(2f, cam.height);
        Assert.True(cam.reverseCam);
        Assert.False(rig.Controller!.highwayMode);
        Assert.Equal(1, rig.G.Prefs.GetInt("FreeRoamPlays"));
    }
}
