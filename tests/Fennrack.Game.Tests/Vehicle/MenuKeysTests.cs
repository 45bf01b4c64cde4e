using Fennrack.Engine.Input;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;
using Fennrack.Game.Tests.Highway;

namespace Fennrack.Game.Tests.Vehicle;

/// <summary>The arrow keys belong to the car while the player drives it, and to the menus otherwise.</summary>
public class MenuKeysTests
{
    private static void Tap(HighwayRig rig, KeyCode key)
    {
        rig.Rt.Input.SetScriptedKey(key, true);
        rig.G.Step();
        rig.Rt.Input.SetScriptedKey(key, false);
        rig.G.Step();
    }

    [Fact]
    public void Driving_keys_light_no_control_and_the_pause_menu_takes_them_back()
    {
        using var rig = HighwayRig.Real("Town_Highway");
        var ui = UISystem.Of(rig.Rt);
        rig.RunGame(1f);
        foreach (var key in new[] { KeyCode.UpArrow, KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.Tab })
        {
            Tap(rig, key);
            Assert.Null(ui.Selected); // neither the energy bar nor the pause button lights up while driving
        }

        rig.Menu.OptionsMenu(); // paused, with the focus on its first choice
        rig.G.Step();
        Assert.Equal("Resume Button", ui.Selected?.Name);
        Tap(rig, KeyCode.Return);
        Assert.False(rig.Menu.optionsMenu!.ActiveSelf);
        rig.RunReal(3.1f); // the count back in
        Assert.True(Time.TimeScale > 0f);

        Tap(rig, KeyCode.DownArrow);
        Assert.Null(ui.Selected);

        // Out of the run, the menus have the keys for good.
        rig.Menu.MainMenu();
        rig.G.Step(3);
        Assert.Equal(0, rig.Rt.Scenes.ActiveScene.BuildIndex);
        Assert.True(ui.KeyboardNavigation);
    }

    [Fact]
    public void The_back_key_pauses_and_resumes_a_live_run_and_turns_down_the_rate_us_offer()
    {
        using var rig = HighwayRig.Real("Town_Highway");
        rig.RunGame(0.5f);
        Tap(rig, KeyCode.Escape);
        Assert.True(rig.Menu.optionsMenuOn);
        Assert.Equal(0f, Time.TimeScale);
        Tap(rig, KeyCode.Escape);
        Assert.False(rig.Menu.optionsMenuOn);
        rig.RunReal(3.1f);
        Assert.True(Time.TimeScale > 0f);

        rig.Menu.ShowRateUsDialog(true);
        Tap(rig, KeyCode.Escape);
        Assert.False(rig.Menu.rateUsDialog!.ActiveSelf);
        Assert.False(rig.Menu.optionsMenuOn);

        // A run frozen at its end stays frozen: only the game-over buttons go on from there.
        Time.TimeScale = 0f;
        Tap(rig, KeyCode.Escape);
        Assert.False(rig.Menu.optionsMenuOn);
        Assert.Equal(0f, Time.TimeScale);
    }
}
