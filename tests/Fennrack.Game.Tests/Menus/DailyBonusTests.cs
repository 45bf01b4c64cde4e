/*
 * Runs the main menu at a chosen date and checks what the daily bonus offers, pays and stores. A
 * test seeds the last claim through the `stored` callback, before the first frame, then runs game
 * time past the two-second delay after which the manager compares that claim with today. Results
 * are read from the card states and the preferences. Where several days matter, launches share one
 * preference directory, so a claim saved by one rig is what the next rig finds.
 */
using Fennrack.Engine.Input;
using Fennrack.Engine.Storage;
using Fennrack.Engine.UI;
using Fennrack.Game.Menus;

namespace Fennrack.Game.Tests.Menus;

public class DailyBonusTests
{
    private static readonly DateTime Day0 = new(2026, 3, 14, 9, 30, 0);

    /// <summary>One launch of the game on a given date: the check has run when it returns.</summary>
    private static MenuRig Launch(DateTime date, string prefsDir, Action<PreferenceStore>? stored = null)
    {
        var rig = new MenuRig(now: date, prefsDir: prefsDir, stored: stored);
        // The rig divides by the time scale and adds 0.05 s: at the menu's 1.2 this runs about
        // 1.76 s, or 2.11 game seconds, just past the check.
        rig.RunGameSeconds(2.05);
        return rig;
    }

    private static DailyBonusManager Bonus(MenuRig rig) => rig.Find<DailyBonusManager>();

    /// <summary>
    /// Writes the row as one letter per card, in day order, so one string compare covers it: three
    /// days claimed and the fourth on offer read "CCCR......".
    /// </summary>
    private static string States(DailyBonusManager m) => string.Concat(m.dailyBonuses.Select(c => c.claimState switch
    {
        DailyBonus.ClaimState.Claimed => 'C',
        DailyBonus.ClaimState.ReadyToClaim => 'R',
        _ => '.',
    }));

    /// <summary>
    /// Takes bare numbers instead of a DateTime so that impossible dates can be stored too. Without
    /// `coins` the balance key is left unwritten.
    /// </summary>
    private static void LastClaim(PreferenceStore p, int year, int month, int day, int claimed, int? coins = null)
    {
        p.SetInt("BonusYear", year);
        p.SetInt("BonusMonth", month);
        p.SetInt("BonusDay", day);
        p.SetInt("DailyClaim", claimed);
        if (coins is int c) p.SetInt("PlayerCoins", c);
    }

    /// <summary>
    /// A new GUID per call keeps tests off each other's preferences; launches that share a history
    /// must reuse one returned path.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "fennrack-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_first_launch_offers_day_one_two_seconds_after_the_menu_starts()
    {
        using var rig = new MenuRig(now: Day0);
        var m = Bonus(rig);
        // With the rig's margin this reaches 1.96 game seconds; the 0.15 below adds 0.21 and
        // crosses the two-second mark.
        rig.RunGameSeconds(1.9);
        Assert.False(m.dailyBonusMenu!.ActiveSelf);
        rig.RunGameSeconds(0.15);
        Assert.True(m.dailyBonusMenu.ActiveSelf);
        Assert.Equal("R.........", States(m));
        Assert.Equal(0, rig.Prefs.GetInt("DailyClaim", -1));
        Assert.True(m.dailyBonuses[0].glow!.ActiveSelf);
        Assert.Equal(1f, m.dailyBonuses[0].content!.Alpha);
        Assert.All(m.dailyBonuses.Skip(1), c => Assert.Equal(0.5f, c.content!.Alpha));
        Assert.All(m.dailyBonuses.Skip(1), c => Assert.False(c.glow!.ActiveSelf || c.claimedTick!.ActiveSelf));
        Assert.True(rig.G.Log.Contains("Today: 03/14/2026 00:00:00"));
        Assert.True(rig.G.Log.Contains("Previous: 01/01/2017 00:00:00"));
    }

    [Fact]
    public void Ten_days_in_a_row_pay_the_row_then_it_starts_again_and_a_missed_day_resets_it()
    {
        var dir = TempDir();
        int expectedCoins = 0;
        // Days 1 to 10, then day 1 again on the eleventh day.
        for (int d = 0; d <= 10; d++)
        {
            // The shifting hour makes launches uneven: day 2 starts at 11:30 and day 3 at 9:30, 22
            // hours later, yet the gap must still log as 1. The rig is disposed at the end of each
            // pass, before the next opens the same directory.
            using var rig = Launch(Day0.AddDays(d).AddHours(d % 3), dir);
            var m = Bonus(rig);
            int offered = d % 10 + 1;
            Assert.True(m.dailyBonusMenu!.ActiveSelf, $"day {d}");
            Assert.Equal(new string('C', offered - 1) + "R" + new string('.', 10 - offered), States(m));
            rig.Click("Claim Button");
            expectedCoins += m.dailyBonuses[offered - 1].rewardAmount;
            Assert.Equal(expectedCoins, rig.Prefs.GetInt("PlayerCoins"));
            Assert.Equal(offered, rig.Prefs.GetInt("DailyClaim"));
            Assert.True(m.dailyBonuses[offered - 1].claimedTick!.ActiveSelf);
            // A second press pays nothing, and the button says so.
            m.ClaimBonus();
            Assert.Equal(expectedCoins, rig.Prefs.GetInt("PlayerCoins"));
            rig.G.Step();
            Assert.False(rig.Object("Claim Button").GetComponent<Button>()!.Interactable);
            Assert.Equal("SEE YOU TOMORROW", rig.Object("Claim Button Text").GetComponent<Label>()!.Text);
            if (d > 0) Assert.True(rig.G.Log.Contains("Difference: 1"));
        }

        // The same day again: nothing is offered.
        using (var again = Launch(Day0.AddDays(10).AddHours(5), dir))
            Assert.False(Bonus(again).dailyBonusMenu!.ActiveSelf);

        // Day 12 skipped: on day 13 the row starts again.
        using (var rig = Launch(Day0.AddDays(12), dir))
        {
            // The last claim was made at d = 10, so d = 12 is two days later. The reset comes with
            // the check, before any new claim, and leaves the coins alone.
            Assert.Equal("R.........", States(Bonus(rig)));
            Assert.Equal(0, rig.Prefs.GetInt("DailyClaim"));
            Assert.Equal(expectedCoins, rig.Prefs.GetInt("PlayerCoins"));
        }
        // The loop adds up the manager's own reward amounts; these literals pin them: 8500 for a
        // full row plus 100 for the new day one.
        Assert.Equal(100 + 200 + 300 + 400 + 500 + 750 + 1000 + 1250 + 1500 + 2500 + 100, expectedCoins);
    }

    [Fact]
    public void A_claim_is_stored_with_its_date_and_the_pop_up_comes_after_point_eight_seconds()
    {
        using var rig = Launch(Day0, TempDir());
        var m = Bonus(rig);
        rig.Click("Claim Button");
        Assert.Equal(2026, rig.Prefs.GetInt("BonusYear"));
        Assert.Equal(3, rig.Prefs.GetInt("BonusMonth"));
        Assert.Equal(14, rig.Prefs.GetInt("BonusDay"));
        Assert.False(rig.Prefs.IsDirty);
        var writes = rig.PrefWrites();
        // The trace keeps the order of writes: the count first, then the date from day to year,
        // and the coins last.
        Assert.Equal(new[] { "DailyClaim=1", "BonusDay=14", "BonusMonth=3", "BonusYear=2026", "PlayerCoins=100" }, writes.TakeLast(5));
        rig.RunGameSeconds(0.7);
        Assert.False(m.popupView!.ActiveSelf);
        rig.RunGameSeconds(0.15);
        Assert.True(m.popupView.ActiveSelf);
        Assert.True(m.dailyBonuses[0].popUp!.ActiveSelf);
        rig.Press(KeyCode.Escape);
        Assert.False(m.dailyBonusMenu!.ActiveSelf);
        Assert.False(m.popupView.ActiveSelf);
    }

    [Fact]
    public void Claimed_nine_yesterday_scrolls_the_row_1610_units_and_offers_day_ten()
    {
        using var rig = new MenuRig(now: Day0, stored: p => LastClaim(p, 2026, 3, 13, 9));
        var m = Bonus(rig);
        var row = m.scroller!.Content!;
        float before = row.AnchoredPosition.X;
        Assert.False(m.scroller.Enabled);
        rig.RunGameSeconds(2.05);
        rig.G.Step(2);
        // The content moves left, so its X falls and the difference is positive: (9 - 2) * 230 =
        // 1610.
        Assert.Equal(1610f, before - row.AnchoredPosition.X, 2);
        Assert.True(m.scroller.Enabled);
        Assert.Equal("CCCCCCCCCR", States(m));
        // Day 10 sits in the view.
        var view = m.scroller.GetComponent<RectTransform>()!.ScreenRect;
        var card = m.dailyBonuses[9].GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(card.X >= view.X && card.X + card.Width <= view.X + view.Width);
    }

    /// <summary>
    /// The shift is 230 units for each claimed day beyond the second: 3 gives 230 and 6 gives 4 *
    /// 230 = 920.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0f)]
    [InlineData(2, 0f)]
    [InlineData(3, 230f)]
    [InlineData(6, 920f)]
    public void The_row_scrolls_only_from_claimed_two(int claimed, float shift)
    {
        using var rig = new MenuRig(now: Day0, stored: p => LastClaim(p, 2026, 3, 13, claimed));
        var m = Bonus(rig);
        float before = m.scroller!.Content!.AnchoredPosition.X;
        rig.RunGameSeconds(2.05);
        rig.G.Step(2);
        Assert.Equal(shift, before - m.scroller.Content.AnchoredPosition.X, 2);
        Assert.Equal(claimed + 1, m._day);
    }

    /// <summary>
    /// 1 January 2027 has a smaller month and day than 14 March 2026, so the year has to weigh in
    /// the comparison.
    /// </summary>
    [Theory]
    [InlineData(2026, 3, 15)] // the clock went back a day
    [InlineData(2027, 1, 1)]
    [InlineData(2026, 3, 14)] // already claimed today
    public void A_stored_claim_on_or_after_today_offers_nothing(int y, int mo, int d)
    {
        using var rig = new MenuRig(now: Day0, stored: p => LastClaim(p, y, mo, d, 4, coins: 50));
        // Half a second past the delay, so a closed panel means no offer and not a check still to
        // come.
        rig.RunGameSeconds(2.5);
        Assert.False(Bonus(rig).dailyBonusMenu!.ActiveSelf);
        Assert.Equal(4, rig.Prefs.GetInt("DailyClaim"));
        Assert.Equal(50, rig.Prefs.GetInt("PlayerCoins"));
    }

    [Fact]
    public void Missing_a_day_with_five_claimed_starts_the_row_again()
    {
        using var rig = new MenuRig(now: Day0, stored: p => LastClaim(p, 2026, 3, 11, 5));
        var m = Bonus(rig);
        float before = m.scroller!.Content!.AnchoredPosition.X;
        rig.RunGameSeconds(2.05);
        Assert.Equal(0, rig.Prefs.GetInt("DailyClaim"));
        Assert.Equal("R.........", States(m));
        Assert.False(m.scroller.Enabled);
        // Five claimed days would have scrolled the row 690 units; it stays put because the count
        // is reset first.
        Assert.Equal(before, m.scroller.Content.AnchoredPosition.X);
    }

    /// <summary>
    /// DateTime's constructor throws on month 13 and on 30 February; the third case has a valid
    /// date, yesterday, but a negative count.
    /// </summary>
    [Theory]
    [InlineData(2026, 13, 1, 3)]
    [InlineData(2026, 2, 30, 3)]
    [InlineData(2026, 3, 13, -4)]
    public void A_damaged_stored_claim_starts_the_row_again_instead_of_failing(int y, int mo, int d, int claimed)
    {
        using var rig = new MenuRig(now: Day0, stored: p => LastClaim(p, y, mo, d, claimed, coins: 70));
        rig.RunGameSeconds(2.05);
        var m = Bonus(rig);
        Assert.Equal("R.........", States(m));
        Assert.Equal(0, rig.Prefs.GetInt("DailyClaim"));
        rig.Click("Claim Button");
        Assert.Equal(170, rig.Prefs.GetInt("PlayerCoins"));
        Assert.Empty(rig.G.Log.Errors);
    }

    [Fact]
    public void The_test_reset_dates_the_last_claim_to_february_2000()
    {
        // A claim dated today would offer nothing, so the offer after the reload is due to the
        // reset.
        using var rig = new MenuRig(now: Day0, stored: MenuRig.ClaimedToday);
        Bonus(rig).ResetPrevious();
        Assert.Equal((2000, 2, 4), (rig.Prefs.GetInt("BonusYear"), rig.Prefs.GetInt("BonusMonth"), rig.Prefs.GetInt("BonusDay")));
        rig.ReturnToMenu();
        rig.RunGameSeconds(2.05);
        Assert.Equal("R.........", States(Bonus(rig)));
    }
}
