using Fennrack.Engine.Input;
using Fennrack.Game.Menus;
using Fennrack.Game.Platform;
using Fennrack.Game.Run;

namespace Fennrack.Game.Tests.Menus;

/// <summary>From a fresh per-user folder through the menus into a highway run driven by the autopilot, and back.</summary>
public class PlayThroughTests(Xunit.Abstractions.ITestOutputHelper output)
{

    [Fact]
    public void Claim_the_bonus_drive_a_highway_run_return_and_buy_a_car_with_what_it_earned()
    {
        GameBoot.AutopilotRequested = true;
        try
        {
            // No interstitials load, so none covers the game-over screen; this is about the player's progress.
            using var rig = new MenuRig(now: new DateTime(2026, 3, 14, 10, 0, 0), before: _ => ServiceClients.Local.Ads.FillRate = 0f);
            var g = rig.G;

            // The daily bonus comes up on its own; claim day 1 and close it.
            rig.RunGameSeconds(2.05);
            rig.Click("Claim Button");
            Assert.Equal(100, rig.Prefs.GetInt("PlayerCoins"));
            rig.Press(KeyCode.Escape);

            // Highway mode, the day scene, car 0 from the showroom, drive.
            rig.Click("Play Button");
            rig.Click("Highway Mode");
            Assert.Equal(HelperScript.GameMode.Highway, HelperScript.gameMode);
            rig.Click("Highway Day");
            Assert.Equal("Town_Highway", rig.Prefs.GetString("SceneIndex"));
            rig.Click("Select Button");
            Assert.Equal(0, rig.Prefs.GetInt("CarIndex", -1));
            int target = ShowroomHandler.Instance!.vehiclePrices.Skip(1).Min();
            rig.Click("Start Button");
            Assert.True(rig.Menu.loadingMenu!.ActiveSelf);
            Assert.True(g.Host.RunUntil(() => g.Runtime.Scenes.ActiveScene.Name == "Town_Highway", 5));

            // The autopilot drives run after run (restarting from the game-over screen) until the balance buys the
            // cheapest car; after that run it takes the game-over screen's way back to the menu.
            var earnedPerRun = new List<int>();
            int plays = 0;
            while (g.Runtime.Scenes.ActiveScene.Name == "Town_Highway")
            {
                g.Step();
                plays++;
                var run = g.Runtime.Scenes.FindObjectOfType<PlayerHandler>(true)!;
                g.Host.RunUntil(() => run.gameover, 40 / 1.2);
                if (!run.gameover) run.totalEnergy = 0f; // still going: the battery ends it
                Assert.True(g.Host.RunUntil(() => MenuHandlerGameplay.Instance?.restartBtn is { Interactable: true }, 20));
                earnedPerRun.Add(PlayerHandler.RunTotal(run.totalCoins, run.overSpeedCoins));
                // Every third play asks for a rating: not now.
                if (MenuHandlerGameplay.Instance!.rateUsDialog is { ActiveSelf: true }) g.Runtime.Input.PendingClicks.Enqueue("Not Now Button");
                var autopilot = g.Runtime.Scenes.FindObjectOfType<HighwayAutopilot>(true)!;
                if (rig.Prefs.GetInt("PlayerCoins") >= target) autopilot.restartButtonName = "Menu Button";
                Assert.True(plays < 40, "the autopilot's runs earn too little to reach a car");
                Assert.True(g.Host.RunUntil(() => run.IsDestroyed, 5));
                g.Step();
            }
            Assert.Equal("MainMenu", g.Runtime.Scenes.ActiveScene.Name);
            g.Step(2);
            int earned = earnedPerRun.Sum();
            Assert.Equal(100 + earned, rig.Prefs.GetInt("PlayerCoins"));
            Assert.Equal(plays, rig.Prefs.GetInt("GamePlayCount"));
            Assert.Equal(plays, rig.Prefs.GetInt("TotalHighwayPlays"));
            Assert.Equal(2, HelperScript.menuReturns);
            // The same calendar day: no second bonus.
            rig.RunGameSeconds(2.05);
            Assert.False(rig.Find<DailyBonusManager>().dailyBonusMenu!.ActiveSelf);

            // Buy the first car the balance reaches.
            rig.Click("Play Button");
            rig.Click("Highway Mode");
            rig.Click("Highway Day");
            var handler = ShowroomHandler.Instance!;
            int balance = rig.Prefs.GetInt("PlayerCoins");
            int car = Enumerable.Range(1, VehicleList.RosterSize - 1).Where(i => handler.vehiclePrices[i] <= balance)
                .DefaultIfEmpty(-1).Max();
            Assert.True(car > 0, $"the run earned {earned}; {balance} buys no car");
            while (Showroom.Instance!.carIndex != car)
            {
                rig.RunGameSeconds(0.5);
                rig.Click("Next Car Button");
            }
            rig.Click("Buy Button");
            Assert.True(rig.Prefs.HasKey("OwnedCarIndex" + car));
            Assert.Equal(balance - handler.vehiclePrices[car], rig.Prefs.GetInt("PlayerCoins"));

            // The trace holds the whole story of the balance.
            var coinWrites = rig.PrefWrites().Where(w => w.StartsWith("PlayerCoins=", StringComparison.Ordinal)).ToList();
            var expected = new List<string> { "PlayerCoins=0", "PlayerCoins=100" };
            int running = 100;
            foreach (var e in earnedPerRun) expected.Add($"PlayerCoins={running += e}");
            expected.Add($"PlayerCoins={balance - handler.vehiclePrices[car]}");
            Assert.Equal(expected, coinWrites);
            Assert.Contains("CarIndex=0", rig.PrefWrites());
            Assert.Contains("SceneIndex=Town_Highway", rig.PrefWrites());
            Assert.Contains($"OwnedCarIndex{car}=1", rig.PrefWrites());
            Assert.Empty(g.Log.Errors);
            output.WriteLine($"{plays} runs earned {string.Join(" + ", earnedPerRun)} = {earned}; bought car {car} for {handler.vehiclePrices[car]}");
        }
        finally { GameBoot.AutopilotRequested = false; }
    }
}
