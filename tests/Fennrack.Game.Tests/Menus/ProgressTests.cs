/*
 * Checks that coin totals stay inside the int range and that earnings, purchases and run results
 * reach the preference file without a separate save. The tests seed preferences through a menu or
 * highway rig, act through the game's buttons and handlers, then compare the live store with a
 * second PreferenceStore opened on the same directory. In the earning and purchase tests the disk
 * is read before any explicit step, so a save put off to a later frame would fail. The last two
 * tests write a damaged preference file before building the rig, because loading it is what raises
 * the notice.
 */
using System.Globalization;
using Fennrack.Engine.Core;
using Fennrack.Engine.Storage;
using Fennrack.Game.Menus;
using Fennrack.Game.Platform;
using Fennrack.Game.Run;
using Fennrack.Game.Tests.Highway;
using Fennrack.Game.Tests.Support;

namespace Fennrack.Game.Tests.Menus;

/// <summary>Coins never wrap, and what the player earns or buys is on disk at once.</summary>
public class ProgressTests
{
    /// <summary>
    /// A new store has to load the file itself, so it cannot see a value that exists only in the
    /// rig's memory. The default of -1 keeps a missing key apart from a stored zero.
    /// </summary>
    private static int OnDisk(GameFixture g, string key = "PlayerCoins") => new PreferenceStore(g.PrefsDir).GetInt(key, -1);

    public enum Earning { RewardedVideo, VirtualItem, DailyClaim }

    /// <summary>
    /// 2147483600 is 47 below int.MaxValue, so adding the 500 daily coins without a limit would
    /// wrap to a negative total. The small balances pin the exact payout instead: 300 + 2000 for a
    /// video, 40 + 500 for a daily claim.
    /// </summary>
    [Theory]
    [InlineData(Earning.RewardedVideo, 300, 2300)]
    [InlineData(Earning.RewardedVideo, 2147483600, int.MaxValue)]
    [InlineData(Earning.VirtualItem, 2147483600, int.MaxValue)]
    [InlineData(Earning.DailyClaim, 2147483600, int.MaxValue)]
    [InlineData(Earning.DailyClaim, 40, 540)]
    public void Every_earning_saturates_instead_of_wrapping_and_reaches_the_disk_at_once(Earning how, int before, int after)
    {
        var video = new FakeVideo();
        using var rig = new MenuRig(stored: p => { p.SetInt("PlayerCoins", before); MenuRig.ClaimedToday(p); },
            before: rt => rt.SetService<IOrvanoClient>(video), fakeCars: true);
        switch (how)
        {
            case Earning.RewardedVideo:
                rig.Click("Free Coins Button");
                rig.Click("Watch Video Button");
                break;
            case Earning.VirtualItem:
                rig.Menu.EarnVirtualItem(true);
                break;
            case Earning.DailyClaim:
                rig.Find<DailyBonusManager>().AwardDailyBonus(MenuRig.Today, 500);
                break;
        }
        Assert.Equal(after, rig.Prefs.GetInt("PlayerCoins"));
        Assert.Equal(after, OnDisk(rig.G));
        // The label needs a frame to catch up with the balance, which is why it is checked last.
        rig.G.Step();
        Assert.Equal(after.ToString(CultureInfo.InvariantCulture), rig.Menu.coinsLabel!.Text);
    }

    /// <summary>
    /// 5000 - (-2147483648) is 2147488648, too large for an int, so the subtraction must be done in
    /// long. A balance above the price gives 0, not a negative shortfall.
    /// </summary>
    [Theory]
    [InlineData(5000, 300, 4700)]
    [InlineData(5000, int.MinValue, 2147488648L)]
    [InlineData(5000, 9000, 0)]
    public void The_shortfall_of_a_price_never_overflows(int price, int balance, long shortfall)
        => Assert.Equal(shortfall, Coins.Shortfall(price, balance));

    [Fact]
    public void A_purchase_is_on_disk_at_once()
    {
        using var rig = new MenuRig(stored: p => { p.SetInt("PlayerCoins", 100_000); MenuRig.ClaimedToday(p); }, fakeCars: true);
        var showroom = rig.Find<ShowroomHandler>();
        showroom.carIndex = 1;
        showroom.BuyVehicle();
        Assert.True(rig.Prefs.HasKey("OwnedCarIndex1"));
        var disk = new PreferenceStore(rig.G.PrefsDir);
        Assert.True(disk.HasKey("OwnedCarIndex1"));
        // The price is not written into the test: memory and disk must agree, and the next check
        // shows that something was really charged.
        Assert.Equal(rig.Prefs.GetInt("PlayerCoins"), disk.GetInt("PlayerCoins"));
        Assert.True(disk.GetInt("PlayerCoins") < 100_000);
    }

    [Fact]
    public void The_end_of_a_run_is_on_disk_as_soon_as_its_coins_are_stored_and_a_bonus_paid_just_before_a_crash_is_paid_once()
    {
        using var rig = new HighwayRig(prefs: p => p.SetInt("PlayerCoins", 1000));
        rig.Drive(0f);
        var h = rig.Handler;
        // A fast stretch ends: the next display refresh commits it to the run's coins.
        h.overSpeedCoins = 28f;
        h.speed = 60f; // the last sample was fast; the next one, of the stopped car, is not
        // The cap of 60 frames ends the loop even if no commit comes; totalCoins is then still 0
        // and the range check fails.
        for (int i = 0; i < 60 && h.totalCoins == 0; i++) rig.G.Step();
        int committed = h.totalCoins;
        // The upper bound leaves room for a little more bonus gathered in the frames before the
        // commit.
        Assert.InRange(committed, 28, 30);
        // The crash comes before the frame update that would have reset the bonus.
        h.StartCoroutine("GameOver", false);
        rig.RunGame(0.3f);
        // Paying the bonus a second time would give 1000 plus twice the committed coins.
        Assert.Equal(1000 + committed, rig.G.Prefs.GetInt("PlayerCoins"));
        Assert.Equal(1000 + committed, OnDisk(rig.G));
    }

    [Fact]
    public void A_store_with_a_value_it_cannot_read_keeps_the_rest_and_tells_the_player_once_where_the_old_file_is()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fennrack-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // GamePlayCount holds text among the ints, so that one value is unreadable. PlayerCoins
        // sits among the strings, yet GetInt must still return 5000 from it.
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName),
            "{\"ints\":{\"OwnedCarIndex4\":1,\"GamePlayCount\":\"many\"},\"strings\":{\"PlayerCoins\":\"5000\"}}");
        using var rig = new MenuRig(prefsDir: dir, stored: MenuRig.ClaimedToday);
        Assert.Equal(5000, rig.Prefs.GetInt("PlayerCoins"));
        Assert.True(rig.Prefs.HasKey("OwnedCarIndex4"));
        var toast = rig.Object("Store Notice Toast");
        Assert.True(toast.ActiveSelf);
        var text = rig.Object("Store Notice Text").GetComponent<Fennrack.Engine.UI.Label>()!.Text;
        Assert.Contains("GamePlayCount", text, StringComparison.Ordinal);
        Assert.Contains(rig.Prefs.BackupPath!, text, StringComparison.Ordinal);
        // The backup must hold the bad value as it was written, so the player can still recover
        // it.
        Assert.Contains("\"many\"", File.ReadAllText(rig.Prefs.BackupPath!), StringComparison.Ordinal);

        rig.G.RunFor(13);
        Assert.False(toast.ActiveSelf);
        SceneManagerReload(rig);
        Assert.False(rig.Object("Store Notice Toast").ActiveSelf); // once a run of the game
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(640, 360)]
    public void The_store_notice_and_a_reminder_leave_the_play_button_and_the_daily_bonus_in_view_and_each_other(int width, int height)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fennrack-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var day = new DateTime(2026, 3, 14, 9, 40, 0);
        // The first rig is disposed before the file is overwritten, so nothing it does can replace
        // the damaged content.
        using (new MenuRig(now: day, prefsDir: dir)) { }
        // Next day: a reminder came due, the daily bonus waits, and the store has a value it cannot read.
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), "{\"ints\":{\"PlayerCoins\":1e99}}");
        using var rig = new MenuRig(now: day.AddDays(1).AddHours(4), prefsDir: dir, before: rt => rt.Input.ScreenSize = new System.Numerics.Vector2(width, height));
        Fennrack.Engine.Rendering.Rect RectOf(string name) => rig.Object(name).GetComponent<Fennrack.Engine.UI.RectTransform>()!.ScreenRect;
        // Requires the strip to lie wholly on screen and to share no area with the named objects;
        // edges that only touch are allowed. The others must be active, or the overlap check would
        // pass without proving anything.
        void Clear(string strip, params string[] others)
        {
            var at = RectOf(strip);
            Assert.True(at.X >= 0 && at.Y >= 0 && at.X + at.Width <= width && at.Y + at.Height <= height, $"{strip} at {at} leaves the screen");
            foreach (var name in others)
            {
                Assert.True(rig.Object(name).ActiveInHierarchy, name);
                var cut = RectOf(name).Intersect(at);
                Assert.True(cut.Width <= 0 || cut.Height <= 0, $"{name} lies under {strip} at {width}x{height}");
            }
        }
        rig.G.RunFor(3); // the daily bonus comes up over the entrance
        Assert.True(rig.Object("Store Notice Toast").ActiveInHierarchy);
        Clear("Store Notice Toast", "Play Button", "Daily Bonus Box");
        Assert.False(rig.Object("Reminder Toast").ActiveInHierarchy); // it waits for the notice
        // This brings the total to 13.5 seconds, by which time the notice has gone and the
        // reminder has taken its turn.
        rig.G.RunFor(10.5);
        Assert.False(rig.Object("Store Notice Toast").ActiveInHierarchy);
        Assert.True(rig.Object("Reminder Toast").ActiveInHierarchy);
        Clear("Reminder Toast", "Play Button", "Daily Bonus Box");
    }

    private static void SceneManagerReload(MenuRig rig)
    {
        rig.G.Runtime.Scenes.LoadNow(0);
        rig.G.Step(2);
    }
}
