/*
 * Supplies the Chief's body, siren bar and handling as one static CarDesign, with the band colour
 * declared ahead of it because static initialisers run from top to bottom.
 */
using System.Numerics;
using Fennrack.Engine.Rendering;
using static Fennrack.Content.Vehicles.Shapes;

namespace Fennrack.Content.Vehicles.Roster;

/// <summary>Chief: the fire chief's tall red four-by-four with a white band and a light bar; all-wheel drive.</summary>
internal static class Chief
{
    private static readonly Color Band = Rgb(245, 245, 240);

    /// <summary>
    /// The band is 1.94 wide on a 1.92 body, so it stands 0.01 proud on each side and stays
    /// visible; widening BodyWidth alone would bury it. The siren bar at 1.82 clears the roof,
    /// which is about 1.75 high at z 0.1, and the dark roof panel covers z -2.0 to -0.8, well
    /// behind the bar. Both siren colours are set here, red and amber.
    /// </summary>
    public static readonly CarDesign Design = new()
    {
        Name = "Chief",
        Body = Rgb(196, 28, 24),
        BodyProfile = Profile(-2.3f, 0.45f, 2.3f, 0.45f, 2.33f, 0.95f, 2.05f, 1.12f, 1.1f, 1.18f, -2.3f, 1.2f),
        BodyWidth = 1.92f,
        CabinProfile = Profile(-2.2f, 1.18f, 1.05f, 1.18f, 0.5f, 1.75f, -2.15f, 1.78f),
        CabinWidth = 1.78f,
        Extras = new[]
        {
            Box(0f, 0.88f, 0f, 1.94f, 0.12f, 4.5f, Band),
            Box(0f, 0.7f, 2.38f, 1.5f, 0.3f, 0.12f, Rgb(30, 30, 32)),
            Box(0f, 1.87f, -1.4f, 1.5f, 0.05f, 1.2f, Rgb(60, 60, 64)),
        },
        NoseZ = 2.33f,
        TailZ = -2.31f,
        LampHeight = 0.98f,
        LampSpread = 0.7f,
        SirenBarHeight = 1.82f,
        SirenBarZ = 0.1f,
        SirenLeft = new Color(1f, 0.12f, 0.08f),
        SirenRight = new Color(1f, 0.55f, 0.05f),
        Cockpit = new Vector3(-0.4f, 1.6f, 0.1f),

        WheelRadius = 0.4f,
        WheelWidth = 0.3f,
        Track = 1.7f,
        FrontAxleZ = 1.5f,
        RearAxleZ = -1.45f,
        SuspensionDistance = 0.28f,
        RestSag = 0.55f,
        CentreOfMassHeight = 0.6f,

        Mass = 2000f,
        EngineTorque = 2600f,
        Brake = 5500f,
        MaxSpeed = 165f,
        SteerAngle = 36f,
        AntiRoll = 16000f,
        Drive = Fennrack.Game.Vehicle.VelmarCarControllerV2.WheelType.AWD,
        GearSpeeds = new[] { 0f, 30f, 55f, 85f, 115f, 140f },

        CameraDistance = 8f,
        CameraHeight = 3.6f,
    };
}
