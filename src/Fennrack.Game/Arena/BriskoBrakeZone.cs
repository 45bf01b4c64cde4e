using Fennrack.Engine.Core;

namespace Fennrack.Game.Arena;

/// <summary>A trigger volume in which an opponent brakes down to <see cref="targetSpeed"/> (tag the volume "BrakeZone" too).</summary>
public sealed class BriskoBrakeZone : Behaviour
{
    public float targetSpeed = 50f;
}
