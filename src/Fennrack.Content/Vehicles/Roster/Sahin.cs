/*
 * Supplies the saloon's boxy shape and light, modest handling as one static CarDesign.
 */
using System.Numerics;
using Fennrack.Engine.Rendering;
using static Fennrack.Content.Vehicles.Shapes;

namespace Fennrack.Content.Vehicles.Roster;

/// <summary>Sahin: a boxy cream eighties saloon with chrome bumpers; light, willing and slow at the top.</summary>
internal static class Sahin
{
    /// <summary>
    /// Serves as both Accent and Rim, so one edit changes bumpers and wheels together.
    /// </summary>
    private static readonly Color Chrome = Rgb(196, 198, 204);

    /// <summary>
    /// The brown strip is 1.7 wide on a 1.68 body, so it stands 0.01 proud on each side. The grille
    /// is centred on NoseZ and 0.04 deep, leaving half of it in front of the body. GearSpeeds rises
    /// from 0 and ends at 115, below the MaxSpeed of 150; keep that order when retuning.
    /// </summary>
    public static readonly CarDesign Design = new()
    {
        Name = "Sahin",
        Body = Rgb(226, 208, 160),
        Accent = Chrome,
        Rim = Chrome,
        BodyProfile = Profile(-2.15f, 0.34f, 2.15f, 0.34f, 2.17f, 0.8f, 0.9f, 0.86f, -1.4f, 0.88f, -2.17f, 0.88f),
        BodyWidth = 1.68f,
        CabinProfile = Profile(-1.35f, 0.86f, 0.85f, 0.86f, 0.35f, 1.38f, -0.95f, 1.38f),
        CabinWidth = 1.52f,
        Extras = new[]
        {
            Box(0f, 0.62f, 2.17f, 1.1f, 0.22f, 0.04f, Rgb(30, 30, 32)),
            Box(0f, 0.5f, 0f, 1.7f, 0.05f, 4.2f, Rgb(150, 120, 80)),
        },
        NoseZ = 2.17f,
        TailZ = -2.17f,
        LampHeight = 0.66f,
        LampSpread = 0.6f,
        Cockpit = new Vector3(-0.34f, 1.2f, -0.25f),

        WheelRadius = 0.31f,
        WheelWidth = 0.22f,
        Track = 1.44f,
        FrontAxleZ = 1.3f,
        RearAxleZ = -1.3f,
        RestSag = 0.62f,

        Mass = 1050f,
        EngineTorque = 1250f,
        Brake = 3200f,
        MaxSpeed = 150f,
        Drive = Fennrack.Game.Vehicle.VelmarCarControllerV2.WheelType.RWD,
        GearSpeeds = new[] { 0f, 30f, 58f, 88f, 115f },

        CameraDistance = 7f,
        CameraHeight = 3f,
    };
}
