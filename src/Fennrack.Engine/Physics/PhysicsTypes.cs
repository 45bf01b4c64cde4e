using System.Numerics;
using Fennrack.Engine.Core;

namespace Fennrack.Engine.Physics;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>Axis freezes, along and about world axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = 14, FreezeRotation = 112, FreezeAll = 126,
}

public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public readonly Transform Transform => Collider?.Transform!;
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}

public struct ContactPoint
{
    public Vector3 Point;
    public Vector3 Normal;
}

/// <summary>What a collision hook receives. Reused by the physics world while the contact lasts: copy what you keep.</summary>
public sealed class Collision
{
    public Collider Collider = null!;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Vector3 RelativeVelocity;
    public ContactPoint[] Contacts = Array.Empty<ContactPoint>();
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
}

/// <summary>
/// Tyre friction: a two-piece curve from (0, 0) to the extremum to the asymptote, flat after it, scaled by stiffness.
/// A value type: read it, change the copy, assign it back.
/// </summary>
[Serializable]
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public static WheelFrictionCurve DefaultForward => new() { ExtremumSlip = 0.4f, ExtremumValue = 1f, AsymptoteSlip = 0.8f, AsymptoteValue = 0.5f, Stiffness = 1f };
    public static WheelFrictionCurve DefaultSideways => new() { ExtremumSlip = 0.2f, ExtremumValue = 1f, AsymptoteSlip = 0.5f, AsymptoteValue = 0.75f, Stiffness = 1f };

    /// <summary>Friction coefficient at a slip (sign ignored), stiffness applied.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float v;
        if (ExtremumSlip <= 0f) v = s <= 0f ? 0f : ExtremumValue;
        else if (s <= ExtremumSlip) v = Hermite(s / ExtremumSlip, 0f, ExtremumValue, 2f * ExtremumValue, 0f);
        else if (s < AsymptoteSlip && AsymptoteSlip > ExtremumSlip)
            v = Hermite((s - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip), ExtremumValue, AsymptoteValue, 0f, 0f);
        else v = AsymptoteValue;
        return v * Stiffness;
    }

    // Cubic Hermite on [0, 1] with tangents already scaled to the interval.
    private static float Hermite(float t, float p0, float p1, float m0, float m1)
    {
        float t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * p0 + (t3 - 2 * t2 + t) * m0 + (-2 * t3 + 3 * t2) * p1 + (t3 - t2) * m1;
    }
}

[Serializable]
public struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;
}

public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    public float Force;
    public float ForwardSlip;
    public float SidewaysSlip;
    public Collider Collider;
}
