using Fennrack.Engine;

namespace Fennrack.Game;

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
