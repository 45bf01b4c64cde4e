/*
 * Checks what EngineObject.Instantiate copies, redirects and shares, and when the copy wakes. Rig
 * carries one field for each kind of reference or collection under test, and BuildTemplate fills
 * them with a mix of targets inside and outside the copied hierarchy. The tests clone from a
 * template, from a live component and child, and from inside a scene builder, then compare the
 * identity of objects as well as their values.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Tests.Support;

namespace Fennrack.Engine.Tests;

public class CloneTests
{
    /// <summary>Shared between copies, like a mesh or a clip.</summary>
    public sealed class SharedAsset { public string name = "asset"; }

    /// <summary>
    /// A class instance holding both a Transform and an array: the clone needs its own Settings,
    /// with the pivot redirected and the array copied too.
    /// </summary>
    [Serializable]
    public sealed class Settings
    {
        public Transform? pivot;
        public float[] values = Array.Empty<float>();
    }

    /// <summary>
    /// A reference inside a struct has no identity of its own to compare, so the test looks at
    /// where marker points after the copy.
    /// </summary>
    public struct Lane
    {
        public Transform? marker;
        public float width;
    }

    public sealed class Rig : Behaviour
    {
        public Transform? wheel;
        public Transform[] wheels = Array.Empty<Transform>();
        public List<Rig> rigs = new();
        public GameObject? outside;
        public GameObject? self;
        public SharedAsset? asset;
        public Settings settings = new();
        public Lane lane;
        public Vector3[] points = Array.Empty<Vector3>();
        public Dictionary<string, Transform> byName = new();
        /// <summary>
        /// The initializer gives -1 and BuildTemplate sets 42, so a clone that reads -1 shows the
        /// field was not copied.
        /// </summary>
        [NonSerialized] public int cache = -1;
        /// <summary>
        /// Left out of copying so that a clone counts its own Awake calls only. Copied from a live
        /// original that has already woken once, the count would reach 2 instead of 1.
        /// </summary>
        [NonSerialized] public int awakeCount;
        protected override void Awake() => awakeCount++;
    }

    /// <summary>
    /// The car is the root and the wheel its child, so references to either lie inside the copied
    /// hierarchy, while outside and asset lie beyond it.
    /// </summary>
    private static GameObject BuildTemplate(GameObject outside, SharedAsset asset)
    {
        var root = new GameObject("Car") { Tag = "Player", Layer = 8 };
        var wheel = new GameObject("Wheel");
        wheel.Transform.SetParent(root.Transform);
        wheel.Transform.LocalPosition = new Vector3(1, 0, 2);
        var rig = root.AddComponent<Rig>();
        rig.wheel = wheel.Transform;
        // One inside and one outside target in the same array: the copy has to decide for each
        // element, not for the array as a whole.
        rig.wheels = new[] { wheel.Transform, outside.Transform };
        // A reference from the component to itself, through a list. The copy must resolve it to
        // the new Rig, which means it can't simply clone what it finds without end.
        rig.rigs.Add(rig);
        rig.outside = outside;
        rig.self = root;
        rig.asset = asset;
        rig.settings = new Settings { pivot = wheel.Transform, values = new[] { 1f, 2f } };
        rig.lane = new Lane { marker = wheel.Transform, width = 3.5f };
        rig.points = new[] { Vector3.One, Vector3.UnitZ };
        rig.byName["wheel"] = wheel.Transform;
        rig.cache = 42;
        return root;
    }

    [Fact]
    public void Instantiate_redirects_references_inside_the_copy_copies_collections_and_shares_what_is_outside()
    {
        using var f = new EngineFixture();
        f.Start();
        var outside = new GameObject("Scene object");
        var asset = new SharedAsset();
        var template = f.Runtime.Scenes.BuildTemplate(() => BuildTemplate(outside, asset));
        var src = template.GetComponent<Rig>()!;
        Assert.Equal(0, src.awakeCount); // templates never wake

        var copyRoot = EngineObject.Instantiate(template, new Vector3(0, 0, 100), Quaternion.Identity);
        var copy = copyRoot.GetComponent<Rig>()!;
        var copyWheel = copyRoot.Transform.Find("Wheel")!;

        Assert.Equal("Car(Clone)", copyRoot.Name);
        Assert.Equal(("Player", 8), (copyRoot.Tag, copyRoot.Layer));
        Assert.Equal(1, copy.awakeCount);
        // The wheel's local (1, 0, 2) under a root at (0, 0, 100) without rotation gives (1, 0,
        // 102).
        Assert.Equal(new Vector3(1, 0, 102), copyWheel.Position);

        // Inside the copied hierarchy: redirected, also through arrays, lists, dictionaries, structs and serializable classes.
        Assert.Same(copyWheel, copy.wheel);
        Assert.Same(copyWheel, copy.wheels[0]);
        Assert.Same(copy, copy.rigs[0]);
        Assert.Same(copyRoot, copy.self);
        Assert.Same(copyWheel, copy.settings.pivot);
        Assert.Same(copyWheel, copy.lane.marker);
        Assert.Equal(3.5f, copy.lane.width);
        Assert.Same(copyWheel, copy.byName["wheel"]);

        // Outside it: shared.
        Assert.Same(outside.Transform, copy.wheels[1]);
        Assert.Same(outside, copy.outside);
        Assert.Same(asset, copy.asset);

        // Collections are new instances; changing the copy leaves the template alone.
        Assert.NotSame(src.wheels, copy.wheels);
        Assert.NotSame(src.rigs, copy.rigs);
        Assert.NotSame(src.settings, copy.settings);
        Assert.NotSame(src.settings.values, copy.settings.values);
        Assert.NotSame(src.points, copy.points);
        // Writes through the copy and then reads the template, which would show the change if an
        // array or list were still shared.
        copy.points[0] = Vector3.Zero;
        copy.settings.values[0] = 9f;
        copy.rigs.Clear();
        Assert.Equal(Vector3.One, src.points[0]);
        Assert.Equal(1f, src.settings.values[0]);
        Assert.Single(src.rigs);

        // Engine state marked as not copied starts from the constructor's value.
        Assert.Equal(-1, copy.cache);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_copy_of_that_component_and_a_disabled_behaviour_stays_disabled()
    {
        using var f = new EngineFixture();
        f.Start();
        var go = new GameObject("Original");
        var rig = go.AddComponent<Rig>();
        rig.Enabled = false;
        var child = new GameObject("Child");
        child.Transform.SetParent(go.Transform);
        child.Transform.LocalPosition = new Vector3(0, 2, 0);

        var copy = EngineObject.Instantiate(rig);
        Assert.NotSame(rig, copy);
        Assert.Equal("Original(Clone)", copy.GameObject.Name);
        Assert.False(copy.Enabled);
        Assert.Equal(1, copy.awakeCount); // Awake runs on an active object even for a disabled behaviour

        // A child cloned to the top level keeps its place in the world.
        go.Transform.Position = new Vector3(5, 0, 0);
        var loose = EngineObject.Instantiate(child);
        Assert.Null(loose.Transform.Parent);
        Assert.Equal(new Vector3(5, 2, 0), loose.Transform.Position);
    }

    [Fact]
    public void A_clone_made_while_content_builds_sleeps_with_the_rest_of_the_scene()
    {
        // Captured by the scene builder so that the clone can be checked again once Start has
        // woken the scene.
        Rig? cloned = null;
        using var f = new EngineFixture(c => c.AddScene("S", () =>
        {
            var proto = new GameObject("Proto");
            var rig = proto.AddComponent<Rig>();
            cloned = EngineObject.Instantiate(rig);
            Assert.Equal(0, cloned.awakeCount);
        }));
        f.Start();
        Assert.Equal(1, cloned!.awakeCount);
    }
}
