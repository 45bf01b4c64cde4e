using System.Collections;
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
    public WheelCollider[] wheelColliders = Array.Empty<WheelCollider>();
    public float[] defaultSlips = Array.Empty<float>();
    public WheelFrictionCurve[] frictionCurves = Array.Empty<WheelFrictionCurve>();

    /// <summary>Yaw kick, radians per second squared for one physics step, whatever the car's mass.</summary>
    public const float SpinAcceleration = 100000f;
    public const float SlipSeconds = 2f;

    [NonSerialized] private bool _slipping;

    public bool IsSlipping => _slipping;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != LayerMask.NameToLayer("Vehicle")) return;
        // A new entry while slipping restarts the two seconds; the grip recorded before the first entry is kept.
        StopCoroutine(nameof(Slip));
        StartCoroutine(nameof(Slip));
    }

    public IEnumerator Slip()
    {
        var player = GameObject.FindWithTag("Player");
        if (player is null) yield break;
        if (!_slipping)
        {
            wheelColliders = player.GetComponentsInChildren<WheelCollider>();
            defaultSlips = new float[wheelColliders.Length];
            frictionCurves = new WheelFrictionCurve[wheelColliders.Length];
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
        yield return new WaitForSeconds(SlipSeconds);
        Restore();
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
    protected override void OnDisable() => Restore();

    private static void SetOilMarks(WheelCollider wheel, bool on)
    {
        var marks = wheel.GetComponent<VelmarWheelSkidmarks>();
        if (marks is not null) marks.oilMarks = on;
    }
}
