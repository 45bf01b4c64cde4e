using System.Collections;
using System.Globalization;
using System.Numerics;
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Navigation;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;
using Fennrack.Game.Vehicle;

namespace Fennrack.Game.Arena;

/// <summary>
/// An arena opponent: a self-contained car (engine with gears, anti-roll bars, four wheel colliders) steered by a path
/// agent towards its prey, with four obstacle rays, reversing out when stuck and righting itself when tipped over. It
/// hunts a random other car, switching every 6 seconds (and at once when it has been held against its car for a while),
/// breaks out of a stuck spell that lasts however it tries, and drops out in the dead zone.
/// </summary>
public sealed class BriskoSmartAICar : Behaviour, IGuiDrawer
{
    public enum WheelType { FWD = 0, RWD = 1, AWD = 2 }

    public Rigidbody? rigid;
    public Transform? FrontLeftWheelTransform, FrontRightWheelTransform, RearLeftWheelTransform, RearRightWheelTransform;
    public WheelCollider? FrontLeftWheelCollider, FrontRightWheelCollider, RearLeftWheelCollider, RearRightWheelCollider;
    public float antiRoll = 10000f;
    public Transform? waypoint;
    public int raycastLayers = Physics.DefaultRaycastLayers;
    public int wideRayDistance = 20;
    public int tightRayDistance = 20;
    public float newInputSteer;
    public bool raycasting;
    public float resetTime;
    public Transform? COM;
    public bool reversing;
    public float steerInput, motorInput, brakeInput;
    public int lap, totalWaypointPassed;
    public int nextWaypointPassRadius = 20;
    public PathAgent? navigator;
    public GameObject? navigatorObject;
    public WheelType _wheelTypeChoise = WheelType.FWD;
    public TorqueCurve[] engineTorqueCurve = Array.Empty<TorqueCurve>();
    public float engineTorque = 750f;
    public float brakeTorque = 1000f;
    public float minEngineRPM = 1000f, maxEngineRPM = 6000f;
    public float maxSpeed = 180f;
    public float speed;
    public float engineRPM;
    public float steerAngle = 20f;
    public float highSpeedSteerAngle = 10f;
    public float highSpeedSteerAngleAtSpeed = 80f;
    public float defsteerAngle;
    public int currentGear;
    public int totalGears = 6;
    public float gearShiftRate = 10f;
    public float[] gearSpeed = Array.Empty<float>();
    public float acceleration, lastVelocity;
    public AudioSource? engineAudio, skidAudio, crashAudio;
    public AudioClip? engineClip, skidClip;
    public AudioClip[] crashClips = Array.Empty<AudioClip>();
    public float rotationValueFL, rotationValueFR, rotationValueRL, rotationValueRR;
    public float[]? rotationValueExtra;
    public GameObject? wheelSlipTemplate;
    public List<GameObject> wheelParticles = new();
    public GameObject? chassis;
    public float horizontalLean, verticalLean;
    public bool GUIenabled;
    public string AIName = "AI Name";
    public int AIIndex;
    public bool canControl = true;
    public List<Rigidbody> allCars = new();
    /// <summary>Layers the edge probes take for ground: where a probe finds none, the deck ends.</summary>
    public int groundLayers = Physics.DefaultRaycastLayers;
    /// <summary>What a stuck car's plan of escape keeps its body clear of: blocks, ramps and other cars.</summary>
    public int escapeLayers = Physics.DefaultRaycastLayers;

    public int _totalGears => totalGears - 1;

    /// <summary>Speed is 3 × the body's velocity in distance units per second.</summary>
    public const float SpeedFactor = 3f;
    /// <summary>At or below this speed the car counts as stuck, and may be set back on its wheels.</summary>
    public const float StuckSpeed = 5f;
    public const float RetargetSeconds = 6f;
    public const float StuckWindowSeconds = 3f;
    private const float YawAssistTorque = 5000f;
    private const float SteerResponse = 20f;
    private const float MinimumThrottle = 0.85f;
    private const float GearChangeSeconds = 0.5f;
    private const float CrashSpeed = 5f;
    /// <summary>Shortest time between two crash sounds of one car.</summary>
    private const float CrashSoundGap = 0.3f;
    private const float SmokeSlip = 0.4f;

    // Hunting: how the car takes a target that is not ahead and how it keeps off the edge.
    /// <summary>A target behind and nearer than this is reached by backing into it rather than turning round.</summary>
    public const float ReverseReach = 14f;
    /// <summary>Bearing (degrees off the nose) past which a target counts as behind.</summary>
    public const float BehindBearing = 120f;
    /// <summary>Bearing at which the wheels are at full lock.</summary>
    public const float FullLockBearing = 35f;
    /// <summary>Speed for a turn onto a target that is beside or behind, and the speed cap on the straight.</summary>
    public const float TurnSpeed = 16f, HuntTopSpeed = 62f, ReverseTopSpeed = 24f;
    /// <summary>Braking the car can count on (distance units per second squared) when it plans to stop short of an edge.</summary>
    public const float PlannedDeceleration = 3.5f;
    /// <summary>Share of the weight on the front wheels when they brake, and the most braking the car counts on.</summary>
    private const float FrontWeightShare = 0.5f, MaxPlannedDeceleration = 4.5f;
    /// <summary>Ground the car keeps between its nose (or tail) and the edge.</summary>
    public const float EdgeMargin = 5f;
    /// <summary>Clear ground behind that a car needs before it reverses.</summary>
    public const float ReverseClearance = 5f;
    /// <summary>Bearing past which the car looks both ways round before it turns, and how far along each turn it looks.</summary>
    public const float TurnChoiceBearing = 45f, TurnReach = 16f;
    /// <summary>Ground a car shoving its prey towards an edge keeps between its centre and the edge as the probes see
    /// it: its front wheels stay on the deck while the prey's middle goes past the edge.</summary>
    public const float ShoveMargin = 2f;
    /// <summary>Bearing (degrees off the nose) within which the prey counts as in front of the nose, to be shoved.</summary>
    public const float ShoveBearing = 20f;
    /// <summary>Ground it keeps beyond its stopping distance when sliding towards an edge.</summary>
    public const float SlideMargin = 2.5f;
    /// <summary>Ground ahead of the car's centre it needs to creep forward on full lock.</summary>
    public const float CreepRoom = 4f;
    /// <summary>Ground ahead of the car's centre a wedged car (stuck, no way back and no planned way out) still creeps round
    /// on: a little past its front wheels (across a corner of the deck it would otherwise wait there for ever).</summary>
    public const float StuckCreepRoom = 2.5f;
    private const float ProbeHeight = 1.5f, ProbeDepth = 8f;
    /// <summary>Ground this much above the ground at the edge is a ramp.</summary>
    private const float RaisedGround = 0.3f;
    private static readonly float[] ProbeDistances = { 2f, 3f, 4f, 5.5f, 7f, 9f, 12f, 16f, 21f, 28f, 36f, 46f };
    // Shoving prey towards an edge, the car closes in on it to its margin: it probes finer there.
    private static readonly float[] ShoveProbeDistances = { 2f, 2.5f, 3f, 3.5f, 4f, 4.5f, 5f, 5.5f, 7f, 9f, 12f, 16f, 21f, 28f, 36f, 46f };

    /// <summary>What the car knows when it picks its inputs: where its path points, how far to its prey and to the edge.</summary>
    /// <param name="Bearing">degrees from the nose to the path's direction, positive to the right, ±180 behind</param>
    /// <param name="Distance">to the target</param>
    /// <param name="Speed">in speed units, with <paramref name="ForwardSpeed"/> signed along the nose</param>
    /// <param name="EdgeAhead">to the end of the ground ahead of the nose; infinity when none in reach</param>
    /// <param name="EdgeBehind">to the end of the ground behind the tail</param>
    /// <param name="Stuck">the stuck timer has run out (the car has been slow about a second)</param>
    /// <param name="StuckBacking">it was backing when it got stuck</param>
    /// <param name="Deceleration">braking it can count on, distance units per second squared</param>
    /// <param name="EdgeTravel">to the end of the ground along the way the body moves</param>
    /// <param name="RoomTurningLeft">ground along a turn at full lock to the left; <paramref name="RoomTurningRight"/> to the right</param>
    /// <param name="Wedged">stuck with no way back and no planned way out: it creeps round on less ground</param>
    /// <param name="Shoving">its prey stands on the ground just off its nose: the way to it crosses no edge, so it may
    /// close in on an edge beyond the prey to shove it over</param>
    /// <param name="PreyInsideTurn">its prey lies inside the circle the car turns on at full lock towards it, so
    /// turning towards it, forwards or backwards, only circles round it</param>
    public readonly record struct HuntView(float Bearing, float Distance, float Speed, float ForwardSpeed, float EdgeAhead, float EdgeBehind,
        bool Stuck = false, bool StuckBacking = false, float Deceleration = PlannedDeceleration,
        float EdgeTravel = float.PositiveInfinity, float RoomTurningLeft = float.PositiveInfinity, float RoomTurningRight = float.PositiveInfinity,
        bool Wedged = false, bool Shoving = false, bool PreyInsideTurn = false);

    /// <summary>Steering in [−1, 1], throttle and brake in [0, 1], and whether the throttle drives backwards.</summary>
    public readonly record struct HuntInputs(float Steer, float Motor, float Brake, bool Reverse);

    /// <summary>What the car saw when it last picked its inputs (for the arena figures).</summary>
    public HuntView View { get; private set; }

    /// <summary>Times the car began backing out of a stuck position (for the arena figures).</summary>
    public int ReverseStarts { get; private set; }
    /// <summary>Times the car was set back on its wheels.</summary>
    public int TipOverResets { get; private set; }

    [NonSerialized] private bool _ready;
    [NonSerialized] private double _crashSoundAt = double.NegativeInfinity;
    [NonSerialized] private bool _huntReverse, _stuckBacking, _wedged;
    [NonSerialized] private float _huntBrake;
    [NonSerialized] private float _wheelbase, _deceleration = PlannedDeceleration;
    [NonSerialized] private int _pendingGear = -1;
    // Changes on their way, oldest first (each takes the same time, so they finish in the order they began).
    [NonSerialized] private readonly Queue<int> _gearChanges = new(16);
    [NonSerialized] private WheelCollider?[] _wheels = new WheelCollider?[4];
    [NonSerialized] private readonly float[] _wheelSlip = new float[4];
    [NonSerialized] private ParticleSystem?[] _smoke = Array.Empty<ParticleSystem?>();

    protected override void Start()
    {
        rigid = GetComponent<Rigidbody>();
        engineAudio = CreateLoopingSound("engineSound", engineClip, 1f);
        skidAudio = CreateLoopingSound("skidSound", skidClip, 0f);
        EffectVoices.Of(GameObject);
        _wheels = new[] { FrontLeftWheelCollider, FrontRightWheelCollider, RearLeftWheelCollider, RearRightWheelCollider };
        if (wheelSlipTemplate is not null) CreateWheelSmoke(wheelSlipTemplate);

        navigatorObject = new GameObject("Navigator");
        navigatorObject.Transform.SetParent(Transform, false);
        navigatorObject.Transform.LocalPosition = Vector3.Zero;
        navigator = navigatorObject.AddComponent<PathAgent>();
        navigator.Radius = 1f;
        navigator.Speed = 1f;
        navigator.Height = 1f;
        navigator.AvoidancePriority = 99;

        ApplyCenterOfMass();
        if (rigid is not null) rigid.MaxAngularVelocity = 3f;
        defsteerAngle = steerAngle;
        LearnBraking();
        LearnFootprint();

        // Every free body at the root but this car; cars cloned from one template share a name and never hunt each other.
        foreach (var body in FindObjectsOfType<Rigidbody>())
            if (body.Transform.Parent is null && body.Transform.Name != Transform.Name) allCars.Add(body);

        foreach (var light in GetComponentsInChildren<Light>()) light.Flare = false;

        InvokeRepeating(nameof(RandomizeTarget), 0f, RetargetSeconds);
        InvokeRepeating(nameof(ResetTime), StuckWindowSeconds, StuckWindowSeconds);
        PrepareInvoke(nameof(FinishGearChange)); // the first gear change comes in the middle of play
        _ready = true;
    }

    // Wheelbase for the arc the car is turning on, and the deceleration its front brakes give: at full brake they lock
    // the front wheels, so the car stops on their sliding grip under their share of the weight, or on the brakes' torque
    // if that gives less.
    private void LearnBraking()
    {
        if (FrontLeftWheelCollider is not { } front) return;
        if (RearLeftWheelCollider is { } rear)
            _wheelbase = MathF.Abs(Transform.InverseTransformPoint(front.Transform.Position).Z - Transform.InverseTransformPoint(rear.Transform.Position).Z);
        float mass = rigid?.Mass ?? 0f, radius = front.Radius;
        if (mass <= 0f || radius <= 0f) return;
        var tyre = front.ForwardFriction;
        float sliding = FrontWeightShare * tyre.AsymptoteValue * tyre.Stiffness * Physics.Gravity.Length();
        _deceleration = MathUtil.Clamp(MathF.Min(2f * brakeTorque / (radius * mass), sliding), 1f, MaxPlannedDeceleration);
    }

    private AudioSource CreateLoopingSound(string name, AudioClip? clip, float volume)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Volume = volume;
        source.MinDistance = 5f;
        source.SpatialBlend = 1f;
        source.Play();
        return source;
    }

    private void CreateWheelSmoke(GameObject template)
    {
        _smoke = new ParticleSystem?[4];
        for (int i = 0; i < 4; i++)
        {
            var wheel = _wheels[i];
            if (wheel is null) continue;
            var smoke = Instantiate(template, wheel.Transform.Position, Transform.Rotation, wheel.Transform);
            wheelParticles.Add(smoke);
            _smoke[i] = smoke.GetComponentInChildren<ParticleSystem>();
        }
    }

    private void ApplyCenterOfMass()
    {
        if (rigid is not null && COM is not null) rigid.CenterOfMass = COM.LocalPosition * Transform.LocalScale;
    }

    /// <summary>Picks new prey among the cars still in the match; the current one may be drawn again.</summary>
    public void RandomizeTarget()
    {
        bool anyActive = false;
        foreach (var car in allCars)
            if (IsInMatch(car)) { anyActive = true; break; }
        if (!anyActive) return;
        Rigidbody pick;
        do pick = allCars[Rng.Range(0, allCars.Count)];
        while (!IsInMatch(pick));
        waypoint = pick.Transform;
    }

    private static bool IsInMatch(Rigidbody car) => !car.IsDestroyed && car.GameObject.ActiveInHierarchy;

    /// <summary>Clears the stuck timer; a car that stays slow drives forward about a second of every three.</summary>
    public void ResetTime() => resetTime = 0f;

    // ---- every frame: wheels, sounds, gears, lean

    protected override void Update()
    {
        if (!_ready) return;
        float dt = Time.DeltaTime;
        PlaceWheel(FrontLeftWheelCollider, FrontLeftWheelTransform, ref rotationValueFL, true, dt);
        PlaceWheel(FrontRightWheelCollider, FrontRightWheelTransform, ref rotationValueFR, true, dt);
        PlaceWheel(RearLeftWheelCollider, RearLeftWheelTransform, ref rotationValueRL, false, dt);
        PlaceWheel(RearRightWheelCollider, RearRightWheelTransform, ref rotationValueRR, false, dt);
        SkidEffects(dt);
        ShiftGears();
        if (chassis is not null) LeanChassis(dt);
        ApplyCenterOfMass();
    }

    private void PlaceWheel(WheelCollider? wheel, Transform? model, ref float spin, bool front, float dt)
    {
        if (wheel is null || model is null) return;
        var wt = wheel.Transform;
        var centre = wt.TransformPoint(wheel.Center);
        var up = wt.Up;
        float scale = Transform.LocalScale.Y;
        float r = wheel.Radius, d = wheel.SuspensionDistance;
        if (Physics.Raycast(centre, -up, out var hit, (d + r) * scale))
            model.Position = hit.Point + up * (r * scale);
        else
            model.Position = centre - up * (d * scale);
        spin = MathUtil.Wrap360(spin + wheel.Rpm * 6f * dt);
        float steer = front ? wheel.SteerAngle : 0f;
        model.Rotation = wt.Rotation * MathUtil.Euler(spin, steer, 0f);
    }

    private void SkidEffects(float dt)
    {
        float worst = 0f;
        for (int i = 0; i < 4; i++)
        {
            float slip = 0f;
            var wheel = _wheels[i];
            if (wheel is not null && wheel.GetGroundHit(out var hit))
                slip = MathF.Abs(hit.SidewaysSlip) + MathF.Abs(hit.ForwardSlip) * 0.5f;
            _wheelSlip[i] = slip;
            if (slip > worst) worst = slip;
            if (i < _smoke.Length && _smoke[i] is ParticleSystem smoke)
            {
                bool on = slip > SmokeSlip;
                if (on && !smoke.IsEmitting) smoke.Play();
                else if (!on && smoke.IsEmitting) smoke.Stop();
            }
        }
        if (skidAudio is not null)
            skidAudio.Volume = MathUtil.Lerp(skidAudio.Volume, MathUtil.Clamp01((worst - 0.25f) * 2f), dt * 10f);
    }

    private void ShiftGears()
    {
        if (currentGear < totalGears - 1 && currentGear + 1 < gearSpeed.Length && speed > gearSpeed[currentGear + 1]
            && RearLeftWheelCollider is not null && RearLeftWheelCollider.Rpm >= 0f)
            RequestGear(currentGear + 1);

        if (currentGear > 0 && engineRPM < minEngineRPM + 500f)
        {
            // Changes to every lower-speed gear start together and finish together; the highest one is what remains.
            int last = -1;
            for (int i = 0; i < gearSpeed.Length && i < totalGears; i++)
                if (gearSpeed[i] < speed) last = i;
            if (last >= 0) RequestGear(last);
        }
    }

    // A change takes 0.5 s. Asking again for the gear already on its way, or (with nothing on its way) for the gear the
    // car is in, would change nothing when it finished, so no change is started for it.
    private void RequestGear(int gear)
    {
        bool pending = _gearChanges.Count > 0;
        if (pending ? _pendingGear == gear : gear == currentGear) return;
        _pendingGear = gear;
        _gearChanges.Enqueue(gear);
        Invoke(nameof(FinishGearChange), GearChangeSeconds);
    }

    private void FinishGearChange()
    {
        if (_gearChanges.Count > 0) currentGear = _gearChanges.Dequeue();
    }

    private void LeanChassis(float dt)
    {
        if (rigid is null || chassis is null) return;
        var w = rigid.AngularVelocity;
        float yawRate = Transform.InverseTransformDirection(w).Y;
        float frSlip = 0f;
        if (FrontRightWheelCollider is not null && FrontRightWheelCollider.GetGroundHit(out var hit))
            frSlip = MathUtil.Clamp(hit.SidewaysSlip, -1f, 1f);
        float side = MathF.Abs(yawRate * 4f) * (frSlip > 0f ? -1f : 1f);
        verticalLean = MathUtil.Clamp(MathUtil.Lerp(verticalLean, w.X * 4f, dt * 3f), -3f, 3f);
        horizontalLean = MathUtil.Clamp(MathUtil.Lerp(horizontalLean, side, dt * 3f), -3f, 3f);
        var ct = chassis.Transform;
        ct.LocalEulerAngles = new Vector3(verticalLean, ct.LocalRotation.Y + w.Z, horizontalLean);
    }

    // ---- every physics step

    protected override void FixedUpdate()
    {
        if (!_ready || rigid is null) return;
        // Prey that has gone out is dropped at once, not at the next 6-second draw.
        if (waypoint is null || waypoint.IsDestroyed || !waypoint.GameObject.ActiveInHierarchy) RandomizeTarget();
        if (canControl)
        {
            Engine();
            if (waypoint is not null && !waypoint.IsDestroyed) Navigation();
            ObstacleRays();
            StuckCheck();
            PileCheck();
        }
        AntiRoll(FrontLeftWheelCollider, FrontRightWheelCollider);
        AntiRoll(RearLeftWheelCollider, RearRightWheelCollider);
        if (RearLeftWheelCollider is { IsGrounded: true } && RearRightWheelCollider is { IsGrounded: true })
            rigid.AddTorque(Transform.Up * (steerInput * YawAssistTorque));
    }

    private void Engine()
    {
        var body = rigid!;
        float dt = Time.FixedDeltaTime;
        speed = body.Velocity.Length() * SpeedFactor;
        float forward = Transform.InverseTransformDirection(body.Velocity).Z;
        acceleration = (forward - lastVelocity) / dt;
        lastVelocity = forward;
        body.Drag = MathUtil.Clamp(acceleration / 50f, 0f, 1f);

        steerAngle = MathUtil.Lerp(defsteerAngle, highSpeedSteerAngle, speed / highSpeedSteerAngleAtSpeed);
        float wheelAngle = MathUtil.Clamp(steerAngle * steerInput, -steerAngle, steerAngle);
        if (FrontLeftWheelCollider is not null) FrontLeftWheelCollider.SteerAngle = wheelAngle;
        if (FrontRightWheelCollider is not null) FrontRightWheelCollider.SteerAngle = wheelAngle;

        float rearRpm = (RearLeftWheelCollider?.Rpm ?? 0f) + (RearRightWheelCollider?.Rpm ?? 0f);
        engineRPM = MathUtil.Clamp((minEngineRPM + gearShiftRate * MathF.Abs(rearRpm)) / (currentGear + 1), minEngineRPM, maxEngineRPM);

        if (engineAudio is not null)
        {
            float frame = Time.DeltaTime * 5f;
            float pitch = MathUtil.Lerp(1f, 2f, (engineRPM - minEngineRPM / 1.5f) / (minEngineRPM + maxEngineRPM));
            engineAudio.Pitch = MathUtil.Lerp(engineAudio.Pitch, pitch, frame);
            engineAudio.Volume = MathUtil.Lerp(engineAudio.Volume, MathUtil.Clamp(motorInput - brakeInput, 0.35f, 0.85f), frame);
        }

        float torque = engineTorque * MathUtil.Clamp01(motorInput) * CurveAt(currentGear, speed);
        if (Reversed) torque = -torque;
        bool front = _wheelTypeChoise != WheelType.RWD, rear = _wheelTypeChoise != WheelType.FWD;
        SetMotor(FrontLeftWheelCollider, front ? torque : 0f);
        SetMotor(FrontRightWheelCollider, front ? torque : 0f);
        SetMotor(RearLeftWheelCollider, rear ? torque : 0f);
        SetMotor(RearRightWheelCollider, rear ? torque : 0f);

        // A brake zone's brake or the hunt's own, whichever is harder.
        float brake = MathF.Max(brakeInput, _huntBrake);
        if (FrontLeftWheelCollider is not null) FrontLeftWheelCollider.BrakeTorque = brakeTorque * brake;
        if (FrontRightWheelCollider is not null) FrontRightWheelCollider.BrakeTorque = brakeTorque * brake;
    }

    /// <summary>The throttle drives backwards this step: backing out of a stuck spot, or into prey behind.</summary>
    public bool Reversed => _huntReverse;

    private float CurveAt(int gear, float atSpeed)
    {
        if (engineTorqueCurve.Length == 0) return 0f;
        var curve = engineTorqueCurve[Math.Clamp(gear, 0, engineTorqueCurve.Length - 1)];
        return curve?.Evaluate(atSpeed) ?? 0f;
    }

    private static void SetMotor(WheelCollider? wheel, float torque)
    {
        if (wheel is not null) wheel.MotorTorque = torque;
    }

    private void Navigation()
    {
        var agent = navigator;
        if (agent is null) return;
        agent.SetDestination(waypoint!.Position);
        navigatorObject!.Transform.LocalPosition = Vector3.Zero;
        var local = Transform.InverseTransformDirection(agent.DesiredVelocity);
        var toTarget = waypoint.Position - Transform.Position;
        float bearing = local.X * local.X + local.Z * local.Z > 1e-6f ? MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg : 0f;
        var velocity = rigid!.Velocity;
        float forwardSpeed = Transform.InverseTransformDirection(velocity).Z * SpeedFactor;
        float aheadReach = StoppingDistance(MathF.Max(forwardSpeed, 0f), _deceleration) + EdgeMargin;
        // Ahead means along the arc the wheels are turned for, and where the body actually slides.
        float wheelAngle = FrontLeftWheelCollider?.SteerAngle ?? 0f;
        float curvature = _wheelbase > 0f ? MathF.Tan(wheelAngle * MathUtil.Deg2Rad) / _wheelbase : 0f;
        var prey = Transform.InverseTransformPoint(waypoint.Position);
        bool shoving = MathF.Abs(MathF.Atan2(prey.X, prey.Z)) * MathUtil.Rad2Deg <= ShoveBearing && GroundAt(waypoint.Position);
        var probes = shoving ? ShoveProbeDistances : ProbeDistances;
        float ahead = EdgeDistance(Transform.Forward, curvature, aheadReach, probes);
        float travel = speed > StuckSpeed ? EdgeDistance(velocity, 0f, StoppingDistance(speed, _deceleration) + EdgeMargin, probes) : float.PositiveInfinity;
        float behind = EdgeDistance(-Transform.Forward, -curvature,
            StoppingDistance(MathF.Max(-forwardSpeed, ReverseTopSpeed), _deceleration) + ReverseClearance, ProbeDistances);
        // For a turn onto a path beside or behind: how far each way round goes before the ground ends.
        float left = float.PositiveInfinity, right = float.PositiveInfinity;
        if (MathF.Abs(bearing) > TurnChoiceBearing && _wheelbase > 0f)
        {
            float lock_ = MathF.Tan(steerAngle * MathUtil.Deg2Rad) / _wheelbase;
            left = EdgeDistance(Transform.Forward, -lock_, TurnReach, ProbeDistances);
            right = EdgeDistance(Transform.Forward, lock_, TurnReach, ProbeDistances);
        }
        var view = new HuntView(bearing, new Vector2(toTarget.X, toTarget.Z).Length(), speed, forwardSpeed, ahead, behind,
            reversing && _escape < 0, _stuckBacking, _deceleration, travel, left, right, _wedged, shoving, InsideTurn(prey));

        View = view;
        var hunt = BreakingOut ? BreakOut(view) : BackingOff ? BackOff(view) : _escape >= 0 ? Escape(view) : Hunt(view);
        _huntReverse = hunt.Reverse;
        _huntBrake = hunt.Brake;
        motorInput = hunt.Motor;
        // Aiming the tail at prey behind and a planned way out are exact; everything else gives way to the obstacle rays.
        bool exact = hunt.Reverse || _escape >= 0 || BackingOff || BreakingOut;
        if ((_cornered || _wedged) && !exact && hunt.Motor > 0f && !hunt.Reverse) HaulOffTheCorner();
        float steer = MathUtil.Clamp(hunt.Steer + (exact ? 0f : newInputSteer), -1f, 1f);
        steerInput = exact ? steer : MathUtil.Lerp(steerInput, steer, Time.FixedDeltaTime * SteerResponse);
    }

    // The car turns at full lock about a point on the line of its rear axle, out to the side it steers to: prey nearer
    // that point than the rear axle is never reached by the nose nor the tail.
    private bool InsideTurn(Vector3 prey)
    {
        if (_wheelbase <= 0f) return false;
        float radius = _wheelbase / MathF.Tan(MathUtil.Clamp(steerAngle, 5f, 60f) * MathUtil.Deg2Rad);
        var centre = new Vector2(prey.X >= 0f ? radius : -radius, _rearAxleZ);
        return Vector2.Distance(new Vector2(prey.X, prey.Z), centre) < radius;
    }

    /// <summary>
    /// Picks the inputs of a hunter: at its prey at full throttle when the path lies ahead; slowed for the turn, braking
    /// if need be, when it lies beside or behind; backing into prey that is close behind; never faster than lets it
    /// stop short of the edge it is heading for, and never backwards over one. Stuck, it tries the other way; a car
    /// that cannot, trapped, plans its way out apart (<see cref="PlanEscape"/>).
    /// </summary>
    public static HuntInputs Hunt(in HuntView v)
    {
        float off = MathF.Abs(v.Bearing);
        float side = v.Bearing >= 0f ? 1f : -1f;
        float fwd = v.ForwardSpeed;
        float steer = MathUtil.Clamp(v.Bearing / FullLockBearing, -1f, 1f);
        var stop = new HuntInputs(steer, 0f, 1f, false);
        float backRoom = v.EdgeBehind - ReverseClearance;

        // Prey in front of the nose with the edge beyond it: close in on that edge to shove the prey over, but no closer
        // than the car can stop short of it should the prey go.
        float margin = v.Shoving && off <= ShoveBearing ? ShoveMargin : EdgeMargin;

        // Sliding or rolling towards the edge faster than the brakes can stop it short: brake.
        if (SlidingOff(v, MathF.Min(SlideMargin, margin))) return stop;

        if (v.Stuck)
        {
            // Back out turning the nose towards the path, unless backing is what got it stuck or the ground ends behind.
            if (!v.StuckBacking && backRoom > 0f) return Backwards(-steer, -fwd, backRoom, v.Deceleration);
            return new HuntInputs(side, v.EdgeAhead >= (v.Wedged ? StuckCreepRoom : CreepRoom) ? 0.6f : 0f, 0f, false);
        }

        // Rolling backwards (pushed, or after backing away) with the edge close behind: stop.
        if (fwd < -2f && backRoom <= StoppingDistance(-fwd, v.Deceleration)) return stop;

        // Beside it, too close to turn onto it: back off on the other lock, which swings the nose towards it (a
        // three-point turn), or with no ground behind, pull away on that lock.
        if (v.PreyInsideTurn)
        {
            if (backRoom > 0f)
            {
                if (fwd > TurnSpeed * 0.5f) return stop;
                return Backwards(-side, -fwd, backRoom, v.Deceleration);
            }
            if (v.EdgeAhead > EdgeMargin + CreepRoom) return new HuntInputs(-side, fwd < TurnSpeed ? 0.6f : 0f, 0f, false);
        }

        // Close behind: back into it, aiming the tail (the wheels turned towards it swing the tail that way).
        if (off > BehindBearing && v.Distance < ReverseReach && backRoom > 0f)
        {
            if (fwd > TurnSpeed * 0.5f) return stop;
            float tailSteer = MathUtil.Clamp(side * (180f - off) / FullLockBearing, -1f, 1f);
            return Backwards(tailSteer, -fwd, backRoom, v.Deceleration);
        }

        // Nose at the edge: stop, then back away with the wheels turned so the nose swings towards the path.
        if (v.EdgeAhead <= margin)
        {
            if (fwd > 3f) return stop;
            if (backRoom > 0f) return Backwards(-side, -fwd, backRoom, v.Deceleration);
            return new HuntInputs(side, v.EdgeAhead >= CreepRoom ? 0.3f : 0f, 0f, false);   // boxed in: creep round on full lock
        }

        float wanted = off <= 15f ? HuntTopSpeed : MathUtil.Lerp(HuntTopSpeed, TurnSpeed, (off - 15f) / 60f);
        wanted = MathF.Min(wanted, SpeedToStopWithin(v.EdgeAhead - margin, v.Deceleration));
        if (off > TurnChoiceBearing)
        {
            // Turn the way round that stays on the deck: the long way if the short one runs over the edge.
            float towards = side > 0f ? v.RoomTurningRight : v.RoomTurningLeft;
            float away = side > 0f ? v.RoomTurningLeft : v.RoomTurningRight;
            if (!float.IsPositiveInfinity(towards) && away > towards) { steer = -side; towards = away; }
            wanted = MathF.Min(wanted, SpeedToStopWithin(towards - EdgeMargin, v.Deceleration));
        }
        float speed = MathF.Max(fwd, 0f);
        if (speed > wanted) return new HuntInputs(steer, 0f, MathUtil.Clamp((speed - wanted) / 8f, 0.35f, 1f), false);
        return new HuntInputs(steer, speed < wanted ? 1f : 0.35f, 0f, false);
    }

    // Sliding or rolling towards the edge faster than the brakes can stop it short.
    private static bool SlidingOff(in HuntView v, float margin = SlideMargin) => v.Speed > StuckSpeed && v.EdgeTravel - margin <= StoppingDistance(v.Speed, v.Deceleration);

    // Reversing: throttle up to a speed that still stops within the room behind.
    private static HuntInputs Backwards(float steer, float backSpeed, float room, float deceleration)
    {
        float wanted = MathF.Min(ReverseTopSpeed, SpeedToStopWithin(room, deceleration));
        if (backSpeed > wanted + 2f) return new HuntInputs(steer, 0f, 1f, true);
        return new HuntInputs(steer, backSpeed < wanted ? 1f : 0.3f, 0f, true);
    }

    /// <summary>Distance (in distance units) the car needs to stop from <paramref name="atSpeed"/> speed units.</summary>
    public static float StoppingDistance(float atSpeed, float deceleration = PlannedDeceleration)
    {
        float v = atSpeed / SpeedFactor;
        return v * v / (2f * deceleration);
    }

    /// <summary>The highest speed (speed units) from which the car stops within the distance.</summary>
    public static float SpeedToStopWithin(float distance, float deceleration = PlannedDeceleration)
        => float.IsPositiveInfinity(distance) ? float.PositiveInfinity : MathF.Sqrt(2f * deceleration * MathF.Max(distance, 0f)) * SpeedFactor;

    /// <summary>
    /// How far the ground goes along a path from the car's centre, straight or curving by <paramref name="curvature"/>
    /// (1 / turning radius, positive to the right), probing downwards at the given distances out to a reach; infinity
    /// past it. Where the end
    /// lies beyond a ramp, the ramp's length is taken off: a car cannot brake while it climbs and flies off a crest.
    /// </summary>
    private float EdgeDistance(Vector3 direction, float curvature, float reach, float[] probes)
    {
        var flat = new Vector3(direction.X, 0f, direction.Z);
        if (flat.LengthSquared() < 1e-6f) return float.PositiveInfinity;
        flat = Vector3.Normalize(flat);
        var right = new Vector3(flat.Z, 0f, -flat.X);
        var origin = Transform.Position + Vector3.UnitY * ProbeHeight;
        Span<float> heights = stackalloc float[probes.Length + 1];
        heights[0] = Physics.Raycast(origin, -Vector3.UnitY, out var under, ProbeDepth, groundLayers, QueryTriggerInteraction.Ignore) ? under.Point.Y : float.NaN;
        float solid = 0f;   // the edge lies somewhere past the last probe that found ground
        for (int i = 0; i < probes.Length; i++)
        {
            float d = probes[i];
            var at = origin;
            if (MathF.Abs(curvature) < 1e-3f) at += flat * d;
            else
            {
                float turn = MathF.Min(curvature * d, MathF.PI);   // half a circle at most
                turn = MathF.Max(turn, -MathF.PI);
                at += flat * (MathF.Sin(turn) / curvature) + right * ((1f - MathF.Cos(turn)) / curvature);
            }
            if (!Physics.Raycast(at, -Vector3.UnitY, out var hit, ProbeDepth, groundLayers, QueryTriggerInteraction.Ignore))
                return solid - RaisedLength(heights[..(i + 1)], probes);
            heights[i + 1] = hit.Point.Y;
            solid = d;
            if (d >= reach) break;
        }
        return float.PositiveInfinity;
    }

    // Length of the probed path that stands above the ground at its end (from the car's centre, probe by probe).
    private static float RaisedLength(ReadOnlySpan<float> heights, float[] probes)
    {
        float floor = heights[^1], raised = 0f;
        for (int i = 0; i < heights.Length - 1; i++)
        {
            bool up = heights[i] > floor + RaisedGround || heights[i + 1] > floor + RaisedGround;
            if (up) raised += probes[i] - (i == 0 ? 0f : probes[i - 1]);
        }
        return raised;
    }

    // ---- getting out of a stuck spot: a short turn in legs, planned from the room round the car

    /// <summary>One leg of a way out: forwards (+1) or backwards (−1), on full lock left (−1), straight (0) or right (+1).</summary>
    public readonly record struct Manoeuvre(int Direction, int Steer);

    /// <summary>The legs a stuck car chooses from, in the order of the room given to <see cref="PlanEscape"/>.</summary>
    public static readonly Manoeuvre[] Manoeuvres = { new(1, -1), new(1, 0), new(1, 1), new(-1, -1), new(-1, 0), new(-1, 1) };

    /// <summary>How far a leg is planned ahead, the shortest leg worth driving, and the speed a leg is driven at.</summary>
    public const float EscapeReach = 6f, EscapeMinLeg = 0.6f, EscapeSpeed = 10f;
    /// <summary>Longest a way out takes before the car hunts again; the bearing and clear room ahead that end it.</summary>
    public const float EscapeMaxSeconds = 8f, AlignedBearing = 30f, ClearAhead = 4f;
    /// <summary>A leg that has gone less than this after this long is blocked; no leg lasts longer than the last.</summary>
    private const float LegStallTravel = 0.25f, LegStallSeconds = 0.8f, LegMaxSeconds = 3f;
    /// <summary>Degrees of better heading worth one unit of room, what shoving a car out of the way costs in those
    /// degrees, and the step the room is measured in.</summary>
    private const float RoomWorth = 3f, ShoveCost = 20f, EscapeStep = 0.75f;
    /// <summary>Room the stuck rule's own way needs for the car not to count as trapped.</summary>
    private const float TrappedRoom = 1.5f;
    /// <summary>Ground a way out covers before it may end because the nose points near the path.</summary>
    private const float EscapeLeastTravel = 1f;

    // ---- breaking out: slow for long whatever it tried, one hard drive along the way with the most room

    /// <summary>Slow this long without going again (the stuck rule's turns, backing off a pile and a planned way out have
    /// all gone nowhere: cars shoving back, a belly on a crest), the car breaks out.</summary>
    public const float LongStuckSeconds = 4f;
    /// <summary>Longest a break-out lasts, the ground it covers at most, the speed it hauls up to, and the least room
    /// worth breaking out into.</summary>
    public const float BreakOutSeconds = 1f, BreakOutTravel = 3f, BreakOutSpeed = 12f, BreakOutLeastRoom = 1.5f;
    /// <summary>Share of its weight the car hauls itself by while it breaks out: enough to shove a car that shoves back.</summary>
    public const float BreakOutPull = 1.2f;
    /// <summary>A break-out that has gone nowhere this long turns to the other way round.</summary>
    private const float BreakOutStallSeconds = 0.5f;
    /// <summary>Faster than stuck this long, the car is going again: a car shoved about on the spot twitches past the
    /// stuck speed for a step or two.</summary>
    private const float GoingAgainSeconds = 0.3f;

    [NonSerialized] private float _slowFor, _fastFor, _breakOutTime = -1f, _breakOutTravel, _breakOutLength, _otherWayLength;
    [NonSerialized] private int _breakOutLeg, _otherWayLeg = -1;
    [NonSerialized] private bool _cornered;   // slow for long with no leg worth breaking out along

    /// <summary>Breaking out of a long stuck spell (for the arena figures and tests).</summary>
    public bool BreakingOut => _breakOutTime >= 0f;
    /// <summary>Times the car broke out of a long stuck spell.</summary>
    public int BreakOuts { get; private set; }

    // Picks the leg with the most room if it shoves the cars in its way (only what does not move and the end of the
    // ground stop it), clear room counting half again, and the best the other way round should that one not give;
    // none with room worth it, it tries again a second later.
    private void BeginBreakOut()
    {
        int best = -1, forwards = -1, backwards = -1;
        float bestScore = 0f, forwardScore = 0f, backwardScore = 0f, forwardLength = 0f, backwardLength = 0f;
        for (int i = 0; i < Manoeuvres.Length; i++)
        {
            var (clear, shove) = LegRoom(Manoeuvres[i]);
            float room = MathF.Min(shove, EscapeReach);
            if (room < BreakOutLeastRoom) continue;
            float score = room + 0.5f * MathF.Min(clear, EscapeReach);
            bool ahead = Manoeuvres[i].Direction > 0;
            if (score > (ahead ? forwardScore : backwardScore))
            {
                if (ahead) { forwardScore = score; forwards = i; forwardLength = MathF.Min(room, BreakOutTravel); }
                else { backwardScore = score; backwards = i; backwardLength = MathF.Min(room, BreakOutTravel); }
            }
            if (score > bestScore) { bestScore = score; best = i; }
        }
        _cornered = best < 0;
        if (best < 0) { _slowFor = LongStuckSeconds - 1f; return; }
        bool first = best == forwards;
        _breakOutLength = first ? forwardLength : backwardLength;
        _otherWayLeg = first ? backwards : forwards;
        _otherWayLength = first ? backwardLength : forwardLength;
        _breakOutLeg = best;
        _breakOutTime = 0f;
        _breakOutTravel = 0f;
        _backOffTime = -1f;
        _escape = -1;
        resetTime = 0f;
        _slowFor = 0f;
        BreakOuts++;
    }

    // Full throttle along the leg, hauled along as a car hanging over the edge is, until it has speed or its room ends.
    private HuntInputs BreakOut(in HuntView v)
    {
        float dt = Time.FixedDeltaTime;
        _breakOutTime += dt;
        var m = Manoeuvres[_breakOutLeg];
        float along = v.ForwardSpeed * m.Direction;
        _breakOutTravel += MathF.Abs(along) / SpeedFactor * dt;
        bool roomLeft = _breakOutLength - _breakOutTravel > StoppingDistance(MathF.Max(along, 0f), v.Deceleration) + 0.25f;
        // Shoving a car that will not give (a pile behind it): once, the other way round.
        if (_breakOutTime >= BreakOutStallSeconds && _breakOutTravel < LegStallTravel && _otherWayLeg >= 0)
        {
            _breakOutLeg = _otherWayLeg;
            _breakOutLength = _otherWayLength;
            _otherWayLeg = -1;
            _breakOutTime = 0f;
            _breakOutTravel = 0f;
            m = Manoeuvres[_breakOutLeg];
            return new HuntInputs(m.Steer, 0f, 1f, m.Direction < 0);
        }
        if (_breakOutTime >= BreakOutSeconds || !roomLeft || SlidingOff(v))
        {
            // Gone nowhere: the next try comes sooner.
            if (_breakOutTravel < LegStallTravel) _slowFor = LongStuckSeconds - 1f;
            _breakOutTime = -1f;
            return Hunt(v);
        }
        if (along < BreakOutSpeed) Haul(m.Direction, BreakOutPull);
        return new HuntInputs(m.Steer, along < BreakOutSpeed ? 1f : 0.3f, 0f, m.Direction < 0);
    }

    /// <summary>Share of its weight a car hauls itself by when one axle hangs over the edge and it drives for the other.</summary>
    public const float HangPull = 0.8f;

    [NonSerialized] private int _escape = -1;   // the leg being driven; -1 while hunting
    [NonSerialized] private int _blocked;       // legs found blocked in this escape, a bit per leg
    [NonSerialized] private float _legLength, _legTime, _legTravel, _escapeTime, _escapeTravel;
    [NonSerialized] private readonly float[] _room = new float[6], _shoveRoom = new float[6];
    [NonSerialized] private float _halfWidth = 0.95f, _halfLength = 2.1f, _hullZ, _rearAxleZ, _halfTrack = 0.85f, _turnRadius = 5f;

    /// <summary>Getting out of a stuck spot by a planned turn rather than hunting (for the arena figures and tests).</summary>
    public bool Escaping => _escape >= 0;

    // ---- piles: cars pressed against each other, none of them moving

    /// <summary>Slow against another car this long, the car gives up that fight: new prey, and it backs off.</summary>
    public const float PileSeconds = 2f;
    /// <summary>How long and how far a back-off from a pile goes at most.</summary>
    public const float BackOffSeconds = 1.5f, BackOffTravel = 3f;
    private const float BackOffThrottle = 0.7f;
    /// <summary>Contact between two cars pressed together comes and goes (a corner rocks on the other body); a gap this
    /// short still counts as pressed.</summary>
    private const float PileContactGap = 0.3f;

    [NonSerialized] private Rigidbody? _touching;   // the car last pressed against, and when
    [NonSerialized] private double _touchTime = double.NegativeInfinity;
    [NonSerialized] private float _pressedTime, _backOffTime = -1f, _backOffTravel;
    [NonSerialized] private int _backOffDirection, _backOffSteer;
    [NonSerialized] private bool _backOffTurned;

    /// <summary>Backing off from a pile of cars (for the arena figures and tests).</summary>
    public bool BackingOff => _backOffTime >= 0f;
    /// <summary>Times the car gave up a pile and backed off.</summary>
    public int PileBackOffs { get; private set; }

    // Pressed slow against the same car for a while: draw prey among the others and drive away from where they touch,
    // backwards if the other car is in front, forwards if behind, turning the end that touches away from it (straight
    // along a car alongside).
    private void PileCheck()
    {
        float dt = Time.FixedDeltaTime;
        bool pressed = _touching is { } other && IsInMatch(other) && Time.GameTime - _touchTime <= PileContactGap && speed <= StuckSpeed;
        _pressedTime = pressed ? _pressedTime + dt : 0f;
        if (_pressedTime < PileSeconds || BackingOff || BreakingOut) return;
        var local = Transform.InverseTransformPoint(_touching!.Transform.Position);
        _backOffDirection = local.Z > 0f ? -1 : 1;
        int side = local.X >= 0f ? 1 : -1;
        // Alongside it, turning one end away swings the other end into it (two cars side by side, both turning, stay
        // locked together): go straight along it.
        bool alongside = MathF.Abs(local.Z - _hullZ) < _halfLength;
        _backOffSteer = alongside ? 0 : _backOffDirection < 0 ? side : -side;
        // No ground to back into: go forwards, turning away.
        if (_backOffDirection < 0 && View.EdgeBehind - ReverseClearance <= 0f) { _backOffDirection = 1; _backOffSteer = alongside ? 0 : -side; }
        _backOffTime = 0f;
        _backOffTravel = 0f;
        _backOffTurned = false;
        _pressedTime = 0f;
        _escape = -1;
        resetTime = 0f;
        PileBackOffs++;
        RetargetAwayFrom(_touching);
    }

    private void RetargetAwayFrom(Rigidbody other)
    {
        int choices = 0;
        foreach (var car in allCars)
            if (car != other && IsInMatch(car)) choices++;
        if (choices == 0) return;
        int k = Rng.Range(0, choices);
        foreach (var car in allCars)
            if (car != other && IsInMatch(car) && k-- == 0) { waypoint = car.Transform; return; }
    }

    private HuntInputs BackOff(in HuntView v)
    {
        float dt = Time.FixedDeltaTime;
        _backOffTime += dt;
        float along = v.ForwardSpeed * _backOffDirection;
        _backOffTravel += MathF.Abs(along) / SpeedFactor * dt;
        bool back = _backOffDirection < 0;
        float room = back ? v.EdgeBehind - ReverseClearance : v.EdgeAhead - CreepRoom;
        // Held where it is (the way it chose is shut): once, the other way, the nose still turning away from the car.
        if (!_backOffTurned && _backOffTime >= LegStallSeconds && _backOffTravel < LegStallTravel)
        {
            _backOffTurned = true;
            _backOffDirection = -_backOffDirection;
            _backOffSteer = -_backOffSteer;
            _backOffTime = 0f;
            _backOffTravel = 0f;
            return new HuntInputs(_backOffSteer, 0f, 1f, _backOffDirection < 0);
        }
        if (_backOffTime >= BackOffSeconds || _backOffTravel >= BackOffTravel || room <= StoppingDistance(MathF.Max(along, 0f), v.Deceleration))
        {
            _backOffTime = -1f;
            return Hunt(v);
        }
        if (back) return Backwards(_backOffSteer, -v.ForwardSpeed, room, v.Deceleration);
        return new HuntInputs(_backOffSteer, along < EscapeSpeed ? BackOffThrottle : 0f, 0f, false);
    }

    /// <summary>
    /// Picks the leg that best turns the nose towards the path (its bearing in degrees, positive to the right) for the
    /// room each leg has (distance units, in the order of <see cref="Manoeuvres"/>): clear room, or more room if it
    /// shoves the cars in its way, which counts for less. Skips the legs in <paramref name="blocked"/>; a leg that turns
    /// goes no further than it needs. −1 when no leg has room worth driving.
    /// </summary>
    public static int PlanEscape(float bearing, ReadOnlySpan<float> clear, ReadOnlySpan<float> shove, float turnRadius, int blocked, out float length)
    {
        int best = -1;
        float bestScore = float.NegativeInfinity;
        length = 0f;
        for (int i = 0; i < Manoeuvres.Length; i++)
        {
            if ((blocked & (1 << i)) != 0) continue;
            for (int pass = 0; pass < 2; pass++)
            {
                float free = MathF.Min(pass == 0 ? clear[i] : shove[i], EscapeReach);
                if (free < EscapeMinLeg) continue;
                var m = Manoeuvres[i];
                float leg = free, gain = 0f;
                if (m.Steer != 0)
                {
                    // Degrees the nose swings right over the leg, and how much nearer the path that brings it.
                    float perUnit = m.Direction * m.Steer / turnRadius * MathUtil.Rad2Deg;
                    float need = MathF.Abs(bearing) >= 179f ? 180f : MathF.Sign(perUnit) == MathF.Sign(bearing) ? MathF.Abs(bearing) : 0f;
                    // A turn that swings the nose away from the path only undoes the last one (the forward and
                    // backward turns to one side alternate in place): it goes no further than the shortest leg.
                    leg = need > 0f ? MathF.Max(MathF.Min(free, need / MathF.Abs(perUnit)), EscapeMinLeg) : EscapeMinLeg;
                    gain = MathF.Abs(bearing) - MathF.Abs(MathUtil.DeltaAngle(0f, bearing - perUnit * leg));
                }
                float score = gain + RoomWorth * free - (pass == 0 ? 0f : ShoveCost);
                if (score > bestScore) { bestScore = score; best = i; length = leg; }
            }
        }
        return best;
    }

    // The body's footprint and the circle it turns on at full lock, for planning a way out.
    private void LearnFootprint()
    {
        if (GetComponent<BoxCollider>() is { } hull)
        {
            _halfWidth = hull.Size.X * 0.5f;
            _halfLength = hull.Size.Z * 0.5f;
            _hullZ = hull.Center.Z;
        }
        if (RearLeftWheelCollider is { } rear && RearRightWheelCollider is { } other)
        {
            var l = Transform.InverseTransformPoint(rear.Transform.Position);
            _rearAxleZ = l.Z;
            _halfTrack = MathF.Abs(l.X - Transform.InverseTransformPoint(other.Transform.Position).X) * 0.5f;
        }
        float lock_ = MathF.Tan(MathUtil.Clamp(steerAngle, 5f, 60f) * MathUtil.Deg2Rad);
        if (_wheelbase > 0f) _turnRadius = MathF.Max(_wheelbase / lock_, 1f);
    }

    // Trapped: an axle hangs over the edge, or the way the stuck rule would go is shut by something that does not move
    // or by the end of the ground (a pocket between a block and two edges, the nose in a corner).
    private bool Trapped()
    {
        if (Hangs(FrontLeftWheelCollider, FrontRightWheelCollider, _rearAxleZ + _wheelbase) || Hangs(RearLeftWheelCollider, RearRightWheelCollider, _rearAxleZ))
            return true;
        for (int i = 0; i < Manoeuvres.Length; i++) (_room[i], _shoveRoom[i]) = LegRoom(Manoeuvres[i]);
        bool backs = !_stuckBacking && View.EdgeBehind - ReverseClearance > 0f;
        if (backs) return MathF.Max(_shoveRoom[3], MathF.Max(_shoveRoom[4], _shoveRoom[5])) < TrappedRoom;
        int turn = View.Bearing >= 0f ? 2 : 0;
        return View.EdgeAhead < CreepRoom || _shoveRoom[turn] < TrappedRoom;
    }

    private void BeginEscape()
    {
        _blocked = 0;
        _escapeTime = 0f;
        _escapeTravel = 0f;
        NextLeg(View.Bearing, View.Distance);
    }

    // Measures the room for every leg and picks the next one; done once the car has moved and its nose points near the
    // path with room ahead, or with its prey just ahead. Hemmed in by cars, it may shove through them: only what does
    // not move stops a shove.
    private void NextLeg(float bearing, float preyDistance)
    {
        _escapeTravel += _legTravel;
        _legTime = 0f;
        _legTravel = 0f;
        for (int i = 0; i < Manoeuvres.Length; i++) (_room[i], _shoveRoom[i]) = LegRoom(Manoeuvres[i]);
        bool clear = _room[1] >= ClearAhead || preyDistance <= _room[1] + _halfLength + ClearAhead;
        if (_escapeTravel >= EscapeLeastTravel && MathF.Abs(bearing) <= AlignedBearing && clear) { _escape = -1; return; }
        _escape = PlanEscape(bearing, _room, _shoveRoom, _turnRadius, _blocked, out _legLength);
        // Every leg tried and blocked: cars round it move, so try them all again.
        if (_escape < 0 && _blocked != 0)
        {
            _blocked = 0;
            _escape = PlanEscape(bearing, _room, _shoveRoom, _turnRadius, 0, out _legLength);
        }
    }

    // Drives the current leg: up to a walking pace, braking to stop where its room ends; a leg that goes nowhere is
    // marked blocked. One axle hanging over the edge, the car hauls itself back onto the deck by the other.
    private HuntInputs Escape(in HuntView v)
    {
        float dt = Time.FixedDeltaTime;
        _escapeTime += dt;
        _legTime += dt;
        var m = Manoeuvres[_escape];
        float along = v.ForwardSpeed * m.Direction;
        _legTravel += MathF.Max(along, 0f) / SpeedFactor * dt;
        bool stalled = _legTime >= LegStallSeconds && _legTravel < LegStallTravel;
        bool arrived = _legLength - _legTravel <= StoppingDistance(MathF.Max(along, 0f), v.Deceleration) + 0.1f;
        if (stalled || _legTime >= LegMaxSeconds || (arrived && along < 1.5f))
        {
            if (stalled) _blocked |= 1 << _escape;
            if (_escapeTime < EscapeMaxSeconds) NextLeg(v.Bearing, v.Distance);
            else _escape = -1;
            if (_escape < 0) return Hunt(v);
            m = Manoeuvres[_escape];
            return new HuntInputs(m.Steer, 0f, 1f, m.Direction < 0);
        }
        if (SlidingOff(v)) return new HuntInputs(m.Steer, 0f, 1f, m.Direction < 0);
        if (arrived) return new HuntInputs(m.Steer, 0f, 1f, m.Direction < 0);
        HaulOffTheEdge(m.Direction);
        return new HuntInputs(m.Steer, along < EscapeSpeed ? 1f : 0.3f, 0f, m.Direction < 0);
    }

    // On its belly over the edge the driven wheels carry too little of the car to pull it back: help them while the
    // leg drives for the axle that still has ground under it.
    private void HaulOffTheEdge(int direction)
    {
        bool frontHangs = Hangs(FrontLeftWheelCollider, FrontRightWheelCollider, _rearAxleZ + _wheelbase);
        bool rearHangs = Hangs(RearLeftWheelCollider, RearRightWheelCollider, _rearAxleZ);
        if (frontHangs == rearHangs || (direction > 0) != rearHangs) return;
        Haul(direction, HangPull);
    }

    // Wedged creeping forwards with one rear wheel hanging past a corner of the deck: the body rests on the edge and the
    // wheels carry too little of the car to pull it off, and a corner leaves no leg to plan or break out along.
    private void HaulOffTheCorner()
    {
        if (RearLeftWheelCollider is not { } left || RearRightWheelCollider is not { } right) return;
        if (left.IsGrounded == right.IsGrounded) return;
        if (FrontLeftWheelCollider is { IsGrounded: false } || FrontRightWheelCollider is { IsGrounded: false }) return;
        Haul(1, HangPull);
    }

    // Pulls the car along its nose (forwards +1, backwards −1) by a share of its weight.
    private void Haul(int direction, float pull)
    {
        var way = new Vector3(Transform.Forward.X, 0f, Transform.Forward.Z);
        if (way.LengthSquared() < 1e-6f) return;
        rigid!.AddForce(Vector3.Normalize(way) * (direction * pull * rigid.Mass * Physics.Gravity.Length()));
    }

    // An axle hangs when neither of its wheels touches anything, or when there is no ground under it at all (its wheels
    // may be resting on the side of the deck).
    private bool Hangs(WheelCollider? left, WheelCollider? right, float localZ)
        => (left is { IsGrounded: false } && right is { IsGrounded: false }) || !GroundUnder(localZ);

    private bool GroundUnder(float localZ) => GroundAt(Transform.TransformPoint(new Vector3(0f, 0f, localZ)));

    private bool GroundAt(Vector3 at)
        => Physics.Raycast(new Vector3(at.X, Transform.Position.Y + ProbeHeight, at.Z), -Vector3.UnitY, ProbeDepth, groundLayers, QueryTriggerInteraction.Ignore);

    // How far the car can drive a leg before a corner or the middle of its leading bumper meets anything, or a leading
    // wheel leaves the ground; and how far if it shoves the cars in its way (only what does not move stops it). Each
    // point is followed along the leg in short steps.
    private (float Clear, float Shove) LegRoom(Manoeuvre m)
    {
        var origin = Transform.Position;
        var forward = new Vector3(Transform.Forward.X, 0f, Transform.Forward.Z);
        if (forward.LengthSquared() < 1e-6f) return (0f, 0f);
        forward = Vector3.Normalize(forward);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        float bumper = _hullZ + m.Direction * _halfLength;
        Span<Vector3> last = stackalloc Vector3[3];
        // From the middle of the body, which the rays do not see; a ray that set out inside a car pressed against this
        // one would not see that car either.
        for (int k = 0; k < 3; k++) last[k] = origin + right * ((k - 1) * _halfWidth * 0.8f) + forward * _hullZ;
        float clear = float.NaN, room = 0f;
        for (float d = EscapeStep; d <= EscapeReach + 1e-3f; d += EscapeStep)
        {
            LegPose(m, d, origin, forward, right, out var at, out var f, out var r);
            for (int k = 0; k < 3; k++)
            {
                var p = at + r * ((k - 1) * _halfWidth) + f * bumper;
                var step = p - last[k];
                if (Physics.Raycast(last[k], step, out var hit, step.Length(), escapeLayers, QueryTriggerInteraction.Ignore))
                {
                    if (float.IsNaN(clear)) clear = room;
                    if (hit.Collider.AttachedRigidbody is not { IsKinematic: false }) return (clear, room);
                }
                last[k] = p;
            }
            // The wheels that lead, a little ahead of their contact: without ground under them the car goes over.
            float axle = m.Direction > 0 ? _rearAxleZ + _wheelbase : _rearAxleZ;
            for (int side = -1; side <= 1; side += 2)
            {
                var probe = at + r * (side * _halfTrack) + f * (axle + m.Direction * 0.5f) + Vector3.UnitY * ProbeHeight;
                if (!Physics.Raycast(probe, -Vector3.UnitY, ProbeDepth, groundLayers, QueryTriggerInteraction.Ignore))
                    return (float.IsNaN(clear) ? room : clear, room);
            }
            room = d;
        }
        return (float.IsNaN(clear) ? float.PositiveInfinity : clear, float.PositiveInfinity);
    }

    // Where the car's origin and axes are after its rear axle has gone d along the leg (rear-axle steering geometry).
    private void LegPose(Manoeuvre m, float d, Vector3 origin, Vector3 forward, Vector3 right, out Vector3 at, out Vector3 f, out Vector3 r)
    {
        var axle = origin + forward * _rearAxleZ;
        if (m.Steer == 0)
        {
            f = forward;
            r = right;
            axle += forward * (m.Direction * d);
        }
        else
        {
            float turn = m.Steer * m.Direction * d / _turnRadius;   // radians, positive to the right
            float c = MathF.Cos(turn), s = MathF.Sin(turn);
            var centre = axle + right * (m.Steer * _turnRadius);
            f = new Vector3(forward.X * c + forward.Z * s, 0f, forward.Z * c - forward.X * s);
            r = new Vector3(f.Z, 0f, -f.X);
            axle = centre - r * (m.Steer * _turnRadius);
        }
        at = axle - f * _rearAxleZ;
    }

    private void ObstacleRays()
    {
        var origin = Transform.Position;
        var up = Transform.Up;
        var forward = Transform.Forward;
        float steer = 0f;
        bool any = false;
        any |= Ray(origin, up, forward, 25f, wideRayDistance, -0.5f, ref steer);
        any |= Ray(origin, up, forward, -25f, wideRayDistance, 0.5f, ref steer);
        any |= Ray(origin, up, forward, 7f, tightRayDistance, -1f, ref steer);
        any |= Ray(origin, up, forward, -7f, tightRayDistance, 1f, ref steer);
        raycasting = any;
        newInputSteer = any ? steer : 0f;
    }

    // A hit at distance h adds full × (1 − h / length): strongest when the obstacle is close, zero at the ray's tip.
    private bool Ray(Vector3 origin, Vector3 up, Vector3 forward, float angle, int length, float full, ref float steer)
    {
        var dir = Vector3.Transform(forward, MathUtil.AngleAxis(angle, up));
        if (!Physics.Raycast(origin, dir, out var hit, length, raycastLayers)) return false;
        steer += full - full * hit.Distance / length;
        return true;
    }

    private void StuckCheck()
    {
        if (speed <= StuckSpeed) resetTime += Time.FixedDeltaTime * 3f;
        else _wedged = false;
        _fastFor = speed <= StuckSpeed ? 0f : _fastFor + Time.FixedDeltaTime;
        if (speed <= StuckSpeed) _slowFor += Time.FixedDeltaTime;
        else if (_fastFor >= GoingAgainSeconds) { _slowFor = 0f; _cornered = false; }
        if (_slowFor >= LongStuckSeconds && !BreakingOut) BeginBreakOut();
        bool wasReversing = reversing;
        reversing = resetTime >= StuckWindowSeconds;
        if (reversing && !wasReversing)
        {
            ReverseStarts++;
            // Stuck: the other way from the one that got it stuck, from the next step on; trapped, a planned way out.
            _stuckBacking = _huntReverse;
            _huntReverse = !_stuckBacking;
            if (_escape < 0 && Trapped())
            {
                BeginEscape();
                _wedged = _escape < 0;
            }
        }

        var euler = Transform.LocalEulerAngles;
        if (euler.Z > 60f && euler.Z < 300f && speed <= StuckSpeed)
        {
            Transform.LocalEulerAngles = new Vector3(euler.X, euler.Y, 0f);
            TipOverResets++;
        }
    }

    private void AntiRoll(WheelCollider? left, WheelCollider? right)
    {
        if (left is null || right is null) return;
        bool groundedL = left.GetGroundHit(out var hitL);
        bool groundedR = right.GetGroundHit(out var hitR);
        float travelL = groundedL ? Travel(left, hitL) : 1f;
        float travelR = groundedR ? Travel(right, hitR) : 1f;
        float force = (travelL - travelR) * antiRoll;
        if (groundedL) rigid!.AddForceAtPosition(left.Transform.Up * -force, left.Transform.Position);
        if (groundedR) rigid!.AddForceAtPosition(right.Transform.Up * force, right.Transform.Position);
    }

    private static float Travel(WheelCollider wheel, WheelHit hit)
        => (-wheel.Transform.InverseTransformPoint(hit.Point).Y - wheel.Radius) / wheel.SuspensionDistance;

    // ---- contacts

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("DeadZone")) return;
        var arena = FindObjectOfType<ArenaHandler>();
        if (arena is null) return;
        if (AIIndex >= 0 && AIIndex < arena.AIBoardLabels.Length && arena.AIBoardLabels[AIIndex] is Label label)
            label.Color = new Color(1f, 0f, 0f, 1f);
        arena.GameObject.SendMessage("LevelProgress", true);
        GameObject.SetActive(false);
    }

    protected override void OnTriggerStay(Collider other)
    {
        var zone = other.GetComponent<BriskoBrakeZone>();
        if (zone is not null) brakeInput = speed >= zone.targetSpeed ? 1f : 0f;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag("BrakeZone")) brakeInput = 0f;
    }

    protected override void OnCollisionStay(Collision collision) => NoteTouch(collision);

    private void NoteTouch(Collision collision)
    {
        if (collision.Rigidbody is not { } other || !allCars.Contains(other)) return;
        _touching = other;
        _touchTime = Time.GameTime;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        NoteTouch(collision);
        if (collision.Contacts.Length == 0 || collision.RelativeVelocity.Length() <= CrashSpeed || crashClips.Length == 0) return;
        // Cars shoving each other touch and part many times a second: one crash sound for the lot, not a voice each.
        if (Time.GameTime - _crashSoundAt < CrashSoundGap) return;
        var clip = crashClips[Rng.Range(0, crashClips.Length)];
        if (clip is null) return;
        _crashSoundAt = Time.GameTime;
        crashAudio = EffectVoices.Of(GameObject).Play("crashSound", clip, 0.35f, 5f, 1f);
    }

    // ---- debug panel

    public void OnGui(Gui gui)
    {
        if (!GUIenabled) return;
        var c = CultureInfo.InvariantCulture;
        gui.Box(new Rect(10, 10, 260, 150), AIName);
        gui.Label(new Rect(20, 35, 240, 20), string.Create(c, $"speed {speed:0}  gear {currentGear}  rpm {engineRPM:0}"));
        gui.Label(new Rect(20, 55, 240, 20), string.Create(c, $"steer {steerInput:0.00}  motor {motorInput:0.00}  brake {brakeInput:0.00}"));
        gui.Label(new Rect(20, 75, 240, 20), string.Create(c, $"rays {newInputSteer:0.00}  reversing {reversing}  stuck {resetTime:0.0}"));
        gui.Label(new Rect(20, 95, 240, 20), string.Create(c, $"slip FL {_wheelSlip[0]:0.00} FR {_wheelSlip[1]:0.00}"));
        gui.Label(new Rect(20, 115, 240, 20), string.Create(c, $"slip RL {_wheelSlip[2]:0.00} RR {_wheelSlip[3]:0.00}"));
        gui.Label(new Rect(20, 135, 240, 20), "target " + (waypoint?.Name ?? "none"));
    }
}
