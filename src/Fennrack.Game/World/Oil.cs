using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Timing;
using Fennrack.Game.Vehicle;

namespace Fennrack.Game.World;

/// <summary>
/// An oil slick: a car driving in kicks the player's car into a spin and takes most of its sideways grip for two seconds
/// of game time, while its wheels lay marks.
/// </summary>
public sealed class Oil : Behaviour
{
    public float targetSlip = 0.25f;
    // Room for a car's grip, made with the slick (a car with more wheels makes more when it first slips).
    public float[] defaultSlips = new float[4];
    public WheelFrictionCurve[] frictionCurves = new WheelFrictionCurve[4];

    /// <summary>Yaw kick, radians per second squared for one physics step, whatever the car's mass.</summary>
    public const float SpinAcceleration = 100000f;
    public const float SlipSeconds = 2f;
    /// <summary>
    /// The yaw rate the kick leaves the car with, radians per second: at the body's own cap (5) a car with its grip cut
    /// spun about two full turns and could not be caught, so oil nearly always ended in a crash.
    /// </summary>
    public float spinRate = 2f;

    [NonSerialized] private bool _slipping;
    // The car's wheels while it slips, looked up again (without allocating) each time a car drives in.
    [NonSerialized] private readonly List<WheelCollider> _wheels = new(8);

    public bool IsSlipping => _slipping;

    // Called by name when a slip ends: looked up now, not in the middle of the first slip.
    protected override void Awake() => GameObject.PrepareMessage(nameof(Restore));

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != LayerMask.NameToLayer("Vehicle")) return;
        Slip();
    }

    /// <summary>
    /// Kicks the player's car into a spin and takes its sideways grip for <see cref="SlipSeconds"/>; a new entry while
    /// slipping restarts the seconds, and the grip recorded before the first entry is kept.
    /// </summary>
    public void Slip()
    {
        CancelInvoke(nameof(Restore));
        var player = GameObject.FindWithTag("Player");
        if (player is null) return;
        if (!_slipping)
        {
            _wheels.Clear();
            AddWheels(player.Transform);
            if (defaultSlips.Length < _wheels.Count)
            {
                defaultSlips = new float[_wheels.Count];
                frictionCurves = new WheelFrictionCurve[_wheels.Count];
            }
        }
        if (player.GetComponent<Rigidbody>() is { } body) Kick(body);
        if (!_slipping)
        {
            for (int i = 0; i < _wheels.Count; i++)
            {
                var wheel = _wheels[i];
                defaultSlips[i] = wheel.SidewaysFriction.Stiffness;
                frictionCurves[i] = wheel.SidewaysFriction;
                frictionCurves[i].Stiffness = targetSlip;
                wheel.SidewaysFriction = frictionCurves[i];
                SetOilMarks(wheel, true);
            }
            _slipping = true;
        }
        Invoke(nameof(Restore), SlipSeconds);
    }

    // The hard kick for one step, but no further than spinRate about the car's up axis (a car already spinning that way
    // is not kicked harder).
    private void Kick(Rigidbody body)
    {
        var up = Vector3.Transform(Vector3.UnitY, body.Rotation);
        float now = Vector3.Dot(body.AngularVelocity, up);
        float kick = MathF.Min(SpinAcceleration, MathF.Max(0f, spinRate - now) / Time.FixedDeltaTime);
        body.AddRelativeTorque(new Vector3(0f, kick, 0f), ForceMode.Acceleration);
    }

    private void Restore()
    {
        if (!_slipping) return;
        _slipping = false;
        for (int i = 0; i < _wheels.Count; i++)
        {
            var wheel = _wheels[i];
            if (wheel is null || wheel.IsDestroyed) continue;
            frictionCurves[i].Stiffness = defaultSlips[i];
            wheel.SidewaysFriction = frictionCurves[i];
            SetOilMarks(wheel, false);
        }
    }

    // A slick switched off or unloaded mid-slip still gives the grip back.
    protected override void OnDisable()
    {
        CancelInvoke(nameof(Restore));
        Restore();
    }

    private void AddWheels(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        if (t.GameObject.GetComponent<WheelCollider>() is { } wheel) _wheels.Add(wheel);
        for (int i = 0; i < t.ChildCount; i++) AddWheels(t.Children[i]);
    }

    private static void SetOilMarks(WheelCollider wheel, bool on)
    {
        var marks = wheel.GetComponent<VelmarWheelSkidmarks>();
        if (marks is not null) marks.oilMarks = on;
    }
}
