/*
 * Checks the showroom and the mode menu: which car is on the turntable, which buttons it allows,
 * what buying costs, and how the scene is lit and framed. Most tests start from OpenShowroom,
 * which seeds the preferences and opens the panel, then change the car by arrow or index and step
 * a frame before reading the panel. Ownership is the presence of a key in the store, while the
 * stored scene name selects the list of forbidden cars. Switches of car need about half a second
 * of game time between them, which explains the short runs before many clicks. The roster tests at
 * the end use the real cars, because controllers and meshes are what they inspect.
 */
using Fennrack.Engine.Core;
using Fennrack.Engine.Input;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Storage;
using Fennrack.Engine.UI;
using Fennrack.Game.Menus;
using Fennrack.Game.Run;
using Fennrack.Game.Vehicle;

namespace Fennrack.Game.Tests.Menus;

public class ShowroomTests
{
    /// <summary>The menu with today's bonus already claimed (so its panel stays away), showing the showroom.</summary>
    private static MenuRig OpenShowroom(Action<PreferenceStore>? stored = null)
    {
        var rig = new MenuRig(fakeCars: true, stored: p =>
        {
            // The caller's seeding runs second, so a test can override what ClaimedToday wrote.
            MenuRig.ClaimedToday(p);
            stored?.Invoke(p);
        });
        rig.RunGameSeconds(0.6);
        rig.Menu.EnableMenu(rig.Menu.selectVehicleMenu!);
        rig.Menu.ShowroomMenu();
        rig.G.Step();
        return rig;
    }

    /// <summary>
    /// Every lookup also asserts that exactly one object carries the tag, so a leftover car fails
    /// even in tests that only ask for the name.
    /// </summary>
    private static GameObject CarOnShow(MenuRig rig)
    {
        var cars = rig.G.Runtime.Scenes.FindAllByTag("Player");
        Assert.Single(cars);
        return cars[0];
    }

    /// <summary>
    /// CarIndex 4 is stored without an ownership key, so the showroom must fall back to car zero
    /// instead of opening on a car the player does not have.
    /// </summary>
    [Fact]
    public void The_showroom_opens_on_car_zero_with_select_and_every_other_car_shows_its_price()
    {
        using var rig = OpenShowroom(p => p.SetInt("CarIndex", 4));
        var show = Showroom.Instance!;
        var handler = ShowroomHandler.Instance!;
        Assert.Equal(0, show.carIndex);
        Assert.Equal("Travis(Clone)", CarOnShow(rig).Name);
        Assert.False(CarOnShow(rig).GetComponent<FakeController>()!.canControl);
        Assert.True(handler.selectButton!.ActiveSelf);
        Assert.False(handler.buyThisVehicle!.ActiveSelf);
        for (int i = 1; i < VehicleList.RosterSize; i++)
        {
            // Without this wait the next switch would fall within the half second in which a
            // second press is ignored.
            rig.RunGameSeconds(0.5);
            show.positiveCarIndex();
            rig.G.Step();
            Assert.Equal(i, show.carIndex);
            Assert.False(handler.selectButton.ActiveSelf);
            Assert.True(handler.buyThisVehicle.ActiveSelf);
            Assert.Equal(handler.vehiclePrices[i].ToString(System.Globalization.CultureInfo.InvariantCulture), handler.priceLabel!.Text);
        }
    }

    [Fact]
    public void The_chosen_car_stays_chosen_across_showroom_visits_and_drive()
    {
        using var rig = OpenShowroom(p => { p.SetInt("CarIndex", 3); p.SetInt("OwnedCarIndex3", 1); p.SetString("SceneIndex", "Town_FreeRide"); });
        var show = Showroom.Instance!;
        Assert.Equal(3, show.carIndex);
        Assert.Equal(VehicleList.NameOf(3) + "(Clone)", CarOnShow(rig).Name);

        // Browse away, leave and come back: the visit starts on the chosen car again, one car on the turntable.
        rig.Click("Next Car Button");
        Assert.Equal(4, show.carIndex);
        // ShowroomMenu toggles: this call leaves the showroom and the next one enters it again.
        rig.Menu.ShowroomMenu();
        rig.G.Step();
        // The entrance behind the menu shows the player's own car again, not the one browsed to.
        Assert.Equal(VehicleList.NameOf(3) + "(Clone)", CarOnShow(rig).Name);
        rig.Menu.ShowroomMenu();
        // Checked before the step, so the car shown at the entrance must already be out of the way
        // in the frame of the return.
        Assert.Single(rig.G.Runtime.Scenes.FindAllByTag("Player"));
        rig.G.Step();
        Assert.Equal(3, show.carIndex);
        Assert.Equal(VehicleList.NameOf(3) + "(Clone)", CarOnShow(rig).Name);

        rig.Click("Start Button");
        Assert.True(rig.Menu.IsLevelLoading);
        Assert.Equal(3, rig.Prefs.GetInt("CarIndex"));
    }

    [Fact]
    public void Drive_is_never_lit_on_a_car_that_cannot_be_taken_not_even_in_the_frame_of_the_switch()
    {
        using var rig = OpenShowroom(p => { p.SetInt("OwnedCarIndex2", 1); p.SetString("SceneIndex", "Arena"); });
        // Only car 2 is given an ownership key and car 3 is on the arena's list. Cars 0 and 2 may
        // thus be taken, while 1, 3 and 4 must leave the button dim.
        ShowroomHandler.Instance!.arenaForbiddenCarIDs = new[] { 3 };
        var drive = rig.Object("Start Button").GetComponent<Button>()!;
        // Owned, locked, owned, owned but refused by the mode, locked; then back the same way.
        var steps = new[] { ("Next Car Button", 1, false), ("Next Car Button", 2, true), ("Next Car Button", 3, false), ("Next Car Button", 4, false),
            ("Previous Car Button", 3, false), ("Previous Car Button", 2, true), ("Previous Car Button", 1, false), ("Previous Car Button", 0, true) };
        rig.G.Step();
        // Shows that the colour comparison can report a lit button before the loop relies on it.
        Assert.True(drive.Interactable && drive.TargetGraphic!.DrawColor != drive.TargetGraphic.Color * drive.Colors.Disabled);
        foreach (var (arrow, car, takeable) in steps)
        {
            rig.RunGameSeconds(0.55);
            // No step is asked for between the click and the checks, so a button that is only
            // updated a frame later is caught.
            rig.Click(arrow);
            Assert.Equal(car, Showroom.Instance!.carIndex);
            // As drawn: the tint of the frame, not only the flag.
            bool lit = drive.TargetGraphic!.DrawColor != drive.TargetGraphic.Color * drive.Colors.Disabled;
            Assert.True(takeable == drive.Interactable && takeable == lit, $"car {car}: DRIVE {(lit ? "lit" : "dim")} in the frame of the switch");
        }
    }

    [Fact]
    public void A_switch_never_shows_two_cars_in_one_frame()
    {
        using var rig = OpenShowroom();
        var show = Showroom.Instance!;
        for (int i = 0; i < 3; i++)
        {
            rig.RunGameSeconds(0.55);
            show.positiveCarIndex();
            // Within the frame of the switch, before the old car's destruction is carried out.
            Assert.Single(rig.G.Runtime.Scenes.FindAllByTag("Player"));
            // Counts by name and component as well as by tag, so an old car that lost its tag but
            // is still visible would fail.
            Assert.Single(rig.G.Runtime.Scenes.Objects, o => !o.IsDestroyed && o.ActiveInHierarchy && o.Name.EndsWith("(Clone)", StringComparison.Ordinal) && o.GetComponent<FakeController>() is not null);
            rig.G.Step();
        }
    }

    /// <summary>
    /// Going back from car 0 wraps to 10, the last index. The press after 0.3 s is ignored and must
    /// not restart the wait: the next one comes about 0.6 s after the accepted press but only 0.3 s
    /// after the ignored one, and it works.
    /// </summary>
    [Fact]
    public void The_arrows_wrap_around_and_a_second_press_within_half_a_second_is_ignored()
    {
        using var rig = OpenShowroom();
        var show = Showroom.Instance!;
        rig.Click("Previous Car Button");
        Assert.Equal(10, show.carIndex);
        Assert.Equal("Tiger(Clone)", CarOnShow(rig).Name);
        rig.RunGameSeconds(0.3);
        rig.Click("Previous Car Button");
        Assert.Equal(10, show.carIndex);
        rig.RunGameSeconds(0.3);
        rig.Click("Next Car Button");
        Assert.Equal(0, show.carIndex);
        rig.RunGameSeconds(0.6);
        rig.Click("Next Car Button");
        Assert.Equal(1, show.carIndex);
        rig.G.Step();
        Assert.Equal("Rebel(Clone)", CarOnShow(rig).Name);
    }

    /// <summary>
    /// Car 3 is on the arena list only and car 5 on the highway list only. Both highway scenes
    /// share one list, and free ride forbids neither car.
    /// </summary>
    [Theory]
    [InlineData("Arena", 3, true)]
    [InlineData("Arena", 5, false)]
    [InlineData("Town_Highway", 3, false)]
    [InlineData("Town_Highway", 5, true)]
    [InlineData("Town_Highway_Night", 5, true)]
    [InlineData("Town_Highway_Night", 3, false)]
    [InlineData("Town_FreeRide", 3, false)]
    [InlineData("Town_FreeRide", 5, false)]
    public void The_chosen_scene_decides_which_list_forbids_an_owned_car(string scene, int car, bool forbidden)
    {
        using var rig = OpenShowroom(p =>
        {
            p.SetString("SceneIndex", scene);
            p.SetInt("OwnedCarIndex3", 0); // only the key's existence counts
            p.SetInt("OwnedCarIndex5", 1);
        });
        var handler = ShowroomHandler.Instance!;
        handler.arenaForbiddenCarIDs = new[] { 1, 3 };
        handler.highwayForbiddenCarIDs = new[] { 2, 5, 7 };
        Showroom.Instance!.carIndex = car;
        rig.G.Step(2);
        Assert.Equal(forbidden, handler.forbidden);
        // For an owned car the refusal and the select button exclude each other, and the buy
        // button stays hidden in both cases.
        Assert.Equal(forbidden, handler.cantSelectThisVehicle!.ActiveSelf);
        Assert.Equal(!forbidden, handler.selectButton!.ActiveSelf);
        Assert.False(handler.buyThisVehicle!.ActiveSelf);
    }

    [Fact]
    public void A_forbidden_car_that_is_not_owned_can_still_be_bought()
    {
        using var rig = OpenShowroom(p => { p.SetString("SceneIndex", "Arena"); p.SetInt("PlayerCoins", 50000); });
        var handler = ShowroomHandler.Instance!;
        handler.arenaForbiddenCarIDs = new[] { 8 };
        Showroom.Instance!.carIndex = 8;
        rig.G.Step();
        // The refusal shows although the car is still locked, and it must not block the purchase.
        // Once bought, the car offers neither button: it is owned, so not for sale, and still
        // refused by the mode.
        Assert.True(handler.cantSelectThisVehicle!.ActiveSelf);
        rig.Click("Buy Button");
        Assert.True(rig.Prefs.HasKey("OwnedCarIndex8"));
        rig.G.Step();
        Assert.False(handler.selectButton!.ActiveSelf);
        Assert.False(handler.buyThisVehicle!.ActiveSelf);
    }

    /// <summary>
    /// The first number is the balance relative to the price. With -1 the player is one coin short,
    /// so nothing is bought and the text names 1; with 250 the purchase leaves 250. The third
    /// number is the remaining balance when bought and the shortage otherwise.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0, "")]
    [InlineData(-1, false, 1, "You have to earn 1 tokens too. Or you can buy tokens from here!")]
    [InlineData(-1499, false, 1499, "You have to earn 1499 tokens too. Or you can buy tokens from here!")]
    [InlineData(250, true, 250, "")]
    public void Buying_takes_the_price_or_says_exactly_what_is_missing(int overPrice, bool bought, int coinsAfterOrShort, string message)
    {
        int price = 0;
        using var rig = OpenShowroom();
        var handler = ShowroomHandler.Instance!;
        price = handler.vehiclePrices[2];
        rig.Prefs.SetInt("PlayerCoins", price + overPrice);
        Showroom.Instance!.carIndex = 2;
        rig.G.Step();
        rig.Click("Buy Button");
        var box = handler.notEnoughCoins!;
        // Hidden children are included because the box stays inactive when the purchase succeeds.
        var text = box.GetComponentsInChildren<Label>(true).First(l => l.GameObject.Name == "Not Enough Coins Text").Text;
        Assert.Equal(bought, rig.Prefs.HasKey("OwnedCarIndex2"));
        if (bought)
        {
            Assert.Equal(coinsAfterOrShort, rig.Prefs.GetInt("PlayerCoins"));
            Assert.False(box.ActiveSelf);
            // Buying only unlocks the car; it must not also make it the chosen one.
            Assert.NotEqual("2", rig.Prefs.GetInt("CarIndex").ToString(System.Globalization.CultureInfo.InvariantCulture));
            rig.G.Step();
            Assert.True(handler.selectButton!.ActiveSelf);
        }
        else
        {
            Assert.Equal(price + overPrice, rig.Prefs.GetInt("PlayerCoins"));
            Assert.True(box.ActiveSelf);
            Assert.Equal(message, text);
            // Ties the row's shortage to its offset: price - (price - 1499) is 1499.
            Assert.Equal(coinsAfterOrShort, price - (price + overPrice));
        }
    }

    [Fact]
    public void A_car_is_never_paid_for_twice_and_coins_paid_in_the_same_frame_are_kept()
    {
        using var rig = OpenShowroom(p => p.SetInt("PlayerCoins", 5000));
        var handler = ShowroomHandler.Instance!;
        Showroom.Instance!.carIndex = 1;
        rig.G.Step();
        // A video pays out after the panel copied the balance this frame.
        rig.Prefs.SetInt("PlayerCoins", 7000);
        handler.BuyVehicle();
        handler.BuyVehicle();
        // Charging the balance seen at the last step would give 5000 less the price, and charging
        // twice would take the price from 7000 two times.
        Assert.Equal(7000 - handler.vehiclePrices[1], rig.Prefs.GetInt("PlayerCoins"));
    }

    [Fact]
    public void Selecting_stores_the_car_on_show_and_buying_a_mode_never_touches_the_coins()
    {
        using var rig = OpenShowroom(p => p.SetInt("PlayerCoins", 700));
        rig.Click("Select Button");
        // Car zero's index equals the usual default, so -1 is passed to prove that the key was
        // written.
        Assert.Equal(0, rig.Prefs.GetInt("CarIndex", -1));

        var levels = rig.Find<LevelHandler>();
        // Purchase only records ownership. The price is taken on the path through the unlock
        // button, which the next test covers.
        levels.Purchase(2);
        Assert.Equal(700, rig.Prefs.GetInt("PlayerCoins"));
        Assert.True(rig.Prefs.HasKey("OwnedModeIndex2"));
    }

    [Fact]
    public void A_locked_mode_cannot_be_touched_until_it_is_unlocked_for_its_price()
    {
        using var rig = new MenuRig(fakeCars: true, stored: p => p.SetInt("PlayerCoins", 4000));
        rig.Click("Play Button");
        var levels = rig.Find<LevelHandler>();
        var arena = levels.modes[2]!;
        Assert.False(arena.GetComponent<Button>()!.Interactable);
        Assert.True(arena.Transform.Find(LevelHandler.PriceLabelName)!.GameObject.ActiveSelf);
        Assert.True(levels.modes[0]!.GetComponent<Button>()!.Interactable);
        // Mode 0 may have no price label at all; a missing one counts as hidden.
        Assert.False(levels.modes[0]!.Transform.Find(LevelHandler.PriceLabelName)?.GameObject.ActiveSelf ?? false);

        rig.Click("Unlock Arena Button");
        Assert.False(rig.Prefs.HasKey("OwnedModeIndex2"));
        Assert.Equal(4000, rig.Prefs.GetInt("PlayerCoins"));
        Assert.True(rig.Object("Not Enough Coins").ActiveSelf);

        // Ten coins above the price make the charge exact: the balance must end at 10.
        rig.Prefs.SetInt("PlayerCoins", levels.modePrices[2] + 10);
        // The box about missing coins is still up from the failed attempt, so Escape is pressed
        // before the button is tried again.
        rig.Press(KeyCode.Escape);
        rig.Click("Unlock Arena Button");
        Assert.Equal(10, rig.Prefs.GetInt("PlayerCoins"));
        Assert.True(arena.GetComponent<Button>()!.Interactable);
        Assert.False(arena.Transform.Find(LevelHandler.PriceLabelName)!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_showroom_camera_shows_lens_flares_only_when_they_are_on()
    {
        using var rig = new MenuRig(fakeCars: true);
        var layer = Camera.Main!.GetComponent<LensFlareLayer>()!;
        rig.Menu.EnableMenu(rig.Menu.selectVehicleMenu!);
        rig.G.Step();
        Assert.False(layer.Enabled);
        rig.Prefs.SetInt("LensFlares", 1);
        // The setting is applied when the vehicle menu is enabled, so the test leaves for another
        // menu and comes back. No step follows, which means that the layer must be switched within
        // that call.
        rig.Menu.EnableMenu(rig.Menu.gameTypeMenu!);
        rig.Menu.EnableMenu(rig.Menu.selectVehicleMenu!);
        Assert.True(layer.Enabled);
    }

    [Fact]
    public void The_showroom_lights_drift_towards_a_new_colour_every_three_seconds()
    {
        // The fixed seed makes the random colours the same on each run.
        using var rig = new MenuRig(seed: 7);
        var lights = rig.Find<LightsShowroom>();
        // The two runs straddle the first change at three seconds: at 2.9 s the target is still
        // zero, at 3.1 s it has been drawn.
        rig.RunGameSeconds(2.9);
        Assert.Equal(0f, lights.red + lights.green + lights.blue);
        rig.RunGameSeconds(0.2);
        var target = new Color(lights.red, lights.green, lights.blue);
        Assert.NotEqual(Color.Black, target);
        var before = lights.illuminMaterial!.Color;
        // Ends at about 5.6 s, before the change due at six seconds, so the colour is still moving
        // towards the same target. Each channel must have come closer by itself.
        rig.RunGameSeconds(2.5);
        var c = lights.illuminMaterial.Color;
        Assert.True(MathF.Abs(c.R - target.R) < MathF.Abs(before.R - target.R));
        Assert.True(MathF.Abs(c.G - target.G) < MathF.Abs(before.G - target.G));
        Assert.True(MathF.Abs(c.B - target.B) < MathF.Abs(before.B - target.B));
        Assert.Equal(c, lights.illuminMaterial.EmissionColor);
        Assert.All(lights.parentLights, l => Assert.Equal(1f, l.Color.A));
    }
}

public class ShowroomRosterTests
{
    [Fact]
    public void Every_roster_car_without_the_car_controller_is_kept_off_the_highway()
    {
        using var rig = new MenuRig(stored: MenuRig.ClaimedToday);
        var handler = rig.Find<ShowroomHandler>();
        var roster = VehicleList.Instance!.playerCars;
        Assert.Equal(VehicleList.RosterSize, roster.Length);
        // The comparison below respects order, so the handler's list must hold the indices in
        // ascending order. Empty roster slots are skipped, and inactive children are searched as
        // well.
        var expected = Enumerable.Range(0, roster.Length)
            .Where(i => roster[i] is not null && roster[i]!.GetComponentInChildren<VelmarCarControllerV2>(true) is null);
        Assert.Equal(expected, handler.highwayForbiddenCarIDs);
        // Car zero is left out, being the one that can be selected from the start; a price of zero
        // on another car would give it away.
        Assert.All(handler.vehiclePrices.Skip(1), p => Assert.True(p > 0));
        Assert.Equal(VehicleList.RosterSize, handler.vehiclePrices.Length);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(1024, 768)]
    public void Every_car_on_the_turntable_stays_clear_of_the_top_bar_the_arrows_and_the_screen_edges_as_it_turns(int width, int height)
    {
        using var rig = new MenuRig(stored: MenuRig.ClaimedToday);
        var screen = new System.Numerics.Vector2(width, height);
        rig.G.Runtime.Input.ScreenSize = screen;
        rig.RunGameSeconds(0.6);
        rig.Menu.EnableMenu(rig.Menu.selectVehicleMenu!);
        rig.Menu.ShowroomMenu();
        var show = Showroom.Instance!;
        var camera = rig.Object("Main Camera").GetComponent<Camera>()!;
        // The screen's own furniture, in pixels from the bottom left.
        float barBottom = rig.Object("Coins Badge").GetComponent<RectTransform>()!.ScreenRect.Y;
        var arrows = new[] { rig.Object("Previous Car Button"), rig.Object("Next Car Button") }.Select(o => o.GetComponent<RectTransform>()!.ScreenRect).ToArray();
        // The strict comparisons mean that rectangles which only touch do not overlap.
        static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
        var misses = new List<string>();
        for (int i = 0; i < VehicleList.RosterSize; i++)
        {
            // The first car is already on show. The later ones wait 0.6 s, because an earlier
            // switch would be ignored and the same car measured twice.
            if (i > 0)
            {
                rig.RunGameSeconds(0.6);
                show.positiveCarIndex();
            }
            // Over a third of the disc's turn: the car's front, side and corners.
            for (int k = 0; k < 10; k++)
            {
                rig.RunGameSeconds(0.9);
                foreach (var r in show.currentCar!.GetComponentsInChildren<MeshRenderer>())
                {
                    if (!r.IsActiveAndEnabled || r.Mesh is not { } mesh) continue;
                    var m = r.Transform.LocalToWorldMatrix;
                    // Rotor blades and lamps are left out; the chopper's tail, longer than the gap, may pass behind an arrow.
                    if (ShowroomFraming.IsThin(mesh)) continue;
                    bool tail = i == (int)VehicleList.Vehicle_List.Chopper;
                    // Measures triangle by triangle, since one box around a whole turned mesh
                    // would cover much empty screen and report false hits.
                    for (int t = 0; t + 2 < mesh.Triangles.Length; t += 3)
                    {
                        var p = new[] { 0, 1, 2 }.Select(j => camera.WorldToScreenPoint(System.Numerics.Vector3.Transform(mesh.Vertices[mesh.Triangles[t + j]], m))).ToArray();
                        var drawn = new Rect(p.Min(q => q.X), p.Min(q => q.Y), p.Max(q => q.X) - p.Min(q => q.X), p.Max(q => q.Y) - p.Min(q => q.Y));
                        // One pixel of slack absorbs rounding: at a width of 1280 a right edge at
                        // 1280.8 passes and one at 1281.5 fails. The arrow rectangles are shrunk
                        // by a pixel on each side for the same reason.
                        bool covers = drawn.YMax > barBottom + 1f || drawn.XMin < -1f || drawn.XMax > width + 1f
                            || (!tail && arrows.Any(a => Overlap(drawn, new Rect(a.X + 1f, a.Y + 1f, a.Width - 2f, a.Height - 2f))));
                        if (covers) misses.Add($"{VehicleList.NameOf(i)} {r.GameObject.Name} at {drawn}");
                    }
                }
            }
        }
        // Misses are gathered over all cars and angles and reported together, without repeats and
        // limited to twelve, so one run shows which cars need attention.
        Assert.True(misses.Count == 0, string.Join("; ", misses.Distinct().Take(12)));
    }
}
