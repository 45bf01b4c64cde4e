using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Fennrack.Engine.Core;

namespace Fennrack.Engine.Messaging;

/// <summary>Named messages and calls by operation name; the method lookup is compiled once per type and name.</summary>
internal static class MessageTable
{
    /// <summary>
    /// ArgType is null exactly when TakesArg is false, so check TakesArg before using it.
    /// </summary>
    private sealed class Invoker(Func<object, object?, object?> call, bool takesArg, Type? argType)
    {
        public readonly Func<object, object?, object?> Call = call;
        public readonly bool TakesArg = takesArg;
        public readonly Type? ArgType = argType;
    }

    /// <summary>
    /// Empty arrays are cached too, so a name that a type lacks costs one reflection search, not
    /// one per call.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Invoker[]> Cache = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    private readonly record struct Candidate(MethodInfo Method, ParameterInfo[] Parameters, int Depth);

    private static readonly ConcurrentDictionary<Type, Candidate[]> Candidates = new();

    /// <summary>
    /// Every method of the type a message or a call by name can reach (at most one plain parameter), most derived class
    /// first: read once per type, when its first behaviour wakes, so the first message of a kind in the middle of play
    /// does not walk the type again.
    /// </summary>
    internal static void Prepare(Type type) => CandidatesOf(type);

    /// <summary>Looks one name up for a type now, so its first message or scheduled call in the middle of play builds nothing.</summary>
    internal static void Prepare(Type type, string name) => Lookup(type, name);

    private static Candidate[] CandidatesOf(Type type) => Candidates.GetOrAdd(type, static type =>
    {
        var list = new List<Candidate>();
        int depth = 0;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType, depth++)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1 || (ps.Length == 1 && (ps[0].ParameterType.IsByRef || ps[0].ParameterType.IsPointer))) continue;
                list.Add(new Candidate(m, ps, depth));
            }
        }
        return list.ToArray();
    });

    // The most derived class that declares the name wins; all its overloads with at most one parameter are kept.
    private static Invoker[] Lookup(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        var (type, name) = key;
        var list = new List<Invoker>();
        int depth = -1;
        foreach (var c in CandidatesOf(type))
        {
            if (c.Method.Name != name || (depth >= 0 && c.Depth != depth)) continue;
            depth = c.Depth;
            list.Add(Compile(type, c.Method, c.Parameters));
        }
        // Parameterless first, so a call without an argument prefers it.
        list.Sort(static (a, b) => a.TakesArg.CompareTo(b.TakesArg));
        return list.ToArray();
    });

    /// <summary>The overload for this argument: without one, the parameterless method; with one, a method that accepts it.</summary>
    private static Invoker Pick(Invoker[] inv, object? arg)
    {
        // A lone method is taken whatever the argument; if it is parameterless, Invoke drops the
        // argument.
        if (inv.Length == 1) return inv[0];
        if (arg is null) return inv[0];
        for (int i = 0; i < inv.Length; i++)
            if (inv[i].TakesArg && inv[i].ArgType!.IsInstanceOfType(arg)) return inv[i];
        // No parameter type matches directly, so Coerce must convert: an int 3 sent to Foo() and
        // Foo(float) arrives as 3f.
        for (int i = 0; i < inv.Length; i++)
            if (inv[i].TakesArg) return inv[i];
        return inv[0];
    }

    private static object? Invoke(Invoker[] inv, object target, object? arg)
    {
        var i = Pick(inv, arg);
        return i.Call(target, i.TakesArg ? Coerce(arg, i.ArgType!) : null);
    }

    private static Invoker Compile(Type type, MethodInfo m, ParameterInfo[] ps)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var arg = Expression.Parameter(typeof(object), "arg");
        var inst = Expression.Convert(target, type);
        // Converting object to a value type unboxes and needs the exact type, so a boxed int for a
        // float parameter would throw without Coerce.
        Expression call = ps.Length == 0
            ? Expression.Call(inst, m)
            : Expression.Call(inst, m, Expression.Convert(arg, ps[0].ParameterType));
        // A void call yields no value, so the block supplies null to fit the delegate's return
        // type.
        Expression body = m.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Constant(null, typeof(object)))
            : Expression.Convert(call, typeof(object));
        var fn = Expression.Lambda<Func<object, object?, object?>>(body, target, arg).Compile();
        return new Invoker(fn, ps.Length == 1, ps.Length == 1 ? ps[0].ParameterType : null);
    }

    public static bool HasMethod(Type type, string name) => Lookup(type, name).Length > 0;

    /// <summary>
    /// Null can mean no such method, a void method or a null result; HasMethod tells the first
    /// apart. Exceptions from the method reach the caller.
    /// </summary>
    public static object? Call(object target, string name, object? arg)
    {
        var inv = Lookup(target.GetType(), name);
        if (inv.Length == 0) return null;
        return Invoke(inv, target, arg);
    }

    private static object? Coerce(object? arg, Type t)
    {
        // Null cannot be unboxed, so an int parameter receives 0.
        if (arg is null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        if (t.IsInstanceOfType(arg)) return arg;
        if (arg is IConvertible && typeof(IConvertible).IsAssignableFrom(t)) return Convert.ChangeType(arg, t, System.Globalization.CultureInfo.InvariantCulture);
        return arg;
    }

    public static IEnumerator? InvokeRoutine(Behaviour target, string name, object? arg)
    {
        var rt = Runtime.Current;
        var inv = Lookup(target.GetType(), name);
        if (inv.Length == 0)
        {
            rt.Log.Error($"Coroutine '{name}' couldn't be started on {target.GetType().Name}: no such method");
            return null;
        }
        var result = Invoke(inv, target, arg);
        // The method has already run when its result is rejected here, so its side effects remain.
        if (result is IEnumerator e) return e;
        rt.Log.Error($"Coroutine '{name}' on {target.GetType().Name} is not a routine");
        return null;
    }

    /// <summary>
    /// Looks the message up for every behaviour on the object now, so the first time it is sent in the middle of play
    /// builds nothing.
    /// </summary>
    public static void Prepare(GameObject go, string name)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour && !comps[i].IsDestroyed) Prepare(comps[i].GetType(), name);
    }

    /// <summary>Calls the method on every behaviour of an active object; logs an error when required and none answers.</summary>
    public static void Send(GameObject go, string name, object? arg, bool requireReceiver)
    {
        var rt = Runtime.Current;
        bool received = false;
        if (go.ActiveInHierarchy && !go.IsDestroyed)
        {
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed || c is not Behaviour) continue;
                var inv = Lookup(c.GetType(), name);
                if (inv.Length == 0) continue;
                // Set before the call, so a handler that throws still counts as a receiver.
                received = true;
                // Catching per behaviour lets the loop go on after Guard returns; a
                // ComponentException escapes and skips the remaining components and the trace.
                try { Invoke(inv, c, arg); }
                catch (Exception ex) when (ex is not ComponentException) { rt.Guard(ex, $"{c.GetType().Name}.{name} (message)"); }
            }
        }
        rt.Trace?.Message(go.Name, name, received);
        if (!received && requireReceiver)
            rt.Log.Error($"SendMessage {name} has no receiver! (object '{go.Name}')");
    }
}

/// <summary>Whether a named message must find a receiver (an error line when none answers).</summary>
public enum SendMessageOptions { RequireReceiver = 0, DontRequireReceiver = 1 }
