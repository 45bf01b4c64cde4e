using System.Collections;
using Fennrack.Engine.Core;
using Fennrack.Engine.Timing;

namespace Fennrack.Game.World;

/// <summary>Removes its own object, with everything below it, one second of game time after it starts.</summary>
public sealed class SelfDestroy : Behaviour
{
    protected override void Start() => StartCoroutine(nameof(DestroyObject));

    public IEnumerator DestroyObject()
    {
        yield return new WaitForSeconds(1f);
        Destroy(GameObject);
    }
}
