using System.Numerics;
using Fennrack.Engine.Core;
using Jitter2.Collision.Shapes;

namespace Fennrack.Engine.Physics;

/// <summary>
/// A shape on an object. It belongs to the nearest rigid body on its object or above it; without one it is static.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;

    // Physics-world state, rebuilt when the collider is (re)registered.
    [NonSerialized] internal Rigidbody? Owner;
    [NonSerialized] internal Jitter2.Dynamics.RigidBody? StaticBody;
    [NonSerialized] internal readonly List<RigidBodyShape> Shapes = new(1);
    [NonSerialized] internal bool Registered;
    [NonSerialized] internal bool Dirty;
    [NonSerialized] internal int SyncedVersion = int.MinValue;
    [NonSerialized] internal int Index = -1;              // position in the world's collider list
    [NonSerialized] internal int Id;                      // registration order, for a stable order of pairs
    [NonSerialized] internal Quaternion BodyLocalRotation = Quaternion.Identity;
    [NonSerialized] internal Vector3 BodyLocalCenter;     // shape centre in the owner's frame, for the centre of mass
    [NonSerialized] internal float Volume;
    // A static collider switched off keeps its body and shape out of the world, so switching it on again (a pooled
    // pickup shown once more) builds nothing while the shape and scale are what they were.
    [NonSerialized] internal Jitter2.Dynamics.RigidBody? ParkedBody;
    [NonSerialized] internal RigidBodyShape? ParkedShape;
    [NonSerialized] internal Vector3 BuiltScale;
    [NonSerialized] internal int ShapeVersion, BuiltShapeVersion;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (Registered) Runtime.Current.Physics.MarkDirty(this);
        }
    }

    /// <summary>The rigid body this collider moves with, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (Registered) { Runtime.Current.Physics.SyncStructure(); return Owner; }
            return PhysicsWorld.FindOwner(this);
        }
    }

    protected override void OnEnable() => Runtime.Current.Physics.AddCollider(this);
    protected override void OnDisable() => Runtime.Current.Physics.RemoveCollider(this);
    protected override void OnDestroy() => Runtime.Current.Physics.ReleaseParked(this);

    /// <summary>Call after changing a shape's size or centre on a live collider.</summary>
    protected void ShapeChanged()
    {
        ShapeVersion++;
        if (Registered) Runtime.Current.Physics.MarkDirty(this);
    }

    /// <summary>The shape in the collider's own frame with its scale applied, or null when it has none.</summary>
    internal abstract RigidBodyShape? CreateLocalShape(Vector3 scale, out Vector3 center, out Quaternion rotation);

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override RigidBodyShape? CreateLocalShape(Vector3 scale, out Vector3 center, out Quaternion rotation)
    {
        center = _center * scale;
        rotation = Quaternion.Identity;
        var s = Vector3.Max(Abs(_size * scale), new Vector3(1e-3f));
        return new BoxShape(s.X, s.Y, s.Z);
    }
}

public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override RigidBodyShape? CreateLocalShape(Vector3 scale, out Vector3 center, out Quaternion rotation)
    {
        center = _center * scale;
        rotation = Quaternion.Identity;
        return new SphereShape(MathF.Max(1e-3f, MathF.Abs(_radius) * MaxAbs(scale)));
    }
}

public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    /// <summary>Total height, the end caps included.</summary>
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }
    /// <summary>Axis of the capsule: 0 x, 1 y, 2 z.</summary>
    public int Direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal override RigidBodyShape? CreateLocalShape(Vector3 scale, out Vector3 center, out Quaternion rotation)
    {
        center = _center * scale;
        var a = Abs(scale);
        float along = _direction == 0 ? a.X : _direction == 2 ? a.Z : a.Y;
        float across = _direction == 0 ? MathF.Max(a.Y, a.Z) : _direction == 2 ? MathF.Max(a.X, a.Y) : MathF.Max(a.X, a.Z);
        float r = MathF.Max(1e-3f, MathF.Abs(_radius) * across);
        float length = MathF.Max(0f, MathF.Abs(_height) * along - 2f * r);
        // The shape's own axis is y; turn it onto x or z.
        rotation = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        return new CapsuleShape(r, length);
    }
}

/// <summary>
/// A mesh shape: convex (the hull of its vertices) on bodies, or a static triangle mesh when not convex and without
/// a body. A non-convex mesh on a body collides as its hull.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private bool _convex;

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); ShapeChanged(); } }
    public int[] Triangles { get => _triangles; set { _triangles = value ?? Array.Empty<int>(); ShapeChanged(); } }
    public bool Convex { get => _convex; set { _convex = value; ShapeChanged(); } }

    internal bool IsTriangleMesh => !_convex && Owner is null && _triangles.Length >= 3;

    internal override RigidBodyShape? CreateLocalShape(Vector3 scale, out Vector3 center, out Quaternion rotation)
    {
        center = Vector3.Zero;
        rotation = Quaternion.Identity;
        if (_vertices.Length < 4) return null;
        var pts = new Jitter2.LinearMath.JVector[_vertices.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = PhysicsWorld.J(_vertices[i] * scale);
        try { return new PointCloudShape(pts); }
        catch (InvalidOperationException)
        {
            Runtime.Current.Log.Warning($"MeshCollider on '{Name}': its vertices enclose no volume, it has no shape");
            return null;
        }
    }

    /// <summary>Triangles of the static mesh in the collider's frame, scale applied.</summary>
    internal TriangleMesh? CreateTriangleMesh(Vector3 scale)
    {
        int n = _triangles.Length / 3 * 3;
        if (n < 3 || _vertices.Length < 3) return null;
        var verts = new Jitter2.LinearMath.JVector[_vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = PhysicsWorld.J(_vertices[i] * scale);
        var idx = new int[n];
        for (int i = 0; i < n; i++)
        {
            int v = _triangles[i];
            if ((uint)v >= (uint)verts.Length) throw new InvalidOperationException($"MeshCollider on '{Name}': triangle index {v} is outside its {verts.Length} vertices");
            idx[i] = v;
        }
        return new TriangleMesh(verts, idx, true);
    }
}
