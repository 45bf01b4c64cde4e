/*
 * Keeps the engine's rigid bodies and colliders mirrored in a Jitter world and steps the two
 * together. Components register here and are only queued; SyncStructure later attaches the queued
 * colliders to bodies and then recomputes masses, at the start of a step or before a query. Step
 * pushes changed transforms and pending forces into Jitter, runs the solver with the wheel and
 * overlap handling hooked into its sub-steps, and copies the resulting poses back. Two filters
 * called during the step apply the layer matrix and record touching pairs. Jitter places a body at
 * its centre of mass, so poses crossing the border are shifted by AppliedCenterOfMass.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Fennrack.Engine.Physics;

/// <summary>A Jitter shape that knows its collider.</summary>
internal interface IColliderShape
{
    /// <summary>
    /// Leads from a proxy or shape that Jitter reports back to the component; the filters and the
    /// queries depend on it.
    /// </summary>
    Collider Collider { get; }
}

/// <summary>
/// Wraps a shape with its offset from the body's centre of mass, so UpdateMass can move it by
/// writing Translation without building the shape again.
/// </summary>
internal sealed class ColliderShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, translation, rotation), IColliderShape
{
    public Collider Collider { get; } = collider;
}

/// <summary>
/// One triangle of a static mesh. All triangles of a mesh name the same collider, so the contacts
/// of any of them count as that collider's.
/// </summary>
internal sealed class ColliderTriangle(Collider collider, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Collider { get; } = collider;
}

/// <summary>
/// The physics world of one runtime, on Jitter2: bodies and colliders registered by their components, stepped once per
/// fixed step by the loop (deterministic, single-threaded), then trigger and collision hooks delivered.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Runtime _rt;
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new(32);
    private readonly List<Collider> _colliders = new(256);
    /// <summary>
    /// Colliders waiting for SyncStructure; the Dirty flag on the collider keeps it from being
    /// queued twice.
    /// </summary>
    private readonly List<Collider> _dirty = new(64);
    private readonly List<Rigidbody> _massDirty = new(16);
    /// <summary>
    /// Zero everywhere means all layers collide. IgnoreLayerCollision writes both halves of the
    /// table, so reading one side is enough.
    /// </summary>
    private readonly uint[] _ignore = new uint[32];   // bit b of entry a: layers a and b do not collide
    private readonly World.WorldStep _preSubStep, _postSubStep;
    private int _nextColliderId;
    /// <summary>
    /// Counts finished sub-steps over the life of the world; OnPreSubStep stamps bodies with it and
    /// OnPostSubStep compares the stamp.
    /// </summary>
    private int _subSteps;
    private float _stepDt = 0.02f;

    /// <summary>Sub-steps per physics step: the wheels and the solver run this many times per step.</summary>
    public const int Substeps = 4;

    /// <summary>
    /// Sets up the solver, filters, sub-step hooks and queries before a body can be registered.
    /// Deterministic solving goes together with the single-threaded call in Step.
    /// </summary>
    internal PhysicsWorld(Runtime rt)
    {
        _rt = rt;
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = Substeps,
            AllowDeactivation = true,
            Gravity = J(Gravity),
        };
        for (int i = 0; i < PairsMadeAhead; i++) _pairPool.Push(new Pair());
        _world.BroadPhaseFilter = new LayerFilter(this);
        // The filter already in the world is read before it is replaced, so ContactFilter can go
        // on calling it.
        _world.NarrowPhaseFilter = new ContactFilter(this, _world.NarrowPhaseFilter);
        _preSubStep = OnPreSubStep;
        _world.PreSubStep += _preSubStep;
        _postSubStep = OnPostSubStep;
        _world.PostSubStep += _postSubStep;
        PhysicsLists.Prepare(_world);
        InitQueries();
    }

    public int StepCount { get; private set; }
    /// <summary>
    /// Copied into Jitter at the start of each step, so a change made between steps takes effect in
    /// the next one.
    /// </summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
    /// <summary>Whether queries hit triggers when they do not say.</summary>
    public bool QueriesHitTriggers { get; set; } = true;
    public int BodyCount => _bodies.Count;
    /// <summary>The bodies in registration order (recording walks them without allocating).</summary>
    public Rigidbody GetBody(int index) => _bodies[index];
    public int ColliderCount => _colliders.Count;
    internal float StepDeltaTime => _stepDt;

    /// <summary>
    /// The J and N overloads copy component by component between the engine's vectors and
    /// quaternions and Jitter's, with no change of axes or scale.
    /// </summary>
    internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 N(in JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion N(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Starts with all six axes free and clears one for each freeze flag, so combined flags such as
    /// FreezeRotation work without cases of their own.
    /// </summary>
    internal static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    // ---- layers ----

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        // The cast to uint turns a negative layer into a huge number, so one comparison checks
        // both ends of the range.
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(a), "Layers are 0 to 31");
        // Both directions are written: ignoring 2 and 5 sets bit 5 of entry 2 and bit 2 of entry
        // 5.
        if (ignore) { _ignore[a] |= 1u << b; _ignore[b] |= 1u << a; }
        else { _ignore[a] &= ~(1u << b); _ignore[b] &= ~(1u << a); }
        // Bodies on those layers drop the contacts they hold and wake, so the change shows at once.
        foreach (var rb in _bodies)
        {
            bool affected = false;
            foreach (var c in rb.Colliders) affected |= c.GameObject.Layer == a || c.GameObject.Layer == b;
            if (!affected) continue;
            rb.Body!.ClearContactCache();
            rb.Body.SetActivationState(true);
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (uint)a < 32 && (uint)b < 32 && (_ignore[a] & (1u << b)) != 0;

    internal bool LayersCollide(int a, int b) => (_ignore[a & 31] & (1u << (b & 31))) == 0;

    // ---- registration ----

    internal void AddBody(Rigidbody rb)
    {
        // A component that already has a live body is left alone, so registering twice does no
        // harm.
        if (rb.Body is not null) return;
        var t = rb.Transform;
        var b = _world.CreateRigidBody();
        b.Tag = rb;
        b.Damping = (0f, 0f);
        b.AffectedByGravity = rb.UseGravity;
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AllowedMotion = AllowedMotion(rb.Constraints);
        PhysicsLists.Prepare(_world, b, _bodies.Count + 1);
        // An automatic centre of mass is not known until colliders are attached, so the body
        // starts with zero and UpdateMass shifts it later.
        var com = rb.CenterOfMassIsSet ? rb.ExplicitCenterOfMass : Vector3.Zero;
        rb.AppliedCenterOfMass = com;
        rb.AutoCenterOfMass = Vector3.Zero;
        var rot = t.Rotation;
        b.Orientation = J(rot);
        // Jitter's position is the centre of mass, not the transform's origin, so the rotated
        // offset is added.
        b.Position = J(t.Position + Vector3.Transform(com, rot));
        // Provisional mass and inertia; the MarkMassDirty call below has UpdateMass replace them
        // at the next SyncStructure.
        b.SetMassInertia(rb.Mass);
        rb.RestorePending(out var v, out var w);
        b.Velocity = J(v);
        b.AngularVelocity = J(w);
        rb.Body = b;
        rb.SyncedVersion = t.Version;
        // Index must equal the place in _bodies, because RemoveBody removes by it.
        rb.Index = _bodies.Count;
        _bodies.Add(rb);
        // Colliders on this object and below may now belong to it.
        MarkSubtreeDirty(t);
        MarkMassDirty(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var b = rb.Body;
        if (b is null) return;
        // Walked backwards because Detach takes the collider out of this list. It has to happen
        // while Body is still set, so the shapes come off it; queuing each collider lets it join a
        // body higher up or become static.
        for (int i = rb.Colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.Colliders[i];
            Detach(c);
            MarkDirty(c);
        }
        for (int i = rb.Wheels.Count - 1; i >= 0; i--)
        {
            var w = rb.Wheels[i];
            Detach(w);
            MarkDirty(w);
        }
        rb.ClearPendingVelocity();
        _world.Remove(b);
        rb.Body = null;
        _bodies.RemoveAt(rb.Index);
        // Later bodies move down one place instead of the last one filling the gap, which keeps
        // registration order and so the order in which bodies are stepped.
        for (int i = rb.Index; i < _bodies.Count; i++) _bodies[i].Index = i;
        rb.Index = -1;
        rb.PendingForce = rb.PendingTorque = rb.PendingAcceleration = rb.PendingAngularAcceleration = default;
        rb.HasMoveTarget = rb.HasRotateTarget = false;
        // Detaching the colliders above may have queued this body for a mass update, so it is
        // taken out of the queue again.
        _massDirty.Remove(rb);
        rb.MassDirty = false;
    }

    /// <summary>
    /// Only registers and queues the collider; its shape is built by the next SyncStructure. Ids
    /// start at 1 and are not reused, even if the same collider is registered again.
    /// </summary>
    internal void AddCollider(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        c.Id = ++_nextColliderId;
        c.Index = _colliders.Count;
        _colliders.Add(c);
        MarkDirty(c);
    }

    /// <summary>
    /// Takes the shapes out at once, unlike adding. The collider may still be in the dirty queue,
    /// where SyncStructure sees that it is no longer registered and does not attach it.
    /// </summary>
    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        Detach(c);
        _colliders.RemoveAt(c.Index);
        for (int i = c.Index; i < _colliders.Count; i++) _colliders[i].Index = i;
        c.Index = -1;
        EndPairsOf(c);
    }

    internal void MarkDirty(Collider c)
    {
        if (c.Dirty) return;
        c.Dirty = true;
        _dirty.Add(c);
    }

    /// <summary>
    /// Any number of changes between two synchronisations costs one mass update, because the flag
    /// lets the body into the queue once.
    /// </summary>
    internal void MarkMassDirty(Rigidbody rb)
    {
        if (rb.MassDirty) return;
        rb.MassDirty = true;
        _massDirty.Add(rb);
    }

    /// <summary>
    /// Walks the whole subtree, including objects below another rigid body; those colliders are
    /// simply attached again to their nearest owner.
    /// </summary>
    private void MarkSubtreeDirty(Transform t)
    {
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.Registered) MarkDirty(c);
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) MarkSubtreeDirty(children[i]);
    }

    /// <summary>The nearest rigid body with a live body on the collider's object or above it.</summary>
    internal static Rigidbody? FindLiveOwner(Collider c)
    {
        // Starts at the collider's own object and climbs to the root, so the nearest live body
        // wins over one further up.
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.Body is not null) return rb;
        }
        return null;
    }

    /// <summary>The rigid body a collider will belong to, live or not (for colliders not yet in the world).</summary>
    internal static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    /// <summary>Attaches dirty colliders to their bodies (or as static shapes) and updates masses.</summary>
    internal void SyncStructure()
    {
        // Makes the call nearly free when nothing has changed, which is why each query and step
        // can afford it.
        if (_dirty.Count == 0 && _massDirty.Count == 0) return;
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c.Dirty = false;
            // Detach goes first and relies on the owner and shapes recorded at the last attach, so
            // the old body loses its shapes before a new owner is looked up.
            Detach(c);
            if (c.Registered && !c.IsDestroyed) Attach(c);
        }
        _dirty.Clear();
        // Masses come after all colliders, because attaching and detaching add bodies to this
        // queue; a body that gained five colliders is computed once.
        for (int i = 0; i < _massDirty.Count; i++)
        {
            var rb = _massDirty[i];
            rb.MassDirty = false;
            if (rb.Body is not null) UpdateMass(rb);
        }
        _massDirty.Clear();
    }

    /// <summary>
    /// Chooses one of three results: a wheel is only listed with its owner, a collider under a live
    /// body becomes a shape on that body, and anything else gets a static body of its own. Expects
    /// the collider to have been detached first.
    /// </summary>
    private void Attach(Collider c)
    {
        var owner = FindLiveOwner(c);
        c.Owner = owner;
        var t = c.Transform;
        if (c is WheelCollider wheel)
        {
            // A wheel has no shape in the tree; it acts through rays and adds a point mass.
            // Without a live body above it, it stays unattached.
            if (owner is not null) { InsertOrdered(owner.Wheels, wheel); MarkMassDirty(owner); }
            return;
        }
        var scale = t.LossyScale;
        if (owner is not null)
        {
            // The collider now belongs to a moving body, so a static body kept from earlier has no
            // further use.
            ReleaseParked(c);
            InsertOrdered(owner.Colliders, c);
            var shape = c.CreateLocalShape(scale, out var center, out var localRot);
            if (shape is null) return;
            var ot = owner.Transform;
            var inv = Quaternion.Conjugate(ot.Rotation);
            // The offset in world space is turned back by the body's rotation, which gives the
            // collider's place in the body's own frame, whatever way the body faces now.
            var relPos = Vector3.Transform(t.Position - ot.Position, inv);
            var relRot = Quaternion.Normalize(inv * t.Rotation);
            c.BodyLocalCenter = relPos + Vector3.Transform(center, relRot);
            c.BodyLocalRotation = Quaternion.Normalize(relRot * localRot);
            shape.CalculateMassInertia(out _, out _, out float volume);
            c.Volume = volume;
            // The shape is placed relative to the centre of mass in use now. If UpdateMass then
            // finds another centre, it rewrites this translation.
            var ts = new ColliderShape(c, shape, J(c.BodyLocalCenter - owner.AppliedCenterOfMass), JMatrix.CreateFromQuaternion(J(c.BodyLocalRotation)));
            // Preserve keeps Jitter from recomputing mass for each added shape; UpdateMass does it
            // once for the whole body.
            owner.Body!.AddShape(ts, MassInertiaUpdateMode.Preserve);
            c.Shapes.Add(ts);
            MarkMassDirty(owner);
            return;
        }
        // A static collider that was switched off and on again takes back its parked body and
        // shape, as long as neither its shape version nor its scale has changed. Only the pose is
        // written anew.
        if (c.ParkedBody is { } parked && c.BuiltShapeVersion == c.ShapeVersion && c.BuiltScale == scale)
        {
            var shape = c.ParkedShape!;
            c.ParkedBody = null;
            c.ParkedShape = null;
            parked.Position = J(t.Position);
            parked.Orientation = J(t.Rotation);
            parked.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.StaticBody = parked;
            c.SyncedVersion = t.Version;
            c.Shapes.Add(shape);
            return;
        }
        ReleaseParked(c);
        // Recorded for the comparison above when the collider is next attached.
        c.BuiltScale = scale;
        c.BuiltShapeVersion = c.ShapeVersion;
        var sb = _world.CreateRigidBody();
        sb.Tag = c;
        sb.MotionType = MotionType.Static;
        PhysicsLists.Prepare(_world, sb, _bodies.Count);
        sb.Position = J(t.Position);
        sb.Orientation = J(t.Rotation);
        c.StaticBody = sb;
        c.SyncedVersion = t.Version;
        if (c is MeshCollider mc && mc.IsTriangleMesh)
        {
            var mesh = mc.CreateTriangleMesh(scale);
            if (mesh is null) return;
            // Each triangle becomes a shape of its own on the one static body, so the tree can
            // narrow a query down to single triangles.
            for (int i = 0; i < mesh.Indices.Length; i++)
            {
                var tri = new ColliderTriangle(c, mesh, i);
                sb.AddShape(tri, MassInertiaUpdateMode.Preserve);
                c.Shapes.Add(tri);
            }
            return;
        }
        var s = c.CreateLocalShape(scale, out var ctr, out var rot);
        if (s is null) return;
        var st = new ColliderShape(c, s, J(ctr), JMatrix.CreateFromQuaternion(J(rot)));
        sb.AddShape(st, MassInertiaUpdateMode.Preserve);
        c.Shapes.Add(st);
    }

    /// <summary>
    /// Keeps the list sorted by Id, so its order does not depend on when colliders were attached.
    /// The search starts at the end, where new colliders usually belong: adding 7 to 2, 5, 9 steps
    /// over 9 and inserts at index 2.
    /// </summary>
    private static void InsertOrdered<T>(List<T> list, T c) where T : Collider
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].Id > c.Id) i--;
        list.Insert(i, c);
    }

    private void Detach(Collider c)
    {
        var owner = c.Owner;
        if (owner is not null)
        {
            // Wheels have no shapes, so the shape count further down would not report the lost
            // mass; it is marked here.
            if (c is WheelCollider w) { owner.Wheels.RemoveSame(w); if (owner.Body is not null) MarkMassDirty(owner); }
            else owner.Colliders.RemoveSame(c);
            var body = owner.Body;
            if (body is not null)
            {
                for (int i = 0; i < c.Shapes.Count; i++) body.RemoveShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
                if (c.Shapes.Count > 0) MarkMassDirty(owner);
            }
            c.Owner = null;
        }
        if (c.StaticBody is { } sb)
        {
            c.StaticBody = null;
            // A static collider with one simple shape leaves its empty body in the world, ready
            // for Attach to use again. Triangle meshes and colliders without a shape give theirs
            // up.
            if (c.Shapes.Count == 1 && c is not MeshCollider { IsTriangleMesh: true })
            {
                sb.RemoveShape(c.Shapes[0], MassInertiaUpdateMode.Preserve);
                c.ParkedBody = sb;
                c.ParkedShape = c.Shapes[0];
            }
            else _world.Remove(sb);
        }
        c.Shapes.Clear();
    }

    /// <summary>Lets go of the body a switched-off static collider kept (it is destroyed, or its shape changed).</summary>
    internal void ReleaseParked(Collider c)
    {
        if (c.ParkedBody is null) return;
        _world.Remove(c.ParkedBody);
        c.ParkedBody = null;
        c.ParkedShape = null;
    }

    /// <summary>Centre of mass (unless set) from the solid colliders' volumes, and inertia from their shapes scaled to the mass.</summary>
    private void UpdateMass(Rigidbody rb)
    {
        // Callers make sure the body is live; SyncStructure checks it before calling.
        var body = rb.Body!;
        Vector3 sum = Vector3.Zero;
        float volume = 0f;
        foreach (var c in rb.Colliders)
        {
            // Triggers have no weight in the centre of mass, nor in the inertia below.
            if (c.IsTrigger || c.Shapes.Count == 0) continue;
            // Weighted by volume: a volume of 1 at x = 0 and one of 3 at x = 4 give 12 / 4, so the
            // centre lies at x = 3.
            sum += c.BodyLocalCenter * c.Volume;
            volume += c.Volume;
        }
        rb.AutoCenterOfMass = volume > 0f ? sum / volume : Vector3.Zero;
        var com = rb.CenterOfMassIsSet ? rb.ExplicitCenterOfMass : rb.AutoCenterOfMass;
        if (com != rb.AppliedCenterOfMass)
        {
            var q = N(body.Orientation);
            // The transform's origin is worked out with the old centre and kept in place while the
            // body moves to the new one; otherwise the object would jump when its centre of mass
            // changes.
            var origin = N(body.Position) - Vector3.Transform(rb.AppliedCenterOfMass, q);
            body.Position = J(origin + Vector3.Transform(com, q));
            rb.AppliedCenterOfMass = com;
            // Trigger shapes are shifted as well, because they too are placed relative to the
            // centre of mass.
            foreach (var c in rb.Colliders)
                for (int i = 0; i < c.Shapes.Count; i++)
                    if (c.Shapes[i] is ColliderShape cs) cs.Translation = J(c.BodyLocalCenter - com);
        }
        var inertia = JSymmetricMatrix.Zero;
        float total = 0f;
        foreach (var c in rb.Colliders)
        {
            if (c.IsTrigger) continue;
            for (int i = 0; i < c.Shapes.Count; i++)
            {
                // Must follow the translation update above, so that each inertia is taken about
                // the new centre. The masses here come from the shapes, and their sum is then
                // scaled to the body's own: shapes adding up to 500 on a body of 1000 have their
                // inertia doubled.
                c.Shapes[i].CalculateMassInertia(out var si, out _, out float m);
                inertia = JSymmetricMatrix.Add(inertia, si);
                total += m;
            }
        }
        if (total <= 0f || inertia.Trace() <= 0f)
        {
            // No solid shape: a small solid sphere's inertia.
            float k = 0.1f * rb.Mass;
            inertia = JSymmetricMatrix.CreateScale(k, k, k);
        }
        else inertia = JSymmetricMatrix.Multiply(inertia, rb.Mass / total);
        // Wheels are point masses at their centres: they add to the mass and to the inertia about the centre of mass,
        // which stays where it was set or computed from the colliders.
        float wheelMass = 0f;
        if (rb.Wheels.Count > 0)
        {
            var bt = rb.Transform;
            var inv = Quaternion.Conjugate(bt.Rotation);
            foreach (var w in rb.Wheels)
            {
                // The wheel's centre in the body's frame, measured from the centre of mass.
                var p = Vector3.Transform(w.Transform.TransformPoint(w.Center) - bt.Position, inv) - com;
                float m = w.Mass;
                var point = JSymmetricMatrix.Zero;
                // Inertia of a point mass: a wheel of 20 at (1, 0, 0) adds nothing about X and 20
                // about Y and Z. The off-diagonal terms are written once, because the matrix is
                // symmetric.
                point.M11 = m * (p.Y * p.Y + p.Z * p.Z);
                point.M22 = m * (p.X * p.X + p.Z * p.Z);
                point.M33 = m * (p.X * p.X + p.Y * p.Y);
                point.M12 = -m * p.X * p.Y;
                point.M13 = -m * p.X * p.Z;
                point.M23 = -m * p.Y * p.Z;
                inertia = JSymmetricMatrix.Add(inertia, point);
                wheelMass += m;
            }
        }
        rb.WheelMass = wheelMass;
        body.SetMassInertia(inertia, rb.TotalMass);
    }

    /// <summary>World inverse inertia applied to a vector (an angular impulse becomes an angular velocity change).</summary>
    internal Vector3 ApplyInverseInertia(Rigidbody rb, Vector3 torque)
    {
        var body = rb.Body;
        // Without a live body there is no inertia to read, so a tenth of the mass stands in on all
        // axes; the lower bound avoids dividing by zero.
        if (body is null) return torque / MathF.Max(rb.TotalMass * 0.1f, 1e-7f);
        // A collider or mass change still in the queue would otherwise leave an outdated inertia
        // here.
        SyncStructure();
        var q = body.Orientation;
        var j = J(torque);
        // The inverse inertia is kept in the body's frame, so the vector is turned into that
        // frame, scaled there and turned back.
        var local = JVector.ConjugatedTransform(j, q);
        var inv = body.InverseInertia;
        var scaled = JVector.Transform(local, inv);
        return N(JVector.Transform(scaled, q));
    }

    /// <summary>Places a body where its transform is now.</summary>
    internal void PushPose(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        var t = rb.Transform;
        var rot = t.Rotation;
        body.Orientation = J(rot);
        body.Position = J(t.Position + Vector3.Transform(rb.AppliedCenterOfMass, rot));
        // Recording the version marks this pose as known, so PushTransforms does not push it
        // again.
        rb.SyncedVersion = t.Version;
        if (!body.IsActive) body.SetActivationState(true);
    }

    // ---- the step ----

    internal void Step(float dt)
    {
        StepCount++;
        _stepDt = dt;
        // Structure comes first so that forces meet the right mass and shapes. Transforms follow
        // before forces, so that the velocities saved in ApplyForces include those given to
        // kinematic bodies.
        SyncStructure();
        PushTransforms(dt);
        ApplyForces(dt);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            for (int k = 0; k < rb.Wheels.Count; k++) rb.Wheels[k].BeginStep(rb);
        }
        _world.Gravity = J(Gravity);
        // The filters record pairs while Jitter steps, so contact tracking opens before it. It
        // closes after AfterStep, when the transforms already hold the new poses.
        BeginContacts();
        var probe = _rt.Allocations;
        long before = probe is null ? 0 : Diagnostics.AllocationProbe.Now;
        // False keeps the step on the calling thread; the filters and hooks write to shared state
        // without locks.
        _world.Step(dt, false);
        probe?.Add(Diagnostics.AllocationProbe.Now - before, typeof(World), "Step");
        AfterStep(dt);
        EndContacts();
    }

    private void PushTransforms(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            // A version other than the recorded one means something else moved the transform since
            // the last synchronisation, so the body is placed there directly.
            if (rb.Transform.Version != rb.SyncedVersion) PushPose(rb);
            if (rb.IsKinematic)
            {
                // Swept kinematic moves: a velocity that lands on the target at the end of the step.
                var v = Vector3.Zero;
                var w = Vector3.Zero;
                // The centre of mass ends where the target pose puts it: with a rotation in the same step, that is the
                // target's orientation, or a turning body creeps off its pivot step by step.
                var endOrientation = rb.HasRotateTarget ? rb.RotateTarget : N(body.Orientation);
                // A target 0.1 m away with a step of 0.02 s gives 5 m/s, so the body sweeps there
                // and can push what it meets.
                if (rb.HasMoveTarget) v = (rb.MoveTarget + Vector3.Transform(rb.AppliedCenterOfMass, endOrientation) - N(body.Position)) / dt;
                if (rb.HasRotateTarget)
                {
                    var q = N(body.Orientation);
                    var d = Quaternion.Normalize(rb.RotateTarget * Quaternion.Conjugate(q));
                    // A quaternion and its negative are the same rotation; the one with positive W
                    // turns the shorter way round.
                    if (d.W < 0) d = -d;
                    float angle = 2f * MathF.Acos(Math.Clamp(d.W, -1f, 1f));
                    float s = MathF.Sqrt(MathF.Max(0f, 1f - d.W * d.W));
                    // The vector part divided by s is the axis. For a tiny angle the axis is
                    // undefined and w stays zero. A quarter turn in 0.02 s gives about 78.5 rad/s.
                    if (s > 1e-6f) w = new Vector3(d.X, d.Y, d.Z) / s * (angle / dt);
                }
                // A kinematic body that stands still and has no target is not written to, so it is
                // not woken each step.
                if (v != Vector3.Zero || w != Vector3.Zero || N(body.Velocity) != Vector3.Zero || N(body.AngularVelocity) != Vector3.Zero)
                {
                    body.Velocity = J(v);
                    body.AngularVelocity = J(w);
                    if (!body.IsActive) body.SetActivationState(true);
                }
            }
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var sb = c.StaticBody;
            // Static bodies follow their transforms too, but are written only when the version
            // shows a move.
            if (sb is null || c.Transform.Version == c.SyncedVersion) continue;
            sb.Position = J(c.Transform.Position);
            sb.Orientation = J(c.Transform.Rotation);
            c.SyncedVersion = c.Transform.Version;
        }
    }

    private void ApplyForces(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            // Saved before this step's forces go in, for kinematic and sleeping bodies as well.
            rb.PreStepVelocity = N(body.Velocity);
            rb.PreStepAngularVelocity = N(body.AngularVelocity);
            if (rb.IsKinematic)
            {
                // Forces do not move a kinematic body; they are dropped here so they cannot pile
                // up and act once it turns dynamic.
                rb.PendingForce = rb.PendingTorque = rb.PendingAcceleration = rb.PendingAngularAcceleration = default;
                continue;
            }
            // With nothing pending the velocities are not written, so an idle body can go on
            // sleeping.
            if (rb.PendingForce == Vector3.Zero && rb.PendingAcceleration == Vector3.Zero &&
                rb.PendingTorque == Vector3.Zero && rb.PendingAngularAcceleration == Vector3.Zero) continue;
            // Force is divided by mass and acceleration is not: 3000 N on 1000 kg over 0.02 s adds
            // 0.06 m/s.
            var v = rb.PreStepVelocity + (rb.PendingForce / rb.TotalMass + rb.PendingAcceleration) * dt;
            // Torque passes through the inverse inertia, while angular acceleration is added as it
            // is.
            var w = rb.PreStepAngularVelocity + (ApplyInverseInertia(rb, rb.PendingTorque) + rb.PendingAngularAcceleration) * dt;
            body.Velocity = J(Rigidbody.Freeze(v, rb.Constraints, false));
            body.AngularVelocity = J(Rigidbody.Freeze(CapSpin(w, rb.MaxAngularVelocity), rb.Constraints, true));
            rb.PendingForce = rb.PendingTorque = rb.PendingAcceleration = rb.PendingAngularAcceleration = default;
        }
    }

    /// <summary>The angular velocity with its length held to the cap.</summary>
    private static Vector3 CapSpin(Vector3 w, float max)
    {
        float ww = w.LengthSquared();
        // Shortens without changing the axis: (0, 30, 40) has length 50, and a cap of 25 halves it
        // to (0, 15, 20). Comparing squares saves the root for spins under the cap.
        return ww > max * max ? w * (max / MathF.Sqrt(ww)) : w;
    }

    /// <summary>
    /// Runs before each solver sub-step: caps the spin, notes where bodies start, then works the
    /// wheels. Velocities changed here are the ones the coming sub-step integrates.
    /// </summary>
    private void OnPreSubStep(TimeStep ts)
    {
        float h = ts.SubstepDt;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            // The cap bounds what each sub-step integrates, so contacts that spin a body up within a step do not turn
            // it further than the cap allows before the step ends.
            if (body.IsActive && !rb.IsKinematic)
            {
                var w0 = N(body.AngularVelocity);
                var w = CapSpin(w0, rb.MaxAngularVelocity);
                if (w != w0) body.AngularVelocity = J(w);
                // OnPostSubStep measures the body's movement from here. A body that sleeps now
                // keeps an older mark and is passed over there, since its start position would be
                // out of date.
                rb.SubStepStart = N(body.Position);
                rb.SubStepMark = _subSteps;
            }
            var wheels = rb.Wheels;
            if (wheels.Count == 0 || rb.IsKinematic) continue;
            if (!rb.Body!.IsActive)
            {
                // A parked car sleeps until a wheel is driven.
                bool driven = false;
                for (int k = 0; k < wheels.Count; k++) driven |= wheels[k].MotorTorque != 0f;
                if (!driven) continue;
                rb.Body.SetActivationState(true);
            }
            // A wheeled body that was asleep at the end of the last step gets its gravity by hand,
            // in each remaining sub-step, until AfterStep clears the flag.
            if (rb.SleptLastStep) { rb.SleptLastStep = false; rb.OwedGravity = !rb.IsKinematic && rb.UseGravity; }
            if (rb.OwedGravity) rb.Body.Velocity += J(Gravity * h);
            // The number of grounded wheels comes from the previous sub-step. When none were, as
            // on the first one, all wheels are assumed to share the load, so the count is not
            // zero.
            int grounded = rb.GroundedWheels > 0 ? rb.GroundedWheels : wheels.Count;
            int now = 0;
            for (int k = 0; k < wheels.Count; k++)
            {
                wheels[k].SubStep(rb, h, this, grounded);
                if (wheels[k].IsGrounded) now++;
            }
            // A second pass, so that all wheels finish SubStep before the first impulse is
            // applied; in a single loop, one wheel's impulse could reach the next wheel's
            // calculation.
            for (int k = 0; k < wheels.Count; k++) wheels[k].ApplyImpulse(rb);
            rb.GroundedWheels = now;
        }
    }

    // Jitter pushes overlapping bodies apart by moving them faster than their velocities (up to 100 m/s) and then
    // takes that speed away again. What a body moved beyond its velocity in the sub-step is held to its
    // depenetration speed, so a deep overlap comes apart over a few steps instead of launching the lighter body.
    private void OnPostSubStep(TimeStep ts)
    {
        float h = ts.SubstepDt;
        // Compared with its value before the increment, which is the one OnPreSubStep stamped for
        // this same sub-step.
        int mark = _subSteps++;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (!body.IsActive || rb.IsKinematic || rb.SubStepMark != mark) continue;
            var start = rb.SubStepStart;
            var moved = N(body.Position) - start;
            var carried = N(body.Velocity) * h;
            // What remains after the velocity's share is the movement added by pushing overlapping
            // bodies apart.
            var excess = moved - carried;
            float limit = rb.MaxDepenetrationVelocity * h;
            float e2 = excess.LengthSquared();
            if (e2 <= limit * limit) continue;
            // Keeps the direction of the push and cuts its length. With a limit of 10 m/s and a
            // sub-step of 0.005 s, at most 0.05 m is kept, so an excess of 0.2 m shrinks to a
            // quarter.
            body.Position = J(start + carried + excess * (limit / MathF.Sqrt(e2)));
        }
    }

    /// <summary>The wheel's suspension ray: solid colliders of the layers its own layer collides with, its own body excluded.</summary>
    internal bool WheelCast(Vector3 origin, Vector3 direction, float reach, int layer, Rigidbody self, out RaycastHit hit)
        => Raycast(origin, direction, out hit, reach, (int)~_ignore[layer & 31], QueryTriggerInteraction.Ignore, self);

    /// <summary>
    /// Copies the solver's result back to the components: drag, spin cap and freezes are applied to
    /// the velocities, then the pose goes to the transform.
    /// </summary>
    private void AfterStep(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            for (int k = 0; k < rb.Wheels.Count; k++) rb.Wheels[k].AfterStep(rb, dt);
            if (rb.IsKinematic)
            {
                // The velocity existed only to reach the target, so it is cleared; otherwise the
                // body would drift on in the next step. Without a target the transform stays as it
                // is.
                if (rb.HasMoveTarget || rb.HasRotateTarget)
                {
                    body.Velocity = default;
                    body.AngularVelocity = default;
                    rb.HasMoveTarget = rb.HasRotateTarget = false;
                    Pull(rb);
                }
                continue;
            }
            // Read in the next step's sub-steps to decide whether a waking wheeled body is owed
            // gravity.
            rb.SleptLastStep = !body.IsActive;
            rb.OwedGravity = false;
            if (!body.IsActive) continue;
            // Velocities are written only when they change: any write keeps Jitter from putting the body to sleep.
            var v0 = N(body.Velocity);
            var w0 = N(body.AngularVelocity);
            var v = v0;
            var w = w0;
            // Drag of 0.5 over 0.02 s leaves 99 percent of the speed. The lower bound stops a body
            // under very strong drag instead of reversing it.
            if (rb.Drag > 0f && v.LengthSquared() > RestSpeed * RestSpeed) v *= MathF.Max(0f, 1f - rb.Drag * dt);
            if (rb.AngularDrag > 0f && w.LengthSquared() > RestSpeed * RestSpeed) w *= MathF.Max(0f, 1f - rb.AngularDrag * dt);
            w = CapSpin(w, rb.MaxAngularVelocity);
            v = Rigidbody.Freeze(v, rb.Constraints, false);
            w = Rigidbody.Freeze(w, rb.Constraints, true);
            if (v != v0) body.Velocity = J(v);
            if (w != w0) body.AngularVelocity = J(w);
            Pull(rb);
            // Comes after Pull, so a body put to sleep here has already written its final pose to
            // the transform.
            if (rb.Wheels.Count > 0) RestWheeled(rb, v, w, dt);
        }
    }

    /// <summary>Below this speed (m/s, rad/s) drag is not applied and a wheeled body counts as resting.</summary>
    internal const float RestSpeed = 0.02f;
    private const float RestSeconds = 1f;

    // The wheels touch the body every sub-step, which Jitter counts as motion: wheeled bodies are put to sleep here,
    // after a second at rest with no wheel driven.
    private static void RestWheeled(Rigidbody rb, Vector3 v, Vector3 w, float dt)
    {
        bool driven = false;
        foreach (var wheel in rb.Wheels) driven |= wheel.MotorTorque != 0f;
        // At least one wheel must be on the ground, so a car that is nearly still at the top of a
        // jump does not count as resting.
        bool resting = !driven && rb.GroundedWheels > 0 && v.LengthSquared() < RestSpeed * RestSpeed && w.LengthSquared() < RestSpeed * RestSpeed;
        // A single step of movement starts the count again; at 0.02 s a step, about 50 quiet steps
        // in a row are needed.
        rb.RestTime = resting ? rb.RestTime + dt : 0f;
        if (rb.RestTime < RestSeconds) return;
        rb.RestTime = 0f;
        // Puts the whole island to sleep, so bodies in contact with the car stop along with it.
        rb.Body!.World.ForceSleepIsland(rb.Body.Island);
        // AfterStep noted the body as awake just before, so the flag is corrected here for the
        // gravity handling on waking.
        rb.SleptLastStep = true;
    }

    /// <summary>
    /// The reverse of PushPose: the rotated centre of mass is subtracted to get the origin back.
    /// Storing the version keeps PushTransforms from taking this write for a move made elsewhere.
    /// </summary>
    private static void Pull(Rigidbody rb)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        var q = Quaternion.Normalize(N(body.Orientation));
        t.SetPositionAndRotation(N(body.Position) - Vector3.Transform(rb.AppliedCenterOfMass, q), q);
        rb.SyncedVersion = t.Version;
    }

    // Trigger test for pairs the solver never looks at (kinematic or static against a trigger).
    private sealed class LayerFilter(PhysicsWorld w) : IBroadPhaseFilter
    {
        /// <summary>
        /// Called by Jitter for pairs whose boxes overlap; returning false drops the pair before
        /// any contact is computed.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            var ca = a.Collider;
            var cb = b.Collider;
            if (!w.LayersCollide(ca.GameObject.Layer, cb.GameObject.Layer)) return false;
            if ((ca.IsTrigger || cb.IsTrigger) && !IsDynamic(proxyA) && !IsDynamic(proxyB))
            {
                // Only the boxes are known to overlap here, so the pair is noted as a candidate.
                // It is kept from the solver, which has nothing to move in it.
                w.AddStaticTriggerCandidate((RigidBodyShape)proxyA, (RigidBodyShape)proxyB);
                return false;
            }
            return true;
        }

        /// <summary>
        /// A shape that is not attached to a body counts as not dynamic.
        /// </summary>
        private static bool IsDynamic(IDynamicTreeProxy p) => p is RigidBodyShape s && s.RigidBody is { MotionType: MotionType.Dynamic };
    }

    private sealed class ContactFilter(PhysicsWorld w, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        /// <summary>
        /// Called with a computed contact; returning false discards it, so the solver does not push
        /// the two shapes apart.
        /// </summary>
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is IColliderShape a && shapeB is IColliderShape b)
            {
                // The matrix may have changed since the broad phase paired them.
                if (!w.LayersCollide(a.Collider.GameObject.Layer, b.Collider.GameObject.Layer)) return false;
                if (a.Collider.IsTrigger || b.Collider.IsTrigger)
                {
                    // The touch is recorded and the contact refused, which lets bodies pass
                    // through a trigger while its hooks can still fire.
                    w.TouchTrigger(a.Collider, b.Collider);
                    return false;
                }
                // Runs before the contact is recorded, so one it refuses is not reported as a
                // collision. It may also change the points and normal, and the changed values are
                // the ones recorded.
                if (inner is not null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
                w.TouchCollision(a.Collider, b.Collider, pointA, pointB, normal);
                return true;
            }
            return inner is null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
