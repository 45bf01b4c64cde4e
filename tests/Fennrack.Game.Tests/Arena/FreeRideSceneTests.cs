/*
 * Runs the actual free-ride scene and checks its contents and how the car fares in it. Load
 * selects the mode and the car before starting the scene, then steps a few frames so that the
 * tests meet a settled map. The tests then find objects by tag, type or name prefix, move the car
 * next to them and step the game with a frame time of 0.02 seconds. Scenery is picked by its
 * position at run time, so the camera and tree tests do not depend on fixed coordinates.
 */
using System.Numerics;
using Fennrack.Content.FreeRide;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Game.Run;
using Fennrack.Game.Tests.Support;
using Fennrack.Game.World;

namespace Fennrack.Game.Tests.Arena;

/// <summary>The real free-ride map: its pickups, hazards and platforms, and a car that drives into them.</summary>
public class FreeRideSceneTests
{
    /// <summary>
    /// Mode and car index must be set before Start, because the scene is built from them. The
    /// caller owns the returned fixture and disposes of it.
    /// </summary>
    private static GameFixture Load(int car = 0)
    {
        var g = new GameFixture(frameTime: 0.02);
        HelperScript.gameMode = HelperScript.GameMode.FreeRide;
        g.Prefs.SetInt("CarIndex", car);
        g.Start(FreeRideContent.SceneName);
        g.Step(3);
        return g;
    }

    [Fact]
    public void Every_pickup_is_a_tagged_child_of_the_holder_with_its_own_mesh_and_trigger()
    {
        using var g = Load();
        var holder = EngineObject.FindObjectOfType<CollectableObjets>()!;
        Assert.Equal(FreeRideContent.Placements.Length, holder.collectableObjects.Count);
        var tags = holder.collectableObjects.Select(p => p.Tag).ToHashSet();
        // Set equality demands each of the five tags at least once and allows no other, so a
        // misspelt child name that kept its old tag would fail here.
        Assert.Equal(new HashSet<string> { "Battery", "TwentyFiveCoins", "FiftyCoins", "HundredCoins", "FiveHundredCoins" }, tags);
        Assert.All(holder.collectableObjects, p =>
        {
            Assert.NotNull(p.GetComponent<MeshRenderer>()?.Mesh);
            Assert.True(p.GetComponent<BoxCollider>() is { IsTrigger: true });
        });
        Assert.NotNull(GameObject.Find(FreeRideContent.PlatformsName));
        Assert.True(GameObject.FindGameObjectsWithTag("DeadZone").Length >= 2);
        Assert.NotEmpty(EngineObject.FindObjectsOfType<Oil>());
        Assert.NotEmpty(EngineObject.FindObjectsOfType<SceneReset>());
    }

    [Theory]
    [InlineData("House ")]
    [InlineData("Tree ")]
    public void The_chase_camera_behind_a_car_with_its_back_to_a_house_or_a_tree_stands_in_front_of_it_not_inside(string what)
    {
        using var g = Load();
        var car = GameObject.FindWithTag("Player")!;
        var cam = EngineObject.FindObjectsOfType<Camera>().First(c => c.GameObject.CompareTag("MainCamera"));
        // The one nearest the middle of the map with room off its east side, and the car parked there facing away from it.
        var scenery = ~LayerMask.GetMask("Vehicle", "TrafficCar", "Wheel");
        // Distance from the object's centre to its east face: half the box width, or 0.5 for
        // objects without a box, such as trees with capsule colliders.
        static float East(GameObject o) => o.GetComponent<BoxCollider>() is { } box ? box.Size.X / 2f : 0.5f;
        // A parking place 2.5 units beyond the east face. A box 8 wide centred at X 10 gives 10 +
        // 4 + 2.5 = 16.5.
        Vector3 Spot(GameObject o) => new(o.Transform.Position.X + East(o) + 2.5f, 0.6f, o.Transform.Position.Z);
        // Takes the candidate nearest the origin whose parking place is free: a sphere of radius
        // 2, centred one unit above the spot, may touch no scenery but the terrain. Distinct is
        // needed because an object with several colliders would be listed more than once.
        var thing = EngineObject.FindObjectsOfType<Collider>().Select(c => c.GameObject).Where(o => o.Name.StartsWith(what, StringComparison.Ordinal))
            .Distinct().OrderBy(o => o.Transform.Position.Length())
            .First(o => Physics.OverlapSphere(Spot(o) + new Vector3(0f, 1f, 0f), 2f, scenery & ~LayerMask.GetMask("Terrain"), QueryTriggerInteraction.Ignore).Length == 0);
        float east = East(thing);
        var at = thing.Transform.Position;
        car.Transform.Position = Spot(thing);
        // A yaw of 90 degrees faces the car along +X, which puts the object directly behind it,
        // where the chase camera wants to be.
        car.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        // Tested on each of the 100 frames, two seconds in all, since the camera could pass
        // through the object on its way to a good final position.
        for (int frame = 0; frame < 100; frame++)
        {
            g.Step();
            var eye = cam.Transform.Position;
            var inside = Physics.OverlapSphere(eye, 0.25f, scenery, QueryTriggerInteraction.Ignore);
            Assert.True(inside.Length == 0, $"frame {frame}: the camera at {eye} is inside {string.Join(", ", inside.Select(c => c.GameObject.Name))}");
        }
        // Drawn in on the car's side of it, still behind the car and looking at it.
        var settled = cam.Transform.Position;
        // The camera must rest between the object's east face and one unit behind the car's
        // centre.
        Assert.InRange(settled.X, at.X + east, car.Transform.Position.X - 1f);
        // A dot product above 0.9 means the view direction is within about 26 degrees of the car.
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(car.Transform.Position - settled)) > 0.9f);
    }

    [Fact]
    public void A_tree_stops_a_car_driven_into_it()
    {
        using var g = Load();
        var car = GameObject.FindWithTag("Player")!;
        var tree = EngineObject.FindObjectsOfType<CapsuleCollider>().Where(c => c.GameObject.Name.StartsWith("Tree ", StringComparison.Ordinal))
            .MinBy(c => c.Transform.Position.Length())!.Transform.Position;
        // Starts 10 units west of the trunk, facing it. At 12 units per second an unhindered car
        // would cover about 24 units in the two seconds simulated, so ending west of the tree
        // means it was stopped.
        car.Transform.Position = tree + new Vector3(-10f, 0.6f, 0f);
        car.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(12f, 0f, 0f);
        g.Step(100);
        Assert.True(car.Transform.Position.X < tree.X, $"the car at {car.Transform.Position} passed through the tree at {tree}");
    }

    [Fact]
    public void The_chopper_flies_the_map_without_its_platforms()
    {
        // The car index is the enum value, so reordering that enum would select another vehicle
        // here.
        using var g = Load(car: (int)VehicleList.Vehicle_List.Chopper);
        Assert.Null(GameObject.Find(FreeRideContent.PlatformsName));
    }

    [Fact]
    public void Driving_through_a_coin_pack_pays_it_once_and_it_never_comes_back()
    {
        using var g = Load();
        var holder = EngineObject.FindObjectOfType<CollectableObjets>()!;
        var car = GameObject.FindWithTag("Player")!;
        var handler = car.GetComponent<PlayerHandler>()!;
        var coin = holder.collectableObjects.First(p => p.CompareTag("TwentyFiveCoins"));
        var renderer = coin.GetComponent<MeshRenderer>()!;

        // Puts the car 0.6 below the pickup's centre so that the two overlap without any driving.
        car.Transform.Position = coin.Position - new Vector3(0, 0.6f, 0);
        g.RunFor(0.3);
        Assert.False(coin.GameObject.ActiveSelf);
        Assert.Equal(25, handler.totalCoins);

        // Away and back again: nothing reappears, nothing pays twice.
        car.Transform.Position = new Vector3(0, 1, -120);
        g.RunFor(0.5);
        car.Transform.Position = coin.Position - new Vector3(0, 0.6f, 0);
        g.RunFor(0.5);
        Assert.False(coin.GameObject.ActiveSelf);
        Assert.Equal(25, handler.totalCoins);
        // The renderer's own flag is separate from the object's active state, so it stays on while
        // the inactive object is not drawn.
        Assert.True(renderer.Enabled, "it was shown when near before it was taken, and kept as it was");
    }

    [Theory]
    [InlineData("lake")]
    [InlineData("sea")]
    public void Water_ends_the_run(string where)
    {
        using var g = Load();
        var car = GameObject.FindWithTag("Player")!;
        var handler = car.GetComponent<PlayerHandler>()!;
        // The lake case drops the car from just above the lake's centre. The sea case starts 8
        // units outside the island's half-width, so the car has to fall before the run ends.
        car.Transform.Position = where == "lake"
            ? FreeRideContent.LakeCentre + new Vector3(0, 0.8f, 0)
            : new Vector3(FreeRideContent.IslandHalf + 8f, 1f, 0); // just past the shore: it drops into the sea
        g.RunFor(1.5);
        Assert.True(handler.gameover);
    }
}
