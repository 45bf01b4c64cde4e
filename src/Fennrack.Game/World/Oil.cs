using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Game.Vehicle;

namespace Fennrack.Game.World;

/// <summary>
/// An oil slick: a car driving in kicks the player's car into a spin and takes most of its sideways grip for two seconds
/// of game time, while its wheels lay marks.
/// </summary>
public sealed class Oil : Behaviour
{
    public float targetSlip = 0.25f;
    public WheelCollider[] wheelColliders = Array.Empty<WheelCollider>();
    // Room for a car's grip, made with the slick (a car with more wheels makes more when it first slips).
    public float[] defaultSlips = new float[4];
    public WheelFrictionCurve[] frictionCurves = new WheelFrictionCurve[4];

    /// <summary>Yaw kick, radians per second squared for one physics step, whatever the car's mass.</summary>
    public const float SpinAcceleration = 100000f;
    public const float SlipSeconds = 2f;

    [NonSerialized] private bool _slipping;
    [ThreadStatic] private static GameObject? s_car;
    [ThreadStatic] private static WheelCollider[]? s_wheels;

    public bool IsSlipping => _slipping;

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
            // Every slick of the road meets the same car: its wheels are looked up once for all of them.
            if (!ReferenceEquals(player, s_car)) (s_car, s_wheels) = (player, player.GetComponentsInChildren<WheelCollider>());
            wheelColliders = s_wheels!;
            if (defaultSlips.Length < wheelColliders.Length)
            {
                defaultSlips = new float[wheelColliders.Length];
                frictionCurves = new WheelFrictionCurve[wheelColliders.Length];
            }
        }
        player.GetComponent<Rigidbody>()?.AddRelativeTorque(new Vector3(0f, SpinAcceleration, 0f), ForceMode.Acceleration);
        if (!_slipping)
        {
            for (int i = 0; i < wheelColliders.Length; i++)
            {
                var wheel = wheelColliders[i];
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

    private void Restore()
    {
        if (!_slipping) return;
        _slipping = false;
        for (int i = 0; i < wheelColliders.Length; i++)
        {
            var wheel = wheelColliders[i];
            if (wheel is null || wheel.IsDestroyed) continue;
            frictionCurves[i].Stiffness = defaultSlips[i];
            wheel.SidewaysFriction = frictionCurves[i];
            SetOilMarks(wheel, false);
        }
    }

    // A slick switched off or unloaded mid-slip still gives the grip back.
    // Slicks go with their scene, and so does the car: the look-up must not keep it.
    protected override void OnDestroy() => (s_car, s_wheels) = (null, null);

    protected override void OnDisable()
    {
        CancelInvoke(nameof(Restore));
        Restore();
    }

    private static void SetOilMarks(WheelCollider wheel, bool on)
    {
        var marks = wheel.GetComponent<VelmarWheelSkidmarks>();
        if (marks is not null) marks.oilMarks = on;
    }
}
