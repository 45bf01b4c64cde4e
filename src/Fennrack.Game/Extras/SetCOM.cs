using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;

namespace Fennrack.Game.Extras;

/// <summary>Moves the body's centre of mass to a marker, scaled with the vehicle.</summary>
public sealed class SetCOM : Behaviour
{
    public Transform? COM;

    protected override void Start()
    {
        var body = GetComponent<Rigidbody>();
        if (body is null || COM is null) return;
        body.CenterOfMass = COM.LocalPosition * Transform.LocalScale;
    }
}
