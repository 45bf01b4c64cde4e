/*
 * Checks the engine's canvas UI through stepped frames: layout, pointer and scripted clicks,
 * keyboard focus, immediate drawing and a slider. Start loads the Menu scene at a given screen
 * size and returns click counters keyed by button name; the last two tests build scenes of their
 * own. Input is set on the runtime and read when a frame is stepped, so PressMouse and Tap spend
 * one frame on down and one on up. Screen y grows upwards and the canvas scales from a 1280x720
 * reference. At that size Play covers x 1040 to 1240, y 600 to 680, and Buy x 40 to 240, y 40 to
 * 120.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Input;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Tests.Support;
using Fennrack.Engine.UI;

namespace Fennrack.Engine.Tests.Presentation;

public class UIClickTests
{
    /// <summary>A canvas with a button pinned to the top-right corner and a locked panel holding another button.</summary>
    private static void Menu()
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();

        var play = Button("Play", canvasGo.Transform, anchor: new Vector2(1, 1), pos: new Vector2(-40, -40), size: new Vector2(200, 80));

        var lockedGo = new GameObject("Locked Panel");
        lockedGo.Transform.SetParent(canvasGo.Transform, false);
        // Stretched over the canvas, so Buy's bottom-left anchor is measured from the screen
        // corner. The panel has no Image, so it does not take the pointer from Play although it is
        // a later sibling lying over it.
        lockedGo.AddComponent<RectTransform>().Stretch();
        // The lock sits on the parent and not on Buy, so the tests depend on a button obeying the
        // group above it.
        lockedGo.AddComponent<CanvasGroup>().Interactable = false;
        Button("Buy", lockedGo.Transform, anchor: new Vector2(0, 0), pos: new Vector2(40, 40), size: new Vector2(200, 80));
        _ = play;
    }

    /// <summary>
    /// With a corner anchor, pos is the gap between that corner and the same corner of the button:
    /// the layout test expects Play's right and top edges, not its centre, 40 units in.
    /// </summary>
    private static Button Button(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>().Anchor(anchor);
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        // The Image is what the pointer hits; the cover test shows that one with RaycastTarget on
        // takes the press.
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    /// <summary>
    /// The size is set before the scene starts, so layout uses it from the first frame. The caller
    /// owns the fixture: an element of a deconstructed tuple cannot be declared with using, so the
    /// tests bind it again as _f to have it disposed.
    /// </summary>
    private static (EngineFixture F, Dictionary<string, int> Clicks) Start(Vector2 screen)
    {
        var f = new EngineFixture(c => c.AddScene("Menu", Menu));
        f.Runtime.Input.ScreenSize = screen;
        f.Start("Menu");
        var clicks = new Dictionary<string, int>();
        foreach (var b in EngineObject.FindObjectsOfType<Button>())
        {
            var name = b.Name;
            // A zero entry lets a test read the count of a button that was not clicked, where the
            // indexer would otherwise throw. Buttons created after Start, such as OK, get neither
            // entry nor listener here.
            clicks[name] = 0;
            b.OnClick.AddListener(() => clicks[name]++);
        }
        return (f, clicks);
    }

    /// <summary>
    /// The alpha is set on the group and never on Buy, so AlphaOf has to work it out from the
    /// parent. The values take in both ends, 0 and 1, and one between them.
    /// </summary>
    [Fact]
    public void The_focus_ring_fades_with_the_panel_of_its_control()
    {
        var (f, _) = Start(new Vector2(1280, 720));
        using var _f = f;
        var ui = UISystem.Of(f.Runtime);
        var buy = GameObject.Find("Buy")!.GetComponent<Button>()!;
        var group = GameObject.Find("Locked Panel")!.GetComponent<CanvasGroup>()!;
        buy.Select();
        foreach (var alpha in new[] { 0f, 0.35f, 1f })
        {
            group.Alpha = alpha;
            f.Step();
            Assert.Equal(alpha, ui.AlphaOf(buy), 3);
        }
    }

    /// <summary>
    /// The scale is the smaller of the two window ratios. At 800x600 that is min(0.625, 0.833) =
    /// 0.625, so the 40-unit margin becomes 25 pixels: right edge at 775, top edge at 575, width
    /// 125.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void Anchors_and_canvas_scaling_place_the_button_in_the_corner(int w, int h)
    {
        var (f, _) = Start(new Vector2(w, h));
        using var _f = f;
        var rect = GameObject.Find("Play")!.GetComponent<RectTransform>()!.ScreenRect;
        float k = MathF.Min(w / 1280f, h / 720f);
        Assert.Equal(w - 40 * k, rect.XMax, 2);
        Assert.Equal(h - 40 * k, rect.YMax, 2);
        Assert.Equal(200 * k, rect.Width, 2);
    }

    /// <summary>
    /// The script asks for the click at 0.05 s and the run lasts 0.2 s, so the frames after the
    /// click would reveal one that was repeated.
    /// </summary>
    [Fact]
    public void A_scripted_click_reaches_the_named_button_once()
    {
        var (f, clicks) = Start(new Vector2(1920, 1080));
        using var _f = f;
        var script = InputScript.Parse("0.05 click Play\n");
        f.Runtime.Input.Backend = script;
        f.Host.RunFor(0.2);
        Assert.Equal(1, clicks["Play"]);
        Assert.Equal(0, clicks["Buy"]);
    }

    /// <summary>
    /// Tries both ways to a click: a queued name, which is refused with a log line, and a real
    /// press on the button's centre.
    /// </summary>
    [Fact]
    public void A_button_under_a_locked_canvas_group_is_not_clicked_by_script_or_pointer()
    {
        var (f, clicks) = Start(new Vector2(1280, 720));
        using var _f = f;
        f.Runtime.Input.PendingClicks.Enqueue("Buy");
        f.Step();
        Assert.Equal(0, clicks["Buy"]);
        Assert.True(f.Log.Contains("'Buy' ignored: it is not interactable"));

        var centre = GameObject.Find("Buy")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        PressMouse(f, centre);
        Assert.Equal(0, clicks["Buy"]);

        // The same press at the same point now counts, which proves that the lock, not a missed
        // position, kept the earlier count at zero.
        GameObject.Find("Locked Panel")!.GetComponent<CanvasGroup>()!.Interactable = true;
        PressMouse(f, centre);
        Assert.Equal(1, clicks["Buy"]);
    }

    /// <summary>
    /// A click needs press and release on the same button, and the topmost raycast target under the
    /// pointer takes the press.
    /// </summary>
    [Fact]
    public void A_mouse_press_released_elsewhere_is_no_click_and_a_panel_on_top_takes_the_pointer()
    {
        var (f, clicks) = Start(new Vector2(1280, 720));
        using var _f = f;
        var play = GameObject.Find("Play")!;
        var centre = play.GetComponent<RectTransform>()!.ScreenRect.Center;
        f.Runtime.Input.MousePosition = centre;
        f.Runtime.Input.SetScriptedKey(KeyCode.Mouse0, true);
        f.Step();
        Assert.Equal(SelectionState.Pressed, play.GetComponent<Button>()!.State);
        // This point lies left of Play and above Buy, so the release is over neither button.
        f.Runtime.Input.MousePosition = new Vector2(5, 700);
        f.Runtime.Input.SetScriptedKey(KeyCode.Mouse0, false);
        f.Step();
        Assert.Equal(0, clicks["Play"]);

        // A later sibling is drawn over the button and swallows the pointer.
        var cover = new GameObject("Cover");
        cover.Transform.SetParent(GameObject.Find("Canvas")!.Transform, false);
        cover.AddComponent<RectTransform>().Stretch();
        cover.AddComponent<Image>();
        PressMouse(f, centre);
        Assert.Equal(0, clicks["Play"]);
        // The cover stays in place and only stops being a raycast target, so the press now reaches
        // Play beneath it.
        cover.GetComponent<Image>()!.RaycastTarget = false;
        PressMouse(f, centre);
        Assert.Equal(1, clicks["Play"]);
    }

    /// <summary>
    /// With nothing selected, the first arrow picks a starting control and does not move. From
    /// Play, centred at (1140, 640), Left then finds Buy at (140, 80), although it is also much
    /// lower.
    /// </summary>
    [Fact]
    public void Keyboard_focus_moves_with_the_arrows_and_return_presses()
    {
        var (f, clicks) = Start(new Vector2(1280, 720));
        using var _f = f;
        // Unlocks Buy; otherwise Play would be the only control that can take focus and Left would
        // have no target.
        GameObject.Find("Locked Panel")!.GetComponent<CanvasGroup>()!.Interactable = true;
        var ui = UISystem.Of(f.Runtime);
        Tap(f, KeyCode.DownArrow);
        Assert.Equal("Play", ui.Selected?.Name); // the top-most control comes first
        Tap(f, KeyCode.LeftArrow);
        Assert.Equal("Buy", ui.Selected?.Name);
        Tap(f, KeyCode.Return);
        Assert.Equal(1, clicks["Buy"]);
        Assert.Equal(0, clicks["Play"]);
    }

    /// <summary>
    /// Focus may only rest on controls that are not covered. The dialog takes it from Play while
    /// open, and Play can be reached again once the layer is inactive.
    /// </summary>
    [Fact]
    public void A_panel_opened_on_top_keeps_the_keyboard_inside_it()
    {
        var (f, clicks) = Start(new Vector2(1280, 720));
        using var _f = f;
        var ui = UISystem.Of(f.Runtime);
        Tap(f, KeyCode.Tab);
        Assert.Equal("Play", ui.Selected?.Name);

        // A dialog on its own higher canvas: a backdrop over the whole screen and one button.
        var layer = new GameObject("Dialog Layer");
        layer.AddComponent<RectTransform>();
        layer.AddComponent<Canvas>().SortingOrder = 5;
        var backdrop = new GameObject("Backdrop");
        backdrop.Transform.SetParent(layer.Transform, false);
        backdrop.AddComponent<RectTransform>().Stretch();
        backdrop.AddComponent<Image>();
        var ok = Button("OK", backdrop.Transform, anchor: new Vector2(0.5f, 0.5f), pos: Vector2.Zero, size: new Vector2(200, 80));
        // Start made no entry for OK, so the first click has to count up from a default of zero.
        ok.OnClick.AddListener(() => clicks["OK"] = clicks.GetValueOrDefault("OK") + 1);
        // One frame has to pass before the UI notices that Play is covered and drops the
        // selection.
        f.Step();

        Assert.Null(ui.Selected); // the covered button lost its focus
        Tap(f, KeyCode.Return);
        Assert.Equal(0, clicks["Play"]);
        // Play is covered and Buy is locked, so OK is the only candidate: the first Tab selects
        // it, and the other keys must leave the focus there.
        foreach (var key in new[] { KeyCode.Tab, KeyCode.UpArrow, KeyCode.RightArrow, KeyCode.Tab, KeyCode.DownArrow })
        {
            Tap(f, key);
            Assert.Equal("OK", ui.Selected?.Name);
        }
        Tap(f, KeyCode.Return);
        Assert.Equal(1, clicks["OK"]);

        layer.SetActive(false);
        Tap(f, KeyCode.Tab);
        Assert.Equal("Play", ui.Selected?.Name);
    }

    /// <summary>
    /// The tighter side is filled and the other has room to spare. At 1024x768 the scale is 0.8 and
    /// the panel 1024x576, with 96 pixels free above and below; at 2560x1080 it is 1.5 and the
    /// panel 1920x1080, with 320 free on each side. The 0.01 allows for float rounding.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    [InlineData(1080, 1920)]
    public void The_reference_layout_fits_inside_any_window(int w, int h)
    {
        var (f, _) = Start(new Vector2(w, h));
        using var _f = f;
        // A panel as wide and as tall as the reference resolution, centred: nothing of it may leave the screen.
        var panel = new GameObject("Full Panel");
        panel.Transform.SetParent(GameObject.Find("Canvas")!.Transform, false);
        panel.AddComponent<RectTransform>().SizeDelta = new Vector2(1280, 720);
        var r = panel.GetComponent<RectTransform>()!.ScreenRect;
        Assert.InRange(r.X, -0.01f, w);
        Assert.InRange(r.Y, -0.01f, h);
        Assert.InRange(r.XMax, 0, w + 0.01f);
        Assert.InRange(r.YMax, 0, h + 0.01f);
        // And it fills the screen one way or the other.
        Assert.True(MathF.Abs(r.Width - w) < 0.5f || MathF.Abs(r.Height - h) < 0.5f, $"{r.Width}x{r.Height} in {w}x{h}");
    }

    private sealed class WorldTag : Behaviour, IGuiDrawer
    {
        public void OnGui(Gui gui)
        {
            gui.Layer = GuiLayer.World;
            gui.Label(new Rect(10, 10, 80, 20), "RHINO");
        }
    }

    /// <summary>
    /// Leaves Layer alone, so its command shows which layer a drawer gets when it does not choose.
    /// </summary>
    private sealed class Panel : Behaviour, IGuiDrawer
    {
        public void OnGui(Gui gui) => gui.Box(new Rect(0, 0, 100, 40), "debug");
    }

    /// <summary>
    /// Tag is created before Debug, so a layer that leaked from one drawer to the next would show
    /// up in the second command.
    /// </summary>
    [Fact]
    public void Immediate_drawing_goes_over_the_canvases_unless_a_drawer_puts_it_with_the_world()
    {
        using var f = new EngineFixture(c => c.AddScene("S", () =>
        {
            new GameObject("Tag").AddComponent<WorldTag>();
            new GameObject("Debug").AddComponent<Panel>();
            new GameObject("HUD", typeof(RectTransform), typeof(Canvas));
        }));
        f.Start("S");
        // Two frames are drawn but two commands are expected, not four, so the list must hold a
        // single frame's drawing.
        f.Step(2);
        var commands = UISystem.Of(f.Runtime).Gui.Commands;
        Assert.Equal(2, commands.Count);
        Assert.Equal((GuiLayer.World, "RHINO"), (commands[0].Layer, commands[0].Text));
        Assert.Equal((GuiLayer.Overlay, "debug"), (commands[1].Layer, commands[1].Text)); // the tag's choice did not carry over
    }

    /// <summary>
    /// A press at 73 percent of the width of a slider that ends at 10 gives 7.3, which WholeNumbers
    /// turns into 7. The listener must hear one change: the release at the same point reports
    /// nothing more.
    /// </summary>
    [Fact]
    public void A_slider_follows_the_pointer_and_reports_whole_numbers()
    {
        using var f = new EngineFixture(c => c.AddScene("S", () =>
        {
            var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));
            var go = new GameObject("Volume");
            go.Transform.SetParent(canvas.Transform, false);
            go.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 40);
            go.AddComponent<Image>();
            var s = go.AddComponent<Slider>();
            s.MaxValue = 10;
            s.WholeNumbers = true;
        }));
        f.Start("S");
        var slider = EngineObject.FindObjectOfType<Slider>()!;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        var r = slider.RectTransform!.ScreenRect;
        // Taken from the screen rectangle, so the 73 percent holds whatever the canvas scale is.
        PressMouse(f, new Vector2(r.X + r.Width * 0.73f, r.Center.Y));
        Assert.Equal(7f, slider.Value);
        Assert.Equal(new[] { 7f }, seen);
    }

    /// <summary>
    /// A full click at a point in screen pixels. Down and up each get a frame, and the button is
    /// left up, so calls can follow one another.
    /// </summary>
    private static void PressMouse(EngineFixture f, Vector2 at)
    {
        f.Runtime.Input.MousePosition = at;
        f.Runtime.Input.SetScriptedKey(KeyCode.Mouse0, true);
        f.Step();
        f.Runtime.Input.SetScriptedKey(KeyCode.Mouse0, false);
        f.Step();
    }

    /// <summary>
    /// The keyboard counterpart of PressMouse: the key is up again at the end, so tapping the same
    /// key twice gives two separate presses.
    /// </summary>
    private static void Tap(EngineFixture f, KeyCode k)
    {
        f.Runtime.Input.SetScriptedKey(k, true);
        f.Step();
        f.Runtime.Input.SetScriptedKey(k, false);
        f.Step();
    }
}
