/*
 * Runs the real highway and menu scenes to check that a date alone fixes the road and the car,
 * that a finished run leaves one history row, and that the records screen pages those rows and
 * opens their replays. Highway boots a rig as a daily or a normal run, setting the clock, the mode
 * and the date before the scene starts. Placements then turns the pooled objects into plain
 * numbers that two rigs can be compared by. Pools, vehicle list and history are reached through
 * static properties, so the tests read them while the rig that filled them is still open.
 */
using Fennrack.Engine.Core;
using Fennrack.Engine.Input;
using Fennrack.Game.Records;
using Fennrack.Game.Run;
using Fennrack.Game.Tests.Highway;
using Fennrack.Game.Tests.Menus;
using Fennrack.Game.World;

namespace Fennrack.Game.Tests.Records;

/// <summary>The daily road in the real highway scene, the run it writes, and the records screen in the real menu.</summary>
public class DailyRoadTests
{
    /// <summary>
    /// Fixed, so the real calendar has no say in the results. The expected DailyDate text
    /// "2026-06-10" further down must change with it.
    /// </summary>
    private static readonly DateTime Day = new(2026, 6, 10);

    /// <summary>Starts the game's highway as the daily road of <paramref name="date"/> (or a normal run).</summary>
    private static HighwayRig Highway(int seed, DateTime? date)
    {
        // Built unstarted, because the clock and the date have to be in place when the scene sets
        // out its cars.
        var rig = new HighwayRig(seed: seed, standIn: false, start: false);
        // A normal run gets the same morning on its clock as a daily one, so what tells them apart
        // is the mode and the Begin call.
        rig.G.Clock.Now = (date ?? Day).AddHours(9);
        if (date is not null)
        {
            GameBoot.SetMode(2);
            DailyHighway.Begin(date.Value);
        }
        rig.G.Start("Town_Highway");
        rig.G.Step();
        return rig;
    }

    /// <summary>The first 30 placements: traffic cars, then pickups, in pool order.</summary>
    private static List<(float x, float z)> Placements()
    {
        // Pickups enter only when the traffic pool holds fewer than 30: with 22 cars, the first 8
        // pickups fill the list.
        var all = TrafficPooling.Instance!.pooledObjects.Concat(CoinsPooling.Instance!.pooledObjects).Take(30);
        // Rounding to three decimals keeps float noise out of the comparison, and ToList copies
        // the numbers so that they outlive the rig.
        return all.Select(o => (MathF.Round(o.Transform.Position.X, 3), MathF.Round(o.Transform.Position.Z, 3))).ToList();
    }

    [Fact]
    public void The_same_date_is_the_same_road_and_car_whatever_the_seed_and_another_date_is_another()
    {
        List<(float, float)> first, again, nextDay;
        string car1, car2, expected;
        // One rig is disposed before the next opens, since they would otherwise share the static
        // pools and vehicle list.
        using (var a = Highway(seed: 1, Day))
        {
            first = Placements();
            car1 = a.Car.Name;
            expected = VehicleList.NameOf(DailyHighway.CarFor(Day, SceneVehicleSpawner.HighwayCars(VehicleList.Instance!.playerCars)));
        }
        using (var b = Highway(seed: 987, Day)) { again = Placements(); car2 = b.Car.Name; }
        // Back to seed 1, so the date is the one input that differs from the first rig.
        using (Highway(seed: 1, Day.AddDays(1))) nextDay = Placements();

        // Guards the comparisons below: two empty lists would be equal too.
        Assert.Equal(30, first.Count);
        Assert.Equal(first, again);
        Assert.Equal(car1, car2);
        Assert.StartsWith(expected, car1);
        Assert.NotEqual(first, nextDay);
        Assert.NotEqual(DailyHighway.SeedFor(Day), DailyHighway.SeedFor(Day.AddDays(1)));
    }

    [Fact]
    public void The_car_of_the_day_is_always_a_highway_car_and_days_spread_over_the_roster()
    {
        var highwayCars = new[] { 0, 1, 2, 3, 4, 5, 6, 7, 9, 10 };
        var seen = new HashSet<int>();
        for (int d = 0; d < 365; d++)
        {
            int car = DailyHighway.CarFor(Day.AddDays(d), highwayCars);
            Assert.Contains(car, highwayCars);
            seen.Add(car);
        }
        // The loop has shown that seen holds nothing but highway cars, so equal counts mean that
        // all ten came up within the year.
        Assert.Equal(highwayCars.Length, seen.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_finished_run_is_written_once_with_its_cause_and_the_daily_best_is_posted(bool daily)
    {
        using var rig = Highway(seed: 5, daily ? Day : null);
        rig.RunGame(2f);
        rig.Handler.totalCoins = 345;
        rig.Handler.totalEnergy = 0f;
        // These 6 s of waiting must not count as driving: the duration below may be 3.5 s at most,
        // after 2 s of play.
        rig.RunReal(6f);

        var runs = RunHistory.Current!.Load(VehicleList.RosterSize);
        // Fails on no row as well as on two, which is what proves the run was written once.
        var run = Assert.Single(runs);
        Assert.Equal((RunRecord.Highway, "Town_Highway", RunRecord.Causes.Battery), (run.Mode, run.Scene, run.EndCause));
        // The row holds the total with the over-speed coins, which the drive itself may have
        // earned, so a bare 345 would be the wrong figure to expect.
        Assert.Equal(PlayerHandler.RunTotal(rig.Handler.totalCoins, rig.Handler.overSpeedCoins), run.Coins);
        Assert.InRange(run.Duration, 1.5f, 3.5f);
        Assert.True(run.Distance > 5f && run.TopSpeed > 10f, $"distance {run.Distance}, top speed {run.TopSpeed}");
        Assert.Equal(daily ? "2026-06-10" : null, run.DailyDate);
        // Both texts must be in the same call, so a score posted to another leaderboard isn't
        // counted.
        int posts = rig.ServiceCalls().Count(c => c.Contains("ReportScore", StringComparison.Ordinal) && c.Contains(Game.Services.GPGSIds.leaderboard_daily, StringComparison.Ordinal));
        Assert.Equal(daily ? 1 : 0, posts);
    }

    [Fact]
    public void The_records_screen_opens_from_the_menu_pages_the_runs_and_closes_on_escape()
    {
        using var rig = new MenuRig(stored: MenuRig.ClaimedToday);
        var screen = rig.Find<RecordsScreen>();
        rig.Click("Records Button");
        Assert.True(screen.GameObject.ActiveInHierarchy);
        Assert.True(screen.empty!.GameObject.ActiveSelf);
        // The empty screen's words stand clear of each other: the notice once ran across the plots' legend.
        var shown = screen.GetComponentsInChildren<Engine.UI.Label>().Where(l => l.IsActiveAndEnabled && l.Text.Length > 0).ToList();
        var box = screen.empty.GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
        // Two rectangles cross when they overlap on both axes. The comparisons are strict, so
        // touching edges pass: a box from 100 to 300 and a label starting at 300 do not cross. The
        // "is var r" part only names the label's rectangle.
        var crossed = shown.Where(l => l != screen.empty && l.GetComponent<Engine.UI.RectTransform>()!.ScreenRect is var r
            && r.X < box.X + box.Width && box.X < r.X + r.Width && r.Y < box.Y + box.Height && box.Y < r.Y + r.Height).Select(l => l.Text);
        Assert.Empty(crossed);
        Assert.False(screen.carCaption!.GameObject.ActiveSelf);
        rig.Press(KeyCode.Escape);
        Assert.False(screen.GameObject.ActiveInHierarchy);

        var history = RunHistory.Current!;
        // Run i earns 100 * i coins and is played at minute i, so the newest run is also the best,
        // at 1,900.
        for (int i = 0; i < 20; i++)
            history.Record(new RunRecord(MenuRig.Today.AddMinutes(i), RunRecord.Highway, "Town_Highway", i % 3, 100 * i, i, 1, 500f, 60f, 80f, RunRecord.Causes.Crash));
        rig.Click("Records Button");
        Assert.False(screen.empty.GameObject.ActiveSelf);
        Assert.Contains("1,900", screen.runRows[0].Text);
        Assert.Contains("HIGHWAY   1,900   (20 runs)", screen.modeRows[0].Text);
        // The cars' bests stand under their own caption, apart from the daily road's row above them.
        Assert.True(screen.carCaption!.GameObject.ActiveSelf);
        // Y grows upwards here, so the greater value is the caption above the first car row.
        Assert.True(screen.carCaption.GetComponent<Engine.UI.RectTransform>()!.ScreenRect.Y > screen.carRows[0].GetComponent<Engine.UI.RectTransform>()!.ScreenRect.Y);
        Assert.Equal("1 / 3", screen.pageLabel!.Text);
        rig.Click("Records Older");
        rig.Click("Records Older");
        Assert.Equal("3 / 3", screen.pageLabel.Text);
        // Pages run from newest to oldest. The last one starts at i = 3 (300 coins) and ends at i
        // = 0, which leaves row 4 blank; the first two pages took 16 runs, 8 apiece. The spaces
        // keep "1,300" from matching.
        Assert.Contains("  300  ", screen.runRows[0].Text);
        Assert.Equal("", screen.runRows[4].Text);
        rig.Click("Records Older");
        Assert.Equal("3 / 3", screen.pageLabel.Text);
        Assert.Equal(RecordsModel.PlotPoints, screen.coinBars.Length);
        // The bars are a fixed set, switched on one per run; the run with 0 coins has its bar too.
        Assert.Equal(20, screen.coinBars.Count(b => b.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_row_of_the_records_screen_opens_its_runs_replay_and_says_so_when_none_is_kept()
    {
        using var rig = new MenuRig(stored: MenuRig.ClaimedToday);
        var end = MenuRig.Today.AddMinutes(30);
        var history = RunHistory.Current!;
        history.Record(new RunRecord(end.AddMinutes(-10), RunRecord.Highway, "Town_Highway", 0, 410, 1, 1, 500f, 60f, 80f, RunRecord.Causes.Crash));
        history.Record(new RunRecord(end, RunRecord.Highway, "Town_Highway", 0, 700, 2, 1, 900f, 90f, 95f, RunRecord.Causes.Battery));
        var recent = Path.Combine(rig.G.PrefsDir, "replays", "recent");
        Directory.CreateDirectory(recent);
        // The file name carries the run's start and total, while the history row carries its end,
        // so a match has to work back through the duration.
        string Name(DateTime start, int total, int n) => Path.Combine(recent, $"{start:yyyyMMdd-HHmmss}-Town_Highway-{total}-{n}.fnreplay");
        // The row's 90 s put the start at end - 90 s; this file says end - 80 s, so the match must
        // allow some seconds of slack.
        var right = Name(end.AddSeconds(-80), 700, 7);
        // The three decoys are each wrong in one way: a total of 699, a start after the run's end,
        // and a start three hours early.
        foreach (var f in new[] { right, Name(end.AddSeconds(-80), 699, 8), Name(end.AddSeconds(30), 700, 9), Name(end.AddHours(-3), 700, 10) })
            File.WriteAllBytes(f, new byte[] { 1 });

        rig.Click("Records Button");
        rig.Click("Run Row 0");
        Assert.Equal(right, rig.G.Runtime.App.LastOpenedReplay);
        rig.Click("Run Row 1");
        // Still the first row's file: the 410-coin run has none, and the click must not open
        // another run's replay.
        Assert.Equal(right, rig.G.Runtime.App.LastOpenedReplay);
        Assert.StartsWith("No replay is kept", rig.Find<RecordsScreen>().notice!.Text);
    }

    [Fact]
    public void The_replay_a_real_run_leaves_is_found_from_its_history_row()
    {
        using var rig = Highway(seed: 5, date: null);
        rig.RunGame(3f);
        rig.Handler.totalCoins = 123;
        rig.Handler.totalEnergy = 0f;
        rig.RunReal(8f);
        rig.Menu.RestartScene();
        rig.G.Step(3);
        var run = RunHistory.Current!.Load(VehicleList.RosterSize).Single();
        // Here the game itself named the file, so this checks the writer's naming against the
        // lookup, which hand-made names can't do.
        var path = ReplayLookup.Find(rig.G.PrefsDir, run);
        Assert.NotNull(path);
        Assert.Contains(Path.Combine("replays", "recent"), path);
    }
}
