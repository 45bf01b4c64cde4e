/*
 * Assembles a four-wheeled car for physics tests: a root with the rigid body, a child with the box
 * collider, and four children with wheel colliders. Build creates the objects and fills the
 * fields, and the caller steps the scene. Motor, Brake and Steer write straight to the wheels,
 * where a setting stays until it is changed.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;

namespace Fennrack.Engine.Tests.Physics;

/// <summary>
/// A 1500 kg car on four wheel colliders: wheelbase 2.6 m, track 1.6 m, wheels of radius 0.35 m. Shared by the wheel
/// tests and the physics bench.
/// </summary>
public sealed class TestCar
{
    public const float MassKg = 1500f;
    public const float Wheelbase = 2.6f;
    public const float WheelRadius = 0.35f;

    /// <summary>
    /// Filled by Build; a car made with the constructor alone has null here and in the wheel
    /// fields.
    /// </summary>
    public Rigidbody Body = null!;
    public WheelCollider FrontLeft = null!, FrontRight = null!, RearLeft = null!, RearRight = null!;
    public WheelCollider[] All = null!;

    public static TestCar Build(string name, Vector3 position, Quaternion? rotation = null, int layer = 0)
    {
        var car = new TestCar();
        var root = new GameObject(name) { Layer = layer };
        root.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        var shell = new GameObject("Shell") { Layer = layer };
        shell.Transform.SetParent(root.Transform, false);
        // The shell spans y = 0.4 to 1.2, so its underside is level with the wheel mounts.
        shell.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        shell.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.8f, 4.2f);
        car.Body = root.AddComponent<Rigidbody>();
        car.Body.Mass = MassKg;
        // Set by hand because it would otherwise follow the shell's centre, 0.3 m higher.
        car.Body.CenterOfMass = new Vector3(0, 0.5f, 0);
        car.FrontLeft = Wheel(root, "FL", new Vector3(-0.8f, 0.4f, Wheelbase / 2), layer);
        car.FrontRight = Wheel(root, "FR", new Vector3(0.8f, 0.4f, Wheelbase / 2), layer);
        car.RearLeft = Wheel(root, "RL", new Vector3(-0.8f, 0.4f, -Wheelbase / 2), layer);
        car.RearRight = Wheel(root, "RR", new Vector3(0.8f, 0.4f, -Wheelbase / 2), layer);
        car.All = new[] { car.FrontLeft, car.FrontRight, car.RearLeft, car.RearRight };
        return car;
    }

    private static WheelCollider Wheel(GameObject root, string name, Vector3 local, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = local;
        var w = go.AddComponent<WheelCollider>();
        w.Radius = WheelRadius;
        w.SuspensionDistance = 0.3f;
        return w;
    }

    public Vector3 Position => Body.Transform.Position;
    /// <summary>
    /// Signed: negative when rolling backwards, and sideways motion does not count.
    /// </summary>
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Body.Transform.Forward);

    /// <summary>
    /// Torque for one wheel, so 400 here drives the car with 1600 N·m.
    /// </summary>
    public void Motor(float perWheel) { foreach (var w in All) w.MotorTorque = perWheel; }
    public void Brake(float perWheel) { foreach (var w in All) w.BrakeTorque = perWheel; }
    public void Steer(float degrees) { FrontLeft.SteerAngle = degrees; FrontRight.SteerAngle = degrees; }

    /// <summary>Forward speed from the wheel's spin (m/s).</summary>
    public static float RimSpeed(WheelCollider w) => w.Rpm * 2f * MathF.PI / 60f * w.Radius;
}
