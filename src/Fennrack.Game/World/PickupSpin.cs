using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Timing;

namespace Fennrack.Game.World;

/// <summary>Turns a pickup's model about the vertical axis and bobs it, so it reads as collectable from afar.</summary>
public sealed class PickupSpin : Behaviour
{
    public float degreesPerSecond = 120f;
    public float bob = 0.12f;

    [NonSerialized] private float _baseY = float.NaN;

    protected override void Update()
    {
        if (float.IsNaN(_baseY)) _baseY = Transform.LocalPosition.Y;
        float t = Time.GameTime;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * degreesPerSecond * MathUtil.Deg2Rad);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, _baseY + bob * MathF.Sin(t * 3f), p.Z);
    }
}
