using Fennrack.Engine.Core;
using Fennrack.Engine.Input;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;
using Fennrack.Game.Menus;
using Fennrack.Game.Platform;
using Fennrack.Game.Run;

namespace Fennrack.Game.Tests.Menus;

/// <summary>
/// The whole road with the keys alone (arrows, Tab, Enter, Escape and the driving keys), and with the gamepad's
/// buttons alone: first launch, the daily bonus, a new binding, a highway run with a pause, the game-over screen,
/// the showroom, a purchase and a drive in the new car.
/// </summary>
public class KeyboardPlayThroughTests
{
    private static string? Focused(MenuRig rig) => UISystem.Of(rig.G.Runtime).Selected?.GameObject.Name;

    private static void Tap(MenuRig rig, KeyCode key)
    {
        rig.G.Runtime.Input.SetScriptedKey(key, true);
        rig.G.Step();
        rig.G.Runtime.Input.SetScriptedKey(key, false);
        rig.G.Step();
    }

    private static readonly KeyCode[] PadTurns = { KeyCode.DownArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.LeftArrow };

    /// <summary>
    /// Moves the focus to the named control: with Tab (reading order) on the keyboard; on the pad down its column,
    /// turning to the next direction whenever the focus stops moving.
    /// </summary>
    private static void TabTo(MenuRig rig, string name, KeyCode tab)
    {
        int turn = 0;
        for (int i = 0; i < 60 && Focused(rig) != name; i++)
        {
            var before = Focused(rig);
            Tap(rig, tab == KeyCode.Tab ? tab : PadTurns[turn]);
            if (tab != KeyCode.Tab && Focused(rig) == before) turn = (turn + 1) % PadTurns.Length;
        }
        Assert.Equal(name, Focused(rig));
    }

    private static void Hold(MenuRig rig, KeyCode key, double seconds)
    {
        rig.G.Runtime.Input.SetScriptedKey(key, true);
        rig.G.RunFor(seconds);
        rig.G.Runtime.Input.SetScriptedKey(key, false);
        rig.G.Step();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void First_launch_to_a_bought_car_on_the_road_by_keys_or_by_gamepad_alone(bool pad)
    {
        // The pad's A presses, B goes back, its stick moves the focus (as the arrows); the keyboard's Enter, Escape, Tab.
        KeyCode press = pad ? KeyCode.JoystickButton0 : KeyCode.Return;
        KeyCode back = pad ? KeyCode.JoystickButton1 : KeyCode.Escape;
        KeyCode next = pad ? KeyCode.DownArrow : KeyCode.Tab;
        using var rig = new MenuRig(before: _ => ServiceClients.Local.Ads.FillRate = 0f);
        var g = rig.G;

        // The daily bonus comes up with its claim button focused.
        rig.RunGameSeconds(2.05);
        Assert.True(rig.Find<DailyBonusManager>().dailyBonusMenu!.ActiveSelf);
        Assert.Equal("Claim Button", Focused(rig));
        Tap(rig, press);
        Assert.Equal(100, rig.Prefs.GetInt("PlayerCoins"));
        // Claimed: the focus moves to the panel's close button, so pressing again closes it.
        Assert.Equal("Daily Bonus Close", Focused(rig));
        Tap(rig, press);
        g.Step();
        Assert.False(rig.Find<DailyBonusManager>().dailyBonusMenu!.ActiveSelf);
        Assert.Equal("Play Button", Focused(rig));

        // Options, then the bindings: throttle moves to I (the pad's throttle to its right stick's click).
        TabTo(rig, "Options Button", next);
        Tap(rig, press);
        Assert.True(rig.Menu.optionsMenu!.ActiveSelf);
        TabTo(rig, "Controls Button", next);
        Tap(rig, press);
        Assert.Equal("Throttle Key", Focused(rig));
        if (pad) TabTo(rig, "Throttle Pad", KeyCode.RightArrow);
        Tap(rig, press);
        Tap(rig, pad ? KeyCode.JoystickButton9 : KeyCode.I);
        var bindings = g.Runtime.Input.Bindings;
        if (pad) Assert.Equal(PadButton.RightStick, bindings.Pad(InputAction.Throttle));
        else Assert.Equal(KeyCode.I, bindings.Key(InputAction.Throttle));
        Tap(rig, back); // the bindings
        Tap(rig, back); // the options
        Assert.False(rig.Menu.optionsMenu.ActiveSelf);
        g.Step();

        // Highway, day, the first car, drive.
        TabTo(rig, "Play Button", next);
        Tap(rig, press);
        Assert.Equal("Highway Mode", Focused(rig));
        Tap(rig, press);
        Assert.Equal("Highway Day", Focused(rig));
        Tap(rig, press);
        TabTo(rig, "Start Button", next);
        Tap(rig, press);
        Assert.True(g.Host.RunUntil(() => g.Runtime.Scenes.ActiveScene.Name == "Town_Highway", 5));
        g.RunFor(1.0);
        var run = g.Runtime.Scenes.FindObjectOfType<PlayerHandler>(true)!;
        var car = run.GameObject;
        Assert.Equal("Travis(Clone)", car.Name);

        // The new throttle drives; pause with the back key, resume with the first choice and count back in.
        var body = car.GetComponent<Fennrack.Engine.Physics.Rigidbody>()!;
        Hold(rig, pad ? KeyCode.JoystickButton9 : KeyCode.I, 3.0);
        Assert.True(body.Velocity.Length() > 7f, $"the rebound throttle does not drive: {body.Velocity.Length()}");
        Tap(rig, back);
        var menu = MenuHandlerGameplay.Instance!;
        Assert.True(menu.optionsMenuOn);
        Assert.Equal("Resume Button", Focused(rig));
        Tap(rig, press);
        Assert.Equal(0f, Time.TimeScale);
        g.RunFor(3.1);
        Assert.True(Time.TimeScale > 0f);

        // The battery runs out (standing in for a long drive); the game-over screen's way back to the menu.
        run.totalEnergy = 0f;
        Assert.True(g.Host.RunUntil(() => menu.menuButton is { Interactable: true }, 20));
        TabTo(rig, "Menu Button", next);
        Tap(rig, press);
        Assert.True(g.Host.RunUntil(() => g.Runtime.Scenes.ActiveScene.Name == "MainMenu", 5));
        g.Step(2);

        // The coins of a few more runs, so a car can be bought; then the showroom by keys.
        rig.Prefs.SetInt("PlayerCoins", rig.Prefs.GetInt("PlayerCoins") + 400);
        g.Step();
        TabTo(rig, "Play Button", next);
        Tap(rig, press);
        Tap(rig, press); // highway
        Tap(rig, press); // day
        rig.RunGameSeconds(0.6);
        Assert.Equal("Next Car Button", Focused(rig));
        Tap(rig, press);
        Assert.Equal(1, Showroom.Instance!.carIndex);
        TabTo(rig, "Buy Button", next);
        Tap(rig, press);
        Assert.True(rig.Prefs.HasKey("OwnedCarIndex1"));
        g.Step();
        TabTo(rig, "Start Button", next);
        Tap(rig, press);
        Assert.Equal(1, rig.Prefs.GetInt("CarIndex"));
        Assert.True(g.Host.RunUntil(() => g.Runtime.Scenes.ActiveScene.Name == "Town_Highway", 5));
        g.Step(2);
        Assert.Equal(VehicleList.NameOf(1) + "(Clone)", GameObject.FindWithTag("Player")!.Name);
        Assert.Empty(g.Log.Errors);
    }
}
