using Fennrack.Engine.Core;
using Fennrack.Engine.Input;

namespace Fennrack.Game.Extras;

/// <summary>The horn on a key for desktop play: the player's "Horn" binding (H by default) presses the horn button beside it.</summary>
public sealed class HornKey : Behaviour
{
    /// <summary>A key of its own besides the binding; none unless a scene sets one.</summary>
    public KeyCode key = KeyCode.None;

    protected override void Update()
    {
        if (Input.GetButtonDown("Horn") || (key != KeyCode.None && Input.GetKeyDown(key))) GetComponent<ButtonSiren>()?.Horn();
    }
}
