/*
 * Holds a scene object's components and its own active flag, and decides when components are
 * awakened or told of a change. The public constructors attach the transform and then register
 * with the runtime's Scenes, while the cloner's constructor leaves registration out. Effective
 * activity comes from walking up the parents, and only a change in that result is passed on to the
 * scenes. Lookups read the component list directly and skip destroyed entries; messages go through
 * MessageTable.
 */
using Fennrack.Engine.Messaging;
using Fennrack.Engine.Scenes;

namespace Fennrack.Engine.Core;

/// <summary>A scene object: name, tag, layer, active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    private string _name;
    /// <summary>
    /// This object's own flag only; whether it is really active also depends on its parents,
    /// through ActiveInHierarchy.
    /// </summary>
    private bool _activeSelf = true;
    /// <summary>
    /// Kept in the order of adding with the transform first, which is also the order in which
    /// lookups search.
    /// </summary>
    internal readonly List<Component> Components = new(4);
    internal Scene? OwnerScene;
    internal bool InWorld;        // part of a loaded scene (or persistent), not a template under construction
    internal bool Persistent;
    internal long Order;          // construction order, for awakening and lookups
    private List<string>? _preparedMessages; // readied for behaviours added later too

    public GameObject(string name = "GameObject")
    {
        _name = name;
        Transform = new Transform();
        Transform.Attach(this);
        Components.Add(Transform);
        // Comes last, so the scenes receive an object whose transform is already attached and
        // listed.
        Runtime.Current.Scenes.OnCreated(this);
    }

    /// <summary>Creates an object and adds the given component types in order.</summary>
    public GameObject(string name, params Type[] components) : this(name)
    {
        // Types are added one at a time, so a component awakened here can't yet find those later
        // in the array.
        foreach (var t in components) AddComponent(t);
    }

    // Used by the cloner: no registration until the copy is complete.
    internal GameObject(string name, bool unregistered)
    {
        _name = name;
        Transform = new Transform();
        Transform.Attach(this);
        Components.Add(Transform);
        // The value is ignored; the parameter exists to tell this constructor from the public
        // ones.
        _ = unregistered;
    }

    public override string Name { get => _name; set => _name = value ?? ""; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene? Scene => OwnerScene;
    public bool ActiveSelf => _activeSelf;
    public bool IsPersistent => Persistent;

    public bool ActiveInHierarchy
    {
        get
        {
            // Climbs from this object to the root and stops at the first flag that is off, so one
            // inactive ancestor makes the whole branch inactive.
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Compared with the state after the change: under an inactive parent both are false, so
        // only the flag is stored and no hook runs until the parent is activated.
        bool before = ActiveInHierarchy;
        _activeSelf = value;
        bool after = ActiveInHierarchy;
        if (before == after || !InWorld || IsDestroyed) return;
        Runtime.Current.Scenes.PropagateActive(this, after);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // Rejects unrelated and abstract types up front; the type also needs a public
        // parameterless constructor, or CreateInstance throws.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        // Attached and listed before awakening, because Awake may already use GameObject or look
        // up its siblings.
        c.Attach(this);
        Components.Add(c);
        // Messages readied earlier on this object are readied for the newcomer's type too, so its
        // first sending during play is covered as well.
        if (_preparedMessages is not null && c is Behaviour)
            foreach (var name in _preparedMessages) MessageTable.Prepare(c.GetType(), name);
        // On an inactive object, or one not yet in the world, the component is only stored and
        // EngineAwake is not called here.
        if (InWorld && !IsDestroyed && ActiveInHierarchy) c.EngineAwake();
        return c;
    }

    /// <summary>
    /// Unlike AddComponent it neither awakens the component nor readies messages, so a half-built
    /// copy runs no hooks.
    /// </summary>
    internal void AddClonedComponent(Component c)
    {
        c.Attach(this);
        Components.Add(c);
    }

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface or base class, and the earliest match wins; a component marked
        // destroyed can still be listed, hence the check.
        var list = Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in Components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>
    /// Builds a new array on each call, empty when nothing matches, so callers may add or remove
    /// components while walking it.
    /// </summary>
    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        return result.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Tested again at each level of the recursion, which prunes inactive branches unless they
        // are asked for.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // Depth first: a match deep under the first child is returned before one directly on the
        // second.
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    /// <summary>
    /// One list is passed down the whole recursion, so the array is built just once, at the top.
    /// </summary>
    internal void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(result, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object, so its own component wins over a parent's; active state is not
        // looked at.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Calls every method of that name on this object's behaviours.</summary>
    public void SendMessage(string name, object? arg = null, bool requireReceiver = true)
        => MessageTable.Send(this, name, arg, requireReceiver);

    public void SendMessage(string name, bool requireReceiver) => MessageTable.Send(this, name, null, requireReceiver);
    /// <summary>Readies a message this object will be sent during play (its first sending then allocates nothing).</summary>
    public void PrepareMessage(string name)
    {
        _preparedMessages ??= new List<string>(2);
        // Remembered once per name for AddComponent, while the Prepare call below serves this
        // object as it stands now.
        if (!_preparedMessages.Contains(name)) _preparedMessages.Add(name);
        MessageTable.Prepare(this, name);
    }
    /// <summary>
    /// Only RequireReceiver becomes true; any other option makes the receiver optional.
    /// </summary>
    public void SendMessage(string name, SendMessageOptions options)
        => MessageTable.Send(this, name, null, options == SendMessageOptions.RequireReceiver);
    public void SendMessage(string name, object? arg, SendMessageOptions options)
        => MessageTable.Send(this, name, arg, options == SendMessageOptions.RequireReceiver);

    internal void MakePersistent()
    {
        if (Persistent) return;
        Runtime.Current.Scenes.MakePersistent(this);
    }

    /// <summary>
    /// Marks the whole subtree, so the children carry the same flag as the object it is called on.
    /// </summary>
    internal void SetPersistentFlag(bool value)
    {
        Persistent = value;
        foreach (var child in Transform.Children) child.GameObject.SetPersistentFlag(value);
    }

    // Lookups over active objects.
    public static GameObject? Find(string name) => Runtime.Current.Scenes.FindByName(name);
    public static GameObject? FindWithTag(string tag) => Runtime.Current.Scenes.FindByTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => Runtime.Current.Scenes.FindByTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Current.Scenes.FindAllByTag(tag);
}
