/*
 * Supplies the ambulance's box body, markings, siren bar and handling as one static CarDesign
 * built from the two colours declared before it.
 */
using System.Numerics;
using Fennrack.Engine.Rendering;
using static Fennrack.Content.Vehicles.Shapes;

namespace Fennrack.Content.Vehicles.Roster;

/// <summary>Medic: a white box ambulance with a red band, red crosses and a blue light bar; rear-wheel drive.</summary>
internal static class Medic
{
    /// <summary>
    /// Used for the body and the rear box alike, so one edit repaints both.
    /// </summary>
    private static readonly Color White = Rgb(246, 246, 244);
    private static readonly Color Red = Rgb(214, 30, 34);

    /// <summary>
    /// Each cross is two flat strips, 0.6 by 0.18, turned across each other at the same centre. The
    /// side strips sit at x = +-1.03 and are 0.02 thick, so their inner faces touch the box side at
    /// 1.02; the rear pair meets the box end at -2.6 the same way. Changing the box size means
    /// moving the crosses. The box is centred at 1.8 and 1.34 high, so its top is 2.47, which is
    /// also SirenBarHeight.
    /// </summary>
    public static readonly CarDesign Design = new()
    {
        Name = "Medic",
        Body = White,
        BodyProfile = Profile(-2.6f, 0.42f, 2.6f, 0.42f, 2.63f, 0.95f, 2.3f, 1.15f, -2.6f, 1.15f),
        BodyWidth = 2.0f,
        CabinProfile = Profile(0.78f, 1.12f, 2.25f, 1.12f, 1.5f, 1.88f, 0.78f, 1.92f),
        CabinWidth = 1.88f,
        Extras = new[]
        {
            Box(0f, 1.8f, -0.92f, 2.04f, 1.34f, 3.36f, White),
            Box(0f, 1.0f, 0f, 2.06f, 0.2f, 5.2f, Red),
            Box(1.03f, 1.85f, -0.9f, 0.02f, 0.6f, 0.18f, Red),
            Box(1.03f, 1.85f, -0.9f, 0.02f, 0.18f, 0.6f, Red),
            Box(-1.03f, 1.85f, -0.9f, 0.02f, 0.6f, 0.18f, Red),
            Box(-1.03f, 1.85f, -0.9f, 0.02f, 0.18f, 0.6f, Red),
            Box(0f, 1.85f, -2.61f, 0.6f, 0.18f, 0.02f, Red),
            Box(0f, 1.85f, -2.61f, 0.18f, 0.6f, 0.02f, Red),
        },
        NoseZ = 2.63f,
        TailZ = -2.61f,
        LampHeight = 0.8f,
        LampSpread = 0.74f,
        SirenBarHeight = 2.47f,
        SirenBarZ = 0.45f,
        SirenLeft = new Color(0.15f, 0.3f, 1f),
        SirenRight = new Color(1f, 0.1f, 0.1f),
        Cockpit = new Vector3(-0.44f, 1.68f, 1.1f),

        WheelRadius = 0.38f,
        WheelWidth = 0.28f,
        Track = 1.76f,
        FrontAxleZ = 1.75f,
        RearAxleZ = -1.6f,
        SuspensionDistance = 0.26f,
        RestSag = 0.55f,
        CentreOfMassHeight = 0.7f,

        Mass = 2300f,
        EngineTorque = 3100f,
        Brake = 5900f,
        MaxSpeed = 150f,
        SteerAngle = 35f,
        AntiRoll = 22000f,
        Drive = Fennrack.Game.Vehicle.VelmarCarControllerV2.WheelType.RWD,
        GearSpeeds = new[] { 0f, 28f, 52f, 80f, 108f },

        CameraDistance = 9f,
        CameraHeight = 4.2f,
    };
}
