/*
 * Runs the GameOver coroutine on the headless rig and checks what a finished run leaves behind:
 * stored coins, canvas states, time scale, sound and the rate-us dialog. The tests share one
 * pattern: build a rig, hold the car still with Drive(0f), start the coroutine by name with false
 * for a lost run or true for a won one, then step the clock to a chosen moment. Game time freezes
 * once the run has ended, so whatever follows is measured in real time through RunReal. The coin
 * arithmetic is also checked directly on PlayerHandler, without a scene.
 */
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Timing;
using Fennrack.Game.Run;
using Fennrack.Game.World;

namespace Fennrack.Game.Tests.Highway;

public class GameOverTests
{
    [Fact]
    public void The_balance_gets_the_run_coins_and_the_pending_bonus_and_the_panel_the_run_total()
    {
        using var rig = new HighwayRig(prefs: p => p.SetInt("PlayerCoins", 1000));
        rig.Drive(0f);
        var h = rig.Handler;
        h.totalCoins = 250;
        h.StartCoroutine("GameOver", false);
        // The bonus is set after the coroutine has started, so the deposit must read it when it
        // pays, not at the start. 1000 + 250 + 12.7 gives 1262.7, stored as 1262; the run total
        // 262.7 becomes 262 in the same way.
        h.overSpeedCoins = 12.7f;
        rig.RunGame(0.3f);
        Assert.Equal(1262, rig.G.Prefs.GetInt("PlayerCoins"));
        rig.RunGame(3.1f);
        var display = rig.Menu.gameoverCanvas!.GetComponentInChildren<DisplayTotal>();
        if (display is not null) Assert.Equal("262", display.label!.Text);
        Assert.Equal(262, PlayerHandler.RunTotal(250, 12.7f));
    }

    /// <summary>
    /// 20,000,001 lies above 2^24 (16,777,216), where a float can no longer hold every whole
    /// number, so a sum done in float would lose the last coin. The last case adds 100 to a balance
    /// 10 below int.MaxValue and must stop at the maximum instead of turning negative.
    /// </summary>
    [Theory]
    [InlineData(1000, 250, 12.7f, 1262)]
    [InlineData(20_000_001, 0, 0f, 20_000_001)]
    [InlineData(int.MaxValue - 10, 100, 0f, int.MaxValue)]
    public void The_stored_balance_never_loses_coins_to_rounding_or_wraps(int stored, int run, float pending, int expected)
        => Assert.Equal(expected, PlayerHandler.StoredBalance(stored, run, pending));

    [Fact]
    public void A_lost_run_follows_its_timeline_in_game_and_real_time()
    {
        using var rig = new HighwayRig();
        rig.Drive(0f);
        var h = rig.Handler;
        var menu = rig.Menu;
        var music = new GameObject("Engine Hum").AddComponent<AudioSource>();
        rig.G.Step();

        float t0 = rig.GameTime;
        h.StartCoroutine("GameOver", false);
        Assert.True(h.gameover);
        rig.RunGame(0.2f);
        Assert.True(menu.gameplayCanvas!.ActiveSelf);
        Assert.True(rig.Controller!.canControl);
        // Each wait subtracts the time already spent since t0, so the marks are absolute and the
        // overshoot of earlier waits does not add up. The HUD and the controls go off between 0.2
        // and 0.3 s, and the panel opens between 3.2 and 3.3 s.
        rig.RunGame(0.25f + 0.05f - (rig.GameTime - t0));
        Assert.False(menu.gameplayCanvas.ActiveSelf);
        Assert.False(rig.Controller.canControl);
        Assert.Equal(1, rig.PrefWrites("PlayerCoins"));

        rig.RunGame(3.2f - (rig.GameTime - t0));
        Assert.False(menu.gameoverCanvas!.ActiveSelf);
        Assert.Equal(1.2f, Time.TimeScale, 3);
        rig.RunGame(3.3f - (rig.GameTime - t0));
        Assert.True(menu.gameoverCanvas.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(music.Enabled);
        // With the time scale at 0 the game clock stands still, so the buttons' delay is counted
        // from here on the unscaled clock; they unlock between 3.4 and 3.6 s later.
        float panelAt = rig.RealTime;
        Assert.False(menu.restartBtn!.Interactable);

        rig.RunReal(3.4f - (rig.RealTime - panelAt));
        Assert.False(menu.restartBtn.Interactable);
        rig.RunReal(3.6f - (rig.RealTime - panelAt));
        Assert.True(menu.restartBtn.Interactable);
        Assert.Equal(1f, menu.menuButton!.Alpha);
        Assert.True(rig.G.Log.Contains("SHOWING AD"));
    }

    /// <summary>
    /// The count is raised before it is tested: 2, 5 and 8 become 3, 6 and 9, which divide by
    /// three, while 3 becomes 4 and offers nothing. A HasRated of 1 suppresses the dialog even on a
    /// third play.
    /// </summary>
    [Theory]
    [InlineData(2, 0, true)]   // the menu's start makes it 3
    [InlineData(5, 0, true)]
    [InlineData(8, 0, true)]
    [InlineData(3, 0, false)]
    [InlineData(2, 1, false)]
    public void The_rate_us_dialog_is_offered_every_third_play_until_rated(int playsBefore, int hasRated, bool offered)
    {
        using var rig = new HighwayRig(prefs: p =>
        {
            p.SetInt("GamePlayCount", playsBefore);
            p.SetInt("HasRated", hasRated);
        });
        rig.Drive(0f);
        rig.Handler.StartCoroutine("GameOver", false);
        rig.RunGame(3.4f);
        Assert.Equal(offered, rig.Menu.rateUsDialog!.ActiveSelf);
    }

    [Fact]
    public void A_won_run_shows_no_game_over_panel()
    {
        using var rig = new HighwayRig();
        rig.Drive(0f);
        rig.Handler.StartCoroutine("GameOver", true);
        // A won run freezes time as well, and RunGame returns as soon as that happens, so 3.4 s is
        // an upper limit here.
        rig.RunGame(3.4f);
        Assert.False(rig.Menu.gameoverCanvas!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
    }
}
