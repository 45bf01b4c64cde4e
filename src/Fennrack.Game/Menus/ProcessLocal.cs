using Fennrack.Engine.Core;

namespace Fennrack.Game.Menus;

/// <summary>
/// A value that lives for one run of the game. Each runtime stands for one process, so tests that start several
/// games in one test process each see a fresh value.
/// </summary>
public sealed class ProcessLocal<T> where T : class
{
    private WeakReference<Runtime>? _owner;
    private T? _value;

    public T? Value
    {
        get => _owner is not null && _owner.TryGetTarget(out var rt) && Runtime.HasCurrent && rt == Runtime.Current ? _value : null;
        set
        {
            _owner = new WeakReference<Runtime>(Runtime.Current);
            _value = value;
        }
    }
}

public sealed class ProcessFlag
{
    private static readonly object Set = new();
    private readonly ProcessLocal<object> _flag = new();

    public bool Value
    {
        get => _flag.Value is not null;
        set => _flag.Value = value ? Set : null;
    }
}

/// <summary>
/// The scene's one component of a kind: found on first use, kept, and looked up again once the kept one has been
/// destroyed with its scene (or belongs to an earlier run of the game).
/// </summary>
public sealed class SceneInstance<T> where T : Behaviour
{
    private readonly ProcessLocal<T> _cached = new();

    public T? Get()
    {
        var c = _cached.Value;
        if (c is null || c.IsDestroyed)
        {
            c = EngineObject.FindObjectOfType<T>();
            _cached.Value = c;
        }
        return c;
    }

    /// <summary>The kept component when it is still live, without looking in the scene.</summary>
    public T? Registered => _cached.Value is { IsDestroyed: false } c ? c : null;

    public void Set(T value) => _cached.Value = value;
}
