using Fennrack.Engine.Core;

namespace Fennrack.Engine.Scenes;

/// <summary>Loaded scene, scene loading, persistent objects, object lookups and templates.</summary>
public sealed class SceneManagerCore
{
    private readonly Runtime _rt;
    private readonly SceneCatalog _catalog;
    private readonly List<GameObject> _objects = new(256);
    private readonly Dictionary<string, GameObject> _templateCache = new(StringComparer.Ordinal);
    private List<GameObject>? _building;       // objects created while content builds a scene or template
    /// <summary>
    /// Last number given out. Clones are numbered when registered, after their hierarchy is
    /// complete.
    /// </summary>
    private long _order;
    /// <summary>
    /// Holds one request only: when several scenes are asked for before the load is processed, the
    /// last one wins.
    /// </summary>
    private int? _pendingIndex;
    /// <summary>
    /// Set when something was destroyed, so that Compact costs nothing otherwise.
    /// </summary>
    private bool _holes;

    public Scene ActiveScene { get; private set; }
    public SceneCatalog Catalog => _catalog;
    /// <summary>Raised after a scene's objects have been awakened.</summary>
    public event Action<Scene>? SceneLoaded;
    /// <summary>The old scene is gone and the new one is about to be built (a recorded run starts here).</summary>
    public event Action<Scene>? SceneBuilding;

    internal SceneManagerCore(Runtime rt, SceneCatalog catalog)
    {
        _rt = rt;
        _catalog = catalog;
        // A placeholder outside the catalog, so ActiveScene is not null and objects made before
        // the first load have an owner.
        ActiveScene = new Scene("Untitled", -1) { IsLoaded = true };
    }

    /// <summary>Every live object (active or not), in construction order.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;
    /// <summary>
    /// Counts one by one because the list can still contain destroyed objects.
    /// </summary>
    public int LiveObjectCount { get { int n = 0; foreach (var o in _objects) if (!o.IsDestroyed) n++; return n; } }
    public bool HasPendingLoad => _pendingIndex.HasValue;

    internal void OnCreated(GameObject go)
    {
        go.Order = ++_order;
        if (_building is not null)
        {
            _building.Add(go);
            return;
        }
        AddLive(go);
    }

    /// <summary>
    /// Stamps the scene active at this moment, so a load must replace ActiveScene before adding
    /// what it built.
    /// </summary>
    private void AddLive(GameObject go)
    {
        go.InWorld = true;
        go.OwnerScene = ActiveScene;
        _objects.Add(go);
    }

    /// <summary>Registers a finished clone and awakens it; while content is being built it stays asleep with the rest.</summary>
    internal void RegisterClone(List<GameObject> created)
    {
        if (_building is not null)
        {
            foreach (var go in created) { go.Order = ++_order; _building.Add(go); }
            return;
        }
        // Adds the whole clone before waking any of it, so an Awake can already find the other
        // objects of the hierarchy by lookup.
        foreach (var go in created) { go.Order = ++_order; AddLive(go); }
        Awaken(created);
    }

    /// <summary>
    /// Wakes components of active objects in list order. Inactive ones are skipped and get their
    /// Awake from PropagateActive once they are switched on. The list passed in must not change
    /// meanwhile, which is why the building list is put back before this is called.
    /// </summary>
    internal void Awaken(List<GameObject> objs)
    {
        foreach (var go in objs)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            var comps = go.Components;
            // The count is read again each round, so components appended during an Awake are
            // reached too.
            for (int i = 0; i < comps.Count; i++)
            {
                // An Awake may destroy or deactivate its own object; the remaining components then
                // stay asleep.
                if (go.IsDestroyed || !go.ActiveInHierarchy) break;
                var c = comps[i];
                if (!c.IsDestroyed) c.EngineAwake();
            }
        }
    }

    internal void PropagateActive(GameObject root, bool active)
    {
        if (active)
        {
            if (!root.ActiveSelf || root.IsDestroyed) return;
            var comps = root.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (!root.ActiveInHierarchy) return;
                var c = comps[i];
                if (c.IsDestroyed) continue;
                if (c is Behaviour { Awoken: false }) c.EngineAwake();
                else c.EngineSetActive(true);
            }
            ForEachChild(root, true);
        }
        else
        {
            ForEachChild(root, false);
            var comps = root.Components;
            for (int i = 0; i < comps.Count; i++)
                if (!comps[i].IsDestroyed) comps[i].EngineSetActive(false);
        }
    }

    // The children as they were when the walk began (a hook may reparent or destroy one), copied into an array kept for
    // each depth of the walk: pickups, traffic and arena cars are switched on and off all through a run. (The shared
    // array pool made a size's first array in the middle of play, the first time an arena car dropped out.)
    private readonly List<Transform[]> _snapshots = MakeSnapshots();
    private int _walkDepth;

    private static List<Transform[]> MakeSnapshots()
    {
        var list = new List<Transform[]>(16);
        for (int i = 0; i < 8; i++) list.Add(new Transform[64]);
        return list;
    }

    private void ForEachChild(GameObject root, bool active)
    {
        var children = root.Transform.ChildList;
        int n = children.Count;
        if (n == 0) return;
        if (_walkDepth == _snapshots.Count) _snapshots.Add(new Transform[Math.Max(64, n)]);
        var snapshot = _snapshots[_walkDepth];
        if (snapshot.Length < n) _snapshots[_walkDepth] = snapshot = new Transform[Math.Max(n, snapshot.Length * 2)];
        children.CopyTo(snapshot);
        _walkDepth++;
        try
        {
            for (int i = 0; i < n; i++)
                if (snapshot[i].GameObject.ActiveSelf) PropagateActive(snapshot[i].GameObject, active);
        }
        finally
        {
            _walkDepth--;
            Array.Clear(snapshot, 0, n);
        }
    }

    internal void MakePersistent(GameObject root)
    {
        root.SetPersistentFlag(true);
    }

    // ---- loading

    public bool HasScene(string name) => _catalog.IndexOf(name) >= 0;

    /// <summary>Asks for a scene by name at the end of the frame. An unknown name is logged and ignored.</summary>
    public bool RequestLoad(string name)
    {
        int index = _catalog.IndexOf(name);
        if (index < 0)
        {
            _rt.Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build");
            return false;
        }
        _pendingIndex = index;
        return true;
    }

    public bool RequestLoad(int index)
    {
        if (index < 0 || index >= _catalog.SceneCount)
        {
            _rt.Log.Error($"Scene with build index {index} couldn't be loaded because it is not in the build");
            return false;
        }
        _pendingIndex = index;
        return true;
    }

    /// <summary>
    /// Does nothing when no load was requested.
    /// </summary>
    internal void ProcessPendingLoad()
    {
        if (_pendingIndex is not int index) return;
        // Cleared before loading, so a request made while the new scene builds or wakes is kept
        // for the next call.
        _pendingIndex = null;
        LoadNow(index);
    }

    /// <summary>Replaces the loaded scene at once (the host's first scene; tests).</summary>
    public void LoadNow(string name)
    {
        int index = _catalog.IndexOf(name);
        if (index < 0) throw new ArgumentException($"Unknown scene '{name}'. Known scenes: {string.Join(", ", _catalog.SceneNames)}");
        LoadNow(index);
    }

    public void LoadNow(int index)
    {
        _rt.MakeCurrent();
        // Unload: every object of the old scene that is not persistent.
        foreach (var go in _objects.ToArray())
            if (!go.IsDestroyed && !go.Persistent && go.Transform.Parent is null)
                _rt.Lifetime.DestroyNow(go);
        _rt.Lifetime.ForgetNonPersistent();
        Compact();
        ActiveScene.IsLoaded = false;
        var scene = new Scene(_catalog.SceneName(index), index);
        ActiveScene = scene;

        SceneBuilding?.Invoke(scene);
        var built = new List<GameObject>(256);
        var outer = _building;
        _building = built;
        // A scene whose builder fails is logged and runs with what was built (tests raise it).
        try { _catalog.Builder(index)(); }
        catch (Exception ex) when (ex is not ComponentException) { _rt.Guard(ex, $"building scene '{scene.Name}'"); }
        finally { _building = outer; }
        foreach (var go in built) AddLive(go);
        scene.IsLoaded = true;
        _rt.Prefs.Save();
        _rt.Trace?.Scene(scene.Name, index);
        Awaken(built);
        SceneLoaded?.Invoke(scene);
    }

    // ---- templates

    /// <summary>The template at a resource path, built once; null when none is registered.</summary>
    public GameObject? LoadTemplate(string path)
    {
        // A template that has been destroyed is built again instead of being returned.
        if (_templateCache.TryGetValue(path, out var t) && !t.IsDestroyed) return t;
        if (!_catalog.TryTemplate(path, out var build)) return null;
        // This list is never added to the live objects, which keeps the template out of lookups
        // and asleep.
        var built = new List<GameObject>();
        var outer = _building;
        _building = built;
        GameObject root;
        try { root = build(); }
        catch (Exception ex) when (ex is not ComponentException)
        {
            // A failed build is not cached, so the next request for the path runs the builder
            // again.
            _rt.Guard(ex, $"building template '{path}'");
            return null;
        }
        finally { _building = outer; }
        _templateCache[path] = root;
        return root;
    }

    /// <summary>Builds content objects that stay templates (never awake) until cloned.</summary>
    public GameObject BuildTemplate(Func<GameObject> build)
    {
        // Unlike LoadTemplate, this caches nothing and lets a builder's exception reach the
        // caller.
        var outer = _building;
        _building = new List<GameObject>();
        try { return build(); }
        finally { _building = outer; }
    }

    // ---- lookups over active objects

    public GameObject? FindByName(string name)
    {
        // A linear scan in list order: of two active objects with the same name, the one added
        // first is returned.
        foreach (var go in _objects)
            if (!go.IsDestroyed && go.Name == name && go.ActiveInHierarchy) return go;
        return null;
    }

    public GameObject? FindByTag(string tag)
    {
        foreach (var go in _objects)
            if (!go.IsDestroyed && go.Tag == tag && go.ActiveInHierarchy) return go;
        return null;
    }

    public GameObject[] FindAllByTag(string tag)
    {
        // The result is a separate array, so the caller may create or destroy objects while going
        // through it.
        var list = new List<GameObject>();
        foreach (var go in _objects)
            if (!go.IsDestroyed && go.Tag == tag && go.ActiveInHierarchy) list.Add(go);
        return list.ToArray();
    }

    /// <summary>
    /// T can be an interface, since components are matched by type test. Only the object's active
    /// state is checked, not whether the component is enabled.
    /// </summary>
    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (var c in go.Components)
                if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        // Results follow the order of objects and then of components; one object can contribute
        // several.
        var list = new List<T>();
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (var c in go.Components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    internal void NoteDestroyed() => _holes = true;

    /// <summary>A runtime that ends takes its objects with it: references cached in statics then read as destroyed.</summary>
    internal void MarkAllDestroyed()
    {
        // Only sets the flags; EngineDestroy is not called, so no destruction callbacks run from
        // here.
        foreach (var go in _objects)
        {
            foreach (var c in go.Components) c.MarkDestroyed();
            go.MarkDestroyed();
        }
    }

    /// <summary>
    /// Removes destroyed objects and keeps the order of the rest, on which the first-match lookups
    /// depend.
    /// </summary>
    internal void Compact()
    {
        if (!_holes) return;
        _objects.RemoveAll(static o => o.IsDestroyed);
        _holes = false;
    }
}

/// <summary>Static scene loading, in the vocabulary the game uses.</summary>
public static class SceneManager
{
    /// <summary>
    /// Resolved on each call, so it follows a change of the current runtime.
    /// </summary>
    private static SceneManagerCore S => Runtime.Current.Scenes;
    public static Scene GetActiveScene() => S.ActiveScene;
    /// <summary>
    /// Only places a request: the calling code goes on running in the old scene.
    /// </summary>
    public static void LoadScene(string name) => S.RequestLoad(name);
    public static void LoadScene(int buildIndex) => S.RequestLoad(buildIndex);
    public static bool HasScene(string name) => S.HasScene(name);
    public static int SceneCountInBuild => S.Catalog.SceneCount;
}

/// <summary>Templates by resource path.</summary>
public static class Resources
{
    public static GameObject? Load(string path) => Runtime.Current.Scenes.LoadTemplate(path);
    /// <summary>
    /// Returns the shared template itself or a component on it, not a fresh copy, so changes to it
    /// show in later clones. Null means an unknown path, a failed build or no such component.
    /// </summary>
    public static T? Load<T>(string path) where T : class
    {
        var go = Runtime.Current.Scenes.LoadTemplate(path);
        if (go is null) return null;
        if (go is T t) return t;
        return go.GetComponent<T>();
    }
}
