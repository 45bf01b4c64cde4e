/*
 * Checks how the road and traffic pools keep their objects ahead of a moving player. Each test
 * builds a Bare scene, points the pool singletons at a plain marker transform, puts segments or
 * cars at chosen positions, and steps the rig frame by frame to see which of them move and where
 * they land. The pools are reached through their static Instance, so the scene must exist before
 * they are configured, and a pool's fields must be set before Initializing places the cars. Random
 * placements are checked against ranges and lanes, while road jumps are checked against exact
 * sums.
 */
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
        /// <summary>
        /// Uses a marker in place of a driven car, so the player's position changes only when a
        /// test sets it and distances to it stay exact.
        /// </summary>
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
        // The player stands at 100, so behind 1.5 puts the segment at 98.5 and one jump takes it
        // to 339.9. A segment exactly at the limit stays, because the comparison is strict. X and
        // Y are 1 and 2 so that a jump touching anything but Z would show.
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
        // Three frames take the far segment from -500 to -258.6, then -17.2, then 224.2. After the
        // second jump it is still more than 1 behind the player at 0, so it needs the third; the
        // next frame must leave it alone.
        b.Rig.G.Step(3);
        Assert.Equal(224.2f, far.Position.Z, 2);
        b.Rig.G.Step();
        Assert.Equal(224.2f, far.Position.Z, 2);
        // Backing up to -30 leaves both segments in front of the player, and nothing is brought
        // back towards a reversing player.
        b.Player.Position = new Vector3(0f, 0f, -30f);
        b.Rig.G.Step(5);
        Assert.Equal(224.2f, far.Position.Z, 2);
        Assert.Equal(50f, ahead.Position.Z, 3);
    }

    /// <summary>
    /// Fills the pool from as many templates as asked for and places the cars at once. Player and
    /// distance are assigned before Initializing because placement is relative to them; a test that
    /// needs another placeFrom or day type has to set it before that call too.
    /// </summary>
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
        // The marker's X of 0.3 is off the lane centres, so the exact lane match below shows that
        // lanes are fixed on the road and not measured from the player. With the player at 1000,
        // the cars must lie between 1075 and 1349.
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
        // The static array and the instance's array must be one object, not two equal copies.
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
        // Night mode is read before any frame has run, so it must have been set during
        // Initializing; the lights and the trail are checked only after the first step.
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
        // Tilts and unfreezes the car so that a replacement has something to restore. This
        // rotation has a dot product of about 0.96 with the identity, well short of the 0.9999
        // asked for below.
        car.Transform.Rotation = MathUtil.Euler(0f, 30f, 10f);
        car.GetComponent<Rigidbody>()!.Constraints = RigidbodyConstraints.None;
        car.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        // Keep the player still and the car out of its own drive for this check.
        car.GetComponent<TrafficCarController>()!.Enabled = false;
        b.Rig.G.Step();
        if (!replaced)
        {
            // At exactly 20 behind the car must stay where it was put; the small tolerance only
            // allows for physics settling.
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
        // With their controllers off the cars cannot drive, so any change in Z comes from the
        // pool.
        foreach (var c in pool.pooledObjects) c.GetComponent<TrafficCarController>()!.Enabled = false;
        var before = pool.pooledObjects.Select(c => c.Transform.Position).ToArray();
        for (int frame = 0; frame < 150; frame++)
        {
            b.Rig.G.Step();
            for (int i = 0; i < before.Length; i++)
            {
                var now = pool.pooledObjects[i].Transform.Position;
                // Judged from the position before the step, because that is what the pool saw in
                // this frame. A new draw may again land beyond 200, in which case the car must
                // move once more in the next frame; a car within 200 must keep its place.
                bool wasFar = Vector3.Distance(before[i], b.Player.Position) > 200f;
                if (wasFar) Assert.NotEqual(before[i].Z, now.Z);
                else Assert.Equal(before[i].Z, now.Z, 3);
                before[i] = now;
            }
        }
        Assert.All(pool.pooledObjects, c => Assert.InRange(c.Transform.Position.Z, 75f, 200f));
    }

    [Fact]
    public void RePositionObjects_moves_a_car_50_to_499_ahead_of_itself_within_the_pools_range()
    {
        using var b = new Bare();
        var pool = Traffic(b, 1);
        var car = pool.pooledObjects[0];
        // The car at -100 may go no nearer than -50, which is 50 ahead of itself, and no further
        // than 220, which is the player's -300 plus the pool's distance of 520. Fifty rounds cover
        // the random draws.
        b.Player.Position = new Vector3(0f, 0f, -300f);
        for (int i = 0; i < 50; i++)
        {
            car.Transform.Position = new Vector3(0f, 0.6f, -100f);
            TrafficPooling.RePositionObjects(car);
            Assert.InRange(car.Transform.Position.Z, -50f, -300f + 520f);
            Assert.Contains(car.Transform.Position.X, HighwayRig.Lanes);
        }
        // A car already beyond the range comes back into it rather than jump further off the road.
        car.Transform.Position = new Vector3(0f, 0.6f, 1000f);
        TrafficPooling.RePositionObjects(car);
        Assert.InRange(car.Transform.Position.Z, -300f + 75f, -300f + 520f);
    }

    [Fact]
    public void Placements_land_between_place_from_and_distance_so_no_car_pops_up_near_or_past_the_road()
    {
        using var b = new Bare();
        var pool = TrafficPooling.Instance!;
        // Set before Traffic runs, since the first placement already happens there.
        pool.placeFrom = 150f;
        var traffic = Traffic(b, 6, distance: 200f);
        foreach (var c in traffic.pooledObjects) c.GetComponent<TrafficCarController>()!.Enabled = false;
        for (int round = 0; round < 20; round++)
        {
            // Thirty behind is past the limit of twenty, so all six cars need a new place in the
            // same frame and compete for a band only 50 long.
            foreach (var c in traffic.pooledObjects) c.Transform.Position = new Vector3(0f, 0.6f, b.Player.Position.Z - 30f);
            b.Rig.G.Step();
            // A car with no free place left in the band waits just behind the player, out of view, for the next frame.
            var ahead = traffic.pooledObjects.Select(c => c.Transform.Position.Z - b.Player.Position.Z).ToList();
            Assert.All(ahead, z => Assert.True(z is >= 150f and <= 200f || MathF.Abs(z + TrafficPooling.WaitBehind) < 1e-3f, $"placed at {z}"));
            // Without this count, a pool that left every car waiting behind the player would pass.
            Assert.True(ahead.Count(z => z >= 150f) >= 3);
        }
    }

    /// <summary>
    /// Lane occupancy as a string per lane ('-' free, a digit a car's half length) at the new car's spot, and where a
    /// car drawn into lane 1 at 170 ends up.
    /// </summary>
    [Theory]
    // Nothing near: the draw stays.
    [InlineData(new float[0], 1, 170f)]
    // Lanes 0 and 2 taken beside the spot: the draw would close the last lane and is moved along the road.
    [InlineData(new[] { -2.2f, 170f, 2.2f, 170f }, -1, 0f)]
    // Only lane 0 taken beside it: one lane stays free, the draw stays.
    [InlineData(new[] { -2.2f, 170f }, 1, 170f)]
    // Lanes 0 and 2 taken, but far enough along the road that the player gets round them: the draw stays.
    [InlineData(new[] { -2.2f, 120f, 2.2f, 120f }, 1, 170f)]
    // Its own lane taken at the spot: another lane at that spot.
    [InlineData(new[] { 0f, 171f }, -2, 170f)]
    public void A_placement_that_would_land_on_a_car_or_close_the_last_lane_is_moved(float[] others, int expectLane, float expectZ)
    {
        // The floats in others are X and Z pairs, one per car already on the road. An expectLane
        // of 0 or more is the lane index in which the draw must stay; -1 means the car must move
        // along the road, and -2 that it must change lane at the same Z.
        using var b = new Bare();
        var pool = Traffic(b, 1 + others.Length / 2);
        foreach (var c in pool.pooledObjects) c.GetComponent<TrafficCarController>()!.Enabled = false;
        // Car 0 is the one being placed and the pairs fill the cars after it, so { -2.2, 170, 2.2,
        // 170 } needs a pool of three.
        for (int i = 0; i < others.Length / 2; i++)
            pool.pooledObjects[i + 1].Transform.Position = new Vector3(others[2 * i], 0.6f, others[2 * i + 1]);
        float x = 0f, z = 170f;
        bool free = pool.Free(0, x, z);
        var placed = PlaceAt(pool, 0, 0f, 170f);
        if (expectLane >= 0)
        {
            Assert.True(free);
            Assert.Equal(HighwayRig.Lanes[expectLane], placed.X);
            Assert.Equal(expectZ, placed.Z, 3);
            return;
        }
        Assert.False(free);
        // The place found must itself pass the test that the first draw failed.
        Assert.True(pool.Free(0, placed.X, placed.Z));
        if (expectLane == -2) { Assert.Equal(expectZ, placed.Z, 3); Assert.NotEqual(0f, placed.X); }
        else Assert.True(MathF.Abs(placed.Z - 170f) > 4f, $"moved only to {placed.Z}");
    }

    private static Vector3 PlaceAt(TrafficPooling pool, int index, float x, float z)
    {
        // FindPlace rewrites x and z through the references. Its result is dropped because the
        // callers judge the position itself, and Y is left at 0 since they read only X and Z.
        _ = pool.FindPlace(index, ref x, ref z, 75f, 520f);
        return new Vector3(x, 0f, z);
    }
}
