using Fennrack.Engine.Core;
using Fennrack.Engine.Input;

namespace Fennrack.Game.Extras;

/// <summary>The horn on a key for desktop play: H presses the horn button beside it.</summary>
public sealed class HornKey : Behaviour
{
    public KeyCode key = KeyCode.H;

    protected override void Update()
    {
        if (Input.GetKeyDown(key)) GetComponent<ButtonSiren>()?.Horn();
    }
}
