/*
 * Checks which trigger and collision hooks reach which objects, and in which physics steps. A test
 * builds objects in a PhysicsScene, lets Recorder components log the hooks as text while the scene
 * is stepped, and then compares the log with the expected sequence. Zone and Ball build the usual
 * pair, a static trigger and a moving sphere, and hand back their recorders. The tests of layers
 * ignored during a touch and of allocations use no recorder: they judge by where the bodies end up
 * and by the thread's allocation counter.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;

namespace Fennrack.Engine.Tests.Physics;

using Physics = Fennrack.Engine.Physics.Physics;

public class ContactTests
{
    /// <summary>Writes every contact hook it receives as "Kind other@step".</summary>
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Lines are kept in the order the hooks arrive. Readers split them at '@', so object names
        /// in these tests must not contain that character.
        /// </summary>
        [NonSerialized] public readonly List<string> log = new();
        [NonSerialized] public Vector3 lastRelativeVelocity;
        [NonSerialized] public ContactPoint[] lastContacts = Array.Empty<ContactPoint>();
        [NonSerialized] public Rigidbody? lastBody;
        /// <summary>
        /// Names the object that carries the collider, not the one that carries its body, and
        /// stamps the line with the physics step count at the time of the call.
        /// </summary>
        private string At(Collider c) => $"{c.GameObject.Name}@{Runtime.Current.Physics.StepCount}";
        protected internal override void OnTriggerEnter(Collider other) => log.Add("TriggerEnter " + At(other));
        protected internal override void OnTriggerStay(Collider other) => log.Add("TriggerStay " + At(other));
        protected internal override void OnTriggerExit(Collider other) => log.Add("TriggerExit " + At(other));
        protected internal override void OnCollisionEnter(Collision c)
        {
            log.Add("CollisionEnter " + At(c.Collider));
            lastRelativeVelocity = c.RelativeVelocity;
            // Cloned so that the test later reads the contacts as they were on entry, whatever
            // happens to the collision's own array afterwards.
            lastContacts = (ContactPoint[])c.Contacts.Clone();
            lastBody = c.Rigidbody;
        }
        protected internal override void OnCollisionStay(Collision c) => log.Add("CollisionStay " + At(c.Collider));
        protected internal override void OnCollisionExit(Collision c) => log.Add("CollisionExit " + At(c.Collider));

        /// <summary>
        /// The added space makes the whole kind match, so the object's name never takes part in the
        /// comparison.
        /// </summary>
        public int Count(string kind) => log.Count(l => l.StartsWith(kind + " "));
        /// <summary>
        /// Leaves the order of enters and exits without step numbers: "TriggerEnter Ball@26"
        /// becomes "TriggerEnter Ball". The filter looks at the whole line, so an object with
        /// "Stay" in its name would vanish from the result.
        /// </summary>
        public IEnumerable<string> Transitions() => log.Where(l => !l.Contains("Stay")).Select(l => l.Split('@')[0]);
    }

    /// <summary>
    /// The zone gets no Rigidbody, which makes it a static trigger. Tests move, resize or switch
    /// off the returned object and read the recorder.
    /// </summary>
    private static (GameObject zone, Recorder rec) Zone(Vector3 position, Vector3 size)
    {
        var zone = new GameObject("Zone");
        zone.Transform.Position = position;
        var box = zone.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return (zone, zone.AddComponent<Recorder>());
    }

    /// <summary>
    /// Collider, body and recorder sit on one object, so its hooks do not depend on any parent.
    /// Gravity stays on unless the test turns it off.
    /// </summary>
    private static (Rigidbody body, Recorder rec) Ball(string name, Vector3 position, float radius = 0.5f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        return (rb, go.AddComponent<Recorder>());
    }

    [Fact]
    public void A_body_passing_through_a_trigger_enters_once_stays_every_step_and_exits_once_on_both_sides()
    {
        // The ball touches the zone when its centre passes x = -1.5, after 0.5 s, and leaves it at
        // x = 1.5, after 1.1 s. Two seconds therefore cover the entry, the stays and the exit.
        using var s = new PhysicsScene();
        var (_, zoneRec) = Zone(Vector3.Zero, new Vector3(2, 2, 2));
        var (ball, ballRec) = Ball("Ball", new Vector3(-4, 0, 0));
        ball.UseGravity = false;
        ball.Velocity = new Vector3(5, 0, 0);
        s.Seconds(2f);
        Assert.Equal(new[] { "TriggerEnter Ball", "TriggerExit Ball" }, zoneRec.Transitions());
        Assert.Equal(new[] { "TriggerEnter Zone", "TriggerExit Zone" }, ballRec.Transitions());
        // Overlap lasts while the ball's 1 m crosses the 2 m zone at 5 m/s: (2 + 1) / 5 s = 0.6 s, 30 steps.
        Assert.InRange(zoneRec.Count("TriggerStay"), 27, 31);
        // Stays are consecutive steps between the enter and the exit.
        var steps = zoneRec.log.Select(l => int.Parse(l.Split('@')[1])).ToList();
        // The log holds the enter, the stays and the exit, so a difference of exactly 1 rules out
        // both a skipped step and two hooks in the same step.
        for (int i = 1; i < steps.Count; i++) Assert.Equal(steps[i - 1] + 1, steps[i]);
        // Triggers push nothing.
        Assert.Equal(5f, ball.Velocity.X, 3);
    }

    [Fact]
    public void A_body_that_falls_asleep_inside_a_trigger_keeps_staying_without_an_exit()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Ground(new Vector3(20, 1, 20), new Vector3(0, -0.5f, 0));
        var (_, zoneRec) = Zone(new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        // The box drops 1 m and rests with its centre at y = 0.5. The zone spans y = 0 to 2, so
        // the box is inside it from start to sleep and no exit is due.
        var ball = PhysicsScene.Box("Ball", new Vector3(0, 1.5f, 0), Vector3.One);
        s.Seconds(4f);
        Assert.True(ball.IsSleeping());
        int stays = zoneRec.Count("TriggerStay");
        s.Seconds(1f);
        // One second is 50 steps, and each must add a stay although the body is asleep and nothing
        // moves.
        Assert.Equal(stays + 50, zoneRec.Count("TriggerStay"));
        Assert.Equal(new[] { "TriggerEnter Ball" }, zoneRec.Transitions());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Deactivating_or_destroying_an_object_inside_a_trigger_gives_the_trigger_one_exit(bool destroy)
    {
        using var s = new PhysicsScene();
        var (_, zoneRec) = Zone(Vector3.Zero, new Vector3(4, 4, 4));
        var (ball, ballRec) = Ball("Ball", Vector3.Zero);
        ball.UseGravity = false;
        s.Steps(5);
        if (destroy) EngineObject.Destroy(ball.GameObject);
        else ball.GameObject.SetActive(false);
        s.Steps(5);
        Assert.Equal(new[] { "TriggerEnter Ball", "TriggerExit Ball" }, zoneRec.Transitions());
        // Only the side that remains hears the exit. The object that was switched off or destroyed
        // gets none for itself.
        Assert.Equal(new[] { "TriggerEnter Zone" }, ballRec.Transitions());
        // A destroyed object cannot be switched on again, so re-entry is checked for the
        // deactivated one only.
        if (destroy) return;
        // Back in the zone: a fresh entry.
        ball.GameObject.SetActive(true);
        s.Steps(2);
        Assert.Equal(new[] { "TriggerEnter Ball", "TriggerExit Ball", "TriggerEnter Ball" }, zoneRec.Transitions());
    }

    [Fact]
    public void A_trigger_that_is_deactivated_gives_the_body_inside_an_exit()
    {
        using var s = new PhysicsScene();
        var (zone, _) = Zone(Vector3.Zero, new Vector3(4, 4, 4));
        var (ball, ballRec) = Ball("Ball", Vector3.Zero);
        ball.UseGravity = false;
        s.Steps(3);
        // The reverse of the test above: here the trigger goes away, and the body that is still
        // active must be told.
        zone.SetActive(false);
        s.Steps(3);
        Assert.Equal(new[] { "TriggerEnter Zone", "TriggerExit Zone" }, ballRec.Transitions());
    }

    [Fact]
    public void Hooks_reach_the_body_object_of_a_child_collider()
    {
        using var s = new PhysicsScene();
        Zone(Vector3.Zero, new Vector3(4, 4, 4));
        // The car itself has no collider, so whatever its recorder logs must have come through the
        // child's collider. The child's own recorder must get the same hook.
        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(0, 0, 0);
        var rb = car.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var carRec = car.AddComponent<Recorder>();
        var part = new GameObject("Bumper");
        part.Transform.SetParent(car.Transform);
        part.AddComponent<BoxCollider>();
        var partRec = part.AddComponent<Recorder>();
        s.Steps(2);
        Assert.Equal(new[] { "TriggerEnter Zone" }, carRec.Transitions());
        Assert.Equal(new[] { "TriggerEnter Zone" }, partRec.Transitions());
    }

    [Fact]
    public void A_kinematic_body_entering_a_static_trigger_is_reported()
    {
        using var s = new PhysicsScene();
        var (_, zoneRec) = Zone(Vector3.Zero, new Vector3(2, 2, 2));
        var (ball, _) = Ball("Ball", new Vector3(-3, 0, 0));
        ball.IsKinematic = true;
        for (int i = 0; i < 100; i++)
        {
            // The target is set anew before each step, 6 * 0.02 = 0.12 m ahead of the current
            // position. A hundred steps carry the ball from x = -3 to 9, right through the zone.
            ball.MovePosition(ball.Position + new Vector3(6f * PhysicsScene.Dt, 0, 0));
            s.Steps(1);
        }
        Assert.Equal(new[] { "TriggerEnter Ball", "TriggerExit Ball" }, zoneRec.Transitions());
    }

    [Theory]
    [InlineData(10f, 0f)]     // against a static wall
    [InlineData(6f, -4f)]     // two bodies meeting head on
    public void A_collision_reports_the_relative_velocity_of_the_impact(float speed, float otherSpeed)
    {
        using var s = new PhysicsScene();
        var (ball, ballRec) = Ball("Ball", new Vector3(-3, 0, 0));
        ball.UseGravity = false;
        ball.Velocity = new Vector3(speed, 0, 0);
        Recorder otherRec;
        Rigidbody? otherBody = null;
        // A speed of zero selects the wall, which has no body, so otherBody stays null. Its near
        // face is at x = 0.5, and the ball reaches it after 0.3 s.
        if (otherSpeed == 0f)
        {
            var wall = PhysicsScene.Ground(new Vector3(1, 10, 10), new Vector3(1, 0, 0), "Wall");
            otherRec = wall.AddComponent<Recorder>();
        }
        else
        {
            (otherBody, otherRec) = Ball("Other", new Vector3(2, 0, 0));
            otherBody.UseGravity = false;
            otherBody.Velocity = new Vector3(otherSpeed, 0, 0);
        }
        s.Seconds(1f);
        Assert.Equal(1, ballRec.Count("CollisionEnter"));
        Assert.Equal(1, otherRec.Count("CollisionEnter"));
        // Both cases close at 10 m/s: 10 - 0 and 6 - (-4). Each side must report that size within
        // 5 %, measured before the impact changed the velocities.
        float expected = speed - otherSpeed;
        Assert.InRange(ballRec.lastRelativeVelocity.Length(), expected * 0.95f, expected * 1.05f);
        Assert.InRange(otherRec.lastRelativeVelocity.Length(), expected * 0.95f, expected * 1.05f);
        // The other side moves towards the ball: its velocity relative to the ball points along -x.
        Assert.True(ballRec.lastRelativeVelocity.X < 0f);
        Assert.NotEmpty(ballRec.lastContacts);
        // Contact normals point away from the other collider.
        Assert.True(ballRec.lastContacts[0].Normal.X < -0.9f, $"normal {ballRec.lastContacts[0].Normal}");
        // The wall is met at x = 0.5. The two balls close their 4 m gap in 0.4 s and touch near x
        // = -0.1, so one range serves both cases.
        Assert.InRange(ballRec.lastContacts[0].Point.X, -1f, 1f);
        // Against the wall both values are null, which checks that a collider without a body
        // reports none.
        Assert.Same(otherBody, ballRec.lastBody);
        Assert.Same(ball, otherRec.lastBody);
    }

    [Fact]
    public void A_resting_contact_stays_until_the_body_is_lifted_away()
    {
        using var s = new PhysicsScene();
        var ground = PhysicsScene.Ground(new Vector3(20, 1, 20), new Vector3(0, -0.5f, 0));
        var groundRec = ground.AddComponent<Recorder>();
        var box = PhysicsScene.Box("Box", new Vector3(0, 0.6f, 0), Vector3.One);
        s.Seconds(2f);
        Assert.Equal(new[] { "CollisionEnter Box" }, groundRec.Transitions());
        // Without gravity the box keeps rising and cannot land again, so one exit and no second
        // enter is expected.
        box.UseGravity = false;
        box.Velocity = new Vector3(0, 3, 0);
        s.Seconds(1f);
        Assert.Equal(new[] { "CollisionEnter Box", "CollisionExit Box" }, groundRec.Transitions());
    }

    [Fact]
    public void Layers_set_to_ignore_each_other_pass_through()
    {
        using var s = new PhysicsScene();
        int vehicle = LayerMask.NameToLayer("Vehicle"), traffic = LayerMask.NameToLayer("TrafficCar");
        Physics.IgnoreLayerCollision(vehicle, traffic);
        var (a, aRec) = Ball("A", new Vector3(-2, 0, 0));
        // The layer is set after collider and body were added, so the test also relies on a later
        // layer change taking effect before the next step.
        a.GameObject.Layer = vehicle;
        a.UseGravity = false;
        a.Velocity = new Vector3(4, 0, 0);
        var (b, _) = Ball("B", new Vector3(2, 0, 0));
        b.GameObject.Layer = traffic;
        b.UseGravity = false;
        s.Seconds(1.5f);
        Assert.Empty(aRec.log);
        // A travels 4 * 1.5 = 6 m, from x = -2 to 4, straight through B at x = 2. An unchanged
        // speed shows that no impulse was exchanged.
        Assert.Equal(4f, a.Velocity.X, 3);
        // The pair was registered as (vehicle, traffic) and is asked for in reverse, so the
        // setting must hold in either order.
        Assert.True(Physics.GetIgnoreLayerCollision(traffic, vehicle));
    }

    [Fact]
    public void Ignoring_layers_while_two_bodies_touch_lets_them_part_through_each_other()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Ground(new Vector3(20, 1, 20), new Vector3(0, -0.5f, 0));
        var low = PhysicsScene.Box("Low", new Vector3(0, 0.5f, 0), Vector3.One);
        var high = PhysicsScene.Box("High", new Vector3(0, 1.5f, 0), Vector3.One);
        low.GameObject.Layer = 8;
        high.GameObject.Layer = 9;
        s.Seconds(1f);
        Assert.InRange(high.Transform.Position.Y, 1.4f, 1.6f);
        Physics.IgnoreLayerCollision(8, 9);
        s.Seconds(1f);
        // The touch already existed when the layers were set, so it must be dropped for High to
        // sink 1 m, from y = 1.5 to the ground at 0.5, where it stands inside Low.
        Assert.InRange(high.Transform.Position.Y, 0.4f, 0.6f);
    }

    // Two cars that never touched anything meet in the middle of play, and a third runs into a wall nothing touched yet:
    // the physics library's contact and island lists were sized when the bodies were made, so the steps allocate nothing.
    [Fact]
    public void Bodies_touching_each_other_and_a_wall_for_the_first_time_allocate_nothing()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Ground(new Vector3(40, 1, 40), new Vector3(0, -0.5f, 0));
        PhysicsScene.Ground(new Vector3(1, 3, 6), new Vector3(-6, 1.5f, 6), "Wall");
        var a = PhysicsScene.Box("A", new Vector3(-2, 0.5f, 0), Vector3.One);
        var b = PhysicsScene.Box("B", new Vector3(2, 0.5f, 0), Vector3.One);
        var c = PhysicsScene.Box("C", new Vector3(-2, 0.5f, 6), Vector3.One);
        var probe = new Fennrack.Engine.Diagnostics.AllocationProbe();
        s.Fixture.Runtime.Allocations = probe; // names what allocated, should anything
        s.Seconds(1f); // settled on the ground
        probe.Clear();
        // The counter covers the current thread only. It is read after the settling second and
        // after the probe was cleared, so setup and first ground contact do not count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        a.Velocity = new Vector3(8, 0, 0);
        b.Velocity = new Vector3(-8, 0, 0);
        c.Velocity = new Vector3(-8, 0, 0);
        s.Seconds(1f);
        // Read before the assertions, because building their messages allocates.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The unit boxes rest 1 m apart when touching, so 0.9 allows a little overlap. This and
        // the next two checks prove that the first contacts really happened; without them zero
        // bytes would mean nothing.
        Assert.True(a.Transform.Position.X < b.Transform.Position.X - 0.9f, "A and B passed through each other");
        Assert.True(a.Transform.Position.X > -1.5f && b.Transform.Position.X < 1.5f, "A and B never met");
        Assert.InRange(c.Transform.Position.X, -5.6f, -4.9f); // stopped by the wall
        Assert.True(bytes == 0, $"{bytes} bytes: " + string.Join(", ", probe.Sites.Select(x => $"{x.Site} {x.Bytes}")));
    }
}
