using System.Numerics;
using Fennrack.Engine.Rendering;
using Fennrack.Game.Vehicle;

namespace Fennrack.Content.Vehicles;

/// <summary>
/// Everything that makes one roster car itself: how it looks, how it drives and how the chase camera frames it.
/// Each car fills one of these in its own file; <see cref="CarFactory"/> turns it into a template.
/// Lengths in metres (x right, y up, z forward, origin on the ground under the car's middle); side profiles are
/// (forward, up) points.
/// </summary>
internal sealed class CarDesign
{
    public required string Name { get; init; }

    // ---- look
    public required Color Body { get; init; }
    public Color Accent { get; init; } = new(0.12f, 0.12f, 0.13f);
    public Color Glass { get; init; } = new(0.10f, 0.13f, 0.17f);
    public Color Rim { get; init; } = new(0.78f, 0.79f, 0.80f);
    public Color Tyre { get; init; } = new(0.09f, 0.09f, 0.10f);
    /// <summary>Side outline of the lower body, extruded across <see cref="BodyWidth"/>.</summary>
    public required Vector2[] BodyProfile { get; init; }
    public required float BodyWidth { get; init; }
    /// <summary>Side outline of the glasshouse, extruded across <see cref="CabinWidth"/>; its top gets a body-coloured roof.</summary>
    public required Vector2[] CabinProfile { get; init; }
    public required float CabinWidth { get; init; }
    /// <summary>Extra parts in the car's space: spoilers, bars, stripes, boxes.</summary>
    public MeshPart[] Extras { get; init; } = Array.Empty<MeshPart>();
    /// <summary>Where the head and tail lamps sit (z of the nose and tail faces, lamp height, spacing from the middle).</summary>
    public required float NoseZ { get; init; }
    public required float TailZ { get; init; }
    public float LampHeight { get; init; } = 0.72f;
    public float LampSpread { get; init; } = 0.62f;
    /// <summary>Emergency light bar on the roof: height of its base, and the two group colours.</summary>
    public float? SirenBarHeight { get; init; }
    public float SirenBarZ { get; init; }
    public Color SirenLeft { get; init; } = new(1f, 0.1f, 0.1f);
    public Color SirenRight { get; init; } = new(0.15f, 0.3f, 1f);
    /// <summary>Driver's eye for the cockpit view.</summary>
    public required Vector3 Cockpit { get; init; }

    // ---- wheels and suspension
    public required float WheelRadius { get; init; }
    public float WheelWidth { get; init; } = 0.26f;
    public required float Track { get; init; }
    public required float FrontAxleZ { get; init; }
    public required float RearAxleZ { get; init; }
    /// <summary>A third axle behind the rear one (trucks); null for four wheels.</summary>
    public float? ExtraAxleZ { get; init; }
    public float SuspensionDistance { get; init; } = 0.22f;
    /// <summary>Share of the travel the car's weight compresses at rest: low is stiff, high is soft.</summary>
    public float RestSag { get; init; } = 0.55f;
    /// <summary>Share of critical damping on each corner.</summary>
    public float DampingRatio { get; init; } = 0.35f;
    /// <summary>Where the spring exerts no force, as a share of the travel from full extension.</summary>
    public const float SpringTarget = 0.25f;

    public int WheelCount => ExtraAxleZ is null ? 4 : 6;
    public float LoadPerWheel => Mass * 9.81f / WheelCount;
    public float Spring => LoadPerWheel / ((RestSag - SpringTarget) * SuspensionDistance);
    public float Damper => DampingRatio * 2f * MathF.Sqrt(Spring * Mass / WheelCount);
    public float ForwardGrip { get; init; } = 2f;
    public float SidewaysGrip { get; init; } = 1.3f;
    /// <summary>Rear sideways grip over the front's: above 1 the tail holds on when a firm turn is let go.</summary>
    public float RearGripShare { get; init; } = 1.2f;

    // ---- drive
    public required float Mass { get; init; }
    public float CentreOfMassHeight { get; init; } = 0.45f;
    public required float EngineTorque { get; init; }
    public required float Brake { get; init; }
    public required float MaxSpeed { get; init; }
    public float SteerAngle { get; init; } = 40f;
    public float HighSpeedSteerAngle { get; init; } = 10f;
    public float AntiRoll { get; init; } = 10000f;
    public required VelmarCarControllerV2.WheelType Drive { get; init; }
    /// <summary>Speed above which each gear engages; the first is 0.</summary>
    public required float[] GearSpeeds { get; init; }
    /// <summary>Engine revs per wheel rev: bigger wheels turn slower, so the engine's gearing grows with them.</summary>
    public float GearShiftRate => 35f * WheelRadius;
    /// <summary>Torque factor at standstill and how fast it falls across a gear's band.</summary>
    public float LaunchFactor { get; init; } = 1f;
    public float TopGearFactor { get; init; } = 0.45f;

    // ---- chase camera
    public required float CameraDistance { get; init; }
    public required float CameraHeight { get; init; }
    public bool ReverseCam { get; init; } = true;

    /// <summary>One torque curve per gear: strong at the bottom of its band, fading above the next gear's start.</summary>
    public TorqueCurve[] TorqueCurves()
    {
        int n = GearSpeeds.Length;
        var curves = new TorqueCurve[n];
        for (int g = 0; g < n; g++)
        {
            float start = GearSpeeds[g];
            float end = g + 1 < n ? GearSpeeds[g + 1] : MaxSpeed;
            float peak = LaunchFactor + (TopGearFactor - LaunchFactor) * g / Math.Max(1, n - 1);
            curves[g] = TorqueCurve.Of(
                (0f, peak),
                (MathF.Max(start, 1f), peak),
                (end + 1f, peak * 0.8f),
                (end + 40f, peak * 0.25f));
        }
        return curves;
    }
}
