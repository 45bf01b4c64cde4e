/*
 * Follows a run's energy, coins and end through the player handler and the menu that shows them.
 * Each test sets a speed with Drive, lets game time pass with RunGame, and compares the handler's
 * values before and after. The speed the game counts is three times the units per second given to
 * Drive, so 20 means 60.
 */
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;
using Fennrack.Game.Run;

namespace Fennrack.Game.Tests.Highway;

public class RunStateTests
{
    [Fact]
    public void A_run_starts_full_and_drains_two_per_second_at_24_units_per_second()
    {
        using var rig = new HighwayRig();
        // Full at the start: the first frames of the launch have cost only a little.
        Assert.InRange(rig.Handler.totalEnergy, 99.9f, 100f);
        rig.Drive(24f);
        // Half a second passes before the first reading, so the launch and the change of speed
        // stay out of the measured rate.
        rig.RunGame(0.5f);
        float e0 = rig.Handler.totalEnergy, t0 = rig.GameTime;
        rig.RunGame(5f);
        // Divides by the game time that really passed, as whole frames need not add up to exactly
        // five seconds.
        float rate = (e0 - rig.Handler.totalEnergy) / (rig.GameTime - t0);
        Assert.Equal(2f, rate, 2);
        Assert.Equal(1.2f, Time.TimeScale, 3);
    }

    [Fact]
    public void At_five_the_slow_drain_applies_and_the_low_battery_warning_waits_for_below_five()
    {
        using var rig = new HighwayRig();
        var h = rig.Handler;
        // Standing still above 5 costs nothing and raises no warning.
        rig.Drive(0f);
        h.totalEnergy = 5.5f;
        rig.RunGame(2f);
        Assert.Equal(5.5f, h.totalEnergy, 3);
        Assert.Equal(0, rig.MessagesTo(rig.Car.Name, "EnableLowBattery"));

        // At exactly 5 the drain is 0.4 a second whatever the speed.
        h.totalEnergy = 5f;
        rig.Drive(30f);
        float t0 = rig.GameTime;
        // One second at 0.4 takes the energy from 5 to about 4.6. The warning must come once,
        // although many frames are spent below 5.
        rig.RunGame(1f);
        Assert.Equal(0.4f, (5f - h.totalEnergy) / (rig.GameTime - t0), 2);
        Assert.Equal(1, rig.MessagesTo(rig.Car.Name, "EnableLowBattery"));
        Assert.NotNull(rig.Car.Transform.Find("Low Battery SFX"));
    }

    [Fact]
    public void An_empty_battery_switches_the_car_off_and_ends_the_run_once()
    {
        using var rig = new HighwayRig(prefs: p => p.SetInt("PlayerCoins", 10));
        var h = rig.Handler;
        rig.Drive(0f);
        // At 0.4 a second, 0.3 lasts 0.75 seconds, so the battery runs out within the one second
        // played. The energy must stop at exactly 0.
        h.totalEnergy = 0.3f;
        rig.RunGame(1f);
        Assert.True(h.gameover);
        Assert.Equal(0f, h.totalEnergy);
        Assert.False(rig.Controller!.canControl);
        rig.RunGame(5f);
        // Real time is used here because the end of a run can freeze game time, and the game-over
        // canvas must still appear.
        rig.RunReal(8f);
        Assert.Equal(1, rig.PrefWrites("PlayerCoins"));
        Assert.True(rig.Menu.gameoverCanvas!.ActiveSelf);
    }

    [Fact]
    public void A_fast_stretch_pays_its_whole_coins_once_when_the_car_slows()
    {
        using var rig = new HighwayRig();
        var h = rig.Handler;
        var barText = rig.Menu.overSpeedBar!.GameObject.GetComponentInChildren<Label>()!;
        rig.Drive(20f); // speed 60
        rig.RunGame(3f);
        Assert.InRange(h.overSpeedCoins, 27f, 31f);
        Assert.InRange(int.Parse(barText.Text), (int)h.overSpeedCoins - 2, (int)MathF.Round(h.overSpeedCoins));
        Assert.True(rig.Menu.overSpeedBar.GetBool("BarEnabled"));
        Assert.Equal(0, h.totalCoins);

        rig.Drive(10f); // speed 30
        float pending = h.overSpeedCoins;
        int guard = 0;
        // Keeps the pending amount from before each step, so when the loop ends it holds what the
        // paying frame started with. The payment drops the fraction, so 29.7 would pay 29, and the
        // pending coins are cleared only one frame later. The guard stops the loop after 60 frames
        // if nothing is ever paid.
        while (h.totalCoins == 0 && guard++ < 60)
        {
            pending = h.overSpeedCoins;
            rig.G.Step();
        }
        Assert.Equal((int)pending, h.totalCoins);
        rig.G.Step();
        Assert.Equal(0f, h.overSpeedCoins);
        Assert.False(rig.Menu.overSpeedBar.GetBool("BarEnabled"));
        rig.RunGame(2f);
        Assert.Equal((int)pending, h.totalCoins);
    }

    [Fact]
    public void The_arena_never_pays_for_speed_and_free_ride_does()
    {
        // The block disposes the arena rig before the free ride rig is built, so the two scenes
        // never exist together.
        using (var arena = new HighwayRig(SceneVehicleSpawner.GameType.arenaMode))
        {
            arena.Drive(30f);
            arena.RunGame(2f);
            arena.Drive(5f);
            arena.RunGame(1f);
            Assert.Equal(0, arena.Handler.totalCoins);
            Assert.Equal(0f, arena.Handler.overSpeedCoins);
        }
        using var free = new HighwayRig(SceneVehicleSpawner.GameType.freeRoamMode);
        free.Drive(30f);
        free.RunGame(2f);
        free.Drive(5f);
        free.RunGame(1f);
        Assert.InRange(free.Handler.totalCoins, 15, 21);
    }

    [Fact]
    public void The_coins_label_and_energy_bar_follow_the_run()
    {
        using var rig = new HighwayRig();
        rig.Handler.totalCoins = 1234;
        rig.Drive(24f);
        rig.RunGame(1f);
        Assert.Equal("1234", rig.Menu.totalPointsLabel!.Text);
        Assert.Equal(rig.Handler.totalEnergy / 100f, rig.Menu.totalEnergyBar!.Value, 1);
    }
}
