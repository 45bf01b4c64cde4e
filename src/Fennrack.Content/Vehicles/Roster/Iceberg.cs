/*
 * Supplies the ice-cream van's shape and soft, slow handling as one static CarDesign, with the
 * cone and scoop built from lathe and sphere parts among its Extras.
 */
using System.Numerics;
using Fennrack.Engine.Rendering;
using static Fennrack.Content.Vehicles.Shapes;

namespace Fennrack.Content.Vehicles.Roster;

/// <summary>Iceberg: a pale-blue ice-cream van with a giant cone on its roof; heavy, soft and slow.</summary>
internal static class Iceberg
{
    /// <summary>
    /// Shared by the body and the tall rear box so the two read as one shell; like the other
    /// colours it must be declared before Design.
    /// </summary>
    private static readonly Color Ice = Rgb(170, 222, 240);
    private static readonly Color Cream = Rgb(250, 246, 236);
    private static readonly Color Wafer = Rgb(214, 160, 90);
    private static readonly Color Scoop = Rgb(245, 150, 190);

    /// <summary>
    /// The rear box spans z -2.4 to 0.7 and ends where the cabin profile begins. Heights stack: the
    /// cream roof slab is centred at 2.45 and 0.08 thick, so its top is 2.49, where the cone's tip
    /// stands; the cone widens to 0.34 at 3.34, and the scoop, centred at 3.42 with radius 0.38,
    /// sinks into that rim. Raising the box means raising all three. The dark window is on the +X
    /// side only.
    /// </summary>
    public static readonly CarDesign Design = new()
    {
        Name = "Iceberg",
        Body = Ice,
        Accent = Rgb(60, 90, 110),
        BodyProfile = Profile(-2.4f, 0.42f, 2.4f, 0.42f, 2.45f, 0.9f, 2.15f, 1.12f, -2.4f, 1.15f),
        BodyWidth = 1.96f,
        CabinProfile = Profile(0.7f, 1.1f, 2.08f, 1.1f, 1.35f, 1.85f, 0.7f, 1.9f),
        CabinWidth = 1.84f,
        Extras = new[]
        {
            Box(0f, 1.78f, -0.85f, 1.96f, 1.3f, 3.1f, Ice),
            Box(0f, 2.45f, -0.85f, 2.0f, 0.08f, 3.2f, Cream),
            Box(0f, 1.28f, -0.85f, 1.98f, 0.16f, 3.12f, Cream),
            Box(1.0f, 1.75f, -0.9f, 0.02f, 0.7f, 1.5f, Rgb(40, 60, 76)),
            MeshPart.At(MeshFactory.Lathe(new[] { new Vector2(0f, 0f), new Vector2(0.34f, 0.85f) }, 10), new Vector3(0f, 2.49f, -0.9f), Wafer),
            MeshPart.At(MeshFactory.Sphere(0.38f, 10, 6), new Vector3(0f, 3.42f, -0.9f), Scoop),
        },
        NoseZ = 2.45f,
        TailZ = -2.41f,
        LampHeight = 0.78f,
        LampSpread = 0.72f,
        Cockpit = new Vector3(-0.42f, 1.65f, 1.0f),

        WheelRadius = 0.38f,
        WheelWidth = 0.28f,
        Track = 1.72f,
        FrontAxleZ = 1.6f,
        RearAxleZ = -1.55f,
        SuspensionDistance = 0.26f,
        RestSag = 0.6f,
        CentreOfMassHeight = 0.65f,

        Mass = 1900f,
        EngineTorque = 2400f,
        Brake = 5000f,
        MaxSpeed = 145f,
        SteerAngle = 36f,
        AntiRoll = 18000f,
        Drive = Fennrack.Game.Vehicle.VelmarCarControllerV2.WheelType.FWD,
        GearSpeeds = new[] { 0f, 28f, 52f, 80f, 108f },

        CameraDistance = 8.5f,
        CameraHeight = 4f,
    };
}
