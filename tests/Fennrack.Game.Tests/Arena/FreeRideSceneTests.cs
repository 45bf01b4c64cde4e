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

    [Fact]
    public void The_chopper_flies_the_map_without_its_platforms()
    {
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
        car.Transform.Position = where == "lake"
            ? FreeRideContent.LakeCentre + new Vector3(0, 0.8f, 0)
            : new Vector3(FreeRideContent.IslandHalf + 8f, 1f, 0); // just past the shore: it drops into the sea
        g.RunFor(1.5);
        Assert.True(handler.gameover);
    }
}
