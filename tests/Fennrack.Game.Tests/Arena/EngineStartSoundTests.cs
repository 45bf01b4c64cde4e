/*
 * Checks that a battery pickup silences the low-battery warning and plays the engine start, once
 * in free ride and once in the arena. The test loads the scene, drains the car's energy until the
 * warning sounds, drops a battery on the car and looks for the resulting sound objects among the
 * car's children.
 */
using Fennrack.Content.Arena;
using Fennrack.Content.FreeRide;
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Game.Menus;
using Fennrack.Game.Run;
using Fennrack.Game.Tests.Highway;
using Fennrack.Game.Tests.Support;

namespace Fennrack.Game.Tests.Arena;

/// <summary>A battery taken on a flat battery restarts the engine with its start sound in every mode, not only on the highway.</summary>
public class EngineStartSoundTests
{
    [Theory]
    [InlineData(HelperScript.GameMode.FreeRide, FreeRideContent.SceneName)]
    [InlineData(HelperScript.GameMode.Arena, ArenaContent.SceneName)]
    public void A_battery_pickup_on_a_low_battery_plays_the_engine_start(HelperScript.GameMode mode, string scene)
    {
        using var g = new GameFixture(frameTime: 0.02);
        HelperScript.gameMode = mode;
        g.Prefs.SetInt("CarIndex", 0);
        g.Start(scene);
        g.Step(3);
        var car = GameObject.FindWithTag("Player")!;
        var handler = car.GetComponent<PlayerHandler>()!;
        handler.totalEnergy = 3f;
        g.RunFor(0.3);
        Assert.NotNull(car.Transform.Find(LowBatteryName())); // the warning still sounds

        // Placed right on the car, so contact needs no driving.
        HighwayRig.Pickup("Battery", car.Transform.Position);
        g.RunFor(0.2);
        var start = car.Transform.Find("Engine Start AudioSource")?.GetComponent<AudioSource>();
        Assert.NotNull(start);
        Assert.True(start!.IsPlaying, "the engine-start sound plays after the pickup");
        Assert.Null(car.Transform.Find(LowBatteryName()));
    }

    /// <summary>
    /// The warning's child object carries the name of its sound asset, which is read from the live
    /// menu handler and therefore needs a loaded scene.
    /// </summary>
    private static string LowBatteryName() => MenuHandlerGameplay.Instance!.lowBatterySFX!.Name;
}
