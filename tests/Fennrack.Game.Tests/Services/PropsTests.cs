/*
 * Tests three kinds of scene object: one that destroys itself after a while, the magic box at the
 * end of an arena run, and a volume that sends the game back to the main menu. Each test builds
 * its objects by hand, lets the rig or fixture step them, and then looks at active flags,
 * destroyed flags or the active scene. Game time stands still at a time scale of 0, so tests that
 * depend on it set the scale themselves.
 */
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.UI;
using Fennrack.Game.Menus;
using Fennrack.Game.Run;
using Fennrack.Game.Tests.Support;
using Fennrack.Game.World;

namespace Fennrack.Game.Tests.Services;

public class PropsTests
{
    [Fact]
    public void A_self_destroying_object_goes_with_its_children_after_one_second_of_game_time()
    {
        using var g = new GameFixture();
        g.Runtime.Time.TimeScale = 1f;
        var go = new GameObject("Sparks");
        var child = new GameObject("Spark");
        child.Transform.SetParent(go.Transform);
        go.AddComponent<SelfDestroy>();

        // 0.95 s and the later 0.1 s make 1.05 s of game time, just past the limit; the 5 frozen
        // seconds between them must not count.
        g.RunFor(0.95);
        Assert.False(go.IsDestroyed);
        g.Runtime.Time.TimeScale = 0f;
        g.RunFor(5);
        Assert.False(go.IsDestroyed); // frozen game time holds it
        g.Runtime.Time.TimeScale = 1f;
        g.RunFor(0.1);
        Assert.True(go.IsDestroyed);
        Assert.True(child.IsDestroyed);
    }
}

public class MagicBoxTests
{
    /// <summary>
    /// Builds a box with its parts already linked. The total sits under the win label, which starts
    /// hidden, while the lose label is left active, so DisplayScore has to work with a total that
    /// has not been shown before.
    /// </summary>
    private static MagicBox Box(out GameObject platform, out GameObject win, out GameObject lose, out Label total)
    {
        var box = new GameObject("Magic Box") { Tag = "MagicBox" };
        var magic = box.AddComponent<MagicBox>();
        platform = new GameObject("Platform");
        platform.AddComponent<Animator>();
        win = new GameObject("Win Label");
        var totalGo = new GameObject("Total");
        totalGo.Transform.SetParent(win.Transform);
        total = totalGo.AddComponent<Label>();
        totalGo.AddComponent<DisplayTotal>();
        win.SetActive(false);
        lose = new GameObject("Lose Label");
        magic.platform = platform;
        magic.winLabel = win;
        magic.looseLabel = lose;
        return magic;
    }

    [Fact]
    public void The_box_raises_its_platform_on_the_named_message_and_shows_the_win_label_with_the_total()
    {
        using var rig = new ServicesRig();
        HelperScript.gameMode = HelperScript.GameMode.Arena;
        var box = Box(out var platform, out var win, out var lose, out var total);
        rig.G.Step();

        // The message finds its method by name, so a rename would still compile. The check of the
        // error log below is there to catch a message that nobody answers.
        box.GameObject.SendMessage("AnimateBox", true);
        Assert.True(platform.GetComponent<Animator>()!.GetBool("PlatformEngaged"));
        Assert.DoesNotContain(rig.G.Log.Errors, e => e.Contains("AnimateBox", StringComparison.Ordinal));

        // 3500 would be posted and unlock achievements in the other two modes.
        var calls = rig.CallsDuring(() => box.DisplayScore(3500));
        Assert.True(win.ActiveSelf);
        Assert.False(lose.ActiveSelf);
        Assert.Equal("3500", total.Text);
        Assert.Empty(calls); // arena totals are not reported
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Reaching_the_box_opens_the_rate_us_dialog_unless_the_player_has_rated(int? hasRated, bool opens)
    {
        using var rig = new ServicesRig();
        // With null nothing is stored, and that has to count as not rated, the same as a stored 0.
        if (hasRated is int v) rig.G.Prefs.SetInt("HasRated", v);
        // The box is given no reference to this menu and has to find it in the scene.
        var menu = new GameObject("In-Run Menu").AddComponent<MenuHandlerGameplay>();
        var dialog = new GameObject("Rate Us Dialog");
        dialog.SetActive(false);
        menu.rateUsDialog = dialog;
        var box = Box(out _, out var win, out _, out _);
        rig.G.Step();

        box.DisplayScore(1000);
        Assert.Equal(opens, dialog.ActiveSelf);
        // The win label appears in all three cases, whether or not the dialog opens.
        Assert.True(win.ActiveSelf);
    }

    [Fact]
    public void A_win_label_without_a_total_display_is_shown_all_the_same()
    {
        using var rig = new ServicesRig();
        var box = Box(out _, out var win, out _, out var total);
        // The total has to be gone before the next line, and no step runs in between, so it is
        // destroyed at once.
        EngineObject.DestroyImmediate(total.GameObject);
        box.DisplayScore(1000);
        Assert.True(win.ActiveSelf);
    }
}

public class SceneResetTests
{
    [Theory]
    [InlineData("AI", true)]
    [InlineData("Player", false)]
    [InlineData("Untagged", false)]
    public void Only_a_computer_driven_car_entering_the_volume_returns_to_the_main_menu(string tag, bool resets)
    {
        using var g = new GameFixture(frameTime: 0.02);
        g.Runtime.Time.TimeScale = 1f;
        var volume = new GameObject("Reset Volume");
        // The volume reaches from z -5 to 5 and the car's front starts at -6, so at a speed of 10
        // it enters after about 0.1 s, well within the 1.5 s run.
        volume.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(10, 4, 10);
        volume.GetComponent<BoxCollider>()!.IsTrigger = true;
        volume.AddComponent<SceneReset>();

        var car = new GameObject("Car") { Tag = tag };
        car.Transform.Position = new System.Numerics.Vector3(0, 0, -8);
        car.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(2, 1, 4);
        var body = car.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Velocity = new System.Numerics.Vector3(0, 0, 10);

        g.RunFor(1.5);
        // Index 0 is the main menu, and -1 is what the fixture's own starting scene reports when
        // nothing has been loaded.
        Assert.Equal(resets ? 0 : -1, g.Runtime.Scenes.ActiveScene.BuildIndex);
    }
}
