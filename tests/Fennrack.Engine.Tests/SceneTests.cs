/*
 * Checks scene loading and object lookup: when a load takes effect, which objects survive it, and
 * what cached references and searches then return. TwoScenes registers Menu and Town_Highway, in
 * that order, so their build indices are 0 and 1 and Start opens Menu. LoadScene only requests the
 * change, so the tests step a frame before they look at the new scene.
 */
using Fennrack.Engine.Core;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.Tests.Support;

namespace Fennrack.Engine.Tests;

public class SceneTests
{
    /// <summary>A scene singleton in the game's pattern: finds itself on first use, looks again once destroyed.</summary>
    private sealed class Board : Behaviour
    {
        private static Board? _Instance;
        public static Board? Instance
        {
            get
            {
                // Both checks are needed: a destroyed object is still a non-null reference, and
                // the static field outlives the scene and even the fixture that filled it.
                if (_Instance is null || _Instance.IsDestroyed) _Instance = FindObjectOfType<Board>();
                return _Instance;
            }
        }
    }

    private sealed class Music : Behaviour
    {
        public int updates;
        /// <summary>
        /// Runs in Awake, so the object is already marked before a scene change can reach it.
        /// </summary>
        protected override void Awake() => DontDestroyOnLoad(GameObject);
        protected override void Update() => updates++;
    }

    private static EngineFixture TwoScenes(List<string> log) => new(c =>
    {
        c.AddScene("Menu", () =>
        {
            var music = new GameObject("Music");
            music.AddComponent<Music>();
            // Not marked persistent itself; it should survive only because its parent is.
            var speaker = new GameObject("Speaker");
            speaker.Transform.SetParent(music.Transform);
            Recorder.On(new GameObject("Menu Panel") { Tag = "Back" }, "panel", log);
            new GameObject("Board").AddComponent<Board>();
        });
        c.AddScene("Town_Highway", () =>
        {
            new GameObject("Road");
            new GameObject("Board").AddComponent<Board>();
        });
    });

    /// <summary>
    /// Goes from Menu to Town_Highway and back, first by name and then by index, and checks both
    /// what is gone and what is kept.
    /// </summary>
    [Fact]
    public void A_scene_load_replaces_the_scene_at_the_end_of_the_frame_and_keeps_persistent_objects()
    {
        var log = new List<string>();
        using var f = TwoScenes(log);
        f.Start();
        f.Step();
        var music = f.Runtime.Scenes.FindObjectOfType<Music>(false)!;
        var panel = GameObject.Find("Menu Panel")!;

        SceneManager.LoadScene("Town_Highway");
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name); // not before the frame ends
        f.Step();

        Assert.Equal(("Town_Highway", 1), (SceneManager.GetActiveScene().Name, SceneManager.GetActiveScene().BuildIndex));
        Assert.True(panel.IsDestroyed);
        Assert.Contains("panel.OnDestroy", log);
        Assert.NotNull(GameObject.Find("Road"));
        Assert.Null(GameObject.FindWithTag("Back"));
        Assert.False(music.IsDestroyed);
        Assert.Same(music.GameObject, GameObject.Find("Music"));
        Assert.NotNull(GameObject.Find("Speaker")); // its children travel with it
        int before = music.updates;
        f.Step(2);
        // Exactly one update per frame: the survivor still runs and was not registered twice by
        // the load.
        Assert.Equal(before + 2, music.updates);

        SceneManager.LoadScene(0);
        f.Step();
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
        Assert.Equal(2, f.Runtime.Scenes.FindObjectsOfType<Music>(false).Count); // the menu brings its own copy; the game decides
        // The trace has one scene line for each load, in order, counting the one made by Start.
        Assert.Equal(new[] { "Menu", "Town_Highway", "Menu" },
            f.Trace.Lines.Where(l => l.Contains("\"kind\":\"scene\"", StringComparison.Ordinal))
                .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
    }

    /// <summary>
    /// Only indices 0 and 1 exist, so both requests fail. Each logs one error and neither throws or
    /// unloads Menu.
    /// </summary>
    [Fact]
    public void An_unknown_scene_is_an_error_line_and_the_scene_stays()
    {
        using var f = TwoScenes(new List<string>());
        f.Start();
        SceneManager.LoadScene("Nowhere");
        SceneManager.LoadScene(7);
        f.Step();
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
        Assert.Equal(2, f.Log.Errors.Count());
    }

    /// <summary>
    /// Both scenes hold a Board, so after the load the getter has to drop the old one and find the
    /// new one.
    /// </summary>
    [Fact]
    public void Cached_references_see_destroyed_objects_as_gone_and_singletons_look_again()
    {
        using var f = TwoScenes(new List<string>());
        f.Start();
        var first = Board.Instance!;
        Assert.Same(first, Board.Instance);

        SceneManager.LoadScene("Town_Highway");
        f.Step();
        Assert.True(first.IsDestroyed);
        Assert.True(first.GameObject.IsDestroyed);
        var second = Board.Instance!;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);

        EngineObject.Destroy(second.GameObject);
        // The destroy is deferred to a frame, so IsDestroyed is checked only after one has passed.
        f.Step();
        Assert.True(second.IsDestroyed);
        // No Board is left in the scene, so the repeated search must give null and not the
        // destroyed object.
        Assert.Null(Board.Instance);
        Assert.Null(GameObject.Find("Board"));
        Assert.Null(f.Runtime.Scenes.FindObjectOfType<Board>(true));
    }

    [Fact]
    public void Lookups_find_active_objects_by_name_tag_and_type_and_paths_below_a_transform()
    {
        using var f = new EngineFixture(c => c.AddScene("S", () =>
        {
            var car = new GameObject("Car") { Tag = "Player" };
            var body = new GameObject("Body");
            body.Transform.SetParent(car.Transform);
            var head = new GameObject("Head light");
            head.Transform.SetParent(body.Transform);
            // Shares Car's tag but is inactive, so the tag search must return one object and not
            // two.
            var hidden = new GameObject("Hidden") { Tag = "Player" };
            hidden.SetActive(false);
        }));
        f.Start();
        var car = GameObject.FindWithTag("Player")!;
        Assert.Equal("Car", car.Name);
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Equal("Head light", car.Transform.Find("Body/Head light")!.GameObject.Name);
        // Find starts at the direct children and takes the path one level at a time, so a
        // grandchild's bare name gives null. FindDeep finds it at any depth.
        Assert.Null(car.Transform.Find("Head light"));
        Assert.Null(car.Transform.Find("Body/Tail light"));
        Assert.Equal("Head light", car.Transform.FindDeep("Head light")!.GameObject.Name);
    }
}
