/*
 * Supplies the police sedan's shape, siren bar and handling as one static CarDesign.
 */
using System.Numerics;
using Fennrack.Engine.Rendering;
using static Fennrack.Content.Vehicles.Shapes;

namespace Fennrack.Content.Vehicles.Roster;

/// <summary>PD: a white-and-black police sedan with a red and blue light bar; rear-wheel drive.</summary>
internal static class PD
{
    /// <summary>
    /// Must stay above Design, which reads it during static initialisation.
    /// </summary>
    private static readonly Color Doors = Rgb(18, 18, 22);

    /// <summary>
    /// The dark panels are 1.84 wide over a 1.82 body, so they show by 0.01 on each side. SirenBarZ
    /// is the middle of the flat roof, which runs from 0.1 to -1.0, and the bar sits 0.03 above it.
    /// Siren colours, wheel width, suspension and steering angle are not set here, so they keep
    /// whatever CarDesign starts with.
    /// </summary>
    public static readonly CarDesign Design = new()
    {
        Name = "PD",
        Body = Rgb(240, 240, 242),
        BodyProfile = Profile(-2.3f, 0.33f, 2.3f, 0.33f, 2.33f, 0.68f, 2.1f, 0.85f, 0.85f, 0.9f, -1.5f, 0.92f, -2.25f, 0.95f, -2.33f, 0.7f),
        BodyWidth = 1.82f,
        CabinProfile = Profile(-1.45f, 0.9f, 0.8f, 0.9f, 0.1f, 1.42f, -1.0f, 1.42f),
        CabinWidth = 1.62f,
        Extras = new[]
        {
            Box(0f, 0.6f, -0.3f, 1.84f, 0.42f, 2.0f, Doors),
            Box(0f, 0.6f, 2.0f, 1.84f, 0.2f, 0.5f, Doors),
            Box(0f, 0.55f, 2.36f, 1.0f, 0.22f, 0.08f, Rgb(40, 40, 44)),
        },
        NoseZ = 2.32f,
        TailZ = -2.32f,
        LampHeight = 0.72f,
        LampSpread = 0.64f,
        SirenBarHeight = 1.45f,
        SirenBarZ = -0.45f,
        Cockpit = new Vector3(-0.36f, 1.25f, -0.35f),

        WheelRadius = 0.34f,
        Track = 1.6f,
        FrontAxleZ = 1.45f,
        RearAxleZ = -1.4f,

        Mass = 1450f,
        EngineTorque = 1900f,
        Brake = 4200f,
        MaxSpeed = 180f,
        Drive = Fennrack.Game.Vehicle.VelmarCarControllerV2.WheelType.RWD,
        GearSpeeds = new[] { 0f, 32f, 60f, 90f, 120f, 150f },

        CameraDistance = 7.5f,
        CameraHeight = 3.2f,
    };
}
