/*
 * Supplies the Bull's looks, dimensions and handling as one static CarDesign, which holds data
 * only and is filled in once when the class is initialised.
 */
using System.Numerics;
using Fennrack.Engine.Rendering;
using static Fennrack.Content.Vehicles.Shapes;

namespace Fennrack.Content.Vehicles.Roster;

/// <summary>Bull: a maroon six-wheeled box truck with a bull bar, driving both rear axles; slow, heavy, unstoppable.</summary>
internal static class Bull
{
    /// <summary>
    /// Static fields initialise in textual order, so the colours must stay above Design or it would
    /// read them while still unset.
    /// </summary>
    private static readonly Color Steel = Rgb(160, 164, 170);
    private static readonly Color Bar = Rgb(40, 40, 44);

    /// <summary>
    /// Profiles are z, y pairs, and a Box is a centre followed by a size. The cargo box is centred
    /// at 2.12 and 1.6 high, so it spans 1.32 to 2.92: it stands on the 1.32 deck, and the roof
    /// strip starts where it ends. The rear axles are 1.1 apart against a wheel diameter of 0.92,
    /// which leaves 0.18 between the tyres; a larger WheelRadius needs them moved apart.
    /// </summary>
    public static readonly CarDesign Design = new()
    {
        Name = "Bull",
        Body = Rgb(128, 28, 40),
        Accent = Bar,
        BodyProfile = Profile(-3.0f, 0.55f, 3.0f, 0.55f, 3.03f, 1.05f, 2.9f, 1.28f, 1.6f, 1.32f, -3.0f, 1.32f),
        BodyWidth = 2.1f,
        CabinProfile = Profile(1.3f, 1.3f, 2.92f, 1.3f, 2.62f, 2.3f, 1.3f, 2.36f),
        CabinWidth = 2.0f,
        Extras = new[]
        {
            Box(0f, 2.12f, -1.15f, 2.2f, 1.6f, 3.7f, Steel),
            Box(0f, 2.95f, -1.15f, 2.22f, 0.06f, 3.72f, Rgb(190, 194, 200)),
            Box(0f, 0.85f, 3.12f, 1.9f, 0.12f, 0.1f, Bar),
            Box(0f, 1.12f, 3.12f, 1.9f, 0.1f, 0.1f, Bar),
            Box(-0.8f, 1.0f, 3.12f, 0.1f, 0.5f, 0.1f, Bar),
            Box(0.8f, 1.0f, 3.12f, 0.1f, 0.5f, 0.1f, Bar),
            Box(1.12f, 2.0f, 2.5f, 0.08f, 0.35f, 0.08f, Bar),
            Box(-1.12f, 2.0f, 2.5f, 0.08f, 0.35f, 0.08f, Bar),
        },
        NoseZ = 3.03f,
        TailZ = -3.01f,
        LampHeight = 0.85f,
        LampSpread = 0.8f,
        Cockpit = new Vector3(-0.48f, 2.0f, 1.9f),

        WheelRadius = 0.46f,
        WheelWidth = 0.34f,
        Track = 1.86f,
        FrontAxleZ = 2.15f,
        RearAxleZ = -1.2f,
        ExtraAxleZ = -2.3f,
        SuspensionDistance = 0.25f,
        RestSag = 0.5f,
        CentreOfMassHeight = 0.7f,

        Mass = 3600f,
        EngineTorque = 4000f,
        Brake = 7000f,
        MaxSpeed = 140f,
        SteerAngle = 34f,
        HighSpeedSteerAngle = 8f,
        AntiRoll = 40000f,
        Drive = Fennrack.Game.Vehicle.VelmarCarControllerV2.WheelType.RWD,
        GearSpeeds = new[] { 0f, 25f, 48f, 72f, 98f, 120f },

        CameraDistance = 11f,
        CameraHeight = 5f,
    };
}
