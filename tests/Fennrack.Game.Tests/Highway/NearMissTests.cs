/*
 * Checks how the player handler detects and pays near misses, using motionless boxes beside a
 * motionless car. A box is placed next to the car, a few frames let the handler record its name
 * for that side, and then the box is moved away; the miss is paid on leaving, not on arrival.
 * Speed is set as a number on the controller while the body stays at rest, so the positions remain
 * exact.
 */
using System.Numerics;
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.UI;
using Fennrack.Game.Run;
using Fennrack.Game.World;

namespace Fennrack.Game.Tests.Highway;

public class NearMissTests
{
    private static readonly Vector3 CarSize = new(1.8f, 1.2f, 4.4f);

    /// <summary>A car beside the player on one side: its near side 1.3 from the player's centre, inside the slanted ray.</summary>
    private static GameObject Beside(HighwayRig rig, int side, string name = "Traffic A")
        => HighwayRig.TrafficBox(name, rig.Car.Transform.Position + new Vector3(side * 2.2f, -0.1f, 0f), CarSize);

    /// <summary>
    /// One jump of 40 along the road takes the box out of the ray's reach within a single frame.
    /// </summary>
    private static void Away(GameObject traffic) => traffic.Transform.Position += new Vector3(0f, 0f, 40f);

    private static HighwayRig Rig(float speed)
    {
        var rig = new HighwayRig();
        rig.Drive(0f);
        rig.Controller!.speed = speed;
        return rig;
    }

    /// <summary>
    /// The limit is strict: exactly 50 pays nothing, while 50.1 pays the full 100.
    /// </summary>
    [Theory]
    [InlineData(60f, 100)]
    [InlineData(50f, 0)]
    [InlineData(50.1f, 100)]
    public void A_pass_pays_one_hundred_once_only_above_speed_fifty(float speed, int paid)
    {
        using var rig = Rig(speed);
        var traffic = Beside(rig, -1);
        // Thirty frames side by side earn nothing yet; the name is merely remembered.
        rig.G.Step(30);
        Assert.Equal(traffic.Name, rig.Handler.currentTrafficCarNameLeft);
        Assert.Equal(0, rig.Handler.totalCoins);
        Away(traffic);
        rig.G.Step(2);
        Assert.Equal(paid, rig.Handler.totalCoins);
        Assert.Equal("", rig.Handler.currentTrafficCarNameLeft);
        // Thirty more frames with an empty side show that one pass is not paid twice.
        rig.G.Step(30);
        Assert.Equal(paid, rig.Handler.totalCoins);
        Assert.Equal(paid / 100, rig.Handler.nearMisses);
    }

    [Fact]
    public void Cars_leaving_both_sides_in_one_frame_pay_two_hundred_and_show_labels()
    {
        using var rig = Rig(70f);
        var left = Beside(rig, -1, "Traffic L");
        var right = Beside(rig, 1, "Traffic R");
        rig.G.Step(3);
        Away(left);
        Away(right);
        rig.G.Step(2);
        Assert.Equal(200, rig.Handler.totalCoins);
        Assert.Equal(2, rig.Handler.combo);
        // Each paid side shows its own label of 100; the two are not merged into one of 200.
        var labels = rig.Menu.gameplayCanvas!.GetComponentsInChildren<Label>().Count(l => l.Text == "100");
        Assert.Equal(2, labels);
    }

    [Fact]
    public void A_car_taking_the_place_of_another_in_the_same_frame_pays_nothing()
    {
        using var rig = Rig(70f);
        var first = Beside(rig, -1, "Traffic 1");
        rig.G.Step(3);
        Away(first);
        // The side goes from one name straight to another without being empty in between, so the
        // handler sees no departure. The new name must still be taken over.
        var second = Beside(rig, -1, "Traffic 2");
        rig.G.Step(3);
        Assert.Equal(0, rig.Handler.totalCoins);
        Assert.Equal(second.Name, rig.Handler.currentTrafficCarNameLeft);
    }

    [Fact]
    public void No_check_runs_while_the_car_is_switched_off_and_the_side_keeps_its_name()
    {
        using var rig = Rig(70f);
        var traffic = Beside(rig, 1);
        rig.G.Step(3);
        // With the controller switched off the check is skipped, so the departure is neither paid
        // nor cleared and the old name stays.
        rig.Car.SendMessage("DisableController");
        Away(traffic);
        rig.G.Step(5);
        Assert.Equal(0, rig.Handler.totalCoins);
        Assert.Equal(traffic.Name, rig.Handler.currentTrafficCarNameRight);
    }

    [Fact]
    public void Outside_the_highway_no_near_miss_is_detected()
    {
        using var rig = new HighwayRig(SceneVehicleSpawner.GameType.freeRoamMode);
        rig.Drive(0f);
        rig.Controller!.speed = 70f;
        var traffic = Beside(rig, -1);
        rig.G.Step(3);
        Away(traffic);
        rig.G.Step(3);
        Assert.Equal(0, rig.Handler.nearMisses);
        Assert.Equal("", rig.Handler.currentTrafficCarNameLeft);
    }

    [Fact]
    public void The_sounds_are_a_copy_of_the_handlers_taken_at_the_start()
    {
        using var rig = Rig(70f);
        var handler = HighwayHandler.Instance!;
        var original = handler.nearMissClips[0];
        // Replaces an element inside the handler's array, not the array itself. Had the player
        // kept a reference to the same array, it would now see the other clip.
        handler.nearMissClips[0] = AudioClip.Create("Other", new float[10], 22050);
        Assert.Same(original, rig.Handler.nearMissClips[0]);
        var traffic = Beside(rig, -1);
        rig.G.Step(3);
        Away(traffic);
        rig.G.Step(2);
        Assert.Same(original, rig.Handler.nearMissAudio!.Clip);
        // The pitch may vary from play to play, so a range is checked, not a value.
        Assert.InRange(rig.Handler.nearMissAudio.Pitch, 0.85f, 1f);
    }
}
