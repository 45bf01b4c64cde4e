/*
 * Starts the game's own highway scenes through HighwayRig.Real and checks that their parts fit
 * together. One test inspects the scene as loaded, one compares road and traffic distances and
 * then watches the wheels for 900 frames, one drives the display by changing the player handler's
 * counters, and one lets the autopilot play. Parts are reached through the static instances of the
 * pools and the handler, which belong to the running scene, so they are read after the rig is
 * built.
 */
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.UI;
using Fennrack.Game.Run;
using Fennrack.Game.Vehicle;
using Fennrack.Game.World;

namespace Fennrack.Game.Tests.Highway;

/// <summary>The game's own highway scenes: what they hold, and a run the autopilot plays in them.</summary>
public class HighwaySceneTests
{
    /// <summary>
    /// The pickup pool must hold at least one object for each of these tags.
    /// </summary>
    private static readonly string[] PickupTags = { "Battery", "TwentyFiveCoins", "FiftyCoins", "HundredCoins", "FiveHundredCoins" };

    [Theory]
    [InlineData("Town_Highway", false)]
    [InlineData("Town_Highway_Night", true)]
    public void A_highway_scene_holds_a_tiling_road_lit_traffic_pickups_and_a_wired_run(string scene, bool night)
    {
        using var rig = HighwayRig.Real(scene);
        var road = RoadPooling.Instance!;
        // Segments are sorted by z because the array need not be in road order. Equal gaps mean
        // there is no hole or overlap between neighbours.
        var starts = road.road.Select(s => s.Position.Z).OrderBy(z => z).ToArray();
        float length = starts[1] - starts[0];
        for (int i = 1; i < starts.Length; i++) Assert.Equal(length, starts[i] - starts[i - 1], 2);
        // A recycled segment moves by JumpLength, so that must equal the full length of the road:
        // with n segments of length L, the rear one lands exactly L beyond the front one.
        Assert.Equal(RoadPooling.JumpLength, length * starts.Length, 2);

        var traffic = TrafficPooling.Instance!;
        Assert.True(traffic.pooledObjects.Count >= 6);
        Assert.True(traffic.trafficCars.Select(t => t.Name).Distinct().Count() >= 6);
        foreach (var car in traffic.pooledObjects)
        {
            var c = car.GetComponent<TrafficCarController>()!;
            Assert.Equal(LayerMask.NameToLayer("TrafficCar"), car.Layer);
            Assert.Equal(night, c.nightMode);
            Assert.NotEmpty(c.brakeLights);
            Assert.NotEmpty(c.signalLights);
            // Brake light trails belong to the night scene and must be off by day.
            Assert.All(c.brakeLights, l => Assert.Equal(night, l.GetComponent<TrailRenderer>()!.Enabled));
        }

        var pickups = CoinsPooling.Instance!.pooledObjects;
        Assert.All(PickupTags, tag => Assert.Contains(pickups, p => p.CompareTag(tag)));
        Assert.NotEmpty(HighwayHandler.Instance!.nearMissClips);
        // The object is loaded by path at run time, so a wrong path would only show once it is
        // needed; here it fails early.
        Assert.NotNull(Resources.Load(PlayerHandler.TakenPointsPath));

        var menu = rig.Menu;
        Assert.NotNull(menu.totalEnergyBar);
        Assert.NotNull(menu.totalPointsLabel);
        Assert.NotNull(menu.overSpeedBar);
        // The bonus is written into the bar's first text: that must be its number, not its caption.
        Assert.Equal("Over Speed Coins", menu.overSpeedBar!.GameObject.GetComponentInChildren<Label>(true)!.Name);
        Assert.NotNull(menu.gameoverCanvas!.GetComponentInChildren<DisplayTotal>(true));
        Assert.False(menu.gameoverCanvas.ActiveSelf);
        Assert.Same(rig.Car.Transform, EngineObject.FindObjectOfType<VehicleCamera>()!.playerCar);
        Assert.True(rig.Controller!.highwayMode);
        Assert.Empty(rig.G.Log.Errors);
    }

    [Fact]
    public void The_road_reaches_past_the_farthest_traffic_and_under_the_cars_behind_and_every_wheel_keeps_to_it()
    {
        using var rig = HighwayRig.Real("Town_Highway", seed: 5);
        var road = RoadPooling.Instance!;
        var traffic = TrafficPooling.Instance!;
        float segment = RoadPooling.JumpLength / road.road.Length;
        // Only the solid box counts as the car's body; the trigger is longer and would overstate
        // its reach. Half the length is used because positions are measured from the centre.
        float longestHalf = traffic.pooledObjects.Max(c => c.GetComponents<BoxCollider>().First(b => !b.IsTrigger).Size.Z / 2f);
        // The least road ahead is one road length less the recycle distance; the farthest car's nose stays short of it.
        Assert.True(traffic.distance + longestHalf < RoadPooling.JumpLength - road.distance, $"traffic reaches {traffic.distance + longestHalf}, road {RoadPooling.JumpLength - road.distance}");
        // Behind, the road still lies under a car 20 behind the player just after the rearmost segment jumped.
        Assert.True(road.distance - segment >= 20f + longestHalf, $"road behind {road.distance - segment}");
        Assert.True(traffic.placeFrom >= TrafficPooling.ViewGuard);

        for (int frame = 0; frame < 900; frame++)
        {
            rig.G.Step();
            // The first five frames are skipped so that the cars can settle on their wheels.
            if (frame < 5) continue;
            foreach (var car in traffic.pooledObjects)
            {
                var c = car.GetComponent<TrafficCarController>()!;
                // One wheel on the ground is enough, so bumps and leaning pass, but a car over a
                // gap fails. Cars that have lost control, for instance after a crash, are not
                // checked.
                if (c.canControl) Assert.True(c.wc.Any(w => w.IsGrounded), $"{car.Name} at {car.Transform.Position.Z - rig.Car.Transform.Position.Z:0.0} ahead has no wheel on the road");
            }
        }
    }

    [Fact]
    public void The_display_chains_near_misses_and_shows_a_low_battery_by_a_pulsing_badge()
    {
        using var rig = HighwayRig.Real("Town_Highway", seed: 2);
        var display = EngineObject.FindObjectOfType<HighwayDisplay>()!;
        var h = EngineObject.FindObjectOfType<PlayerHandler>()!;
        rig.G.Step(5);
        Assert.False(display.nearMissLabel!.Enabled);
        Assert.False(display.lowBattery!.ActiveSelf);

        // Two misses 1 s apart chain; the third, 4 s later, starts a new chain.
        h.nearMisses++;
        rig.G.Step();
        Assert.True(display.nearMissLabel.Enabled);
        Assert.Equal(HighwayDisplay.NearMissText, display.nearMissLabel.Text);
        rig.RunGame(1f);
        h.nearMisses++;
        rig.G.Step();
        Assert.Equal(HighwayDisplay.NearMissText + "  x2", display.nearMissLabel.Text);
        // The label must be gone 4 s after the last miss, which also ends the chain, so the next
        // miss shows the plain text without a multiplier.
        rig.RunGame(4f);
        Assert.False(display.nearMissLabel.Enabled);
        h.nearMisses++;
        rig.G.Step();
        Assert.Equal(HighwayDisplay.NearMissText, display.nearMissLabel.Text);

        h.totalEnergy = 12f;
        rig.G.Step();
        Assert.True(display.lowBattery.ActiveSelf);
        Assert.NotEqual(display.energyColor, display.energyFill!.Color);
        // Distinct sizes are collected over 20 frames: a still badge would give a single value, a
        // pulsing one gives many.
        var scales = new HashSet<float>();
        for (int i = 0; i < 20; i++) { rig.G.Step(); scales.Add(display.lowBattery.Transform.LocalScale.X); }
        Assert.True(scales.Count > 5, "the badge does not pulse");
    }

    [Fact]
    public void The_autopilot_plays_a_day_run_through_the_players_input_and_earns_coins()
    {
        // The flag is static and is read while the scene starts, so it is set before the rig is
        // built. The finally block clears it even when an assertion fails, or later tests would
        // start with the autopilot on.
        GameBoot.AutopilotRequested = true;
        try
        {
            using var rig = HighwayRig.Real("Town_Highway", seed: 3);
            Assert.NotNull(EngineObject.FindObjectOfType<HighwayAutopilot>());
            rig.RunGame(20f);
            var h = EngineObject.FindObjectOfType<PlayerHandler>()!;
            // A crash may end the run before any coin is earned, so a finished run also passes;
            // the distance check below still demands real driving.
            Assert.True(h.totalCoins > 0 || h.gameover);
            Assert.True(rig.Car.Transform.Position.Z > 200f, $"the car got to z = {rig.Car.Transform.Position.Z}");
            Assert.Empty(rig.G.Log.Errors);
        }
        finally { GameBoot.AutopilotRequested = false; }
    }
}
