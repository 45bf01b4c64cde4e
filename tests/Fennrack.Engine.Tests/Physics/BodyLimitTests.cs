using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;

namespace Fennrack.Engine.Tests.Physics;

/// <summary>The limits that keep bodies from being flung: the angular cap and the speed at which overlaps come apart.</summary>
public class BodyLimitTests
{
    private const float Dt = PhysicsScene.Dt;

    /// <summary>The larger of the body's velocity and how fast it moved over the last step.</summary>
    private static float Speed(Rigidbody rb, Vector3 before)
        => MathF.Max(rb.Velocity.Length(), Vector3.Distance(before, rb.Transform.Position) / Dt);

    private static float TurnAngle(Quaternion from, Quaternion to)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        return 2f * MathF.Acos(Math.Clamp(MathF.Abs(d.W), 0f, 1f));
    }

    // A one-step yaw kick far beyond the cap means "spin at the cap now": the body never turns more than the cap's
    // angle in a step, on its own or sliding along the ground.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_huge_one_step_kick_spins_the_body_at_the_cap_and_no_faster(bool onGround)
    {
        using var s = new PhysicsScene();
        if (onGround) PhysicsScene.Ground(new Vector3(200, 1, 200), new Vector3(0, -0.5f, 0));
        var rb = PhysicsScene.Box("Car", new Vector3(0, onGround ? 0.5f : 5f, 0), new Vector3(1.8f, 1f, 4.2f), mass: 1500f);
        rb.UseGravity = onGround;
        rb.MaxAngularVelocity = 5f;
        s.Steps(10);
        rb.AddRelativeTorque(new Vector3(0, 100000f, 0), ForceMode.Acceleration);
        float largest = 0f;
        for (int i = 0; i < 25; i++)
        {
            var before = rb.Transform.Rotation;
            s.Steps(1);
            largest = MathF.Max(largest, TurnAngle(before, rb.Transform.Rotation));
            Assert.True(rb.AngularVelocity.Length() <= 5f + 1e-3f, $"step {i}: {rb.AngularVelocity.Length()} rad/s");
        }
        Assert.InRange(largest, 5f * Dt * 0.8f, 5f * Dt + 1e-3f);
    }

    /// <summary>The speed (m/s) at which overlapping bodies are pushed apart, at most.</summary>
    private const float SeparationSpeed = 10f;

    // Two boxes that begin a step deep inside each other are pushed apart no faster than the separation speed.
    [Theory]
    [InlineData(0.3f, 1f, 1f)]
    [InlineData(1.8f, 1f, 1f)]
    [InlineData(1.2f, 1500f, 20f)]
    [InlineData(1.8f, 1500f, 20f)]
    public void Overlapping_bodies_come_apart_no_faster_than_the_separation_speed(float overlap, float massA, float massB)
    {
        using var s = new PhysicsScene();
        var a = PhysicsScene.Box("A", Vector3.Zero, new Vector3(2, 2, 2), massA);
        var b = PhysicsScene.Box("B", new Vector3(2f - overlap, 0.1f, 0.05f), new Vector3(2, 2, 2), massB);
        a.UseGravity = b.UseGravity = false;
        // The solver separates overlaps by moving the bodies, not always through their velocities: both are watched.
        float fastest = 0f;
        for (int i = 0; i < 100; i++)
        {
            var pa = a.Transform.Position;
            var pb = b.Transform.Position;
            s.Steps(1);
            fastest = MathF.Max(fastest, MathF.Max(Speed(a, pa), Speed(b, pb)));
        }
        Assert.True(fastest <= SeparationSpeed * 1.1f, $"fastest {fastest} m/s");
        Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) > 1.95f, "the boxes came apart");
    }

    // A small body made inside a moving heavy one (a wheel broken off a car at speed, a car put back inside another) is
    // pushed out at about the big one's speed, never flung.
    [Fact]
    public void A_body_created_inside_a_moving_one_leaves_at_about_its_speed()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Ground(new Vector3(60, 1, 2000), new Vector3(0, -0.5f, 0));
        var car = PhysicsScene.Box("Car", new Vector3(0, 0.75f, 0), new Vector3(1.8f, 1.5f, 4.2f), mass: 1500f);
        s.Steps(20);
        car.Velocity = new Vector3(0, 0, 33f);
        s.Steps(1);
        var wheel = PhysicsScene.Box("Wheel", car.Transform.Position + new Vector3(0.6f, -0.2f, 1.3f), new Vector3(0.3f, 0.7f, 0.7f), mass: 20f);
        float fastest = 0f;
        for (int i = 0; i < 100; i++)
        {
            var p = wheel.Transform.Position;
            s.Steps(1);
            fastest = MathF.Max(fastest, Speed(wheel, p));
            Assert.True(wheel.Transform.Position.Y > -0.2f, $"step {i}: the wheel fell through the ground");
        }
        Assert.True(fastest <= 33f + SeparationSpeed, $"the wheel reached {fastest} m/s");
    }
}
