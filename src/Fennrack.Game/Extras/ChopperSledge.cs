using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;

namespace Fennrack.Game.Extras;

/// <summary>
/// The helicopter rests on wheel colliders: this puts the visible sledge on the ground under one of them, so the skid
/// follows the suspension, and holds every wheel with a brake so the chopper does not roll on its skids.
/// </summary>
public sealed class ChopperSledge : Behaviour
{
    public WheelCollider? col;
    public Transform? sledge;
    public WheelCollider[] allColliders = Array.Empty<WheelCollider>();

    public const float HoldingBrake = 100f;

    protected override void Start() => allColliders = GetComponentsInChildren<WheelCollider>();

    protected override void Update()
    {
        SledgeAlign();
        Brake();
    }

    public void SledgeAlign()
    {
        if (col is null || sledge is null) return;
        var t = col.Transform;
        var c = t.TransformPoint(col.Center);
        var up = t.Up;
        float r = col.Radius, d = col.SuspensionDistance, s = Transform.LocalScale.Y;
        if (Physics.Raycast(c, -up, out var hit, (d + r) * s, Physics.DefaultRaycastLayers))
            sledge.Position = hit.Point + up * (r * s);
        else
            sledge.Position = c - up * (d * s);
    }

    public void Brake()
    {
        for (int i = 0; i < allColliders.Length; i++) allColliders[i].BrakeTorque = HoldingBrake;
    }
}
