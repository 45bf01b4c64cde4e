using Fennrack.Engine;

namespace Fennrack.Game;

/// <summary>The horn on a key for desktop play: H presses the horn button beside it.</summary>
public sealed class HornKey : Behaviour
{
    public KeyCode key = KeyCode.H;

    protected override void Update()
    {
        if (Input.GetKeyDown(key)) GetComponent<ButtonSiren>()?.Horn();
    }
}
