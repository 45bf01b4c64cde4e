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
/// hunts a random other car, switching every 6 seconds, and drops out in the dead zone.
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
    private const float SmokeSlip = 0.4f;

    /// <summary>Times the car began backing out of a stuck position (for the arena figures).</summary>
    public int ReverseStarts { get; private set; }
    /// <summary>Times the car was set back on its wheels.</summary>
    public int TipOverResets { get; private set; }

    [NonSerialized] private bool _ready;
    [NonSerialized] private int _pendingGear = -1;
    [NonSerialized] private Coroutine? _pendingChange;
    [NonSerialized] private readonly WaitForSeconds _gearWait = new(GearChangeSeconds);
    [NonSerialized] private WheelCollider?[] _wheels = new WheelCollider?[4];
    [NonSerialized] private readonly float[] _wheelSlip = new float[4];
    [NonSerialized] private ParticleSystem?[] _smoke = Array.Empty<ParticleSystem?>();

    protected override void Start()
    {
        rigid = GetComponent<Rigidbody>();
        engineAudio = CreateLoopingSound("engineSound", engineClip, 1f);
        skidAudio = CreateLoopingSound("skidSound", skidClip, 0f);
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

        // Every free body at the root but this car; cars cloned from one template share a name and never hunt each other.
        foreach (var body in FindObjectsOfType<Rigidbody>())
            if (body.Transform.Parent is null && body.Transform.Name != Transform.Name) allCars.Add(body);

        foreach (var light in GetComponentsInChildren<Light>()) light.Flare = false;

        InvokeRepeating(nameof(RandomizeTarget), 0f, RetargetSeconds);
        InvokeRepeating(nameof(ResetTime), StuckWindowSeconds, StuckWindowSeconds);
        _ready = true;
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
    // car is in, would change nothing when it finished, so no routine is started for it.
    private void RequestGear(int gear)
    {
        bool pending = _pendingChange is { IsDone: false };
        if (pending ? _pendingGear == gear : gear == currentGear) return;
        _pendingGear = gear;
        _pendingChange = StartCoroutine(ChangeGear(gear));
    }

    private IEnumerator ChangeGear(int gear)
    {
        yield return _gearWait;
        currentGear = gear;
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
        if (canControl)
        {
            Engine();
            if (waypoint is not null && !waypoint.IsDestroyed) Navigation();
            ObstacleRays();
            StuckCheck();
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
        if (reversing) torque = -torque;
        bool front = _wheelTypeChoise != WheelType.RWD, rear = _wheelTypeChoise != WheelType.FWD;
        SetMotor(FrontLeftWheelCollider, front ? torque : 0f);
        SetMotor(FrontRightWheelCollider, front ? torque : 0f);
        SetMotor(RearLeftWheelCollider, rear ? torque : 0f);
        SetMotor(RearRightWheelCollider, rear ? torque : 0f);

        if (FrontLeftWheelCollider is not null) FrontLeftWheelCollider.BrakeTorque = brakeTorque * brakeInput;
        if (FrontRightWheelCollider is not null) FrontRightWheelCollider.BrakeTorque = brakeTorque * brakeInput;
    }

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
        if (!reversing)
            steerInput = MathUtil.Lerp(steerInput, MathUtil.Clamp(local.X + newInputSteer, -1f, 1f), Time.FixedDeltaTime * SteerResponse);
        else
            steerInput = MathUtil.Clamp(newInputSteer - local.X, -1f, 1f);
        motorInput = MathUtil.Clamp(local.Z, MinimumThrottle, 1f);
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
        bool wasReversing = reversing;
        reversing = resetTime >= StuckWindowSeconds;
        if (reversing && !wasReversing) ReverseStarts++;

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

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Contacts.Length == 0 || collision.RelativeVelocity.Length() <= CrashSpeed || crashClips.Length == 0) return;
        var clip = crashClips[Rng.Range(0, crashClips.Length)];
        if (clip is null) return;
        var go = new GameObject("crashSound");
        go.Transform.SetParent(Transform, false);
        crashAudio = go.AddComponent<AudioSource>();
        crashAudio.Clip = clip;
        crashAudio.MinDistance = 5f;
        crashAudio.Volume = 0.35f;
        crashAudio.Loop = false;
        crashAudio.SpatialBlend = 1f;
        crashAudio.Play();
        Destroy(go, clip.Length);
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
