using System.Numerics;
using Fennrack.Engine.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Fennrack.Engine.Physics;

/// <summary>
/// A simulated body. Its colliders are those on its object and below it (down to the next body). Transforms written
/// by code are pushed to the body before each physics step; the body's pose is written back after it.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _maxAngularVelocity = 7f;
    private float _maxDepenetrationVelocity = 10f;
    private Vector3 _velocity, _angularVelocity;   // held until the body exists
    private Vector3 _centerOfMass;
    private bool _centerOfMassSet;
    private bool _isKinematic;
    private bool _useGravity = true;
    private RigidbodyConstraints _constraints;

    [NonSerialized] internal JRigidBody? Body;
    [NonSerialized] internal int Index = -1;
    [NonSerialized] internal int SyncedVersion = int.MinValue;
    [NonSerialized] internal bool MassDirty;
    // Jitter gives gravity to the bodies that were awake when a step began, so a body woken since goes a step without
    // it, and a car's springs lift it into a hop as it pulls away: the wheels add that step's gravity themselves.
    [NonSerialized] internal bool SleptLastStep, OwedGravity;
    [NonSerialized] internal int GroundedWheels;
    [NonSerialized] internal float RestTime;
    [NonSerialized] internal Vector3 AppliedCenterOfMass;  // the centre the Jitter body is placed at, local
    [NonSerialized] internal Vector3 AutoCenterOfMass;
    [NonSerialized] internal readonly List<Collider> Colliders = new(2);
    [NonSerialized] internal readonly List<WheelCollider> Wheels = new(4);
    // Continuous forces of this step, world space: applied at the step, then cleared.
    [NonSerialized] internal Vector3 PendingForce, PendingTorque, PendingAcceleration, PendingAngularAcceleration;
    [NonSerialized] internal Vector3 PreStepVelocity, PreStepAngularVelocity;
    [NonSerialized] internal Vector3 SubStepStart;   // centre of mass when the sub-step began, world
    [NonSerialized] internal int SubStepMark = -1;   // the sub-step SubStepStart belongs to
    [NonSerialized] internal bool HasMoveTarget, HasRotateTarget;
    [NonSerialized] internal Vector3 MoveTarget;
    [NonSerialized] internal Quaternion RotateTarget = Quaternion.Identity;

    private static PhysicsWorld World => Runtime.Current.Physics;

    /// <summary>
    /// The body's own mass. Its wheel colliders' masses are added to it in the simulation (and as point masses at the
    /// wheel centres to its inertia), so forces and impulses move the whole car; see <see cref="TotalMass"/>.
    /// </summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = float.IsFinite(value) && value > 1e-7f ? value : 1e-7f;
            TotalMass = _mass + WheelMass;
            if (Body is not null) World.MarkMassDirty(this);
        }
    }

    /// <summary>The mass the simulation moves: <see cref="Mass"/> and the masses of the wheels on this body.</summary>
    public float TotalMass { get; private set; } = 1f;

    [NonSerialized] private float _wheelMass;
    internal float WheelMass
    {
        get => _wheelMass;
        set { _wheelMass = value; TotalMass = _mass + value; }
    }

    /// <summary>Linear drag per second: each step the velocity loses drag × step of itself.</summary>
    public float Drag { get => _drag; set => _drag = MathF.Max(0f, value); }
    public float AngularDrag { get => _angularDrag; set => _angularDrag = MathF.Max(0f, value); }

    /// <summary>
    /// Radians per second. It bounds the angular velocity that is integrated: a kick far beyond it spins the body at
    /// this rate at once, never more than this rate's turn in a step.
    /// </summary>
    public float MaxAngularVelocity { get => _maxAngularVelocity; set => _maxAngularVelocity = MathF.Max(0f, value); }

    /// <summary>
    /// Metres per second: the fastest the solver moves this body out of an overlap (a deep crash, a body created
    /// inside another), beyond what its velocity carries it.
    /// </summary>
    public float MaxDepenetrationVelocity { get => _maxDepenetrationVelocity; set => _maxDepenetrationVelocity = MathF.Max(0f, value); }

    public Vector3 Velocity
    {
        get => Body is null ? _velocity : PhysicsWorld.N(Body.Velocity);
        set
        {
            _velocity = value;
            if (Body is null || _isKinematic) return;
            Body.Velocity = PhysicsWorld.J(Freeze(value, _constraints, false));
            if (value != Vector3.Zero) WakeUp();
        }
    }

    public Vector3 AngularVelocity
    {
        get => Body is null ? _angularVelocity : PhysicsWorld.N(Body.AngularVelocity);
        set
        {
            _angularVelocity = value;
            if (Body is null || _isKinematic) return;
            Body.AngularVelocity = PhysicsWorld.J(Freeze(value, _constraints, true));
            if (value != Vector3.Zero) WakeUp();
        }
    }

    /// <summary>Centre of mass in the body's own frame (rotation, no scale). Computed from the colliders until set.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            if (_centerOfMassSet) return _centerOfMass;
            if (Body is not null) World.SyncStructure();
            return AutoCenterOfMass;
        }
        set
        {
            _centerOfMass = value;
            _centerOfMassSet = true;
            if (Body is not null) World.MarkMassDirty(this);
        }
    }

    internal bool CenterOfMassIsSet => _centerOfMassSet;
    internal Vector3 ExplicitCenterOfMass => _centerOfMass;

    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (Body is null) return Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);
            World.SyncStructure();
            return PhysicsWorld.N(Body.Position);
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body is null) return;
            Body.MotionType = value ? Jitter2.Dynamics.MotionType.Kinematic : Jitter2.Dynamics.MotionType.Dynamic;
            if (value) { Body.Velocity = default; Body.AngularVelocity = default; }
            else World.MarkMassDirty(this);
            Body.SetActivationState(true);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null) { Body.AffectedByGravity = value; if (value) WakeUp(); }
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Body is null) return;
            Body.AllowedMotion = PhysicsWorld.AllowedMotion(value);
            Body.Velocity = PhysicsWorld.J(Freeze(PhysicsWorld.N(Body.Velocity), value, false));
            Body.AngularVelocity = PhysicsWorld.J(Freeze(PhysicsWorld.N(Body.AngularVelocity), value, true));
        }
    }

    /// <summary>The body's position (its object's origin, not its centre of mass).</summary>
    public Vector3 Position
    {
        get
        {
            if (Body is null) return Transform.Position;
            var q = PhysicsWorld.N(Body.Orientation);
            return PhysicsWorld.N(Body.Position) - Vector3.Transform(AppliedCenterOfMass, q);
        }
        set
        {
            Transform.Position = value;
            if (Body is not null) World.PushPose(this);
        }
    }

    public Quaternion Rotation
    {
        get => Body is null ? Transform.Rotation : PhysicsWorld.N(Body.Orientation);
        set
        {
            Transform.Rotation = value;
            if (Body is not null) World.PushPose(this);
        }
    }

    protected override void OnEnable() => World.AddBody(this);
    protected override void OnDisable() => World.RemoveBody(this);

    internal void RestorePending(out Vector3 velocity, out Vector3 angular)
    {
        velocity = _isKinematic ? Vector3.Zero : Freeze(_velocity, _constraints, false);
        angular = _isKinematic ? Vector3.Zero : Freeze(_angularVelocity, _constraints, true);
    }

    internal void ClearPendingVelocity() { _velocity = default; _angularVelocity = default; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: ChangeVelocity(force / TotalMass); break;
            case ForceMode.VelocityChange: ChangeVelocity(force); break;
        }
        if (force != Vector3.Zero) WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
        => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A force at a world point: the force itself, and the torque of its lever about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force) || !IsFinite(position)) return;
        AddForce(force, mode);
        AddTorqueForMode(Vector3.Cross(position - WorldCenterOfMass, force), mode, true);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque)) return;
        AddTorqueForMode(torque, mode, false);
        if (torque != Vector3.Zero) WakeUp();
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
        => AddTorque(Vector3.Transform(torque, Rotation), mode);

    // A lever torque scales with the body (force modes); an angular acceleration or velocity change does not.
    private void AddTorqueForMode(Vector3 torque, ForceMode mode, bool fromLever)
    {
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration:
                if (fromLever) PendingTorque += torque * TotalMass; else PendingAngularAcceleration += torque;
                break;
            case ForceMode.Impulse: ChangeAngularVelocity(World.ApplyInverseInertia(this, torque)); break;
            case ForceMode.VelocityChange:
                ChangeAngularVelocity(fromLever ? World.ApplyInverseInertia(this, torque * TotalMass) : torque);
                break;
        }
    }

    private void ChangeVelocity(Vector3 dv)
    {
        if (Body is null) { _velocity += dv; return; }
        Body.Velocity = PhysicsWorld.J(Freeze(PhysicsWorld.N(Body.Velocity) + dv, _constraints, false));
    }

    private void ChangeAngularVelocity(Vector3 dw)
    {
        if (Body is null) { _angularVelocity += dw; return; }
        Body.AngularVelocity = PhysicsWorld.J(Freeze(PhysicsWorld.N(Body.AngularVelocity) + dw, _constraints, true));
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>Moves the body to a position by the next step; a kinematic body sweeps there and pushes what it meets.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) return;
        if (Body is null || !_isKinematic) { Position = position; return; }
        MoveTarget = position;
        HasMoveTarget = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        if (Body is null || !_isKinematic) { Rotation = rotation; return; }
        RotateTarget = rotation;
        HasRotateTarget = true;
    }

    public bool IsSleeping() => Body is not null && !Body.IsActive;
    public void WakeUp() { if (Body is not null && !Body.IsActive) Body.SetActivationState(true); }
    public void Sleep() { if (Body is not null && Body.IsActive) Body.World.ForceSleepIsland(Body.Island); }

    internal static Vector3 Freeze(Vector3 v, RigidbodyConstraints c, bool angular)
    {
        if (c == RigidbodyConstraints.None) return v;
        int shift = angular ? 4 : 1;
        if (((int)c & (1 << shift)) != 0) v.X = 0;
        if (((int)c & (2 << shift)) != 0) v.Y = 0;
        if (((int)c & (4 << shift)) != 0) v.Z = 0;
        return v;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
