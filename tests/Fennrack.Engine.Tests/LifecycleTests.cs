/*
 * Pins down the order in which the engine calls a component's lifecycle methods, from scene
 * building to destruction. Recorder components write name.Method entries into a list shared with
 * the test, which clears it between phases so that each assertion sees one phase only. Start loads
 * and wakes the scene, and Step then runs frames. Small behaviours cover what Recorder can't:
 * adding a component during Update, and throwing from it.
 */
using Fennrack.Engine.Core;
using Fennrack.Engine.Tests.Support;

namespace Fennrack.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void A_loaded_scene_awakens_in_construction_order_and_starts_everything_before_the_first_step_or_update()
    {
        var log = new List<string>();
        using var f = new EngineFixture(c => c.AddScene("S", () =>
        {
            var a = new GameObject("a");
            Recorder.On(a, "a", log);
            var b = new GameObject("b");
            b.Transform.SetParent(a.Transform);
            Recorder.On(b, "b", log);
            var sleeper = new GameObject("sleeper");
            // Switched off before its Recorder is added, so the component has no moment in which
            // it could wake.
            sleeper.SetActive(false);
            Recorder.On(sleeper, "sleeper", log);
            var c = new GameObject("c");
            Recorder.On(c, "c1", log);
            Recorder.On(c, "c2", log);
            // Marks the end of the builder; standing first in the log, it proves that no Awake ran
            // during construction.
            log.Add("built");
        }), frameTime: 0.05); // long enough for fixed steps in the first frame

        f.Start();
        Assert.Equal(new[] { "built", "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "c1.Awake", "c1.OnEnable", "c2.Awake", "c2.OnEnable" }, log);

        log.Clear();
        f.Step();
        Assert.Equal(new[] { "a.Start", "b.Start", "c1.Start", "c2.Start" }, log.Take(4));
        int firstStep = log.IndexOf("a.FixedUpdate"), firstUpdate = log.IndexOf("a.Update"), firstLate = log.IndexOf("a.LateUpdate");
        // The four Start entries fill indexes 0 to 3, so the first fixed step must come at 4 or
        // later. The chain also fails when an entry is missing, because IndexOf then returns -1.
        Assert.True(firstStep > 3 && firstStep < firstUpdate && firstUpdate < firstLate, string.Join(", ", log));
        // Two whole fixed steps fit into the single 0.05 s frame.
        Assert.Equal(2, log.Count(l => l == "c2.FixedUpdate"));
        Assert.DoesNotContain(log, l => l.StartsWith("sleeper.", StringComparison.Ordinal));

        log.Clear();
        // Looked up in the scene's object list because GameObject.Find skips inactive objects.
        // Activation wakes it at once, but its Start isn't in the log yet.
        var sleeperObject = f.Runtime.Scenes.Objects.Single(o => o.Name == "sleeper");
        sleeperObject.SetActive(true);
        Assert.Equal(new[] { "sleeper.Awake", "sleeper.OnEnable" }, log);
    }

    private sealed class Spawner : Behaviour
    {
        public List<string> log = new();
        public Recorder? added;
        protected override void Update()
        {
            // Adds the Recorder once; without this check each later Update would add another.
            if (added is not null) return;
            log.Add("adding");
            added = Recorder.On(GameObject, "added", log);
            log.Add("added");
        }
    }

    [Fact]
    public void AddComponent_on_a_live_object_awakens_at_once_and_starts_before_its_first_update()
    {
        var log = new List<string>();
        // The shared list is assigned inside the builder, before an Update could write to
        // Spawner's own default list.
        using var f = new EngineFixture(c => c.AddScene("S", () => new GameObject("host").AddComponent<Spawner>().log = log));
        f.Start();
        f.Step();
        // Added during the Update pass: awake at once, but no Update or LateUpdate before its Start.
        Assert.Equal(new[] { "adding", "added.Awake", "added.OnEnable", "added" }, log);
        log.Clear();
        f.Step();
        // The log was cleared after the first frame and Spawner now returns early, so the new
        // component's Start has to be the first entry of this frame.
        Assert.Equal("added.Start", log[0]);
        Assert.Contains("added.Update", log);
    }

    [Fact]
    public void A_component_added_while_content_builds_or_to_an_inactive_object_waits()
    {
        var log = new List<string>();
        using var f = new EngineFixture(c => c.AddScene("S", () =>
        {
            Recorder.On(new GameObject("built"), "built", log);
            Assert.Empty(log); // nothing is awake while the scene is built
        }));
        f.Start();
        Assert.Equal(new[] { "built.Awake", "built.OnEnable" }, log);

        log.Clear();
        // Created after Start, so the scene is already live and only the inactive state holds the
        // component back.
        var idle = new GameObject("idle");
        idle.SetActive(false);
        Recorder.On(idle, "idle", log);
        Assert.Empty(log);
        idle.SetActive(true);
        Assert.Equal(new[] { "idle.Awake", "idle.OnEnable" }, log);
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_subtree_and_reactivating_enables_it_without_a_second_start()
    {
        var log = new List<string>();
        using var f = new EngineFixture(c => c.AddScene("S", () =>
        {
            var root = new GameObject("root");
            var child = new GameObject("child");
            child.Transform.SetParent(root.Transform);
            // Only the child has a Recorder, so its entries show that the parent's state reaches
            // down the hierarchy.
            Recorder.On(child, "child", log);
        }));
        f.Start();
        f.Step();
        var root = GameObject.Find("root")!;
        log.Clear();
        root.SetActive(false);
        Assert.Equal(new[] { "child.OnDisable" }, log);
        Assert.Null(GameObject.Find("root")); // lookups see active objects only
        f.Step();
        Assert.DoesNotContain("child.Update", log);
        log.Clear();
        root.SetActive(true);
        f.Step();
        // The child already started in the first frame; coming back it gets OnEnable and updates
        // again, but no second Start.
        Assert.Equal("child.OnEnable", log[0]);
        Assert.DoesNotContain("child.Start", log);
        Assert.Contains("child.Update", log);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_a_delayed_destroy_waits_in_game_time()
    {
        var log = new List<string>();
        using var f = new EngineFixture(c => c.AddScene("S", () =>
        {
            Recorder.On(new GameObject("now"), "now", log);
            Recorder.On(new GameObject("later"), "later", log);
        }));
        f.Start();
        f.Step();
        // Both references are taken while the objects are alive, since Find returns null once an
        // object is destroyed.
        var now = GameObject.Find("now")!;
        var later = GameObject.Find("later")!;
        EngineObject.Destroy(now);
        EngineObject.Destroy(later, 0.5f);
        // Destroy only marks the object: until the frame ends it can still be found and used.
        Assert.False(now.IsDestroyed);
        Assert.Same(now, GameObject.Find("now"));
        f.Step();
        Assert.True(now.IsDestroyed);
        Assert.Contains("now.OnDestroy", log);
        Assert.Null(GameObject.Find("now"));

        f.Runtime.Time.TimeScale = 0f;
        // Two seconds of frames at scale 0 are far more than the 0.5 s delay, so a countdown in
        // real time would destroy the object here. At scale 1 another 0.6 s is enough.
        f.Host.RunFor(2);
        Assert.False(later.IsDestroyed, "game time stands still at time scale 0");
        f.Runtime.Time.TimeScale = 1f;
        f.Host.RunFor(0.6);
        Assert.True(later.IsDestroyed);
    }

    private sealed class Thrower : Behaviour
    {
        public int updates;
        protected override void Update()
        {
            // Counted before the throw, so three updates show that a failing component is still
            // called in each frame.
            updates++;
            throw new InvalidOperationException("broken on purpose");
        }
    }

    private sealed class Counter : Behaviour
    {
        public int updates;
        protected override void Update() => updates++;
    }

    [Fact]
    public void A_failing_component_is_logged_and_isolated_in_the_game_and_raised_in_tests()
    {
        // The bad object is created before the good one, so the good one's count shows that an
        // exception doesn't cut the Update pass short. The block disposes this game before the
        // second fixture is made.
        using (var game = new EngineFixture(c => c.AddScene("S", () =>
        {
            new GameObject("bad").AddComponent<Thrower>();
            new GameObject("good").AddComponent<Counter>();
        }), rethrow: false))
        {
            game.Start();
            game.Step(3);
            Assert.Equal(3, GameObject.Find("good")!.GetComponent<Counter>()!.updates);
            Assert.Equal(3, GameObject.Find("bad")!.GetComponent<Thrower>()!.updates);
            Assert.Contains(game.Log.Errors, e => e.Contains("Thrower.Update on 'bad'", StringComparison.Ordinal) && e.Contains("broken on purpose", StringComparison.Ordinal));
        }

        using var test = new EngineFixture(c => c.AddScene("S", () => new GameObject("bad").AddComponent<Thrower>()));
        test.Start();
        // With rethrow left at the fixture's default, the exception leaves Step wrapped in a
        // ComponentException, and the inner exception keeps the original type.
        var ex = Assert.Throws<ComponentException>(() => test.Step());
        Assert.IsType<InvalidOperationException>(ex.InnerException);
    }
}
