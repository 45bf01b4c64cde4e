/*
 * Checks how the pickup holder tags its children by name, shows and spins those near the player,
 * and leaves collected ones hidden. Each test builds a small scene through the nested Map, which
 * creates a tagged player car at the origin, the holder and its named children, then starts the
 * scene. The holder does its tagging and distance checks only as frames run, so tests arrange
 * their state first, step or run the scene, and then read tags, renderers and rotations. Positions
 * lie on the X axis, which makes a pickup's coordinate its distance from the origin.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Timing;
using Fennrack.Game.World;

namespace Fennrack.Game.Tests.Arena;

public class CollectableObjetsTests
{
    // A holder with the given children (name, position), a player car at the origin, everything built as a map would be.
    private sealed class Map : IDisposable
    {
        public readonly TestScene Scene;
        public CollectableObjets Holder = null!;
        public GameObject Player = null!;
        public readonly List<GameObject> Pickups = new();

        /// <summary>
        /// The build callback fills Player, Holder and Pickups, so they are usable only once
        /// Scene.Start has loaded the scene. Pickups keeps the order of the arguments, which is
        /// also the child order under the holder.
        /// </summary>
        public Map(Action<CollectableObjets>? configure, params (string Name, Vector3 At)[] children)
        {
            Scene = new TestScene(() =>
            {
                Player = new GameObject("Car") { Tag = "Player" };
                var holder = new GameObject("Collectables");
                Holder = holder.AddComponent<CollectableObjets>();
                // Runs before any child exists and before the first frame, so changed name fields
                // are in place when the holder reads them.
                configure?.Invoke(Holder);
                foreach (var (name, at) in children)
                {
                    // The neutral "Prop" tag makes it visible whether the holder retagged a child
                    // or left it alone.
                    var p = new GameObject(name) { Tag = "Prop" };
                    p.Transform.SetParent(holder.Transform, false);
                    p.Transform.Position = at;
                    p.AddComponent<MeshRenderer>();
                    Pickups.Add(p);
                }
            });
            Scene.Start();
        }

        public MeshRenderer Renderer(int i) => Pickups[i].GetComponent<MeshRenderer>()!;
        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void Children_are_tagged_by_their_exact_name_and_others_keep_their_tag()
    {
        // "battery name" differs from the first entry only in case and must stay "Prop", so the
        // match is case-sensitive.
        using var map = new Map(null,
            ("Battery Name", V(5)), ("battery name", V(6)), ("25 Coins Name", V(7)), ("50 Coins Name", V(8)),
            ("100 Coins Name", V(9)), ("500 Coins Name", V(10)), ("Lamp post", V(11)));
        map.Scene.Step();

        string[] tags = map.Pickups.Select(p => p.Tag).ToArray();
        Assert.Equal(new[] { "Battery", "Prop", "TwentyFiveCoins", "FiftyCoins", "HundredCoins", "FiveHundredCoins", "Prop" }, tags);
        // Both lists follow child order, so one index refers to the same pickup in each.
        Assert.Equal(map.Pickups.Select(p => p.Transform), map.Holder.collectableObjects);
        Assert.Equal(map.Pickups.Select(p => p.GetComponent<MeshRenderer>()), map.Holder.collectableRenderers);
    }

    [Fact]
    public void Two_name_fields_with_the_same_text_give_the_tag_of_the_later_pass()
    {
        // The child's text now matches both the twenty-five and the hundred field. The result is
        // "HundredCoins" because the hundred pass runs later and overwrites the earlier tag.
        using var map = new Map(h => h.hundredDollarsName = "25 Coins Name", ("25 Coins Name", V(5)));
        map.Scene.Step();
        Assert.Equal("HundredCoins", map.Pickups[0].Tag);
    }

    [Theory]
    [InlineData(49.9f, true)]
    [InlineData(50f, false)]
    [InlineData(120f, false)]
    public void A_pickup_closer_than_fifty_units_is_shown_and_spins_otherwise_its_mesh_is_off(float distance, bool shown)
    {
        // The limit is exclusive: 49.9 is shown, while exactly 50 is already hidden.
        using var map = new Map(null, ("Battery Name", V(distance)));
        map.Renderer(0).Enabled = !shown; // start in the other state so the change is the holder's doing
        var before = map.Pickups[0].Transform.Rotation;

        map.Scene.RunFor(0.5);

        Assert.Equal(shown, map.Renderer(0).Enabled);
        var after = map.Pickups[0].Transform;
        Assert.Equal(shown, MathUtil.QuaternionAngle(before, after.Rotation) > 1f);
        Assert.True(Vector3.Distance(Vector3.UnitY, after.Up) < 1e-4f, "spins about its own up axis");
        Assert.Equal(distance, map.Holder.distance, 3);
    }

    [Fact]
    public void A_collected_pickup_is_never_shown_again_even_when_the_player_comes_back()
    {
        using var map = new Map(null, ("50 Coins Name", V(10)), ("100 Coins Name", V(20)));
        map.Scene.RunFor(0.2);
        Assert.True(map.Renderer(0).Enabled);

        // The player drives off (the pickup hides), collects it on the way back, and parks on its spot.
        map.Player.Transform.Position = V(200);
        // From 200 the first pickup is 190 away and the second 180, so both are out of range here.
        map.Scene.RunFor(0.2);
        Assert.False(map.Renderer(0).Enabled);
        // Deactivating the object stands in for a collection. The player then parks at distance
        // zero, where an active pickup would be shown and spun.
        map.Pickups[0].SetActive(false);
        map.Player.Transform.Position = V(10);
        var rotation = map.Pickups[0].Transform.Rotation;
        map.Scene.RunFor(1);

        Assert.False(map.Renderer(0).Enabled);
        Assert.Equal(rotation, map.Pickups[0].Transform.Rotation);
        Assert.True(map.Renderer(1).Enabled, "the others go on");
    }

    [Fact]
    public void At_time_scale_zero_pickups_stop_spinning_and_keep_their_visibility()
    {
        using var map = new Map(null, ("Battery Name", V(10)));
        map.Scene.RunFor(0.2);
        Time.TimeScale = 0f;
        var rotation = map.Pickups[0].Transform.Rotation;
        // At 490 away the pickup would be hidden if the distance check still ran, so staying
        // visible shows that the check is paused too.
        map.Player.Transform.Position = V(500);

        map.Scene.RunFor(2);
        Assert.True(map.Renderer(0).Enabled);
        Assert.Equal(rotation, map.Pickups[0].Transform.Rotation);

        Time.TimeScale = 1f;
        map.Scene.RunFor(0.2);
        Assert.False(map.Renderer(0).Enabled);
    }

    [Fact]
    public void A_pickup_without_a_mesh_does_not_stop_the_others_and_is_reported()
    {
        using var map = new Map(null, ("Battery Name", V(10)), ("25 Coins Name", V(80)));
        // Added after the scene has started but before any frame has run, so the holder still
        // finds it when it gathers its children.
        var bare = new GameObject("Battery Name");
        bare.Transform.SetParent(map.Holder.Transform, false);
        // Rebuilt before Start: the bare child comes last in child order.
        map.Scene.RunFor(0.3);

        Assert.Equal(3, map.Holder.collectableObjects.Count);
        // The missing renderer keeps its place as a null entry, so the indexes of the two lists
        // still line up.
        Assert.Null(map.Holder.collectableRenderers[2]);
        Assert.Equal("Battery", bare.Tag);
        Assert.False(map.Renderer(1).Enabled);
        Assert.True(map.Scene.Log.Contains("has no mesh renderer"));
    }

    [Fact]
    public void Pickups_wait_for_a_player_car_that_appears_later()
    {
        using var map = new Map(null, ("Battery Name", V(100)));
        // Without the tag no player can be found, so the pickup keeps its initial visibility
        // although the car is 100 units away.
        map.Player.Tag = "Untagged";
        map.Scene.RunFor(0.3);
        Assert.True(map.Renderer(0).Enabled);

        map.Player.Tag = "Player";
        map.Scene.RunFor(0.3);
        Assert.False(map.Renderer(0).Enabled);
        Assert.Same(map.Player.Transform, map.Holder.player);
    }

    private static Vector3 V(float x) => new(x, 0f, 0f);
}
