/*
 * Supplies the monster truck's raised body, exposed frame and long-travel handling as one static
 * CarDesign.
 */
using System.Numerics;
using Fennrack.Engine.Rendering;
using static Fennrack.Content.Vehicles.Shapes;

namespace Fennrack.Content.Vehicles.Roster;

/// <summary>Monster: a lime monster truck on giant wheels and long springs; all-wheel drive and a lot of torque.</summary>
internal static class Monster
{
    /// <summary>
    /// Colours the chassis, axle beams, roll bar and hood block, as well as Accent; it has to be
    /// initialised before Design reads it.
    /// </summary>
    private static readonly Color Frame = Rgb(36, 36, 40);

    /// <summary>
    /// The beams at z = +-1.45 repeat FrontAxleZ and RearAxleZ, so move them together. Each beam
    /// reaches x = 0.95, while a wheel's inner face is at 2.3 / 2 - 0.62 / 2 = 0.84, so the beam
    /// ends inside the wheel and no gap shows. The roll bar's crosspiece is 1.68 wide, which
    /// matches the outer faces of its posts at 0.84.
    /// </summary>
    public static readonly CarDesign Design = new()
    {
        Name = "Monster",
        Body = Rgb(130, 210, 40),
        Accent = Frame,
        Rim = Rgb(230, 200, 40),
        BodyProfile = Profile(-2.0f, 1.2f, 2.0f, 1.2f, 2.05f, 1.58f, 1.8f, 1.72f, 0.6f, 1.76f, -2.05f, 1.78f),
        BodyWidth = 1.9f,
        CabinProfile = Profile(-0.95f, 1.74f, 0.55f, 1.74f, 0.15f, 2.28f, -0.82f, 2.28f),
        CabinWidth = 1.7f,
        Extras = new[]
        {
            Box(0f, 1.02f, 0f, 1.0f, 0.3f, 3.6f, Frame),
            Box(0f, 0.82f, 1.45f, 1.9f, 0.14f, 0.16f, Frame),
            Box(0f, 0.82f, -1.45f, 1.9f, 0.14f, 0.16f, Frame),
            Box(-0.8f, 2.15f, -1.3f, 0.08f, 0.75f, 0.08f, Frame),
            Box(0.8f, 2.15f, -1.3f, 0.08f, 0.75f, 0.08f, Frame),
            Box(0f, 2.5f, -1.3f, 1.68f, 0.08f, 0.08f, Frame),
            Box(0f, 1.86f, 1.2f, 0.7f, 0.18f, 0.6f, Frame),
        },
        NoseZ = 2.05f,
        TailZ = -2.05f,
        LampHeight = 1.45f,
        LampSpread = 0.66f,
        Cockpit = new Vector3(-0.35f, 2.05f, -0.3f),

        WheelRadius = 0.8f,
        WheelWidth = 0.62f,
        Track = 2.3f,
        FrontAxleZ = 1.45f,
        RearAxleZ = -1.45f,
        SuspensionDistance = 0.45f,
        RestSag = 0.5f,
        CentreOfMassHeight = 0.9f,

        Mass = 2600f,
        EngineTorque = 5200f,
        Brake = 10000f,
        MaxSpeed = 150f,
        SteerAngle = 35f,
        AntiRoll = 30000f,
        Drive = Fennrack.Game.Vehicle.VelmarCarControllerV2.WheelType.AWD,
        GearSpeeds = new[] { 0f, 30f, 58f, 88f, 115f },

        CameraDistance = 10f,
        CameraHeight = 4.8f,
    };
}
