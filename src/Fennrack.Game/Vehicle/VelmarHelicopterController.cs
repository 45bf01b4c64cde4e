using System.Numerics;
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Input;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Timing;

namespace Fennrack.Game.Vehicle;

/// <summary>
/// Flies the chopper: the rotor spins up while the controller is on, Space and Left Shift raise and lower the
/// collective, Vertical tilts the nose (and so flies forward or back), Horizontal turns it. The body levels itself
/// toward the tilt the player asks for; with the controller off the rotor winds down and it settles on its sledge.
/// </summary>
public sealed class VelmarHelicopterController : Behaviour
{
    public Rigidbody? rigid;
    public bool canControl = true;
    public Transform? mainRotor;
    public Transform? tailRotor;

    public float hoverLift = 1f;              // share of gravity the rotor carries at neutral collective
    public float climbAcceleration = 6f;      // extra lift at full collective
    public float maxTilt = 22f;               // degrees of pitch and roll the player may ask for
    public float levelStiffness = 6f;         // how hard the body returns to the asked attitude
    public float levelDamping = 3f;
    public float turnRate = 70f;              // degrees per second of yaw at full input
    public float rotorSpinUpTime = 2.5f;
    public float mainRotorRpm = 420f;
    public float horizontalDrag = 0.15f;

    public float motorInput;
    public float steerInput;
    public float collective;
    public float rotorSpeed;                  // 0 stopped, 1 full

    public AudioClip? engineClip;
    public AudioSource? engineSound;

    protected override void Start()
    {
        rigid = GetComponent<Rigidbody>();
        if (rigid is not null) rigid.MaxAngularVelocity = 4f;
        if (engineClip is not null)
        {
            var go = new GameObject("Engine Sound AudioSource");
            go.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
            go.Transform.SetParent(Transform);
            engineSound = go.AddComponent<AudioSource>();
            engineSound.Clip = engineClip;
            engineSound.Loop = true;
            engineSound.Volume = 0f;
            engineSound.SpatialBlend = 1f;
            engineSound.MinDistance = 5f;
            engineSound.Play();
        }
    }

    public void EnableController() => canControl = true;
    public void DisableController() => canControl = false;

    [NonSerialized] private DrivingKeys _keys;

    protected override void OnDisable() => _keys.Release();
    protected override void OnDestroy() => _keys.Release();

    protected override void Update()
    {
        _keys.Hold(DrivingKeys.Driving(canControl));
        if (canControl)
        {
            motorInput = Input.GetAxis("Vertical");
            steerInput = Input.GetAxis("Horizontal");
            float up = (Input.GetKey(KeyCode.Space) ? 1f : 0f) - (Input.GetKey(KeyCode.LeftShift) ? 1f : 0f);
            collective = MathUtil.MoveTowards(collective, up, 3f * Time.DeltaTime);
        }
        else
        {
            motorInput = steerInput = 0f;
            collective = MathUtil.MoveTowards(collective, -1f, Time.DeltaTime);
        }

        float dt = Time.DeltaTime;
        float spin = rotorSpeed * mainRotorRpm * 6f * dt;
        mainRotor?.Rotate(0f, spin, 0f);
        tailRotor?.Rotate(spin * 1.6f, 0f, 0f);
        if (engineSound is not null)
        {
            engineSound.Volume = 0.25f + 0.5f * rotorSpeed;
            engineSound.Pitch = 0.6f + 0.5f * rotorSpeed + 0.15f * collective;
            if (rotorSpeed <= 0.01f) engineSound.Volume = 0f;
        }
    }

    protected override void FixedUpdate()
    {
        var body = rigid;
        if (body is null) return;
        float dt = Time.DeltaTime;
        rotorSpeed = MathUtil.MoveTowards(rotorSpeed, canControl ? 1f : 0f, dt / rotorSpinUpTime);

        // Lift along the body's up axis: tilting the nose turns part of it into forward thrust.
        float g = -Physics.Gravity.Y;
        float lift = rotorSpeed * rotorSpeed * (g * hoverLift + collective * climbAcceleration);
        var up = Transform.Up;
        body.AddForce(up * lift, ForceMode.Acceleration);

        // Rotor wash drags sideways motion out so the chopper does not skate.
        var v = body.Velocity;
        body.AddForce(new Vector3(-v.X, 0f, -v.Z) * (horizontalDrag * rotorSpeed), ForceMode.Acceleration);

        if (rotorSpeed < 0.3f) return;
        // Attitude: steer toward the asked pitch and roll, yaw at the asked rate, in the chopper's own axes.
        var local = Transform.InverseTransformDirection(body.AngularVelocity);
        var euler = Transform.EulerAngles;
        float pitch = Signed(euler.X), roll = Signed(euler.Z);
        float askPitch = motorInput * maxTilt;
        float askRoll = -steerInput * maxTilt * 0.35f;
        var wanted = new Vector3(
            (askPitch - pitch) * MathUtil.Deg2Rad * levelStiffness,
            steerInput * turnRate * MathUtil.Deg2Rad,
            (askRoll - roll) * MathUtil.Deg2Rad * levelStiffness);
        var change = (wanted - local) * MathUtil.Clamp01(levelDamping * dt);
        body.AddTorque(Transform.TransformDirection(change) / dt * rotorSpeed, ForceMode.Acceleration);
    }

    private static float Signed(float deg) => deg > 180f ? deg - 360f : deg;
}
