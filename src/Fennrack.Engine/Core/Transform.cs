/*
 * Stores a pose relative to a parent and derives world values on demand by walking up the parent
 * chain, with no cached world state. World setters convert through the parent's current pose and
 * store the local result. Public writes end in Touch, which marks the transform and its whole
 * subtree as changed, because a child's world pose depends on its ancestors. Parent and child
 * links are kept in step by SetParent and SetParentRaw; the raw variant and CopyLocalFrom skip the
 * change marking.
 */
using System.Numerics;

namespace Fennrack.Engine.Core;

/// <summary>
/// Position, rotation and scale in a hierarchy. Left-handed, y up, z forward; Euler angles in degrees,
/// applied z, then x, then y, read back in 0..360.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    [NonSerialized] private Transform? _parent;
    [NonSerialized] internal readonly List<Transform> ChildList = new();
    /// <summary>
    /// Compare it for difference, not as a count of moves: one SetPositionAndRotation bumps it
    /// twice.
    /// </summary>
    [NonSerialized] private int _version;

    /// <summary>Bumped whenever this transform is written by code; physics uses it to push moved bodies.</summary>
    internal int Version => _version;
    /// <summary>
    /// Touch sets it and nothing in this class clears it, so whoever polls it must reset it.
    /// </summary>
    public bool HasChanged { get; set; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    /// <summary>
    /// The live list, not a copy: reparenting a child while enumerating it makes the enumerator
    /// throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => ChildList;
    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];

    /// <summary>A direct child by name, or a descendant by a path of names ("Body/Head light").</summary>
    public Transform? Find(string name)
    {
        var t = this;
        var rest = name.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            // The first child with the name wins and there is no backtracking: with two children
            // called "Body", "Body/Lamp" looks only inside the first.
            foreach (var c in t.ChildList)
                if (part.SequenceEqual(c.GameObject.Name)) { next = c; break; }
            if (next is null) return null;
            if (slash < 0) return next;
            t = next;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string name)
    {
        // A child's whole subtree is searched before its next sibling, so a deep match can beat a
        // shallower one. This transform itself is not tested.
        foreach (var c in ChildList)
        {
            if (c.GameObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>
    /// A transform counts as its own child here, which lets SetParent refuse self-parenting with
    /// the same check.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent) if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // A cycle would make Root, IsChildOf and the world getters climb forever.
        if (parent is not null && parent.IsChildOf(this)) throw new InvalidOperationException("A transform cannot be parented to its own child");
        // The world pose must be read before the links change, since the getters go through
        // _parent.
        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        _parent?.ChildList.Remove(this);
        _parent = parent;
        parent?.ChildList.Add(this);
        if (worldPositionStays)
        {
            // These setters already see the new parent, so they convert the saved world values
            // into its space. Without this step the local values stay and the object jumps along
            // with its new parent.
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // World scale 2 under a parent of scale 4 becomes local 0.5.
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Touch();
    }

    /// <summary>
    /// Changes the links alone: no cycle check, no pose conversion and no Touch, so the caller
    /// answers for all three.
    /// </summary>
    internal void SetParentRaw(Transform? parent)
    {
        _parent?.ChildList.Remove(this);
        _parent = parent;
        parent?.ChildList.Add(this);
    }

    /// <summary>
    /// A zero scale leaves the value undivided instead of producing infinity, so positions along a
    /// flattened axis do not survive a round trip.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Reaches every descendant, so the cost of one write grows with the size of the subtree.
    /// </summary>
    private void Touch()
    {
        _version++;
        HasChanged = true;
        foreach (var c in ChildList) c.Touch();
    }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    /// <summary>
    /// Normalizing on each write stops repeated Rotate products from drifting away from unit
    /// length, which the conjugates used as inverses depend on.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }

    /// <summary>Puts back a local pose read earlier, bit for bit (the rotation is not normalized again).</summary>
    public void RestoreLocalPose(Vector3 localPosition, Quaternion localRotation)
    {
        _localPosition = localPosition;
        _localRotation = localRotation;
        Touch();
    }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set { _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value); Touch(); }
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        set
        {
            // Solves parent * local = value for local; the inverse has to stand on the left.
            _localRotation = Quaternion.Normalize(_parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value);
            Touch();
        }
    }

    /// <summary>
    /// Multiplies axis by axis and ignores rotation between levels. Under a parent scaled (2, 1,
    /// 1), a child turned 90 degrees about y still reports 2 on x, though the stretch lies along
    /// its z.
    /// </summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.Euler(value); }
    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(_localRotation); set => LocalRotation = MathUtil.Euler(value); }

    /// <summary>
    /// Setting it drops any roll, as the up direction is rebuilt from world y; a zero vector resets
    /// the rotation to identity.
    /// </summary>
    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY); }
    public Vector3 Right { get => Vector3.Transform(Vector3.UnitX, Rotation); }
    public Vector3 Up { get => Vector3.Transform(Vector3.UnitY, Rotation); }

    public Vector3 TransformPoint(Vector3 p)
    {
        // Scale, then rotation, then offset: with scale 2, no rotation and position (10, 0, 0),
        // the point (1, 0, 0) lands on (12, 0, 0).
        var local = _localPosition + Vector3.Transform(_localScale * p, _localRotation);
        return _parent is null ? local : _parent.TransformPoint(local);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // Undoes TransformPoint in reverse, so the outermost ancestor is removed first and this
        // transform's own scale last.
        var local = _parent is null ? p : _parent.InverseTransformPoint(p);
        var v = Vector3.Transform(local - _localPosition, Quaternion.Conjugate(_localRotation));
        return new Vector3(Div(v.X, _localScale.X), Div(v.Y, _localScale.Y), Div(v.Z, _localScale.Z));
    }

    /// <summary>
    /// Rotation only, so the length is kept whatever the scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Conjugate(Rotation));

    /// <summary>Direction with scale, as for velocities of scaled children.</summary>
    public Vector3 TransformVector(Vector3 v) => TransformPoint(v) - TransformPoint(Vector3.Zero);
    /// <summary>
    /// Subtracting the mapped origin cancels the positions and leaves rotation and scale.
    /// </summary>
    public Vector3 InverseTransformVector(Vector3 v) => InverseTransformPoint(v) - InverseTransformPoint(Vector3.Zero);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        // A target at this very position gives no direction, so the current rotation stays.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.Position);

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = MathUtil.Euler(eulerDegrees);
        // Multiplying on the right turns about the transform's own axes, on the left about the
        // world's.
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        // The axis may have any length but zero, which would normalize to NaN.
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        // Turns the offset from the point: (0, 0, 5) about the origin by 90 degrees around y
        // becomes (5, 0, 0). The rotation follows, so the same side keeps facing the point.
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>
    /// Self turns the delta by the world rotation but does not scale it, so 1 forward is one world
    /// unit even on a scaled object.
    /// </summary>
    public void Translate(Vector3 delta, Space space = Space.Self)
        => Position += space == Space.Self ? TransformDirection(delta) : delta;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Local to world matrix in the row-vector convention of System.Numerics.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            // With row vectors the leftmost matrix acts first, the opposite of the quaternion
            // products above; the parent's matrix therefore goes on the right.
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent is null ? m : m * _parent.LocalToWorldMatrix;
        }
    }

    /// <summary>
    /// Writes the fields directly, so neither Version nor HasChanged moves here or in the children,
    /// and the parent stays as it was.
    /// </summary>
    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
    }
}

/// <summary>
/// World is the zero value, so default(Space) means World although the methods here default to
/// Self.
/// </summary>
public enum Space { World, Self }
