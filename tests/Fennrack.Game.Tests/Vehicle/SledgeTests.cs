/*
 * Checks where SetCOM puts a rigidbody's centre of mass, and how ChopperSledge places its sledge
 * and brakes its wheels. The first two tests build small objects by hand in a BareScene callback,
 * step the host they get back and find the objects again by name. The last one takes the complete
 * chopper from VehicleFixture, because it needs the real set of wheels.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Game.Extras;
using Fennrack.Game.Run;

namespace Fennrack.Game.Tests.Vehicle;

/// <summary>The centre-of-mass setter and the chopper's sledge.</summary>
public class SledgeTests
{
    [Fact]
    public void The_centre_of_mass_goes_to_the_marker_scaled_with_the_vehicle()
    {
        using var rt = BareScene.Start(() =>
        {
            var car = new GameObject("Car");
            car.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            car.AddComponent<Rigidbody>().UseGravity = false;
            var com = new GameObject("COM");
            com.Transform.SetParent(car.Transform, false);
            com.Transform.LocalPosition = new Vector3(0f, -0.5f, 0.2f);
            car.AddComponent<SetCOM>().COM = com.Transform;
        }, out var host);
        host.Step();
        var c = GameObject.Find("Car")!.GetComponent<Rigidbody>()!.CenterOfMass;
        // The marker's local offset is multiplied by the car's scale: -0.5 x 2 = -1 and 0.2 x 2 =
        // 0.4. An unscaled copy would give -0.5 and 0.2 and fail.
        Assert.Equal(0f, c.X, 4);
        Assert.Equal(-1f, c.Y, 4);
        Assert.Equal(0.4f, c.Z, 4);
    }

    // A kinematic stand-in: a wheel (radius 0.3, travel 0.2) 0.4 above its root, on the ground or 5 above it.
    [Theory]
    [InlineData(1f, true, 0.3f)]     // on the ground: one radius above the hit
    [InlineData(2f, true, 0.6f)]
    [InlineData(1f, false, 5.2f)]    // in the air: full travel below the wheel's centre
    [InlineData(2f, false, 5.4f)]
    public void The_sledge_sits_a_radius_above_the_ground_or_hangs_at_full_travel(float scale, bool grounded, float sledgeY)
    {
        using var rt = BareScene.Start(() =>
        {
            var ground = new GameObject("Ground");
            ground.AddComponent<BoxCollider>().Size = new Vector3(50f, 1f, 50f);
            // The box is 1 high and centred at -0.5, so its top face lies at height 0 and the
            // expected heights can be read as distances above the ground.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            var chopper = new GameObject("Chopper");
            chopper.Transform.Position = new Vector3(0f, grounded ? 0f : 5f, 0f);
            chopper.Transform.LocalScale = new Vector3(scale, scale, scale);
            // A kinematic body does not fall, so the root stays at 0 or 5 and the expected heights
            // are exact.
            chopper.AddComponent<Rigidbody>().IsKinematic = true;
            var foot = new GameObject("Foot");
            foot.Transform.SetParent(chopper.Transform, false);
            foot.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
            var wc = foot.AddComponent<WheelCollider>();
            wc.Radius = 0.3f;
            wc.SuspensionDistance = 0.2f;
            var sledge = new GameObject("Sledge");
            sledge.Transform.SetParent(chopper.Transform, false);
            var s = chopper.AddComponent<ChopperSledge>();
            s.col = wc;
            s.sledge = sledge.Transform;
        }, out var host);
        host.Step(2);
        // Radius, travel and wheel height all grow with the scale. On the ground the result is 0.3
        // x scale, so 0.6 at scale 2. In the air it is 5 + 0.4 x scale - 0.2 x scale: 5.2 at scale
        // 1 and 5.4 at scale 2.
        Assert.Equal(sledgeY, GameObject.Find("Sledge")!.Transform.Position.Y, 3);
    }

    [Fact]
    public void The_sledge_holds_every_wheel_gathered_at_start_with_a_brake_of_100()
    {
        using var f = new VehicleFixture(car: (int)VehicleList.Vehicle_List.Chopper);
        f.Settle();
        var sledge = f.Car.GetComponent<ChopperSledge>()!;
        Assert.Equal(4, sledge.allColliders.Length);
        Assert.All(sledge.allColliders, w => Assert.Equal(100f, w.BrakeTorque));

        // A wheel added after the start must stay out of the array and keep a brake of 0, which
        // shows that the wheels are gathered once and not searched for again on later frames.
        var late = new GameObject("Late Foot");
        late.Transform.SetParent(f.Car.Transform, false);
        var extra = late.AddComponent<WheelCollider>();
        f.Step(3);
        Assert.Equal(0f, extra.BrakeTorque);
        Assert.Equal(4, sledge.allColliders.Length);
    }
}
