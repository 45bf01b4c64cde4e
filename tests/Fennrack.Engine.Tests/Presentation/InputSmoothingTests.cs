/*
 * Checks how raw axis input turns into the smoothed value that Input.GetAxis returns. A HeldAxis
 * serves as input backend, and the tests change its fields between steps to press, reverse or
 * release. At 3 per second and 0.05 s a frame, a key moves the axis by 0.15 per frame, from which
 * the expected values follow.
 */
using Fennrack.Engine.Input;
using Fennrack.Engine.Tests.Support;

namespace Fennrack.Engine.Tests.Presentation;

using Input = Fennrack.Engine.Input.Input;

/// <summary>A key held on an axis, the way the desktop backend writes it every frame.</summary>
internal sealed class HeldAxis : IInputBackend
{
    public float Value;
    public float Stick;
    public void Sample(InputState s)
    {
        // A zero is not written, so a release appears as a frame in which nothing sets the axis.
        if (Value != 0f) s.SetAxisRaw("Horizontal", Value);
        if (Stick != 0f) s.SetAxisAnalog("Horizontal", Stick);
    }
}

public class InputSmoothingTests
{
    [Fact]
    public void A_key_ramps_the_axis_at_the_sensitivity_snaps_on_reversal_and_falls_back_by_gravity()
    {
        using var f = new EngineFixture(frameTime: 0.05);
        f.Start();
        var keys = new HeldAxis { Value = 1f };
        f.Runtime.Input.Backend = keys;
        f.Step(2);
        Assert.Equal(0.3f, Input.GetAxis("Horizontal"), 3); // 3 per second for 0.1 s
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        f.Step(10);
        Assert.Equal(1f, Input.GetAxis("Horizontal"), 3);

        keys.Value = -1f;
        f.Step();
        Assert.Equal(-0.15f, Input.GetAxis("Horizontal"), 3); // snapped through zero first

        keys.Value = 0f;
        f.Step();
        // The fall from -0.15 must stop at zero and not overshoot.
        Assert.Equal(0f, Input.GetAxis("Horizontal"), 3);
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void A_stick_goes_straight_through_and_the_larger_of_stick_and_keys_wins()
    {
        using var f = new EngineFixture(frameTime: 0.05);
        f.Start();
        var dev = new HeldAxis { Stick = 0.6f };
        f.Runtime.Input.Backend = dev;
        f.Step();
        Assert.Equal(0.6f, Input.GetAxis("Horizontal"), 3);
        dev.Value = 1f;
        // The key needs seven frames to reach 1, while the stick stays at 0.6.
        f.Step(10);
        Assert.Equal(1f, Input.GetAxis("Horizontal"), 3);
    }
}
