using Fennrack.Engine.Core;

namespace Fennrack.Game.Extras;

/// <summary>Keeps a projector pointing straight down, turning only with the heading of the vehicle that carries it.</summary>
public sealed class ProjectorRotation : Behaviour
{
    protected override void Update()
        => Transform.Rotation = MathUtil.Euler(90f, Transform.Root.EulerAngles.Y, 0f);
}
