using System.Numerics;
using Fennrack.Engine.Core;

namespace Fennrack.Game.Arena;

/// <summary>The name plate above an opponent: it keeps turning to face whichever camera the arena is shown through.</summary>
public sealed class AINameTag : Behaviour
{
    public Transform? cam;

    protected override void LateUpdate()
    {
        if (cam is null || cam.IsDestroyed) return;
        Transform.LookAt(cam.Position, Vector3.UnitY);
    }
}
