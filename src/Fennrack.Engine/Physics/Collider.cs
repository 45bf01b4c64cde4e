using System.Numerics;

namespace Fennrack.Engine;

/// <summary>A shape on an object; without a rigid body above it, it is static.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger;
}

public struct ContactPoint
{
    public Vector3 Point;
    public Vector3 Normal;
}

/// <summary>What a collision callback receives.</summary>
public sealed class Collision
{
    public Collider Collider = null!;
    public Vector3 RelativeVelocity;
    public ContactPoint[] Contacts = Array.Empty<ContactPoint>();
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
}
