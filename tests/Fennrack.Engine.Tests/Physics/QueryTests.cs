/*
 * Checks ray casts, sphere casts and overlap queries against layers, triggers, moving bodies and
 * meshes, and the layer names behind the masks. Scenes are built from Wall or the PhysicsScene
 * helpers and stepped before they are queried. Expected distances follow from the box sizes: a
 * wall is 1 m thick, so a ray along x meets it half a metre before its centre. The last test also
 * checks that a collider can be switched off, moved and switched on without allocating.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;

namespace Fennrack.Engine.Tests.Physics;

using Physics = Fennrack.Engine.Physics.Physics;

public class QueryTests
{
    /// <summary>
    /// The wall is centred on y = 0 and z = 0, so a ray from the origin along x hits its face
    /// squarely. It has no Rigidbody.
    /// </summary>
    private static GameObject Wall(string name, float x, string layer, bool trigger = false)
    {
        var go = PhysicsScene.Ground(new Vector3(1, 4, 4), new Vector3(x, 0, 0), name);
        go.Layer = LayerMask.NameToLayer(layer);
        go.GetComponent<BoxCollider>()!.IsTrigger = trigger;
        return go;
    }

    // Walls along +x: a trigger at 3, "TrafficCar" at 6, "Ignore Raycast" at 9, "Default" at 12 (faces half a unit nearer).
    [Theory]
    [InlineData(Physics.DefaultRaycastLayers, 100f, QueryTriggerInteraction.UseGlobal, "Trigger", 2.5f)]
    [InlineData(Physics.DefaultRaycastLayers, 100f, QueryTriggerInteraction.Ignore, "Traffic", 5.5f)]
    [InlineData(Physics.AllLayers, 100f, QueryTriggerInteraction.Ignore, "Traffic", 5.5f)]
    [InlineData(1 << 2, 100f, QueryTriggerInteraction.Ignore, "IgnoreMe", 8.5f)]
    [InlineData(~((1 << 9) | (1 << 2)), 100f, QueryTriggerInteraction.Ignore, "Plain", 11.5f)]
    [InlineData(Physics.DefaultRaycastLayers, 5f, QueryTriggerInteraction.Ignore, null, 0f)]
    [InlineData(1 << 9, 5.6f, QueryTriggerInteraction.Collide, "Traffic", 5.5f)]
    [InlineData(0, 100f, QueryTriggerInteraction.Collide, null, 0f)]
    public void Ray_casts_return_the_first_hit_the_mask_distance_and_trigger_choice_allow(int mask, float distance, QueryTriggerInteraction q, string? expected, float expectedDistance)
    {
        // For example, the mask without bits 9 and 2 skips Traffic and IgnoreMe, and Ignore skips
        // the trigger, so the ray reaches Plain at 12 - 0.5 = 11.5. With a distance of 5 it ends
        // before Traffic at 5.5, and with 5.6 it just reaches it.
        using var s = new PhysicsScene();
        Wall("Trigger", 3, "Default", trigger: true);
        Wall("Traffic", 6, "TrafficCar");
        Wall("IgnoreMe", 9, "Ignore Raycast");
        Wall("Plain", 12, "Default");
        s.Steps(1);
        // The direction is 2 long on purpose: the distance must still come out in metres and not
        // in multiples of the direction.
        bool found = Physics.Raycast(Vector3.Zero, new Vector3(2, 0, 0), out var hit, distance, mask, q);
        Assert.Equal(expected is not null, found);
        // The overload without a hit must give the same answer, here with a direction of unit
        // length.
        Assert.Equal(found, Physics.Raycast(Vector3.Zero, Vector3.UnitX, distance, mask, q));
        // Without a hit there is nothing further to compare.
        if (expected is null) return;
        Assert.Equal(expected, hit.Collider.GameObject.Name);
        Assert.Same(hit.Collider.Transform, hit.Transform);
        Assert.Equal(expectedDistance, hit.Distance, 3);
        Assert.Equal(new Vector3(expectedDistance, 0, 0), hit.Point);
        Assert.Equal(-1f, hit.Normal.X, 3);
        Assert.Null(hit.Rigidbody);
    }

    [Fact]
    public void A_ray_reports_the_body_of_a_moving_collider_and_follows_it()
    {
        using var s = new PhysicsScene();
        var box = PhysicsScene.Box("Box", new Vector3(0, 0, 5), Vector3.One);
        box.UseGravity = false;
        box.Velocity = new Vector3(0, 0, 5);
        s.Seconds(1f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(box, hit.Rigidbody);
        // The box moves from z = 5 to 10 in one second, and its near face is half a metre closer.
        Assert.Equal(9.5f, hit.Distance, 2);
    }

    [Fact]
    public void A_sphere_cast_finds_what_a_ray_through_a_gap_misses()
    {
        using var s = new PhysicsScene();
        // The inner faces are at x = 0.3 and -0.3. A ray passes through the 0.6 m gap, but a
        // sphere 1 m across does not.
        PhysicsScene.Ground(new Vector3(1, 1, 1), new Vector3(0.8f, -5, 0), "Left");
        PhysicsScene.Ground(new Vector3(1, 1, 1), new Vector3(-0.8f, -5, 0), "Right");
        s.Steps(1);
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitY, 10f));
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.5f, -Vector3.UnitY, out var hit, 10f));
        // The sphere rests on the edges at y = -4.5 with its centre sqrt(0.25 - 0.09) = 0.4 above
        // them, so it has travelled about 4.1 m. The distance is that of the centre, not of the
        // touched point.
        Assert.InRange(hit.Distance, 3.9f, 4.5f);
        Assert.True(hit.Normal.Y > 0f);
        Assert.InRange(hit.Point.Y, -4.6f, -4.4f);
    }

    [Fact]
    public void Overlap_sphere_lists_the_colliders_it_touches_on_the_masked_layers()
    {
        using var s = new PhysicsScene();
        Wall("Near", 1, "Default");
        Wall("Traffic", 1.2f, "TrafficCar");
        Wall("Far", 5, "Default");
        s.Steps(1);
        var all = Physics.OverlapSphere(Vector3.Zero, 1f);
        // The near faces are at 0.5 and 0.7, within the radius of 1, while Far begins at 4.5. The
        // order of the result is compared as well.
        Assert.Equal(new[] { "Near", "Traffic" }, all.Select(c => c.GameObject.Name));
        var traffic = Physics.OverlapSphere(Vector3.Zero, 1f, LayerMask.GetMask("TrafficCar"));
        Assert.Equal(new[] { "Traffic" }, traffic.Select(c => c.GameObject.Name));
    }

    [Fact]
    public void Layers_are_known_by_name()
    {
        Assert.Equal(9, LayerMask.NameToLayer("TrafficCar"));
        Assert.Equal(8, LayerMask.NameToLayer("Vehicle"));
        Assert.Equal(10, LayerMask.NameToLayer("Wheel"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(-1, LayerMask.NameToLayer("No such layer"));
        Assert.Equal("Pickup", LayerMask.LayerToName(12));
        // A name without a layer adds no bit to the mask, although NameToLayer gives -1 for it.
        Assert.Equal((1 << 8) | (1 << 9), LayerMask.GetMask("Vehicle", "TrafficCar", "No such layer"));
    }

    [Fact]
    public void A_static_triangle_mesh_is_hit_on_its_faces()
    {
        using var s = new PhysicsScene();
        var terrain = new GameObject("Terrain");
        terrain.Transform.Position = new Vector3(0, -1, 0);
        var mesh = terrain.AddComponent<MeshCollider>();
        mesh.Vertices = new[] { new Vector3(-10, 0, -10), new Vector3(10, 0, -10), new Vector3(10, 2, 10), new Vector3(-10, 2, 10) };
        // Both triangles are wound so that (second - first) x (third - first) points up, towards
        // the side from which the ray and the box come.
        mesh.Triangles = new[] { 0, 2, 1, 0, 3, 2 };
        var ball = PhysicsScene.Box("Box", new Vector3(0, 3, 0), new Vector3(0.5f, 0.5f, 0.5f));
        s.Steps(1);
        // Cast at x = 5 to miss the box that is falling at x = 0. The surface is at height 0
        // there, since the slope runs from -1 at z = -10 to 1 at z = 10.
        Assert.True(Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out var hit, 10f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(mesh, hit.Collider);
        Assert.Equal(0f, hit.Point.Y, 3);
        // The slope's height is 0.1 * z, so subtracting that leaves the height of the box's centre
        // above it, roughly 0.25 for a half-metre box at rest.
        s.Seconds(2f);
        // The box came to rest on the slope (height 0 at z = 0 rising along +z).
        Assert.InRange(ball.Transform.Position.Y - ball.Transform.Position.Z * 0.1f, -0.1f, 0.6f);
    }

    // A pooled pickup is switched off, moved and switched on again all through a run: it keeps its body and shape
    // while off, so coming back builds nothing, and it is found where it now stands.
    [Fact]
    public void A_static_collider_switched_off_and_on_again_is_found_where_it_now_stands_and_builds_nothing()
    {
        using var s = new PhysicsScene();
        var pickup = Wall("Pickup", 3, "Default", trigger: true);
        var box = pickup.GetComponent<BoxCollider>()!;
        s.Steps(1);
        var toX = new Vector3(1, 0, 0);
        var toZ = new Vector3(0, 0, 1);
        // Called directly and never turned into a delegate, so capturing the pickup puts no
        // closure on the heap during the measured part.
        void Cycle(Vector3 to)
        {
            pickup.SetActive(false);
            pickup.Transform.Position = to;
            pickup.SetActive(true);
        }
        Cycle(new Vector3(0, 0, 6)); // once, so what the first cycle grows is grown
        Cycle(new Vector3(3, 0, 0));
        // Runs a query before the measurement starts and shows that the pickup is found at x = 3,
        // which makes its absence there later meaningful.
        Assert.True(Physics.Raycast(Vector3.Zero, toX, out _, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        long before = GC.GetAllocatedBytesForCurrentThread();
        Cycle(new Vector3(0, 0, 6));
        // The results are kept in locals and asserted only after the byte count has been read, so
        // that the assertions do not add to it.
        bool alongZ = Physics.Raycast(Vector3.Zero, toZ, out var hit, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        bool alongX = Physics.Raycast(Vector3.Zero, toX, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(alongZ);
        Assert.False(alongX);
        Assert.Equal(4f, hit.Distance, 3); // 4 deep along z about z = 6
        // A shape changed while off is built again at its new size.
        pickup.SetActive(false);
        box.Size = new Vector3(1, 4, 8);
        pickup.SetActive(true);
        Assert.True(Physics.Raycast(Vector3.Zero, toZ, out hit, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        // The pickup now reaches 4 m either way from z = 6, so its face is at 2. The old shape
        // would still give 4.
        Assert.Equal(2f, hit.Distance, 3);
        // Destroyed while off, it lets go of the body it kept.
        pickup.SetActive(false);
        // The parked body is fetched while the collider is off and before the object is destroyed,
        // so that its validity can be checked afterwards.
        var kept = box.ParkedBody;
        Assert.NotNull(kept);
        // Destroyed at once, so the body must be released by the next line, with no step in
        // between.
        EngineObject.DestroyImmediate(pickup);
        Assert.False(kept!.IsValid);
        Assert.False(Physics.Raycast(Vector3.Zero, toZ, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide));
    }
}
