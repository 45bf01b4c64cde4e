/*
 * Supplies the muscle coupe's shape, striping and rear-drive handling as one static CarDesign.
 */
using System.Numerics;
using Fennrack.Engine.Rendering;
using static Fennrack.Content.Vehicles.Shapes;

namespace Fennrack.Content.Vehicles.Roster;

/// <summary>Rebel: a black muscle coupe with red racing stripes, long hood and a rear wing; rear-wheel drive.</summary>
internal static class Rebel
{
    /// <summary>
    /// Paints the hood and roof stripes, which are mirrored pairs at x = +-0.22.
    /// </summary>
    private static readonly Color Stripe = Rgb(205, 30, 36);

    /// <summary>
    /// The hood stripes are tilted to follow its fall towards the nose: at z 1.35 the profile is
    /// 0.88 high, and half the 0.03 thickness puts their centre at 0.895. The wing posts span 0.97
    /// to 1.15, from the rear deck into the underside of the wing. The wing repeats the Body
    /// colour, and its posts and the hood scoop repeat Accent, as literal values, so a repaint has
    /// to change those too.
    /// </summary>
    public static readonly CarDesign Design = new()
    {
        Name = "Rebel",
        Body = Rgb(22, 22, 26),
        Accent = Rgb(12, 12, 14),
        Rim = Rgb(200, 160, 60),
        BodyProfile = Profile(-2.35f, 0.33f, 2.35f, 0.33f, 2.38f, 0.7f, 2.2f, 0.84f, 0.5f, 0.92f, -1.7f, 0.95f, -2.3f, 0.98f, -2.38f, 0.75f),
        BodyWidth = 1.9f,
        CabinProfile = Profile(-1.4f, 0.92f, 0.35f, 0.92f, -0.2f, 1.3f, -1.05f, 1.32f),
        CabinWidth = 1.66f,
        Extras = new[]
        {
            Tilted(-0.22f, 0.895f, 1.35f, 0.22f, 0.03f, 1.75f, -2.2f, Stripe),
            Tilted(0.22f, 0.895f, 1.35f, 0.22f, 0.03f, 1.75f, -2.2f, Stripe),
            Box(-0.22f, 1.365f, -0.63f, 0.22f, 0.012f, 0.8f, Stripe),
            Box(0.22f, 1.365f, -0.63f, 0.22f, 0.012f, 0.8f, Stripe),
            Box(0f, 1.16f, -2.18f, 1.74f, 0.05f, 0.3f, Rgb(22, 22, 26)),
            Box(-0.62f, 1.06f, -2.18f, 0.06f, 0.18f, 0.12f, Rgb(12, 12, 14)),
            Box(0.62f, 1.06f, -2.18f, 0.06f, 0.18f, 0.12f, Rgb(12, 12, 14)),
            Box(0f, 0.99f, 1.1f, 0.5f, 0.1f, 0.55f, Rgb(12, 12, 14)),
        },
        NoseZ = 2.37f,
        TailZ = -2.37f,
        LampHeight = 0.66f,
        LampSpread = 0.66f,
        Cockpit = new Vector3(-0.38f, 1.15f, -0.6f),

        WheelRadius = 0.36f,
        WheelWidth = 0.3f,
        Track = 1.62f,
        FrontAxleZ = 1.5f,
        RearAxleZ = -1.45f,

        Mass = 1500f,
        EngineTorque = 2100f,
        Brake = 4000f,
        MaxSpeed = 185f,
        SteerAngle = 38f,
        Drive = Fennrack.Game.Vehicle.VelmarCarControllerV2.WheelType.RWD,
        GearSpeeds = new[] { 0f, 35f, 65f, 95f, 125f, 155f },

        CameraDistance = 7.5f,
        CameraHeight = 3f,
    };
}
