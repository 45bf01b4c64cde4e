/*
 * Ties a part to its GameObject and forwards naming, tags, lookups and messages to it, so
 * components on one object share those answers. The object calls Attach first and EngineAwake
 * after it; the Engine methods are empty here and Behaviour overrides them to join the loop.
 */
using System.Numerics;
using Fennrack.Engine.Messaging;

namespace Fennrack.Engine.Core;

/// <summary>A part attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// Null until Attach runs, so a component's constructor or field initialisers must not use
    /// GameObject, Transform, Name or the lookups.
    /// </summary>
    [NonSerialized] private GameObject _gameObject = null!;

    public GameObject GameObject => _gameObject;
    public Transform Transform => _gameObject.Transform;
    /// <summary>
    /// Renaming a component renames its object, and with it what the sibling components report.
    /// </summary>
    public override string Name { get => _gameObject.Name; set => _gameObject.Name = value; }
    public string Tag { get => _gameObject.Tag; set => _gameObject.Tag = value; }
    public bool CompareTag(string tag) => _gameObject.Tag == tag;

    internal void Attach(GameObject go) => _gameObject = go;

    public T? GetComponent<T>() where T : class => _gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => _gameObject.GetComponent(type);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => _gameObject.GetComponentInParent<T>();
    public T[] GetComponents<T>() where T : class => _gameObject.GetComponents<T>();

    public void SendMessage(string name, object? arg = null, bool requireReceiver = true)
        => _gameObject.SendMessage(name, arg, requireReceiver);
    /// <summary>
    /// A lone bool picks this overload, so SendMessage("Hit", false) sends no argument and makes
    /// the receiver optional; to send the bool itself, write arg: false.
    /// </summary>
    public void SendMessage(string name, bool requireReceiver)
        => _gameObject.SendMessage(name, null, requireReceiver);
    public void SendMessage(string name, SendMessageOptions options) => _gameObject.SendMessage(name, options);
    public void SendMessage(string name, object? arg, SendMessageOptions options) => _gameObject.SendMessage(name, arg, options);

    /// <summary>Called by the engine when this component is attached to a live object or its object is awakened.</summary>
    internal virtual void EngineAwake() { }
    internal virtual void EngineSetActive(bool active) { }
    internal virtual void EngineDestroy() { }

    /// <summary>Called on the copy after a clone, with the component it was copied from.</summary>
    protected internal virtual void OnCloned(Component source) { }

    protected static Vector3 V3(float x, float y, float z) => new(x, y, z);
}
