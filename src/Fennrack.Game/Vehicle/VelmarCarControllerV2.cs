using System.Collections;
using System.Numerics;
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Input;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Storage;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;

namespace Fennrack.Game.Vehicle;

/// <summary>
/// Drives every player car: throttle, brake and steering become wheel torques, brake torques and steer angles on
/// four wheel colliders; it shifts gears, rights the car, and on the highway steers relative to the road and keeps the
/// car between soft side limits. The input, light and sound side is in the other half of this class.
/// </summary>
public sealed partial class VelmarCarControllerV2 : Behaviour, IGuiDrawer
{
    public enum WheelType { FWD = 0, RWD = 1, AWD = 2 }
    public enum MobileGUIType { UIController = 0, NGUIController = 1 }
    public enum DashboardType { UIDashboard = 0, NGUIDashboard = 1 }

    public Rigidbody? rigid;

    public bool mobileController;
    public MobileGUIType _mobileControllerType = MobileGUIType.UIController;
    public bool dashBoard;
    public DashboardType _dashboardType = DashboardType.UIDashboard;
    public bool useAccelerometerForSteer;
    public bool steeringWheelControl;
    public float gyroTiltMultiplier = 2f;
    public bool demoGUI;
    public bool autoFindButtons = true;

    // Controls of the alternative kit, then of the canvas kit.
    public VelmarUIButton? gasPedal, brakePedal, leftArrow, rightArrow, boostGui;
    public VelmarUIButton? gasPedalUI, brakePedalUI, leftArrowUI, rightArrowUI, boostUI;
    public Vector3 defBrakePos;

    public Transform FrontLeftWheelTransform = null!;
    public Transform FrontRightWheelTransform = null!;
    public Transform RearLeftWheelTransform = null!;
    public Transform RearRightWheelTransform = null!;
    public WheelCollider FrontLeftWheelCollider = null!;
    public WheelCollider FrontRightWheelCollider = null!;
    public WheelCollider RearLeftWheelCollider = null!;
    public WheelCollider RearRightWheelCollider = null!;
    public WheelCollider[] allWheelColliders = Array.Empty<WheelCollider>();
    public Transform[] ExtraRearWheelsTransform = Array.Empty<Transform>();
    public WheelCollider[] ExtraRearWheelsCollider = Array.Empty<WheelCollider>();
    public bool applyEngineTorqueToExtraRearWheelColliders = true;
    public Transform? SteeringWheel;
    public WheelType _wheelTypeChoise = WheelType.FWD;
    public Transform? COM;

    public bool canControl = true;
    public bool autoReverse;
    public bool automaticGear = true;
    /// <summary>Stored 1 when the player shifts with E/Q (the pad's bumpers) instead of the automatic gearbox.</summary>
    public const string ManualGearboxKey = "ManualGearbox";
    private bool canGoReverseNow;

    public TorqueCurve[] engineTorqueCurve = Array.Empty<TorqueCurve>();
    public float[] gearSpeed = Array.Empty<float>();
    public float engineTorque = 2500f;
    public float maxEngineRPM = 6000f;
    public float minEngineRPM = 1000f;
    public float steerAngle = 40f;
    public float highspeedsteerAngle = 10f;
    public float highspeedsteerAngleAtspeed = 100f;
    public float antiRoll = 10000f;
    public float speed;
    public float brake = 4000f;
    public float maxspeed = 180f;
    public bool useDifferential = true;
    private float differentialRatioRight, differentialRatioLeft, differentialDifference;
    private float resetTime;
    private float defSteerAngle;
    public int currentGear;
    public int totalGears = 6;
    public bool changingGear;
    public float gearShiftRate = 12f;
    private float _rotationValueFL, _rotationValueFR, _rotationValueRL, _rotationValueRR;
    private float[] rotationValueExtra = Array.Empty<float>();
    private bool reversing;
    private bool headLightsOn;
    public bool nightMode;
    private float acceleration;
    private float lastVelocity;

    public AudioSource? skidSound;
    public AudioClip? skidClip;
    public AudioSource? crashSound;
    public AudioClip[] crashClips = Array.Empty<AudioClip>();
    public AudioSource? engineStartSound;
    public AudioClip? engineStartClip;
    public AudioSource? engineSound;
    public AudioClip? engineClip;
    public AudioSource? gearShiftingSound;
    public AudioClip[] gearShiftingClips = Array.Empty<AudioClip>();
    public AudioSource? HornAudio;
    public AudioClip? HornClip;
    private int collisionForceLimit = 5;

    public float motorInput;
    public float steerInput;
    public float boostInput = 1f;
    public float engineRPM;

    public bool highwayMode;
    private float center;
    private float minimumSpeedForHighwayMode = 20f;
    private float maximumSideLimit = 2.5f;
    private float defEngineTorque;
    internal bool lowBattery;

    // Read-only views for the run and its tests.
    public bool Reversing => reversing;
    public bool CanGoReverseNow => canGoReverseNow;
    public bool HeadLightsOn => headLightsOn;
    public float DefaultEngineTorque => defEngineTorque;
    public float DefaultSteerAngle => defSteerAngle;
    public bool LowBattery => lowBattery;
    public float MinimumSpeedForHighwayMode => minimumSpeedForHighwayMode;
    public float MaximumSideLimit => maximumSideLimit;
    public float DifferentialRatioLeft => differentialRatioLeft;
    public float DifferentialRatioRight => differentialRatioRight;
    public float ResetTime => resetTime;

    protected override void Start()
    {
        rigid = GetComponent<Rigidbody>();
        Time.FixedDeltaTime = 0.02f;
        if (rigid is not null) rigid.MaxAngularVelocity = 5f;
        PrepareInvoke(nameof(FinishGearChange)); // the first gear change comes in the middle of play

        allWheelColliders = GetComponentsInChildren<WheelCollider>();
        rotationValueExtra = new float[ExtraRearWheelsCollider.Length];

        defSteerAngle = steerAngle;
        defEngineTorque = engineTorque;

        SetUpControls();
        // The stored steering: tilt on a phone, the mouse on a desktop.
        if (autoFindButtons || !mobileController)
            useAccelerometerForSteer = Prefs.GetInt("ControllerType", 0) != 0;
        // The player's gearbox setting decides over the template's.
        if (Prefs.HasKey(ManualGearboxKey)) automaticGear = Prefs.GetInt(ManualGearboxKey) == 0;

        CreateSounds();
        SetUpSteeringWheel();
        SetUpWheelSmoke();
    }

    // ---- physics step

    protected override void FixedUpdate()
    {
        Braking();
        Differential();
        AntiRollBars(FrontLeftWheelCollider, FrontRightWheelCollider);
        AntiRollBars(RearLeftWheelCollider, RearRightWheelCollider);
        SmokeAndExhaust();

        if (!canControl)
        {
            float off = brake / 12f;
            FrontLeftWheelCollider.MotorTorque = 0f; FrontRightWheelCollider.MotorTorque = 0f;
            RearLeftWheelCollider.MotorTorque = 0f; RearRightWheelCollider.MotorTorque = 0f;
            FrontLeftWheelCollider.BrakeTorque = off; FrontRightWheelCollider.BrakeTorque = off;
            RearLeftWheelCollider.BrakeTorque = off; RearRightWheelCollider.BrakeTorque = off;
            if (engineSound is not null)
            {
                float dt = Time.DeltaTime;
                engineSound.Volume = MathUtil.Lerp(engineSound.Volume, 0f, dt);
                engineSound.Pitch = MathUtil.Lerp(engineSound.Pitch, 0f, dt);
            }
            return;
        }

        Engine();
        if (highwayMode) HighwayAssist();
    }

    private void Engine()
    {
        var body = rigid!;
        var velocity = body.Velocity;
        speed = velocity.Length() * 3f;

        float dt = Time.DeltaTime;
        float v = Transform.InverseTransformDirection(velocity).Z;
        acceleration = dt > 0f ? (v - lastVelocity) / dt : 0f;
        lastVelocity = v;
        body.Drag = MathUtil.Clamp(acceleration / 50f, 0f, 0.4f);

        steerAngle = defSteerAngle + (highspeedsteerAngle - defSteerAngle) * MathUtil.Clamp01(speed / highspeedsteerAngleAtspeed);

        engineRPM = MathUtil.Clamp(
            (minEngineRPM + gearShiftRate * MathF.Abs(FrontLeftWheelCollider.Rpm + FrontRightWheelCollider.Rpm)) / (currentGear + 1),
            minEngineRPM, maxEngineRPM);

        reversing = motorInput <= 0f && RearLeftWheelCollider.Rpm < 20f && canGoReverseNow && v < 1f;

        // The player must come almost to rest, off the brake, before holding the brake drives backwards.
        if (autoReverse || (motorInput >= -0.1f && speed < 5f)) canGoReverseNow = true;
        else if (motorInput < 0f && v > 1f) canGoReverseNow = false;

        EngineSound();

        float left = WheelTorque(differentialRatioLeft);
        float right = WheelTorque(differentialRatioRight);
        switch (_wheelTypeChoise)
        {
            case WheelType.FWD:
                FrontLeftWheelCollider.MotorTorque = left;
                FrontRightWheelCollider.MotorTorque = right;
                break;
            case WheelType.RWD:
                RearLeftWheelCollider.MotorTorque = left;
                RearRightWheelCollider.MotorTorque = right;
                break;
            case WheelType.AWD:
                FrontLeftWheelCollider.MotorTorque = left;
                FrontRightWheelCollider.MotorTorque = right;
                RearLeftWheelCollider.MotorTorque = left;
                RearRightWheelCollider.MotorTorque = right;
                break;
        }
        if (ExtraRearWheelsCollider.Length > 0 && applyEngineTorqueToExtraRearWheelColliders)
            for (int i = 0; i < ExtraRearWheelsCollider.Length; i++) ExtraRearWheelsCollider[i].MotorTorque = left;
    }

    /// <summary>Drive torque of one side, given that side's differential ratio.</summary>
    private float WheelTorque(float ratio)
    {
        engineTorque = lowBattery ? 50f : defEngineTorque;

        if (speed > maxspeed || MathF.Abs(FrontLeftWheelCollider.Rpm) > 3000f || MathF.Abs(RearLeftWheelCollider.Rpm) > 3000f
            || (reversing && speed > 30f))
            return 0f;
        // The highway car always pulls away by itself, whatever the player does.
        if (highwayMode && speed < minimumSpeedForHighwayMode)
            return engineTorque * engineTorqueCurve[currentGear].Evaluate(speed);
        if (changingGear) return 0f;
        if (reversing) return engineTorque * motorInput;
        return engineTorque * MathUtil.Clamp(motorInput * ratio, 0f, 1f) * boostInput * engineTorqueCurve[currentGear].Evaluate(speed);
    }

    private void Braking()
    {
        if (MathF.Abs(motorInput) > 0.05f || changingGear)
        {
            float front, rear;
            if (motorInput >= 0f || reversing)
            {
                front = rear = 0f;
            }
            else if (!highwayMode)
            {
                front = rear = brake * MathF.Abs(motorInput);
            }
            else if (speed <= minimumSpeedForHighwayMode)
            {
                front = rear = 0f;
            }
            else
            {
                front = brake * MathF.Abs(motorInput) / 2.5f;
                rear = brake * MathF.Abs(motorInput);
            }
            FrontLeftWheelCollider.BrakeTorque = front;
            FrontRightWheelCollider.BrakeTorque = front;
            RearLeftWheelCollider.BrakeTorque = rear;
            RearRightWheelCollider.BrakeTorque = rear;
        }
        else
        {
            // Engine braking on the rear axle; the front keeps what it last had.
            RearLeftWheelCollider.BrakeTorque = brake / 25f;
            RearRightWheelCollider.BrakeTorque = brake / 25f;
        }
    }

    private void Differential()
    {
        if (!useDifferential)
        {
            differentialRatioLeft = 1f;
            differentialRatioRight = 1f;
            return;
        }
        bool front = _wheelTypeChoise == WheelType.FWD;
        float r = MathF.Abs((front ? FrontRightWheelCollider : RearRightWheelCollider).Rpm);
        float l = MathF.Abs((front ? FrontLeftWheelCollider : RearLeftWheelCollider).Rpm);
        float s = r + l;
        differentialDifference = MathUtil.Clamp(r - l, -50f, 50f);
        if (s <= 0f)
        {
            differentialRatioRight = 1f;
            differentialRatioLeft = 1f;
            return;
        }
        differentialRatioRight = MathUtil.Clamp((s + 5f + differentialDifference) / s, 0f, 1f);
        differentialRatioLeft = MathUtil.Clamp((s + 5f - differentialDifference) / s, 0f, 1f);
    }

    private void AntiRollBars(WheelCollider leftWheel, WheelCollider rightWheel)
    {
        bool groundedL = leftWheel.GetGroundHit(out var hitL);
        bool groundedR = rightWheel.GetGroundHit(out var hitR);
        float travelL = groundedL ? Travel(leftWheel, hitL) : 1f;
        float travelR = groundedR ? Travel(rightWheel, hitR) : 1f;
        float force = (travelL - travelR) * antiRoll;
        var body = rigid!;
        if (groundedL) body.AddForceAtPosition(leftWheel.Transform.Up * -force, leftWheel.Transform.Position);
        if (groundedR) body.AddForceAtPosition(rightWheel.Transform.Up * force, rightWheel.Transform.Position);
    }

    private static float Travel(WheelCollider wheel, in WheelHit hit)
        => (-wheel.Transform.InverseTransformPoint(hit.Point).Y - wheel.Radius) / wheel.SuspensionDistance;

    /// <summary>
    /// Seconds ahead the assist looks: it aims the wheels along the road from the heading the car is about to have,
    /// so a lane change straightens out without fishtailing, and it slows a drift toward a side limit so that the car
    /// reaches the limit no sooner than this.
    /// </summary>
    private const float AssistLookAhead = 0.25f;

    private void HighwayAssist()
    {
        var body = rigid!;
        float heading = Transform.EulerAngles.Y;
        center = heading < 180f ? heading : heading - 360f;
        float turning = body.AngularVelocity.Y * MathUtil.Rad2Deg * AssistLookAhead;

        float aimed = MathUtil.Clamp(steerAngle * steerInput, -steerAngle, steerAngle) - center - turning;
        FrontLeftWheelCollider.SteerAngle = aimed;
        FrontRightWheelCollider.SteerAngle = aimed;

        var pos = Transform.Position;
        float vx = body.Velocity.X;
        float ahead = pos.X + vx * AssistLookAhead;
        if (ahead > maximumSideLimit && pos.X < 10f)
        {
            float input = MathUtil.Clamp(steerInput, -1f, 0f);
            float angle = MathUtil.Clamp(steerAngle * input - center - turning, -steerAngle, steerAngle);
            FrontLeftWheelCollider.SteerAngle = angle;
            FrontRightWheelCollider.SteerAngle = angle;
            // Past the limit the car drifts back to it; short of it, it may close in no faster than the look-ahead
            // allows. Done on the velocity: moving the body by hand would push it into whatever is beside it.
            float allowed = pos.X > maximumSideLimit ? 2f * (maximumSideLimit - pos.X) : (maximumSideLimit - pos.X) / AssistLookAhead;
            if (vx > allowed) body.AddForce(new Vector3(allowed - vx, 0f, 0f), ForceMode.VelocityChange);
            body.AddRelativeForce(Vector3.UnitX * (10f * input), ForceMode.Acceleration);
        }
        if (ahead < -maximumSideLimit && pos.X < 0f)
        {
            float input = MathUtil.Clamp(steerInput, 0f, 1f);
            float angle = MathUtil.Clamp(steerAngle * input - center - turning, -steerAngle, steerAngle);
            FrontLeftWheelCollider.SteerAngle = angle;
            FrontRightWheelCollider.SteerAngle = angle;
            float allowed = pos.X < -maximumSideLimit ? 2f * (-maximumSideLimit - pos.X) : (-maximumSideLimit - pos.X) / AssistLookAhead;
            if (vx < allowed) body.AddForce(new Vector3(allowed - vx, 0f, 0f), ForceMode.VelocityChange);
            body.AddRelativeForce(Vector3.UnitX * (10f * input), ForceMode.Acceleration);
        }
    }

    // ---- frame update

    [NonSerialized] private DrivingKeys _keys;

    protected override void OnDisable() => _keys.Release();
    protected override void OnDestroy() => _keys.Release();

    protected override void Update()
    {
        _keys.Hold(DrivingKeys.Driving(canControl));
        if (canControl)
        {
            ReadInputs();
            UpdateLights();
            ResetCar();
            ShiftGears();
        }
        WheelModels();
        SkidSound();
        WheelCamber();
        ChassisLean();
        if (dashBoard && canControl) DashboardFeed();
    }

    private void ShiftGears()
    {
        if (!automaticGear)
        {
            if (Input.GetButtonDown("VelmarShiftUp") && currentGear < totalGears - 1 && !changingGear)
                StartGearChange(currentGear + 1);
            if (Input.GetButtonDown("VelmarShiftDown") && currentGear > 0)
                StartGearChange(currentGear - 1);
            return;
        }
        if (currentGear < totalGears - 1 && !changingGear && speed > gearSpeed[currentGear + 1] && RearLeftWheelCollider.Rpm >= 0f)
            StartGearChange(currentGear + 1);
        if (currentGear > 0 && engineRPM < minEngineRPM + 1000f && !changingGear && DownshiftTarget() < currentGear)
        {
            // Every gear below the speed starts a change; they finish in order, so the highest decides.
            for (int i = 0; i < gearSpeed.Length; i++)
                if (gearSpeed[i] < speed) StartGearChange(i);
        }
    }

    /// <summary>
    /// The gear a downshift would end in. When that is the gear already engaged there is nothing to do: restarting
    /// a change to it every frame would hold the drive off for good.
    /// </summary>
    private int DownshiftTarget()
    {
        int target = -1;
        for (int i = 0; i < gearSpeed.Length; i++)
            if (gearSpeed[i] < speed) target = i;
        return target;
    }

    /// <summary>Seconds a gear change holds the throttle off before the new gear is in.</summary>
    public const float GearChangeSeconds = 0.35f;

    // Changes on their way, oldest first; each ends after the same time, so they finish in the order they began.
    [NonSerialized] private readonly Queue<int> _gearChanges = new(16);

    /// <summary>Begins a change to the gear: the throttle is held off, a shift is heard, and the gear is in 0.35 s later.</summary>
    public void StartGearChange(int gear)
    {
        changingGear = true;
        if (gearShiftingClips.Length > 0)
        {
            var clip = gearShiftingClips[Rng.Range(0, gearShiftingClips.Length)];
            gearShiftingSound = EffectVoices.Of(GameObject).Play("Gear Shifting AudioSource", clip, 0.2f, 5f, 1f);
        }
        _gearChanges.Enqueue(gear);
        Invoke(nameof(FinishGearChange), GearChangeSeconds);
    }

    private void FinishGearChange()
    {
        if (_gearChanges.Count == 0) return;
        changingGear = false;
        currentGear = _gearChanges.Dequeue();
    }

    private void ResetCar()
    {
        if (speed >= 5f || rigid is null || rigid.IsKinematic) return;
        var euler = Transform.EulerAngles;
        if (euler.Z > 60f && euler.Z < 300f)
        {
            resetTime += Time.DeltaTime;
            if (resetTime > 3f) Upright();
        }
        euler = Transform.EulerAngles;
        if (euler.X > 60f && euler.X < 300f)
        {
            resetTime += Time.DeltaTime;
            if (resetTime > 3f) Upright();
        }
        if (highwayMode)
        {
            euler = Transform.EulerAngles;
            if (euler.Y > 60f && euler.Y < 300f && speed < 5f)
            {
                Transform.Rotation = Quaternion.Identity;
                Transform.Position += new Vector3(0f, 3f, 0f);
            }
        }
    }

    private void Upright()
    {
        Transform.Rotation = Quaternion.Identity;
        Transform.Position += new Vector3(0f, 3f, 0f);
        resetTime = 0f;
    }

    // ---- named messages and calls

    public void EnableController() => canControl = true;
    public void DisableController() => canControl = false;
    public void EnableAccelerometer() => useAccelerometerForSteer = true;
    public void DisableAccelerometer() => useAccelerometerForSteer = false;
    public void EnableLowBattery() => lowBattery = true;
    public void DisableLowBattery() => lowBattery = false;
    public void EnableNightMode() => nightMode = true;

    public void Horn()
    {
        if (HornAudio is null) return;
        if (HornAudio.IsPlaying) HornAudio.Stop();
        else HornAudio.Play();
    }

    public void KillOrStartEngine(bool start)
    {
        if (start)
        {
            canControl = true;
            StartEngineSound();
        }
        else
        {
            canControl = false;
        }
    }

    /// <summary>A traffic crash: the front wheels break off and fly sideways; the car rolls on at the back.</summary>
    public void Crashed()
    {
        FrontLeftWheelCollider.GameObject.SetActive(false);
        FrontRightWheelCollider.GameObject.SetActive(false);
        var left = BreakOff(FrontLeftWheelTransform, FrontLeftWheelCollider.Mass);
        var right = BreakOff(FrontRightWheelTransform, FrontRightWheelCollider.Mass);
        left?.AddRelativeForce(new Vector3(-100f, 0f, 0f), ForceMode.Acceleration);
        right?.AddRelativeForce(new Vector3(100f, 0f, 0f), ForceMode.Acceleration);
    }

    /// <summary>
    /// A copy of the wheel model comes off where the model is, as heavy as its wheel and moving with the car at that
    /// point, so it rolls and bounces away beside the car. A wheel already gone (a second crash) stays gone.
    /// </summary>
    private const float BrokenWheelDrag = 0.8f;

    private Rigidbody? BreakOff(Transform? model, float mass)
    {
        if (model is null || model.IsDestroyed || !model.GameObject.ActiveSelf) return null;
        var clone = Instantiate(model.GameObject, model.Position, model.Rotation);
        clone.Transform.LocalScale = Vector3.One;
        model.GameObject.SetActive(false);
        var hull = clone.AddComponent<MeshCollider>();
        hull.Convex = true;
        FillHull(clone, hull);
        var body = clone.AddComponent<Rigidbody>();
        body.Mass = mass;
        // A bent wheel scrapes more than it rolls: it tumbles to a stop beside the wreck instead of running away.
        body.Drag = BrokenWheelDrag;
        body.AngularDrag = BrokenWheelDrag;
        if (rigid is not null) body.Velocity = rigid.GetPointVelocity(model.Position);
        return body;
    }

    /// <summary>The wheel's visible meshes, gathered into the clone's own space, make its collision hull.</summary>
    private static void FillHull(GameObject wheel, MeshCollider hull)
    {
        var points = new List<Vector3>();
        foreach (var r in wheel.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is null) continue;
            foreach (var p in r.Mesh.Vertices)
                points.Add(wheel.Transform.InverseTransformPoint(r.Transform.TransformPoint(p)));
        }
        if (points.Count == 0) return;
        hull.Vertices = points.ToArray();
        hull.Triangles = Array.Empty<int>();
    }
}
