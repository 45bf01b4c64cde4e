/*
 * Runs the two test track scenes through GameFixture with the player's car chosen by the stored
 * CarIndex. Each test writes the preference, starts the scene, steps one frame and then finds the
 * spawned vehicle by its Player tag. Scripted input drives it from there.
 */
using Fennrack.Engine.Core;
using Fennrack.Engine.Input;
using Fennrack.Game.Run;
using Fennrack.Game.Tests.Support;
using Fennrack.Game.Vehicle;

namespace Fennrack.Game.Tests.Vehicle;

/// <summary>The test track: the stored car is spawned in free ride, driven by the keys, lit by night.</summary>
public class TestTrackTests
{
    [Theory]
    [InlineData("TestTrack", 0, false)]
    [InlineData("TestTrack_Night", 10, true)]
    public void The_stored_car_starts_on_the_track_and_drives(string scene, int car, bool night)
    {
        using var g = new GameFixture();
        // Must be stored before the scene starts, since the spawned car is picked from it.
        g.Prefs.SetInt("CarIndex", car);
        g.Start(scene);
        g.Step();
        var player = GameObject.FindWithTag("Player")!;
        // Only the start of the name is compared, so a suffix on the spawned copy does not matter.
        Assert.StartsWith(VehicleList.NameOf(car), player.Name);
        var c = player.GetComponent<VelmarCarControllerV2>()!;
        Assert.Equal(night, c.nightMode);
        Assert.Same(player.Transform, EngineObject.FindObjectOfType<VehicleCamera>()!.playerCar);

        g.Runtime.Input.SetScriptedAxis("Vertical", 1f);
        g.RunFor(4);
        Assert.True(c.speed > 40f, $"speed {c.speed}");
        // The scene decides the lamps, not the car: intensity 3 at night and 0 by day.
        Assert.All(c.headLights, l => Assert.Equal(night ? 3f : 0f, l.Intensity));
        Assert.Empty(g.Log.Errors);
    }

    [Fact]
    public void The_chopper_takes_off_from_the_track_without_the_launch_platform()
    {
        using var g = new GameFixture();
        g.Prefs.SetInt("CarIndex", (int)VehicleList.Vehicle_List.Chopper);
        g.Start("TestTrack");
        g.Step();
        Assert.Null(GameObject.Find("Platforms"));
        var chopper = GameObject.FindWithTag("Player")!;
        // Height is read before the key goes down, so the climb is measured from where the chopper
        // stands on the track.
        float y = chopper.Transform.Position.Y;
        g.Runtime.Input.SetScriptedKey(KeyCode.Space, true);
        g.RunFor(5);
        Assert.True(chopper.Transform.Position.Y > y + 3f);
    }
}
