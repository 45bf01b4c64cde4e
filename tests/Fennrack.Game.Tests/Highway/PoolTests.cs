using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Game.Run;
using Fennrack.Game.World;

namespace Fennrack.Game.Tests.Highway;

public class PoolTests
{
    /// <summary>A plain player marker (no physics) and the pools of the bare scene wired to it.</summary>
    private sealed class Bare : IDisposable
    {
        public readonly HighwayRig Rig;
        public readonly Transform Player;
        public Bare(SceneVehicleSpawner.DayType day = SceneVehicleSpawner.DayType.day)
        {
            Rig = new HighwayRig(SceneVehicleSpawner.GameType.freeRoamMode, day, standIn: true);
            Player = new GameObject("Player Marker").Transform;
        }
        public void Dispose() => Rig.Dispose();
    }

    [Theory]
    [InlineData(1f, 1f, false)]
    [InlineData(1f, 1.5f, true)]
    [InlineData(40f, 40f, false)]
    [InlineData(40f, 40.01f, true)]
    public void A_segment_moves_one_road_length_once_it_lies_more_than_distance_behind(float distance, float behind, bool moves)
    {
        using var b = new Bare();
        var road = RoadPooling.Instance!;
        var seg = new GameObject("Segment").Transform;
        seg.Position = new Vector3(1f, 2f, 100f - behind);
        road.road = new[] { seg };
        road.distance = distance;
        b.Player.Position = new Vector3(0f, 0f, 100f);
        road.player = b.Player;
        b.Rig.G.Step();
        Assert.Equal(moves ? 100f - behind + 241.4f : 100f - behind, seg.Position.Z, 3);
        Assert.Equal(new Vector2(1f, 2f), new Vector2(seg.Position.X, seg.Position.Y));
    }

    [Fact]
    public void A_segment_far_behind_catches_up_one_jump_a_frame_and_reversing_moves_nothing()
    {
        using var b = new Bare();
        var road = RoadPooling.Instance!;
        var far = new GameObject("Far").Transform;
        far.Position = new Vector3(0f, 0f, -500f);
        var ahead = new GameObject("Ahead").Transform;
        ahead.Position = new Vector3(0f, 0f, 50f);
        road.road = new[] { far, ahead };
        road.distance = 1f;
        road.player = b.Player;
        b.Rig.G.Step(3);
        Assert.Equal(224.2f, far.Position.Z, 2);
        b.Rig.G.Step();
        Assert.Equal(224.2f, far.Position.Z, 2);
        b.Player.Position = new Vector3(0f, 0f, -30f);
        b.Rig.G.Step(5);
        Assert.Equal(224.2f, far.Position.Z, 2);
        Assert.Equal(50f, ahead.Position.Z, 3);
    }

    private static TrafficPooling Traffic(Bare b, int cars, float distance = 520f)
    {
        var pool = TrafficPooling.Instance!;
        pool.trafficCars = Enumerable.Range(0, cars).Select(i => Template($"Traffic Template {i}")).ToArray();
        pool.distance = distance;
        pool.player = b.Player;
        pool.Initializing();
        return pool;
    }

    private static GameObject Template(string name)
        => Runtime.Current.Scenes.BuildTemplate(() => HighwayRig.TrafficTemplate(name));

    [Fact]
    public void Initializing_places_one_car_per_template_in_order_in_a_lane_75_to_349_ahead()
    {
        using var b = new Bare();
        b.Player.Position = new Vector3(0.3f, 0f, 1000f);
        var pool = Traffic(b, 5);
        Assert.Equal(5, TrafficPooling.poolableCount);
        Assert.Equal(5, pool.pooledObjects.Count);
        for (int i = 0; i < 5; i++)
        {
            var car = pool.pooledObjects[i];
            Assert.StartsWith($"Traffic Template {i}", car.Name);
            Assert.Same(pool.Transform, car.Transform.Parent);
            Assert.Contains(car.Transform.Position.X, HighwayRig.Lanes);
            Assert.InRange(car.Transform.Position.Z - 1000f, 75f, 349f);
            Assert.Equal(0.6f, car.Transform.Position.Y, 3);
            Assert.Equal(TrafficPooling.FrozenAxes, car.GetComponent<Rigidbody>()!.Constraints);
            Assert.False(car.GetComponent<TrafficCarController>()!.nightMode);
        }
        Assert.Same(pool.pos, TrafficPooling.poss);
        Assert.Equal(HighwayRig.Lanes, pool.pos);
    }

    [Fact]
    public void Night_traffic_knows_it_before_its_first_step()
    {
        using var b = new Bare(SceneVehicleSpawner.DayType.night);
        var pool = TrafficPooling.Instance!;
        pool._dayType = TrafficPooling.DayType.night;
        pool.trafficCars = new[] { Template("Night Car") };
        pool.player = b.Player;
        pool.Initializing();
        var car = pool.pooledObjects[0].GetComponent<TrafficCarController>()!;
        Assert.True(car.nightMode);
        b.Rig.G.Step();
        var brake = car.brakeLights.Single();
        Assert.True(brake.Enabled);
        Assert.Equal(0.35f, brake.Intensity, 3);
        Assert.True(brake.GetComponent<TrailRenderer>()!.Enabled);
    }

    [Theory]
    [InlineData(20f, false)]
    [InlineData(20.5f, true)]
    public void A_car_more_than_twenty_behind_is_placed_75_to_499_ahead_upright_and_frozen(float behind, bool replaced)
    {
        using var b = new Bare();
        var pool = Traffic(b, 1);
        var car = pool.pooledObjects[0];
        b.Rig.G.Step();
        car.Transform.Position = new Vector3(0f, 0.6f, -behind);
        car.Transform.Rotation = MathUtil.Euler(0f, 30f, 10f);
        car.GetComponent<Rigidbody>()!.Constraints = RigidbodyConstraints.None;
        car.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        // Keep the player still and the car out of its own drive for this check.
        car.GetComponent<TrafficCarController>()!.Enabled = false;
        b.Rig.G.Step();
        if (!replaced)
        {
            Assert.InRange(car.Transform.Position.Z, -behind - 0.01f, -behind + 0.01f);
            return;
        }
        Assert.InRange(car.Transform.Position.Z, 75f, 500f);
        Assert.Contains(car.Transform.Position.X, HighwayRig.Lanes);
        Assert.True(Quaternion.Dot(Quaternion.Identity, car.Transform.Rotation) > 0.9999f);
        Assert.Equal(TrafficPooling.FrozenAxes, car.GetComponent<Rigidbody>()!.Constraints);
    }

    [Fact]
    public void A_car_placed_beyond_distance_is_drawn_again_until_it_lands_within()
    {
        using var b = new Bare();
        var pool = Traffic(b, 8, distance: 200f);
        foreach (var c in pool.pooledObjects) c.GetComponent<TrafficCarController>()!.Enabled = false;
        var before = pool.pooledObjects.Select(c => c.Transform.Position).ToArray();
        for (int frame = 0; frame < 150; frame++)
        {
            b.Rig.G.Step();
            for (int i = 0; i < before.Length; i++)
            {
                var now = pool.pooledObjects[i].Transform.Position;
                bool wasFar = Vector3.Distance(before[i], b.Player.Position) > 200f;
                if (wasFar) Assert.NotEqual(before[i].Z, now.Z);
                else Assert.Equal(before[i].Z, now.Z, 3);
                before[i] = now;
            }
        }
        Assert.All(pool.pooledObjects, c => Assert.InRange(c.Transform.Position.Z, 75f, 200f));
    }

    [Fact]
    public void RePositionObjects_moves_a_car_50_to_499_ahead_of_itself()
    {
        using var b = new Bare();
        var pool = Traffic(b, 1);
        var car = pool.pooledObjects[0];
        b.Player.Position = new Vector3(0f, 0f, -300f);
        for (int i = 0; i < 50; i++)
        {
            car.Transform.Position = new Vector3(0f, 0.6f, 1000f);
            TrafficPooling.RePositionObjects(car);
            Assert.InRange(car.Transform.Position.Z, 1050f, 1499f);
            Assert.Contains(car.Transform.Position.X, HighwayRig.Lanes);
        }
    }

    [Fact]
    public void Re_placing_keeps_a_cars_velocity()
    {
        using var b = new Bare();
        var pool = Traffic(b, 1);
        var car = pool.pooledObjects[0];
        car.GetComponent<TrafficCarController>()!.Enabled = false;
        var body = car.GetComponent<Rigidbody>()!;
        b.Rig.G.Step();
        body.Velocity = new Vector3(0f, 0f, 12f);
        car.Transform.Position = new Vector3(0f, 0.6f, -30f);
        b.Rig.G.Step();
        Assert.True(car.Transform.Position.Z > 50f);
        Assert.Equal(12f, body.Velocity.Z, 1);
    }

    private static CoinsPooling Coins(Bare b, int count, float distance = 5100f)
    {
        var pool = CoinsPooling.Instance!;
        pool.Transform.Position = new Vector3(0f, 0.75f, 0f);
        pool.coins = Enumerable.Range(0, count).Select(i => Runtime.Current.Scenes.BuildTemplate(() => HighwayRig.Pickup("TwentyFiveCoins", new Vector3(5f, 9f, 5f)))).ToArray();
        pool.distance = distance;
        pool.player = b.Player;
        pool.Initializing();
        return pool;
    }

    [Fact]
    public void Initializing_scatters_each_pickup_100_to_4999_ahead_in_a_lane_at_the_pools_height()
    {
        using var b = new Bare();
        b.Player.Position = new Vector3(0f, 0f, 50f);
        var pool = Coins(b, 8);
        Assert.Equal(8, pool.pooledObjects.Count);
        foreach (var p in pool.pooledObjects)
        {
            Assert.InRange(p.Transform.Position.Z - 50f, 100f, 4999f);
            Assert.Contains(p.Transform.Position.X, HighwayRig.Lanes);
            Assert.Equal(0.75f, p.Transform.Position.Y, 3);
        }
    }

    [Theory]
    [InlineData(20f, false)]
    [InlineData(20.5f, true)]
    public void A_collected_pickup_comes_back_active_once_more_than_twenty_behind(float behind, bool back)
    {
        using var b = new Bare();
        var pool = Coins(b, 1);
        var p = pool.pooledObjects[0];
        p.Transform.Position = new Vector3(0f, 0.75f, 5f);
        p.SetActive(false);
        b.Player.Position = new Vector3(0f, 0f, 5f + behind);
        b.Rig.G.Step();
        Assert.Equal(back, p.ActiveSelf);
        if (back) Assert.InRange(p.Transform.Position.Z - b.Player.Position.Z, 100f, 4999f);
        else Assert.Equal(5f, p.Transform.Position.Z, 3);
    }

    [Fact]
    public void Pickups_read_the_lane_markers_at_every_placement()
    {
        using var b = new Bare();
        var pool = Coins(b, 6);
        foreach (var lane in pool.trafficCarsSpawnLines) lane.Position += new Vector3(10f, 0f, 0f);
        b.Player.Position = new Vector3(0f, 0f, 6000f);
        b.Rig.G.Step();
        Assert.All(pool.pooledObjects, p => Assert.Contains(HighwayRig.Lanes, x => MathF.Abs(x + 10f - p.Transform.Position.X) < 1e-4f));
        Assert.All(pool.pooledObjects, p => Assert.InRange(p.Transform.Position.Z - 6000f, 100f, 4999f));
    }
}
