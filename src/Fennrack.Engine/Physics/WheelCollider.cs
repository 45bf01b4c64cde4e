using System.Numerics;
using Fennrack.Engine.Core;
using Jitter2.Collision.Shapes;

namespace Fennrack.Engine.Physics;

/// <summary>
/// A wheel on its body: suspension by a ray down from the wheel's centre each sub-step, tyre forces from the friction
/// curves times the load, wheel spin integrated from motor, brake and road torques. Near rest (slip speed below
/// <see cref="StickSpeed"/>) the tyre holds like static friction, so a parked car neither creeps nor jitters.
/// Forward slip is positive while the wheel spins faster than the ground passes (driving), negative while it is slower
/// (braking); sideways slip is positive while the contact slides towards the wheel's right.
/// </summary>
public sealed class WheelCollider : Collider
{
    /// <summary>Slip speed (m/s) below which the tyre grips like static friction.</summary>
    public const float StickSpeed = 0.5f;
    /// <summary>Speed below which slip ratios use this as their denominator.</summary>
    public const float SlipSpeedFloor = 1f;

    private float _radius = 0.5f;
    private float _mass = 20f;
    private float _suspensionDistance = 0.3f;
    private float _forceAppPointDistance;
    private float _wheelDampingRate = 0.25f;
    private JointSpring _suspensionSpring = new() { Spring = 35000f, Damper = 4500f, TargetPosition = 0.5f };
    private Vector3 _center;
    private WheelFrictionCurve _forwardFriction = WheelFrictionCurve.DefaultForward;
    private WheelFrictionCurve _sidewaysFriction = WheelFrictionCurve.DefaultSideways;
    private float _motorTorque, _brakeTorque, _steerAngle;

    // Simulation state.
    [NonSerialized] private float _omega;          // rad/s
    [NonSerialized] private float _spin;           // rad, for the pose
    [NonSerialized] private bool _grounded;
    [NonSerialized] private WheelHit _hit;
    [NonSerialized] private float _compression;    // metres
    [NonSerialized] private float _sprungMass;
    [NonSerialized] private Vector3 _localAnchor;  // wheel centre at full compression, in the body's frame (origin-based)
    [NonSerialized] private Quaternion _localRotation = Quaternion.Identity;
    [NonSerialized] private Vector3 _impulse, _impulseAt, _contact;
    [NonSerialized] private Jitter2.Dynamics.RigidBody? _impulseGround;

    public float Radius { get => _radius; set => _radius = MathF.Max(1e-3f, value); }
    /// <summary>Sets the wheel's spin inertia, and adds to its body's mass.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(1e-3f, value);
            if (Owner is { Body: not null } rb && Runtime.HasCurrent) Runtime.Current.Physics.MarkMassDirty(rb);
        }
    }
    public float SuspensionDistance { get => _suspensionDistance; set => _suspensionDistance = MathF.Max(0f, value); }
    /// <summary>
    /// Height above the contact, along the ground's normal, at which the tyre's forces act on the body (never above the
    /// centre of mass). Below the centre of mass they roll and pitch the body, moving load between the wheels.
    /// </summary>
    public float ForceAppPointDistance { get => _forceAppPointDistance; set => _forceAppPointDistance = value; }
    public float WheelDampingRate { get => _wheelDampingRate; set => _wheelDampingRate = MathF.Max(0f, value); }
    public JointSpring SuspensionSpring { get => _suspensionSpring; set => _suspensionSpring = value; }
    public Vector3 Center { get => _center; set => _center = value; }
    public WheelFrictionCurve ForwardFriction { get => _forwardFriction; set => _forwardFriction = value; }
    public WheelFrictionCurve SidewaysFriction { get => _sidewaysFriction; set => _sidewaysFriction = value; }
    public float MotorTorque { get => _motorTorque; set => _motorTorque = float.IsFinite(value) ? value : 0f; }
    /// <summary>Brake torque, never negative.</summary>
    public float BrakeTorque { get => _brakeTorque; set => _brakeTorque = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }
    /// <summary>Degrees about the wheel's up axis; positive turns to the right.</summary>
    public float SteerAngle { get => _steerAngle; set => _steerAngle = float.IsFinite(value) ? value : 0f; }

    public float Rpm => _omega * 60f / (2f * MathF.PI);
    public bool IsGrounded => _grounded;
    /// <summary>The mass this wheel carried in the last step (its load over gravity).</summary>
    public float SprungMass => _sprungMass;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _grounded ? _hit : default;
        return _grounded;
    }

    /// <summary>World position of the wheel's centre on its suspension, and its rotation with steer and spin.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion rot)
    {
        var body = Owner;
        Vector3 anchor; Quaternion frame;
        if (body?.Body is not null)
        {
            var q = PhysicsWorld.N(body.Body.Orientation);
            var origin = PhysicsWorld.N(body.Body.Position) - Vector3.Transform(body.AppliedCenterOfMass, q);
            anchor = origin + Vector3.Transform(_localAnchor, q);
            frame = q * _localRotation;
        }
        else
        {
            anchor = Transform.TransformPoint(_center);
            frame = Transform.Rotation;
        }
        var up = Vector3.Transform(Vector3.UnitY, frame);
        float drop = _suspensionDistance - (_grounded ? _compression : 0f);
        pos = anchor - up * drop;
        rot = frame * Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * MathUtil.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spin);
    }

    internal override RigidBodyShape? CreateLocalShape(Vector3 scale, out Vector3 center, out Quaternion rotation)
    {
        center = Vector3.Zero;
        rotation = Quaternion.Identity;
        return null;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _grounded = false;
        _omega = 0f;
    }

    /// <summary>Where the wheel sits on its body, read from the transforms once per step.</summary>
    internal void BeginStep(Rigidbody rb)
    {
        var bt = rb.Transform;
        var inv = Quaternion.Conjugate(bt.Rotation);
        _localAnchor = Vector3.Transform(Transform.TransformPoint(_center) - bt.Position, inv);
        _localRotation = Quaternion.Normalize(inv * Transform.Rotation);
    }

    internal void SubStep(Rigidbody rb, float h, PhysicsWorld world, int groundedWheels)
    {
        var body = rb.Body!;
        float inertia = 0.5f * _mass * _radius * _radius;
        var q = PhysicsWorld.N(body.Orientation);
        var com = PhysicsWorld.N(body.Position);
        var origin = com - Vector3.Transform(rb.AppliedCenterOfMass, q);
        var frame = q * _localRotation;
        var up = Vector3.Transform(Vector3.UnitY, frame);
        var anchor = origin + Vector3.Transform(_localAnchor, q);

        // Free spin: motor, bearing damping and brake act alone.
        _omega += (_motorTorque - _wheelDampingRate * _omega) / inertia * h;
        float brakeImpulse = _brakeTorque * h;

        float reach = _suspensionDistance + _radius;
        if (!world.WheelCast(anchor, -up, reach, GameObject.Layer, rb, out var ray))
        {
            _grounded = false;
            _compression = 0f;
            _sprungMass = 0f;
            _impulse = Vector3.Zero;
            _omega = MathUtil.MoveTowards(_omega, 0f, brakeImpulse / inertia);
            _spin = WrapAngle(_spin + _omega * h);
            return;
        }

        var n = ray.Normal;
        float compression = MathF.Max(0f, _suspensionDistance - (ray.Distance - _radius));
        var contact = ray.Point;

        // Tyre axes on the ground plane.
        var steer = Quaternion.CreateFromAxisAngle(up, _steerAngle * MathUtil.Deg2Rad);
        var fwd = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, frame), steer);
        fwd -= n * Vector3.Dot(fwd, n);
        if (fwd.LengthSquared() < 1e-8f) fwd = Vector3.Cross(Vector3.Transform(Vector3.UnitX, frame), n);
        fwd = Vector3.Normalize(fwd);
        var side = Vector3.Normalize(Vector3.Cross(n, fwd));

        var ground = ray.Collider.Owner;
        var groundBody = ground is { IsKinematic: false } ? ground.Body : null;
        // A wheel standing on a loose body (a broken-off wheel, another car) solves against both masses, so its grip
        // never gives the lighter one the car's share of momentum.
        float groundInvMass = groundBody is { MotionType: Jitter2.Dynamics.MotionType.Dynamic } ? 1f / MathF.Max(ground!.TotalMass, 1e-3f) : 0f;
        var vContact = PointVelocity(body, com, contact);
        if (ground?.Body is { } gb) vContact -= PointVelocity(gb, PhysicsWorld.N(gb.Position), contact);

        // Suspension: spring from the target, damper from the compression rate; it pushes, never pulls. The rate is how
        // fast the ray's length along the strut shrinks against the ground plane, so sliding along a tilted strut
        // reads as no compression.
        var spring = _suspensionSpring;
        float upN = Vector3.Dot(up, n);
        float rate = -Vector3.Dot(vContact, n) / MathF.Max(upN, 0.2f);
        float load = spring.Spring * (compression - spring.TargetPosition * _suspensionDistance) + spring.Damper * rate;
        if (compression >= _suspensionDistance) load = MathF.Max(load, 0f) + BottomOutLoad(rb, groundedWheels, groundInvMass, rate, h);
        load = MathF.Max(0f, load);
        float normalLoad = load * MathF.Max(0f, upN);

        float vLong = Vector3.Dot(vContact, fwd);
        float vLat = Vector3.Dot(vContact, side);
        float massShare = rb.TotalMass / MathF.Max(1, groundedWheels);
        int shares = Math.Max(1, groundedWheels);

        // Tyre forces act at the application height above the contact, so cornering rolls the body and braking
        // pitches it. The grip that would stop the slip counts the body's turn about that point; every grounded wheel
        // pushes at once, so each takes its share of the rotation as well as of the mass.
        float lift = Math.Clamp(_forceAppPointDistance, 0f, MathF.Max(0f, Vector3.Dot(com - contact, n)));
        var at = contact + n * lift;
        var lever = at - com;
        float invMass = 1f / massShare + groundInvMass + shares * AngularShare(rb, world, lever, fwd);
        float invMassLat = 1f / massShare + groundInvMass + shares * AngularShare(rb, world, lever, side);
        float r = _radius;

        // Longitudinal: first try the wheel held by its brake, else let the brake slip and solve the rolling contact.
        float jLong;
        float forwardSlip;
        float fwdPeak = Peak(_forwardFriction) * normalLoad;
        bool locked = false;
        if (brakeImpulse > 0f)
        {
            float want = -vLong / invMass;
            float limit = Limit(_forwardFriction, fwdPeak, normalLoad, -vLong / MathF.Max(MathF.Abs(vLong), SlipSpeedFloor), MathF.Abs(vLong)) * h;
            float j = Math.Clamp(want, -limit, limit);
            float needed = -inertia * _omega + j * r;
            if (MathF.Abs(needed) <= brakeImpulse)
            {
                locked = true;
                _omega = 0f;
                jLong = j;
                forwardSlip = -vLong / MathF.Max(MathF.Abs(vLong), SlipSpeedFloor);
                goto lateral;
            }
            _omega = MathUtil.MoveTowards(_omega, 0f, brakeImpulse / inertia);
        }
        {
            float slipVel = _omega * r - vLong;
            forwardSlip = slipVel / MathF.Max(MathF.Abs(vLong), SlipSpeedFloor);
            float want = slipVel / (invMass + r * r / inertia);
            float limit = Limit(_forwardFriction, fwdPeak, normalLoad, forwardSlip, MathF.Abs(slipVel)) * h;
            jLong = Math.Clamp(want, -limit, limit);
            _omega -= jLong * r / inertia;
        }
    lateral:
        float sidewaysSlip = vLat / MathF.Max(MathF.Abs(vLong), SlipSpeedFloor);
        float sidePeak = Peak(_sidewaysFriction) * normalLoad;
        float latLimit = Limit(_sidewaysFriction, sidePeak, normalLoad, sidewaysSlip, MathF.Abs(vLat)) * h;
        float jLat = Math.Clamp(-vLat / invMassLat, -latLimit, latLimit);

        // Combined grip: the pair of impulses stays inside the friction ellipse.
        float lx = MathF.Max(fwdPeak * h, 1e-9f), ly = MathF.Max(sidePeak * h, 1e-9f);
        float e = (jLong / lx) * (jLong / lx) + (jLat / ly) * (jLat / ly);
        if (e > 1f)
        {
            float k = 1f / MathF.Sqrt(e);
            if (!locked) _omega += jLong * (1f - k) * r / inertia;
            jLong *= k;
            jLat *= k;
        }

        // The ground pushes along its normal: the strut's push across the normal is taken by the suspension's links,
        // not the ground, so a body pitched on its springs is not shoved along by them while its wheels roll free.
        // The normal push acts on the line through the contact, so applying it at the tyre's point changes nothing.
        _impulse = n * (normalLoad * h) + fwd * jLong + side * jLat;
        _impulseAt = at;
        _impulseGround = groundBody;
        _contact = contact;

        _spin = WrapAngle(_spin + _omega * h);
        _grounded = true;
        _compression = MathF.Min(compression, _suspensionDistance);
        float g = MathF.Max(world.Gravity.Length(), 1e-3f);
        _sprungMass = load / g;
        _hit = new WheelHit
        {
            Point = contact,
            Normal = n,
            ForwardDir = fwd,
            SidewaysDir = side,
            Force = load,
            ForwardSlip = forwardSlip,
            SidewaysSlip = sidewaysSlip,
            Collider = ray.Collider,
        };
    }

    internal void AfterStep(Rigidbody rb, float dt) { }

    /// <summary>Applies this sub-step's impulse. All wheels of a body are solved from the same state first, then applied together.</summary>
    internal void ApplyImpulse(Rigidbody rb)
    {
        if (!_grounded || _impulse == Vector3.Zero) return;
        var ji = PhysicsWorld.J(_impulse);
        var jp = PhysicsWorld.J(_impulseAt);
        rb.Body!.ApplyImpulse(ji, jp);
        if (_impulseGround is { } g)
        {
            var neg = PhysicsWorld.J(-_impulse);
            var cp = PhysicsWorld.J(_contact);
            g.ApplyImpulse(neg, cp);
        }
        _impulse = Vector3.Zero;
        _impulseGround = null;
    }

    internal bool GroundedLastSubStep => _grounded;

    /// <summary>How much an impulse along the direction at this lever changes the point's velocity through the body's turn.</summary>
    private static float AngularShare(Rigidbody rb, PhysicsWorld world, Vector3 lever, Vector3 dir)
    {
        var axis = Vector3.Cross(lever, dir);
        return Vector3.Dot(Vector3.Cross(world.ApplyInverseInertia(rb, axis), lever), dir);
    }

    // At full compression the wheel meets its stop: enough push to halt the approach within the sub-step.
    private static float BottomOutLoad(Rigidbody rb, int groundedWheels, float groundInvMass, float rate, float h)
        => rate > 0f ? rate / (MathF.Max(1, groundedWheels) / rb.TotalMass + groundInvMass) / h : 0f;

    private static float Peak(in WheelFrictionCurve c) => MathF.Max(c.ExtremumValue, c.AsymptoteValue) * c.Stiffness;

    // The force the tyre can give: the curve at this slip, or near rest the static grip, whichever is larger.
    private static float Limit(in WheelFrictionCurve c, float peak, float load, float slip, float slipSpeed)
    {
        float curve = c.Evaluate(slip) * load;
        float stick = peak * MathUtil.Clamp01(1f - slipSpeed / StickSpeed);
        return MathF.Max(curve, stick);
    }

    private static Vector3 PointVelocity(Jitter2.Dynamics.RigidBody b, Vector3 com, Vector3 p)
        => PhysicsWorld.N(b.Velocity) + Vector3.Cross(PhysicsWorld.N(b.AngularVelocity), p - com);

    private static float WrapAngle(float a)
    {
        const float Tau = 2f * MathF.PI;
        if (a > Tau || a < -Tau) a %= Tau;
        return a;
    }
}
