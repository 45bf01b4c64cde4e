/*
 * Describes the car at index 0 of VehicleContent's Cars array as plain data, which
 * CarFactory.Build turns into an object.
 */
using System.Numerics;
using static Fennrack.Content.Vehicles.Shapes;

namespace Fennrack.Content.Vehicles.Roster;

/// <summary>Travis: a nimble blue city hatchback, front-wheel drive; the car every player starts with.</summary>
internal static class Travis
{
    /// <summary>
    /// Properties not set here, such as Accent, Extras and AntiRoll, keep the defaults of
    /// CarDesign, so changing those defaults changes this car. The cabin's base at 0.95 sinks up to
    /// 0.03 into the rear deck, which hides the joint.
    /// </summary>
    public static readonly CarDesign Design = new()
    {
        Name = "Travis",
        Body = Rgb(38, 112, 214),
        BodyProfile = Profile(-1.95f, 0.32f, 1.95f, 0.32f, 1.98f, 0.62f, 1.75f, 0.84f, 0.7f, 0.95f, -1.9f, 0.98f, -1.98f, 0.7f),
        BodyWidth = 1.72f,
        CabinProfile = Profile(-1.85f, 0.95f, 0.65f, 0.95f, 0.0f, 1.45f, -1.72f, 1.46f),
        CabinWidth = 1.56f,
        NoseZ = 1.96f,
        TailZ = -1.96f,
        LampHeight = 0.7f,
        LampSpread = 0.58f,
        Cockpit = new Vector3(-0.35f, 1.22f, -0.15f),

        WheelRadius = 0.32f,
        Track = 1.5f,
        FrontAxleZ = 1.3f,
        RearAxleZ = -1.25f,

        Mass = 1150f,
        EngineTorque = 1450f,
        Brake = 3500f,
        MaxSpeed = 165f,
        SteerAngle = 42f,
        Drive = Fennrack.Game.Vehicle.VelmarCarControllerV2.WheelType.FWD,
        GearSpeeds = new[] { 0f, 30f, 55f, 80f, 105f, 130f },

        CameraDistance = 7f,
        CameraHeight = 3f,
    };
}
