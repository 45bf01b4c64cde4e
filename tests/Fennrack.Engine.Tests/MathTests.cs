/*
 * Checks the engine's rotation, transform and random-number maths against values that can be
 * worked out by hand. Rotations are compared through SameRotation and angles through AngleGap,
 * because the same turn can be written in several ways. Tests that need a Transform first create
 * an EngineFixture to host its GameObject.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Tests.Support;
using Fennrack.Engine.Timing;

namespace Fennrack.Engine.Tests;

public class MathTests
{
    /// <summary>
    /// A quaternion and its negative are the same rotation, so the absolute dot product is compared
    /// with 1 instead of the components.
    /// </summary>
    private static void SameRotation(Quaternion a, Quaternion b)
        => Assert.True(MathF.Abs(Quaternion.Dot(a, b)) > 0.99999f, $"{a} differs from {b}");

    /// <summary>
    /// Takes the shorter way round the circle, so 359.99 and 0 count as 0.01 apart.
    /// </summary>
    private static float AngleGap(float a, float b) => MathF.Abs(MathUtil.DeltaAngle(a, b));

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 0f, 0f)]
    [InlineData(0f, 359f, 0f)]
    [InlineData(0f, 0f, 270f)]
    [InlineData(45f, 135f, 225f)]
    [InlineData(80f, 300f, 10f)]
    [InlineData(285f, 181f, 359f)]
    [InlineData(30f, 90f, 180f)]
    public void Euler_angles_read_back_in_0_to_360_and_give_the_same_rotation(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var e = MathUtil.ToEuler(q);
        // The upper bound lies just under 360, so an angle that rounds up to a full turn fails; it
        // has to read as 0.
        foreach (var v in new[] { e.X, e.Y, e.Z }) Assert.InRange(v, 0f, 359.9999f);
        SameRotation(q, MathUtil.Euler(e));
        // Pitch within ±90 has one reading: the angles themselves.
        Assert.True(AngleGap(e.X, x) < 0.01f && AngleGap(e.Y, y) < 0.01f && AngleGap(e.Z, z) < 0.01f, $"{e} for ({x}, {y}, {z})");

        using var f = new EngineFixture();
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        SameRotation(q, t.Rotation);
    }

    /// <summary>
    /// At a pitch of 90 or 270 yaw and roll turn about the same axis, so many angle triples
    /// describe one rotation. Only the rotation is compared here, not the angles.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(270f, 200f, 0f)]
    [InlineData(90f, 0f, 45f)]
    public void Straight_up_or_down_still_round_trips_to_the_same_rotation(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        SameRotation(q, MathUtil.Euler(MathUtil.ToEuler(q)));
    }

    [Fact]
    public void Axes_are_left_handed_with_y_up_and_euler_applies_z_then_x_then_y()
    {
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 90, 0))) < 1e-5f, "yaw right turns forward to +x");
        Assert.True(Vector3.Distance(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(90, 0, 0))) < 1e-5f, "pitch down");
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, MathUtil.Euler(0, 0, 90))) < 1e-5f, "roll");
        // In System.Numerics the right factor of a quaternion product acts first, so this turns
        // about z, then x, then y. The angles are in radians, which Euler needs converted to
        // degrees.
        var composed = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
        SameRotation(composed, MathUtil.Euler(0.3f * MathUtil.Rad2Deg, 0.5f * MathUtil.Rad2Deg, 0.2f * MathUtil.Rad2Deg));

        using var f = new EngineFixture();
        var t = new GameObject("t").Transform;
        t.Rotate(0, -10, 0);
        Assert.Equal(350f, t.EulerAngles.Y, 3);
    }

    [Fact]
    public void Points_and_directions_go_to_world_space_and_back_through_a_scaled_rotated_parent()
    {
        using var f = new EngineFixture();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 5);
        parent.Rotation = MathUtil.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // Local (0, 0, 1) doubles to (0, 0, 2), the 90 degree yaw turns it to (2, 0, 0), and the
        // parent's position adds up to (12, 0, 5).
        Assert.True(Vector3.Distance(new Vector3(12, 0, 5), child.Position) < 1e-4f, child.Position.ToString());
        var p = new Vector3(3, -1, 7);
        Assert.True(Vector3.Distance(p, parent.InverseTransformPoint(parent.TransformPoint(p))) < 1e-4f);
        // The result has length 1 although the parent's scale is 2: directions are rotated but not
        // scaled.
        Assert.True(Vector3.Distance(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ)) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX)) < 1e-5f);

        // The target is straight above the child, so the new forward is parallel to the world's up
        // axis, where an up hint alone can't fix the roll.
        child.LookAt(new Vector3(12, 10, 5));
        Assert.True(Vector3.Distance(Vector3.UnitY, child.Forward) < 1e-4f);
        child.SetParent(null);
        Assert.True(Vector3.Distance(new Vector3(12, 0, 5), child.Position) < 1e-4f, "the world position stays when leaving the parent");
    }

    [Fact]
    public void Integer_ranges_never_reach_the_top_and_float_ranges_stay_inside_both_ends()
    {
        var r = new RandomSource(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 20000; i++)
        {
            int v = r.Range(0, 3);
            Assert.InRange(v, 0, 2);
            seen.Add(v);
            Assert.InRange(r.Range(-2, 2), -2, 1);
            Assert.InRange(r.Range(75f, 499f), 75f, 499f);
            Assert.InRange(r.Value, 0f, 1f);
        }
        // All of 0, 1 and 2 turned up, so the bounds check in the loop didn't pass on a narrower
        // range.
        Assert.Equal(3, seen.Count);
        // An empty range returns its lower end instead of failing.
        Assert.Equal(5, r.Range(5, 5));
        Assert.Equal(2.5f, r.Range(2.5f, 2.5f));
        // The width of this range is 4294967295, more than an int can hold.
        Assert.InRange(r.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
        // Both ends of a float range are reachable: the lowest and highest draws map onto them.
        Assert.Equal(0f, RandomSource.UnitFromBits(0));
        Assert.Equal(1f, RandomSource.UnitFromBits(uint.MaxValue));
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var a = new RandomSource(123);
        var b = new RandomSource(123);
        var c = new RandomSource(124);
        // ToList draws the numbers once; a lazy sequence would draw further from the generator
        // each time it is compared.
        var sa = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1_000_000)).ToList();
        Assert.Equal(sa, Enumerable.Range(0, 50).Select(_ => b.Range(0, 1_000_000)));
        Assert.NotEqual(sa, Enumerable.Range(0, 50).Select(_ => c.Range(0, 1_000_000)));
    }
}
