using Fennrack.Engine.Core;
using Fennrack.Engine.Input;

namespace Fennrack.Game.Run;

/// <summary>
/// An autopilot that drives through the player's own input: while it lives it is the input backend, passing the
/// real input through and setting the steering and throttle over it; when it goes it hands the backend back.
/// </summary>
public abstract class InputAutopilot : Behaviour, IInputBackend
{
    [NonSerialized] private IInputBackend? _inner;
    [NonSerialized] protected InputState? _input;
    [NonSerialized] protected float _steer, _throttle;
    /// <summary>Holds the boost button (as a player holds its key) while set.</summary>
    [NonSerialized] protected bool _boost;

    protected override void Awake()
    {
        _input = Runtime.Current.Input;
        _inner = _input.Backend;
        _input.Backend = this;
    }

    protected override void OnDestroy()
    {
        if (_input is not null && ReferenceEquals(_input.Backend, this)) _input.Backend = _inner;
    }

    public void Sample(InputState state)
    {
        _inner?.Sample(state);
        state.SetAxisRaw("Horizontal", _steer);
        state.SetAxisRaw("Vertical", _throttle);
        if (_boost) state.SetButton("Fire2", true);
    }
}
