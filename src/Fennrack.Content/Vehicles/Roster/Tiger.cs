/*
 * Describes one car purely as data: a single CarDesign holding its shape, wheel layout, handling
 * and camera numbers. VehicleContent lists it at index 10 of its Cars array and registers a
 * template that passes it to CarFactory.Build, so each car built from that template reads this
 * same object.
 */
using System.Numerics;
using Fennrack.Engine.Rendering;
using static Fennrack.Content.Vehicles.Shapes;

namespace Fennrack.Content.Vehicles.Roster;

/// <summary>Tiger: a low orange wedge with black stripes and a rear wing; all-wheel drive and the fastest of the roster.</summary>
internal static class Tiger
{
    /// <summary>
    /// Must stay above Design: static fields are initialized in textual order, so a Stripe declared
    /// below it would still hold its default value when Design copies it.
    /// </summary>
    private static readonly Color Stripe = Rgb(20, 20, 22);

    /// <summary>
    /// The cabin's lower corners (0.82 and 0.79) lie just under the deck line so no gap shows. The
    /// tilted stripes are 1.94 wide against a body of 1.92, leaving 0.01 proud on each side.
    /// </summary>
    public static readonly CarDesign Design = new()
    {
        Name = "Tiger",
        Body = Rgb(242, 122, 18),
        Accent = Stripe,
        Rim = Rgb(50, 50, 56),
        BodyProfile = Profile(-2.2f, 0.28f, 2.2f, 0.28f, 2.25f, 0.46f, 0.6f, 0.8f, -2.2f, 0.9f, -2.25f, 0.6f),
        BodyWidth = 1.92f,
        CabinProfile = Profile(-1.25f, 0.82f, 0.55f, 0.79f, -0.2f, 1.12f, -0.98f, 1.14f),
        CabinWidth = 1.5f,
        Extras = new[]
        {
            Tilted(0f, 0.62f, 1.7f, 1.94f, 0.04f, 0.12f, -12f, Stripe),
            Tilted(0f, 0.7f, 1.3f, 1.94f, 0.04f, 0.12f, -12f, Stripe),
            Tilted(0f, 0.78f, 0.9f, 1.94f, 0.04f, 0.12f, -12f, Stripe),
            Box(0f, 1.12f, -2.05f, 1.9f, 0.05f, 0.36f, Stripe),
            Box(-0.7f, 1.0f, -2.05f, 0.06f, 0.22f, 0.14f, Stripe),
            Box(0.7f, 1.0f, -2.05f, 0.06f, 0.22f, 0.14f, Stripe),
            Box(-0.97f, 0.55f, -0.2f, 0.04f, 0.2f, 0.9f, Stripe),
            Box(0.97f, 0.55f, -0.2f, 0.04f, 0.2f, 0.9f, Stripe),
        },
        NoseZ = 2.2f,
        TailZ = -2.24f,
        LampHeight = 0.5f,
        LampSpread = 0.7f,
        Cockpit = new Vector3(-0.36f, 1.0f, -0.45f),

        WheelRadius = 0.34f,
        WheelWidth = 0.3f,
        Track = 1.66f,
        FrontAxleZ = 1.4f,
        RearAxleZ = -1.4f,
        RestSag = 0.45f,
        CentreOfMassHeight = 0.38f,

        Mass = 1300f,
        EngineTorque = 1500f,
        Brake = 4600f,
        MaxSpeed = 200f,
        SteerAngle = 38f,
        AntiRoll = 14000f,
        Drive = Fennrack.Game.Vehicle.VelmarCarControllerV2.WheelType.AWD,
        GearSpeeds = new[] { 0f, 38f, 70f, 102f, 135f, 165f },
        TopGearFactor = 0.55f,

        CameraDistance = 7f,
        CameraHeight = 2.8f,
    };
}
