/*
 * Deep-copies a hierarchy in two passes. Instantiate has CopyObjects build a bare counterpart of
 * each object and live component, recording source and copy in one map, and then CopyFields fills
 * the components by reflection. Map decides for each field value whether it is redirected to a
 * copy, copied itself or shared, and it calls back into CopyFields for structs and [Serializable]
 * classes. The copy is then placed and named, OnCloned runs on its components, and RegisterClone
 * hands the new objects to the scene, which awakens them unless content is being built.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Fennrack.Engine.Core;

namespace Fennrack.Engine.Scenes;

/// <summary>
/// Instantiate: a deep copy of a hierarchy. Components are copied field by field; references into the copied
/// hierarchy are redirected to their copies; arrays, lists, dictionaries, sets, queues, stacks, structs and
/// [Serializable] classes are copied; everything else (clips, meshes, materials, other templates, scene objects) is
/// shared. Fields marked [NonSerialized] are not copied: the copy keeps what its constructor gave them.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("Cannot clone a destroyed object");
        var rt = Runtime.Current;
        var srcRoot = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("Only scene objects and components can be cloned"),
        };

        // Keyed by identity, so two separate objects that compare equal still get separate copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var created = new List<GameObject>();
        var pairs = new List<(Component Src, Component Dst)>();
        var copyRoot = CopyObjects(srcRoot, map, created, pairs);

        // Starts only once the whole tree exists: a field on the root that points to a
        // grandchild's component must already find that copy in the map.
        foreach (var (src, dst) in pairs) CopyFields(src, dst, map);

        var t = copyRoot.Transform;
        if (parent is not null) t.SetParentRaw(parent);
        else if (srcRoot.Transform.Parent is not null)
        {
            // A child cloned to the top level keeps where it stood in the world.
            t.Position = srcRoot.Transform.Position;
            t.Rotation = srcRoot.Transform.Rotation;
            t.LocalScale = srcRoot.Transform.LossyScale;
        }
        // Applied last, so they win over the placement above. Each is optional by itself: with
        // only a position given, the rotation stays as it was set before.
        if (position is Vector3 p) t.Position = p;
        if (rotation is Quaternion r) t.Rotation = r;
        // "Car" becomes "Car(Clone)", and cloning that again keeps "Car(Clone)" instead of adding
        // a second suffix.
        if (!srcRoot.Name.EndsWith("(Clone)", StringComparison.Ordinal)) copyRoot.Name = srcRoot.Name + "(Clone)";

        // Must stay between field copying and registration: the hook sees complete fields, and
        // RegisterClone may run the components' awake step straight away.
        foreach (var (src, dst) in pairs) dst.OnCloned(src);
        rt.Scenes.RegisterClone(created);

        // A component request returns its counterpart, not the root. This works for a Transform
        // too, because CopyObjects maps transforms although it leaves them out of the pairs.
        return original is GameObject ? (T)(object)copyRoot : (T)map[original];
    }

    /// <summary>
    /// Adds each parent to the created list before its children; RegisterClone numbers and awakens
    /// the objects in that order.
    /// </summary>
    private static GameObject CopyObjects(GameObject src, Dictionary<object, object> map, List<GameObject> created, List<(Component, Component)> pairs)
    {
        var dst = new GameObject(src.Name, unregistered: true) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.CopyLocalFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        created.Add(dst);
        foreach (var c in src.Components)
        {
            // The new object already has its own Transform, mapped above. A destroyed component
            // gets no map entry, so references to it keep pointing at the source's component.
            if (c is Transform || c.IsDestroyed) continue;
            // Needs a parameterless constructor, of any visibility, or this throws. Running it is
            // what gives [NonSerialized] fields their starting values.
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            dst.AddClonedComponent(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform.ChildList)
        {
            var cc = CopyObjects(child.GameObject, map, created, pairs);
            cc.Transform.SetParentRaw(dst.Transform);
        }
        return dst;
    }

    /// <summary>
    /// Walks up the base types one at a time because reflection on a derived type does not return
    /// private fields of its bases: Renderer's _materials is found for a MeshRenderer only this
    /// way. It stops before Component and EngineObject, so the state they declare is not
    /// overwritten in the copy.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Component) && k != typeof(EngineObject) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
#pragma warning disable SYSLIB0050 // the attribute is how components mark engine state that a copy must not share
                if (f.IsNotSerialized) continue;
#pragma warning restore SYSLIB0050
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>
    /// Both arguments must have the same type. For a struct, dst has to be the box itself, since
    /// SetValue writes into that box.
    /// </summary>
    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, Map(f.GetValue(src), map));
    }

    private static readonly ConcurrentDictionary<Type, bool> HoldsReferences = new();

    /// <summary>Whether a value type carries references (engine objects, arrays, classes) that a copy must map.</summary>
    private static bool HasReferences(Type valueType) => HoldsReferences.GetOrAdd(valueType, static t =>
        ContainsReferences(t));

    /// <summary>
    /// Looks through nested structs. Vector3 holds only floats and gives false; a struct with a
    /// string or a Transform gives true and takes the slower copy field by field.
    /// </summary>
    private static bool ContainsReferences(Type t)
    {
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (!ft.IsValueType) return true;
            if (!ft.IsPrimitive && !ft.IsEnum && ft != t && ContainsReferences(ft)) return true;
        }
        return false;
    }

    private static object? Map(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            // An engine object outside the copied hierarchy has no map entry and is returned as
            // is, so source and copy share it.
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case Delegate d: return MapDelegate(d, map);
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (type.IsValueType)
        {
            // GetValue has already boxed a separate copy of the struct, so it can be returned
            // directly.
            if (!HasReferences(type)) return value;
            // A struct holding references (a lane with its marker transform): copy it field by field.
            var boxed = RuntimeHelpers.GetUninitializedObject(type);
            CopyFields(value, boxed, map);
            return boxed;
        }
        // Keeps the shape of the object graph: two fields holding the same list end up sharing one
        // copied list, and a cycle stops here.
        if (map.TryGetValue(value, out var seen)) return seen;
        if (value is Array arr)
        {
            var elementType = type.GetElementType()!;
            if (arr.Rank == 1 && elementType.IsValueType && (elementType.IsPrimitive || elementType.IsEnum || !HasReferences(elementType)))
            {
                var plain = (Array)arr.Clone(); // vertices, indices, curves: a flat copy
                map[value] = plain;
                return plain;
            }
            if (arr.Rank != 1) return value;
            var copy = Array.CreateInstance(elementType, arr.Length);
            // Entered before the elements are mapped, so an element that refers back to this array
            // gets the copy instead of recursing without end. The collections and classes below do
            // the same.
            map[value] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(Map(arr.GetValue(i), map), i);
            return copy;
        }
        // Matches the exact collection types only; a class derived from List<> falls through to
        // the [Serializable] test.
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var src = (IList)value;
                var copy = (IList)Activator.CreateInstance(type, src.Count)!;
                map[value] = copy;
                foreach (var item in src) copy.Add(Map(item, map));
                return copy;
            }
            if (def == typeof(Dictionary<,>))
            {
                // Keeps the source's comparer; keys and values are mapped like fields.
                var src = (IDictionary)value;
                var comparer = type.GetProperty("Comparer")!.GetValue(value);
                var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
                map[value] = copy;
                foreach (DictionaryEntry e in src) copy[Map(e.Key, map)!] = Map(e.Value, map);
                return copy;
            }
            if (def == typeof(HashSet<>) || def == typeof(Queue<>) || def == typeof(Stack<>))
            {
                var copy = Activator.CreateInstance(type)!;
                map[value] = copy;
                var add = type.GetMethod(def == typeof(HashSet<>) ? "Add" : def == typeof(Queue<>) ? "Enqueue" : "Push")!;
                var items = new List<object?>();
                foreach (var item in (IEnumerable)value) items.Add(Map(item, map));
                // A stack pushed 1, 2, 3 enumerates 3, 2, 1; reversing and pushing again leaves 3
                // on top.
                if (def == typeof(Stack<>)) items.Reverse(); // a stack enumerates from the top
                foreach (var item in items) add.Invoke(copy, new[] { item });
                return copy;
            }
        }
        // No constructor runs here, so [NonSerialized] fields of the copy are left at zero or
        // null, unlike those of a component.
        if (type.IsDefined(typeof(SerializableAttribute), false))
        {
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copy;
            CopyFields(value, copy, map);
            return copy;
        }
        return value;
    }

    /// <summary>
    /// Rebinds each handler separately and keeps their order. A handler on a cloned component moves
    /// to the copy, while a static method or one on an outside object is kept unchanged.
    /// </summary>
    private static Delegate? MapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        Delegate? result = null;
        foreach (var p in parts)
        {
            var target = p.Target;
            Delegate mapped = p;
            if (target is not null && map.TryGetValue(target, out var nt))
                mapped = Delegate.CreateDelegate(p.GetType(), nt, p.Method);
            result = Delegate.Combine(result, mapped);
        }
        return result;
    }
}
