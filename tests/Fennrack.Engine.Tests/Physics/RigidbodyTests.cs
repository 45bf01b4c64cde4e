/*
 * Runs rigid bodies through small physics scenes and checks how they answer forces, torques, drag,
 * freezes, kinematic moves, a shifted centre of mass, sleep and deactivation. Each test opens its
 * own PhysicsScene, adds bodies with the static helpers, changes their settings, and lets time
 * pass with Steps or Seconds before reading positions and velocities back. The helpers take no
 * scene argument, so the tests create the scene before they place anything. Many expected values
 * are worked out from Dt, at fifty steps to the second, so they follow the step-by-step
 * integration and not the continuous formula.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;

namespace Fennrack.Engine.Tests.Physics;

using Physics = Fennrack.Engine.Physics.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Step length in seconds, 0.02: the drag test counts 50 steps to a second, and 150 steps at 2
    /// m/s make the pusher's 6 m.
    /// </summary>
    private const float Dt = PhysicsScene.Dt;

    [Fact]
    public void A_box_falls_onto_static_ground_and_rests_on_it()
    {
        using var s = new PhysicsScene();
        // One metre thick and centred at y = -0.5, so its top is y = 0 and a unit box rests with
        // its centre at 0.5.
        PhysicsScene.Ground(new Vector3(20, 1, 20), new Vector3(0, -0.5f, 0));
        var box = PhysicsScene.Box("Box", new Vector3(0, 3, 0), Vector3.One);
        // Falling 2.5 m takes about 0.7 s, which leaves over two seconds for the box to settle.
        s.Seconds(3);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(box.Velocity.Length() < 0.05f, $"velocity {box.Velocity}");
    }

    // Velocity change after one step of a 2 kg body without gravity, from the definitions of the modes.
    [Theory]
    [InlineData(ForceMode.Force, 10f, 10f / 2f * Dt)]
    [InlineData(ForceMode.Acceleration, 10f, 10f * Dt)]
    [InlineData(ForceMode.Impulse, 10f, 10f / 2f)]
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    public void Force_modes_change_velocity_by_their_definitions(ForceMode mode, float amount, float expected)
    {
        using var s = new PhysicsScene();
        var rb = PhysicsScene.Box("Body", Vector3.Zero, Vector3.One, mass: 2f);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        s.Steps(1);
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        s.Steps(1);
        // With 2 kg and 0.02 s, Force gives 10 / 2 × 0.02 = 0.1 m/s and Impulse 10 / 2 = 5 m/s;
        // the other two ignore the mass and give 0.2 and 10 m/s.
        Assert.Equal(expected, rb.Velocity.X, 3);
        Assert.Equal(0f, rb.Velocity.Y, 4);
        // The body moved by the new velocity over the step.
        Assert.Equal(expected * Dt, rb.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(ForceMode.Force, 4f, 4f * 3f * Dt)]           // the inertia of a 1 m cube of 2 kg: m / 6 = 1/3
    [InlineData(ForceMode.Acceleration, 4f, 4f * Dt)]
    [InlineData(ForceMode.Impulse, 4f, 4f / (2f / 6f))]
    [InlineData(ForceMode.VelocityChange, 4f, 4f)]
    public void Torque_modes_change_angular_velocity_by_their_definitions(ForceMode mode, float amount, float expected)
    {
        using var s = new PhysicsScene();
        var rb = PhysicsScene.Box("Body", Vector3.Zero, Vector3.One, mass: 2f);
        rb.UseGravity = false;
        // A drag of 0.05 would take 0.1 % in one step, which is 0.012 of the 12 rad/s in the
        // impulse case and enough to miss the second decimal.
        rb.AngularDrag = 0f;
        // The impulse case expects 4 / (1/3) = 12 rad/s, so the cap has to lie above that or it
        // would hide the result.
        rb.MaxAngularVelocity = 100f;
        s.Steps(1);
        rb.AddTorque(new Vector3(0, amount, 0), mode);
        s.Steps(1);
        Assert.Equal(expected, rb.AngularVelocity.Y, 2);
    }

    [Fact]
    public void Relative_force_and_force_at_a_position_act_in_the_bodys_frame_and_through_its_lever()
    {
        using var s = new PhysicsScene();
        var rb = PhysicsScene.Box("Body", Vector3.Zero, Vector3.One, mass: 2f);
        rb.UseGravity = false;
        rb.Transform.Rotation = MathUtil.Euler(0, 90, 0);     // local forward is world +x
        s.Steps(1);
        rb.AddRelativeForce(new Vector3(0, 0, 2f), ForceMode.VelocityChange);
        // No step has run since the push: velocity changes and impulses must show in Velocity at
        // once, which lets the next push build on this one.
        Assert.Equal(2f, rb.Velocity.X, 3);
        Assert.Equal(0f, rb.Velocity.Z, 3);
        // A push along +z at a point 0.5 m to the +x side turns x towards z: negative about y.
        rb.AddForceAtPosition(new Vector3(0, 0, 1f), rb.WorldCenterOfMass + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        Assert.Equal(0.5f, rb.Velocity.Z, 3);
        // The lever (0.5, 0, 0) crossed with the impulse (0, 0, 1) is (0, -0.5, 0); divided by the
        // inertia 1/3 that is -1.5 rad/s. A cube has the same inertia about any axis, so the
        // body's quarter turn does not matter.
        Assert.Equal(-0.5f * 1f / (2f / 6f), rb.AngularVelocity.Y, 2);
    }

    [Fact]
    public void Drag_takes_its_share_of_the_velocity_each_second()
    {
        using var s = new PhysicsScene();
        var rb = PhysicsScene.Box("Body", Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        rb.Drag = 0.5f;
        rb.AngularDrag = 2f;
        rb.MaxAngularVelocity = 100f;
        rb.Velocity = new Vector3(10, 0, 0);
        rb.AngularVelocity = new Vector3(0, 4, 0);
        s.Seconds(1f);
        // Drag multiplies the velocity by 1 - drag × Dt once per step: 0.99 to the 50th leaves
        // 6.05 of 10 m/s, and 0.96 to the 50th leaves 0.52 of 4 rad/s. The continuous law would
        // give 6.07 and 0.54, so two decimals tell them apart.
        Assert.Equal(10f * MathF.Pow(1f - 0.5f * Dt, 50), rb.Velocity.X, 2);
        Assert.Equal(4f * MathF.Pow(1f - 2f * Dt, 50), rb.AngularVelocity.Y, 2);
    }

    [Fact]
    public void Axis_freezes_leave_only_motion_along_z()
    {
        using var s = new PhysicsScene();
        var rb = PhysicsScene.Box("Body", new Vector3(0, 5, 0), Vector3.One);
        // Position along z is the one freedom left. The pushes along x and y, the spin and gravity
        // must come to nothing, while z travels 3 m/s for 1 s.
        rb.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.AddForce(new Vector3(3, 3, 3), ForceMode.VelocityChange);
        rb.AddTorque(new Vector3(2, 2, 2), ForceMode.VelocityChange);
        s.Seconds(1f);
        var p = rb.Transform.Position;
        Assert.Equal(0f, p.X, 4);
        Assert.Equal(5f, p.Y, 4);          // gravity too
        Assert.Equal(3f, p.Z, 1);
        Assert.True(MathUtil.QuaternionAngle(Quaternion.Identity, rb.Transform.Rotation) < 0.01f);
        // Compared exactly: a frozen rotation has to hold the angular velocity at zero, not merely
        // keep it small.
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
    }

    [Fact]
    public void A_kinematic_body_moved_by_code_pushes_a_dynamic_one()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Ground(new Vector3(40, 1, 40), new Vector3(0, -0.5f, 0));
        var pusher = PhysicsScene.Box("Pusher", new Vector3(-3, 0.5f, 0), Vector3.One, mass: 10f);
        pusher.IsKinematic = true;
        var box = PhysicsScene.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Seconds(0.5f);
        for (int i = 0; i < 150; i++)
        {
            // A fresh target for each step, 0.04 m further on. The faces start 2 m apart, so they
            // meet after about 50 steps and the other 100 do the pushing.
            pusher.MovePosition(pusher.Position + new Vector3(2f * Dt, 0, 0));
            s.Steps(1);
        }
        // The pusher travelled 6 m from x = -3; the box stays ahead of it.
        Assert.Equal(3f, pusher.Transform.Position.X, 2);
        // With the pusher at x = 3 and two half widths of 0.5 m between the centres, the box
        // belongs at 4 or beyond; 0.1 m is left for overlap.
        Assert.True(box.Transform.Position.X > 3.9f, $"box at {box.Transform.Position}");
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
    }

    // A turntable carries a body by moving and turning it together each step; an off-centre centre of mass must not
    // make the pivot creep outwards turn by turn.
    [Fact]
    public void A_kinematic_body_moved_and_turned_together_keeps_its_pivot_on_the_path()
    {
        using var s = new PhysicsScene();
        var rb = PhysicsScene.Box("Carried", new Vector3(0.5f, 1f, 0), new Vector3(4f, 1f, 2f), mass: 10f);
        rb.IsKinematic = true;
        // The centre of mass lies 1.2 m from the pivot, so turning about the wrong one of the two
        // would shift the transform's position.
        rb.CenterOfMass = new Vector3(0f, 0f, 1.2f);
        s.Steps(1);
        var turn = MathUtil.Euler(new Vector3(0f, 3f, 0f));
        for (int i = 0; i < 600; i++)
        {
            var t = rb.Transform;
            // Both targets are set before the step, so the move and the 3° turn happen together.
            // The pivot is turned from where the last step left it, so any error adds up over the
            // loop.
            rb.MovePosition(Vector3.Transform(t.Position - new Vector3(0, 1f, 0), turn) + new Vector3(0, 1f, 0));
            // Normalizing keeps rounding from building up over 600 multiplied rotations.
            rb.MoveRotation(Quaternion.Normalize(turn * t.Rotation));
            s.Steps(1);
        }
        // Five full turns about the axis through the origin: the pivot is still 0.5 from it.
        var p = rb.Transform.Position;
        // Rounded to two decimals, so a creep of just 0.01 mm a step, 6 mm in all, would already
        // fail.
        Assert.Equal(0.5f, new Vector2(p.X, p.Z).Length(), 2);
        Assert.Equal(1f, p.Y, 3);
    }

    // A plank balanced on a thin ridge tips towards the side its centre of mass is moved to.
    [Theory]
    [InlineData(0.8f)]
    [InlineData(-0.8f)]
    public void Moving_the_centre_of_mass_shifts_the_balance_point(float comX)
    {
        using var s = new PhysicsScene();
        PhysicsScene.Ground(new Vector3(0.05f, 1f, 2f), new Vector3(0, -0.5f, 0), "Ridge");
        var plank = PhysicsScene.Box("Plank", new Vector3(0, 0.1f, 0), new Vector3(4f, 0.2f, 1f));
        // The ridge reaches 0.025 m to either side of the middle, so a centre of mass 0.8 m out
        // has no support under it.
        plank.CenterOfMass = new Vector3(comX, 0, 0);
        // Read before any step: the world position must follow the setter at once.
        Assert.Equal(new Vector3(comX, 0.1f, 0), plank.WorldCenterOfMass);
        s.Seconds(0.5f);
        // The end on the centre-of-mass side has gone down.
        var end = plank.Transform.TransformPoint(new Vector3(MathF.Sign(comX) * 2f, 0, 0));
        // The point is at mid-height of the plank's end and started at y = 0.1, so it has to drop
        // more than 0.3 m.
        Assert.True(end.Y < -0.2f, $"end at {end}");
    }

    [Fact]
    public void The_centre_of_mass_follows_the_colliders_until_it_is_set()
    {
        using var s = new PhysicsScene();
        var root = new GameObject("Car");
        var rb = root.AddComponent<Rigidbody>();
        // Without gravity the root stays at the origin, so local and world centre of mass can be
        // compared with the same numbers.
        rb.UseGravity = false;
        var child = new GameObject("Body");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        child.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
        s.Steps(1);
        // The root has no collider of its own; the value comes from the child's box, whose centre
        // is 1 m up in the root's frame.
        Assert.Equal(new Vector3(0, 1, 0), rb.CenterOfMass);
        Assert.Same(rb, child.GetComponent<BoxCollider>()!.AttachedRigidbody);
        rb.CenterOfMass = new Vector3(0, 0.2f, 0);
        // This step gives the body a chance to recompute the centre from its colliders, which it
        // must not do once a value is set.
        s.Steps(1);
        Assert.Equal(new Vector3(0, 0.2f, 0), rb.CenterOfMass);
        Assert.Equal(new Vector3(0, 0.2f, 0), rb.WorldCenterOfMass);
        Assert.Equal(Vector3.Zero, root.Transform.Position);
    }

    [Fact]
    public void Maximum_angular_velocity_holds_against_any_torque()
    {
        using var s = new PhysicsScene();
        var rb = PhysicsScene.Box("Body", Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        rb.MaxAngularVelocity = 5f;
        for (int i = 0; i < 20; i++)
        {
            // Pushed again before each step, so the cap must hold against lasting torque and not
            // just a single kick.
            rb.AddTorque(new Vector3(300, 500, 0));
            s.Steps(1);
            Assert.True(rb.AngularVelocity.Length() <= 5f + 1e-3f, $"step {i}: {rb.AngularVelocity.Length()}");
        }
        // At the cap, less the angular drag of the last step.
        Assert.InRange(rb.AngularVelocity.Length(), 5f * (1f - 0.05f * Dt) - 1e-3f, 5f + 1e-3f);
    }

    [Fact]
    public void Moving_the_transform_by_code_moves_the_body_before_the_next_step()
    {
        using var s = new PhysicsScene();
        var rb = PhysicsScene.Box("Body", Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1, 0, 0);
        s.Steps(1);
        rb.Transform.Position = new Vector3(100, 0, 0);
        s.Steps(1);
        // The step adds 1 m/s × 0.02 s to the new place. The jump must neither be overwritten by
        // the simulated position nor be turned into velocity.
        Assert.Equal(100f + Dt, rb.Transform.Position.X, 3);
        Assert.Equal(1f, rb.Velocity.X, 3);
    }

    [Fact]
    public void A_body_at_rest_falls_asleep_and_a_push_wakes_it()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Ground(new Vector3(20, 1, 20), new Vector3(0, -0.5f, 0));
        var box = PhysicsScene.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Seconds(4f);
        Assert.True(box.IsSleeping());
        box.AddForce(new Vector3(0, 0, 3), ForceMode.VelocityChange);
        // Five steps are 0.1 s, or 0.3 m at the full 3 m/s; the 0.1 m asked for leaves room for
        // friction on the ground.
        s.Steps(5);
        Assert.False(box.IsSleeping());
        Assert.True(box.Transform.Position.Z > 0.1f);
    }

    [Fact]
    public void A_deactivated_body_leaves_the_world_and_returns_at_its_transform()
    {
        using var s = new PhysicsScene();
        var box = PhysicsScene.Box("Box", new Vector3(0, 10, 0), Vector3.One);
        s.Seconds(0.5f);
        box.GameObject.SetActive(false);
        // Taken after deactivation, so the exact comparison below covers the time spent out of the
        // world.
        float y = box.Transform.Position.Y;
        s.Seconds(0.5f);
        Assert.Equal(y, box.Transform.Position.Y);
        Assert.Equal(0, s.World.BodyCount);
        // The ray runs from y = 20 down to -10 and would hit the box, which has fallen to about
        // 8.7, if its shape were still there.
        Assert.False(Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, 30f));
        box.Transform.Position = new Vector3(5, 10, 0);
        box.GameObject.SetActive(true);
        // The box was falling at about 4.9 m/s when it was switched off; that speed must not come
        // back with it.
        Assert.Equal(Vector3.Zero, box.Velocity);
        s.Steps(1);
        Assert.Equal(5f, box.Transform.Position.X, 4);
        Assert.True(Physics.Raycast(new Vector3(5, 20, 0), -Vector3.UnitY, 30f));
    }
}
