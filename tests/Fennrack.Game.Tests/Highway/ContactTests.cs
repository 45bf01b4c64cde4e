/*
 * Checks what the player's car does on contact with pickups, traffic and dead zones, and how a
 * crash stores the run's coins. Most tests build a HighwayRig, place an object ahead of the car or
 * on it, drive, and read the handler's state or the count of messages sent. Where the exact impact
 * speed matters, the collision message is sent by hand instead of being left to the physics. The
 * last test needs no scene and checks the prize table directly.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.UI;
using Fennrack.Game.Run;

namespace Fennrack.Game.Tests.Highway;

public class ContactTests
{
    [Theory]
    [InlineData("TwentyFiveCoins", 25)]
    [InlineData("FiftyCoins", 50)]
    [InlineData("HundredCoins", 100)]
    [InlineData("FiveHundredCoins", 500)]
    public void A_coin_pickup_adds_exactly_its_value_and_shows_it(string tag, int value)
    {
        using var rig = new HighwayRig();
        rig.Drive(0f);
        // Six units ahead on Z, so the car picks it up by driving through it.
        var pickup = HighwayRig.Pickup(tag, rig.Car.Transform.Position + new Vector3(0f, 0f, 6f));
        rig.Drive(10f);
        rig.RunGame(1.2f);
        Assert.Equal(value, rig.Handler.totalCoins);
        Assert.False(pickup.ActiveSelf);
        Assert.Contains(rig.Menu.gameplayCanvas!.GetComponentsInChildren<Label>(), l => l.Text == value.ToString());
    }

    [Fact]
    public void A_battery_at_eighty_fills_to_one_hundred_and_restarts_the_low_battery_watch()
    {
        using var rig = new HighwayRig();
        var h = rig.Handler;
        rig.Drive(0f);
        // A level of 4 is low enough to raise the warning, which the later pickup must then clear.
        h.totalEnergy = 4f;
        rig.G.Step(2);
        Assert.Equal(1, rig.MessagesTo(rig.Car.Name, "EnableLowBattery"));
        Assert.NotNull(GameObject.Find("Low Battery SFX"));

        // Any gain above 20 would overshoot from here, so the result shows the cap.
        h.totalEnergy = 80f;
        HighwayRig.Pickup("Battery", rig.Car.Transform.Position + new Vector3(0f, 0f, 5f));
        rig.Drive(10f);
        rig.RunGame(0.7f);
        // Capped at 100 by the frame after the pickup, then drained a little by the drive since.
        Assert.InRange(h.totalEnergy, 99.4f, 100f);
        Assert.Equal(1, h.pickupsCollected);
        Assert.Equal(1, rig.MessagesTo(rig.Car.Name, "DisableLowBattery"));
        rig.G.Step();
        Assert.Null(GameObject.Find("Low Battery SFX"));

        // The watch runs again: the next low level warns again.
        h.totalEnergy = 3f;
        rig.G.Step(2);
        Assert.Equal(2, rig.MessagesTo(rig.Car.Name, "EnableLowBattery"));
    }

    [Fact]
    public void Pickups_after_the_end_of_the_run_are_ignored()
    {
        using var rig = new HighwayRig();
        rig.Drive(0f);
        rig.Handler.StartCoroutine("GameOver", false);
        // Placed right on the car, so only the ended run can keep it from being collected.
        var pickup = HighwayRig.Pickup("HundredCoins", rig.Car.Transform.Position);
        rig.G.Step(5);
        Assert.Equal(0, rig.Handler.totalCoins);
        Assert.True(pickup.ActiveSelf);
    }

    [Theory]
    [InlineData(4.9f, false)]
    [InlineData(5f, true)]
    [InlineData(12f, true)]
    public void A_traffic_collision_ends_a_highway_run_from_relative_speed_five(float relativeSpeed, bool ends)
    {
        // The threshold is inclusive: 4.9 leaves the run going, while exactly 5 ends it.
        using var rig = new HighwayRig();
        rig.Drive(0f);
        // Stands 30 units to the side, so no real contact can interfere with the collision sent by
        // hand.
        var traffic = HighwayRig.TrafficBox("Traffic", new Vector3(30f, 0f, 0f), Vector3.One);
        rig.G.Step();
        rig.Car.SendMessage("OnCollisionEnter", new Collision { Collider = traffic.GetComponent<Collider>()!, RelativeVelocity = new Vector3(0f, 0f, relativeSpeed) });
        Assert.Equal(ends, rig.Handler.gameover);
        Assert.Equal(ends ? 1 : 0, rig.MessagesTo(rig.Car.Name, "Crashed"));
    }

    [Fact]
    public void Only_the_traffic_layer_crashes_and_only_on_the_highway()
    {
        using (var rig = new HighwayRig())
        {
            var wall = new GameObject("Wall");
            var box = wall.AddComponent<BoxCollider>();
            rig.G.Step();
            // A relative speed of 20 is well above the crash threshold of 5, so only the wall's
            // layer can explain why the run goes on.
            rig.Car.SendMessage("OnCollisionEnter", new Collision { Collider = box, RelativeVelocity = new Vector3(0f, 0f, 20f) });
            Assert.False(rig.Handler.gameover);
        }
        // The same speed against real traffic, this time in free roam, leaves the game mode as the
        // only reason for not crashing.
        using var free = new HighwayRig(SceneVehicleSpawner.GameType.freeRoamMode);
        var traffic = HighwayRig.TrafficBox("Traffic", new Vector3(30f, 0f, 0f), Vector3.One);
        free.G.Step();
        free.Car.SendMessage("OnCollisionEnter", new Collision { Collider = traffic.GetComponent<Collider>()!, RelativeVelocity = new Vector3(0f, 0f, 20f) });
        Assert.False(free.Handler.gameover);
    }

    [Fact]
    public void Driving_into_a_traffic_car_crashes_the_run_and_a_second_crash_stores_nothing_more()
    {
        // Starts with 5 stored coins so that the final balance shows the run's total being added
        // to the old one, not replacing it.
        using var rig = new HighwayRig(prefs: p => p.SetInt("PlayerCoins", 5));
        HighwayRig.TrafficBox("Traffic", rig.Car.Transform.Position + new Vector3(0f, 0f, 12f), new Vector3(1.8f, 1.2f, 4.4f));
        rig.Drive(20f);
        rig.RunGame(1.5f);
        Assert.True(rig.Handler.gameover);
        // A second obstacle close ahead forces another impact after the run is over.
        HighwayRig.TrafficBox("Traffic 2", rig.Car.Transform.Position + new Vector3(0f, 0f, 3f), new Vector3(1.8f, 1.2f, 4.4f));
        rig.Drive(20f);
        rig.RunGame(1f);
        // Gives the end-of-run sequence real time to finish before the writes are counted.
        // Checking earlier could miss a late second write.
        rig.RunReal(8f);
        Assert.Equal(1, rig.PrefWrites("PlayerCoins"));
        // The expected balance is the initial 5 plus the total that RunTotal makes of the
        // collected and the over-speed coins.
        Assert.Equal(5 + PlayerHandler.RunTotal(rig.Handler.totalCoins, rig.Handler.overSpeedCoins), rig.G.Prefs.GetInt("PlayerCoins"));
    }

    [Fact]
    public void A_dead_zone_ends_the_run()
    {
        using var rig = new HighwayRig();
        rig.Drive(0f);
        // The pickup helper serves for the dead zone as well, since the tag decides how the car
        // responds.
        HighwayRig.Pickup("DeadZone", rig.Car.Transform.Position + new Vector3(0f, 0f, 5f));
        rig.Drive(10f);
        rig.RunGame(1f);
        Assert.True(rig.Handler.gameover);
    }

    /// <summary>
    /// Several rows sit on the edges of the draw ranges: 39 still pays 1000 and 40 pays 2500, while
    /// 96 pays 10000 and 97 pays 20000. Moving one of these limits by a single step fails a row.
    /// </summary>
    [Theory]
    [InlineData(0, 1000)]
    [InlineData(39, 1000)]
    [InlineData(40, 2500)]
    [InlineData(84, 5000)]
    [InlineData(91, 7500)]
    [InlineData(96, 10000)]
    [InlineData(97, 20000)]
    [InlineData(99, 20000)]
    public void The_magic_box_prize_follows_the_draw(int draw, int prize)
        => Assert.Equal(prize, PlayerHandler.MagicBoxPrize(draw));
}
