/*
 * Builds the whole in-run interface as a tree of game objects in code and hands the parts that
 * change during play to the components that drive them. Build makes the canvas and its menu
 * component first, because the four builders it then calls store panels, labels and sounds in the
 * menu's fields and bind buttons to its methods. BuildHud also fills a HighwayDisplay with the
 * gauges, labels and effects it works on. The builders share the small helpers at the end, which
 * create a child object, place it and give it its look. Nothing built is kept in this class: its
 * static fields hold only colours, names, sizes and positions, so each call of Build makes a new
 * tree. BuildTakenPoints stands apart and makes one floating label that belongs to no canvas yet.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.UI;
using Fennrack.Game.Menus;
using Fennrack.Game.Run;
using Fennrack.Game.World;

namespace Fennrack.Content.Highway;

/// <summary>
/// The in-run interface of a highway scene: coins, energy and the over-speed bonus on the heads-up display, the
/// pause panel, the game-over panel and the rate-us dialog, all wired to the in-run menu.
/// </summary>
internal static class HighwayHud
{
    // The game's one look, shared with the menus and the service screens.
    public static readonly Color PanelColor = UIStyle.Panel;
    public static readonly Color Accent = UIStyle.Accent;
    public static readonly Color TextColor = UIStyle.Text;
    public static readonly Color EnergyColor = Color.FromRgb(64, 210, 110);
    public const float Corner = 14f;

    /// <summary>
    /// These constants become the names of the game objects, so a change here also changes what a
    /// lookup by object name has to ask for.
    /// </summary>
    public const string RestartButton = "Restart Button";
    public const string SaveReplayButton = "Save Replay Button";
    public const string MenuButton = "Menu Button";
    public const string PauseButton = "Pause Button";

    /// <summary>Builds the canvas with its panels and returns the in-run menu, wired.</summary>
    public static MenuHandlerGameplay Build()
    {
        var root = new GameObject("Gameplay UI");
        Rect(root).Stretch();
        root.AddComponent<Canvas>().SortingOrder = 10;
        // The menu has to exist before any panel is built: the builders write into its fields and
        // pass its methods to Button as click handlers.
        var menu = root.AddComponent<MenuHandlerGameplay>();

        menu.batterySFX = HighwaySounds.Battery;
        menu.coinsSFX = HighwaySounds.Coins;
        menu.lowBatterySFX = HighwaySounds.LowBattery;

        // The order sets what covers what, since later children are drawn over earlier ones. The
        // rate-us dialog comes last so that it lies above the dimming sheet of the game-over
        // panel.
        BuildHud(root, menu);
        BuildPauseMenu(root, menu);
        BuildGameOver(root, menu);
        BuildRateUs(root, menu);
        return menu;
    }

    // ---- heads-up display

    private static void BuildHud(GameObject root, MenuHandlerGameplay menu)
    {
        var hud = Node("HUD", root);
        Rect(hud).Stretch();
        hud.AddComponent<CanvasElements>();
        // The menu gets the HUD node, not the canvas root. Whatever is parented to this node is
        // shown and hidden with it, while the panels and the resume count hang on the root and are
        // unaffected.
        menu.gameplayCanvas = hud;
        var display = hud.AddComponent<HighwayDisplay>();
        display.speedColor = TextColor;
        display.overSpeedColor = Accent;
        display.energyColor = EnergyColor;
        display.lowEnergyColor = LowEnergyColor;

        // Drawn first, under the panels.
        BuildBoostEffect(hud, display);

        // The panels keep to the corners: the road's vanishing point (top centre), where traffic first shows, and the
        // car (bottom centre) stay clear.
        // Coins, top left.
        var coins = Panel("Coins Panel", hud, new Vector2(0f, 1f), new Vector2(24f, -20f), new Vector2(250f, 64f));
        var coinIcon = Node("Coin Icon", coins);
        Rect(coinIcon).Anchor(new Vector2(0f, 0.5f)).SizeDelta = new Vector2(40f, 40f);
        coinIcon.Transform.LocalPosition = new Vector3(14f, 0f, 0f);
        var icon = coinIcon.AddComponent<Image>();
        icon.Color = Accent;
        icon.CornerRadius = 20f;
        menu.totalPointsLabel = Text("Coins Label", coins, "0", 40f, TextAlign.MiddleLeft, new Vector2(66f, 0f), new Vector2(170f, 56f), new Vector2(0f, 0.5f));

        // Energy, under the coins: a battery that empties.
        var energy = Panel("Energy Panel", hud, new Vector2(0f, 1f), new Vector2(24f, -92f), new Vector2(250f, 56f));
        BatteryIcon(energy, new Vector2(14f, 0f), 1f);
        var slider = Node("Energy Bar", energy);
        var sr = Rect(slider);
        sr.Anchor(new Vector2(0f, 0.5f));
        sr.SizeDelta = new Vector2(168f, 24f);
        slider.Transform.LocalPosition = new Vector3(66f, 0f, 0f);
        var back = slider.AddComponent<Image>();
        back.Color = new Color(1f, 1f, 1f, 0.15f);
        back.CornerRadius = 12f;
        var fillGo = Node("Fill", slider);
        // An inset of 3 leaves a fill 18 high inside the 24 high track, so the radius of 9 set
        // below rounds its ends fully, just as 12 does for the track.
        Rect(fillGo).Stretch(3f);
        var fill = fillGo.AddComponent<Image>();
        fill.Color = EnergyColor;
        fill.CornerRadius = 9f;
        // The slider works on a share from 0 to 1 and starts full. It drives the fill through its
        // rectangle, unlike the speed and boost gauges, whose fill is set through the image's fill
        // amount.
        var bar = slider.AddComponent<Slider>();
        bar.MinValue = 0f;
        bar.MaxValue = 1f;
        bar.Value = 1f;
        bar.FillRect = fillGo.GetComponent<RectTransform>();
        menu.totalEnergyBar = bar;
        // The same fill is handed out twice: its rectangle to the slider for the length, and its
        // image to the display, which also holds the normal and the low energy colour.
        display.energyFill = fill;

        // Low battery: a badge that says it and pulses beside the energy panel (not a colour alone).
        var low = Panel("Low Battery", hud, new Vector2(0f, 1f), new Vector2(286f, -92f), new Vector2(236f, 56f));
        low.GetComponent<Image>()!.Color = LowEnergyColor;
        var lowIcon = BatteryIcon(low, new Vector2(14f, 0f), 0.15f);
        // The mark is a child of the battery body and is added after the body's own boxes, so it
        // is drawn over the charge and moves along with the icon.
        var bang = Text("Low Battery Mark", lowIcon, "!", 24f, TextAlign.MiddleCenter, Vector2.Zero, new Vector2(36f, 30f), new Vector2(0.5f, 0.5f));
        bang.Bold = true;
        bang.Color = LowEnergyColor;
        display.lowBatteryLabel = Text("Low Battery Text", low, "LOW BATTERY", 24f, TextAlign.MiddleLeft, new Vector2(66f, 0f), new Vector2(170f, 44f), new Vector2(0f, 0.5f));
        display.lowBatteryLabel.Bold = true;
        display.lowBatteryLabel.Color = UIStyle.AccentDark;
        low.SetActive(false);
        display.lowBattery = low;

        // Over-speed bonus, slides in under the energy while the car is fast.
        var over = Panel("Over Speed Bar", hud, new Vector2(0f, 1f), OverSpeedHidden, new Vector2(250f, 52f));
        // The number comes first: the run controller writes the bonus into the bar's first text.
        var overText = Text("Over Speed Coins", over, "0", 30f, TextAlign.MiddleRight, new Vector2(-16f, 0f), new Vector2(100f, 44f), new Vector2(1f, 0.5f));
        overText.Color = Accent;
        Text("Over Speed Caption", over, "SPEED BONUS", 18f, TextAlign.MiddleLeft, new Vector2(16f, 0f), new Vector2(130f, 40f), new Vector2(0f, 0.5f)).Color = Accent;
        var animator = over.AddComponent<Animator>();
        animator.Controller = OverSpeedController();
        menu.overSpeedBar = animator;

        BuildSpeedometer(hud, display);
        BuildBoostMeter(hud, display);

        // Near misses: the caption below where the floating coins rise, with the chain once they come in a row.
        var miss = Text("Near Miss Caption", hud, HighwayDisplay.NearMissText, 44f, TextAlign.MiddleCenter, new Vector2(0f, -36f), new Vector2(640f, 64f), new Vector2(0.5f, 0.5f));
        miss.Bold = true;
        miss.Shadow = true;
        // Only the label component is switched off here; its game object stays active. The
        // low-battery badge and the resume count do it the other way round and start as inactive
        // objects.
        miss.Enabled = false;
        display.nearMissLabel = miss;

        // Pause, top right: a light ring keeps it apart from lit windows at night.
        var ring = Node("Pause Ring", hud);
        // The ring is 72 wide and set 4 further out than the 64 wide button on both axes, so a rim
        // of 4 shows on every side; its corner radius grows by the same 4. It must be created
        // before the button to lie under it, and it takes no raycasts, so that it cannot catch a
        // press.
        Rect(ring).Anchor(new Vector2(1f, 1f)).SizeDelta = new Vector2(72f, 72f);
        ring.Transform.LocalPosition = new Vector3(-20f, -16f, 0f);
        var ringImage = ring.AddComponent<Image>();
        ringImage.Color = new Color(1f, 1f, 1f, 0.85f);
        ringImage.CornerRadius = Corner + 4f;
        ringImage.RaycastTarget = false;
        // Pause and resume share one handler: the RESUME button in the options panel also calls
        // OptionsMenu, so that method has to work in both directions.
        var pause = Button(PauseButton, hud, "II", new Vector2(1f, 1f), new Vector2(-24f, -20f), new Vector2(64f, 64f), menu.OptionsMenu);
        pause.GetComponent<Image>()!.Color = PanelColor.WithAlpha(1f);

        // The count back into a resumed run, big in the middle.
        var count = Text("Resume Count", root, "3", 150f, TextAlign.MiddleCenter, new Vector2(0f, 60f), new Vector2(300f, 200f), new Vector2(0.5f, 0.5f));
        count.Bold = true;
        count.Shadow = true;
        count.Color = Accent;
        count.GameObject.SetActive(false);
        // The component sits on the root and not on the label, because the label's object starts
        // inactive and a component on it would be inactive too.
        var countdown = root.AddComponent<ResumeCountdown>();
        countdown.label = count;
        menu.countdown = countdown;
    }

    /// <summary>Where the over-speed bar waits off screen, and where it shows.</summary>
    private static readonly Vector2 OverSpeedHidden = new(-320f, -156f), OverSpeedShown = new(24f, -156f);
    public static readonly Color LowEnergyColor = Color.FromRgb(255, 176, 40);

    /// <summary>Speed, bottom right: the number, and a bar with the bonus threshold marked on it.</summary>
    private static void BuildSpeedometer(GameObject hud, HighwayDisplay display)
    {
        // Both bottom panels are raised by the banner height plus 16, so a change of the banner
        // height moves them together.
        var panel = Panel("Speedometer", hud, new Vector2(1f, 0f), new Vector2(-24f, UIStyle.BannerHeight + 16f), new Vector2(270f, 110f));
        Text("Speed Caption", panel, "SPEED", 20f, TextAlign.MiddleLeft, new Vector2(16f, -22f), new Vector2(100f, 30f), new Vector2(0f, 1f)).Color = Accent;
        var number = Text("Speed Label", panel, "0", 52f, TextAlign.MiddleRight, new Vector2(-16f, -34f), new Vector2(150f, 60f), new Vector2(1f, 1f));
        number.Bold = true;
        display.speedLabel = number;

        const float barWidth = 238f;
        var (track, fill) = Gauge("Speed", panel, new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(barWidth, 16f), 2f, TextColor);
        display.speedFill = fill;

        // The threshold: a tall tick through the bar and its name above it.
        float at = barWidth * PlayerHandler.OverSpeedThreshold / display.speedScale;
        var tick = Node("Bonus Threshold", track);
        Rect(tick).Anchor(new Vector2(0f, 0.5f)).SizeDelta = new Vector2(4f, 30f);
        // The tick is placed by its left edge, so half its width of 4 is taken off to centre it on
        // the threshold. At 30 high on a bar of 16 it stands out by 7 above and below.
        tick.Transform.LocalPosition = new Vector3(at - 2f, 0f, 0f);
        var tickImage = tick.AddComponent<Image>();
        tickImage.Color = Accent;
        var caption = Text("Bonus Threshold Caption", track, "BONUS >", 18f, TextAlign.MiddleLeft, new Vector2(at + 6f, 21f), new Vector2(100f, 22f), new Vector2(0f, 0.5f));
        caption.Color = Accent;
        // Both objects go into one array, so the display can treat the tick and its caption as a
        // single mark.
        display.bonusMarks = new[] { tick, caption.GameObject };
    }

    /// <summary>Boost, bottom left: how much of it is in use, and the key that gives it.</summary>
    private static void BuildBoostMeter(GameObject hud, HighwayDisplay display)
    {
        var panel = Panel("Boost Meter", hud, new Vector2(0f, 0f), new Vector2(24f, UIStyle.BannerHeight + 16f), new Vector2(250f, 64f));
        Text("Boost Caption", panel, "BOOST", 20f, TextAlign.MiddleLeft, new Vector2(16f, 10f), new Vector2(90f, 28f), new Vector2(0f, 0.5f)).Color = Accent;
        var key = Text("Boost Key", panel, "SHIFT", 18f, TextAlign.MiddleLeft, new Vector2(16f, -14f), new Vector2(90f, 22f), new Vector2(0f, 0.5f));
        key.Color = TextColor.WithAlpha(0.7f);
        var (_, fill) = Gauge("Boost", panel, new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(136f, 22f), 3f, BoostColor);
        display.boostFill = fill;
    }

    private static readonly Color BoostColor = Color.FromRgb(110, 200, 255);

    /// <summary>A rounded track with a fill that grows from the left: the bar of a gauge.</summary>
    private static (GameObject Track, Image Fill) Gauge(string name, GameObject parent, Vector2 anchor, Vector2 at, Vector2 size, float inset, Color color)
    {
        // The track's radius is half its height, which gives round ends at any size: 8 for the 16
        // high speed bar and 11 for the 22 high boost bar. The fill keeps its full rectangle
        // inside the inset and shows a share of it, starting at 0; callers must keep the returned
        // image, as it is the handle for changing that share.
        var track = Node(name + " Bar", parent);
        Rect(track).Anchor(anchor).SizeDelta = size;
        track.Transform.LocalPosition = new Vector3(at.X, at.Y, 0f);
        var trackImage = track.AddComponent<Image>();
        trackImage.Color = new Color(1f, 1f, 1f, 0.15f);
        trackImage.CornerRadius = size.Y / 2f;
        var fillGo = Node(name + " Fill", track);
        Rect(fillGo).Stretch(inset);
        var fill = fillGo.AddComponent<Image>();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.Color = color;
        return (track, fill);
    }

    /// <summary>Speed streaks down both sides of the screen and a thin frame, shown while boosting.</summary>
    private static void BuildBoostEffect(GameObject hud, HighwayDisplay display)
    {
        var effect = Node("Boost Effect", hud);
        Rect(effect).Stretch();
        // One group fades the streaks and the frame together, so showing the effect takes a single
        // alpha value. It starts invisible and lets raycasts through, since it stretches over the
        // whole screen.
        var group = effect.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        display.boostEffect = group;
        var streaks = new List<RectTransform>();
        // Distances from the left edge for a canvas 1280 units wide. The two halves mirror each
        // other, as each pair adds up to 1280: 28 + 1252, 70 + 1210, 118 + 1162, 170 + 1110 and
        // 226 + 1054. The gap from 226 to 1054 keeps the road in view.
        float[] xs = { 28f, 70f, 118f, 170f, 226f, 1054f, 1110f, 1162f, 1210f, 1252f };
        for (int i = 0; i < xs.Length; i++)
        {
            var s = Node($"Streak {i}", effect);
            var r = Rect(s).Anchor(new Vector2(0f, 0.5f));
            // Lengths repeat as 140, 190, 240 along the row, so neighbouring streaks differ;
            // streak 4, for example, has 4 % 3 = 1 and is 190 long.
            r.SizeDelta = new Vector2(8f, 140f + 50f * (i % 3));
            r.AnchoredPosition = new Vector2(xs[i], 0f);
            var img = s.AddComponent<Image>();
            img.Color = Color.Lerp(BoostColor, Color.White, 0.4f).WithAlpha(0.75f);
            img.CornerRadius = 4f;
            img.RaycastTarget = false;
            streaks.Add(r);
        }
        display.streaks = streaks.ToArray();
        // The strips are far longer than the screen, 2000 high and 4000 wide, so they reach past
        // its corners without knowing its size. There is none along the bottom.
        foreach (var (name, anchor, size) in new[]
        {
            ("Boost Frame Left", new Vector2(0f, 0.5f), new Vector2(12f, 2000f)), ("Boost Frame Right", new Vector2(1f, 0.5f), new Vector2(12f, 2000f)),
            ("Boost Frame Top", new Vector2(0.5f, 1f), new Vector2(4000f, 8f)),
        })
        {
            var edge = Node(name, effect);
            Rect(edge).Anchor(anchor).SizeDelta = size;
            var img = edge.AddComponent<Image>();
            img.Color = BoostColor.WithAlpha(0.75f);
            img.RaycastTarget = false;
        }
    }

    /// <summary>A battery drawn from boxes: body, terminal and a charge inside; returns the body.</summary>
    private static GameObject BatteryIcon(GameObject parent, Vector2 at, float charge)
    {
        // The charge is a share from 0 to 1 and is not clamped. The body of 40 by 26 has a border
        // of 3, which leaves 34 by 20 for the charge: 1 fills it and 0.15 gives a sliver 5.1 wide.
        // The icon is a fixed picture; the live energy level is shown by the bar beside it.
        var body = Node("Battery Icon", parent);
        Rect(body).Anchor(new Vector2(0f, 0.5f)).SizeDelta = new Vector2(40f, 26f);
        body.Transform.LocalPosition = new Vector3(at.X, at.Y, 0f);
        var outline = body.AddComponent<Image>();
        outline.Color = TextColor;
        outline.CornerRadius = 4f;
        outline.RaycastTarget = false;
        var inside = Node("Inside", body);
        Rect(inside).Stretch(3f);
        var hollow = inside.AddComponent<Image>();
        hollow.Color = UIStyle.AccentDark;
        hollow.CornerRadius = 2f;
        var level = Node("Charge", body);
        Rect(level).Anchor(new Vector2(0f, 0.5f)).SizeDelta = new Vector2(34f * charge, 20f);
        level.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        level.AddComponent<Image>().Color = TextColor;
        var nub = Node("Terminal", body);
        // The terminal is anchored at the body's right edge and shifted by its full width of 5, so
        // the icon really takes up 45. With the icon at 14 it ends at 59, just before the bar and
        // text that start at 66.
        Rect(nub).Anchor(new Vector2(1f, 0.5f)).SizeDelta = new Vector2(5f, 12f);
        nub.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        nub.AddComponent<Image>().Color = TextColor;
        return body;
    }

    /// <summary>
    /// Three states move the bar by its local position: Idle holds it off screen, Shown slides it
    /// in over 0.18 and Hidden slides it out over 0.25. The bool BarEnabled is the only input. The
    /// transition to Shown names no source state and is the only one that leads out of Idle or
    /// Hidden, so it serves both the first showing and every later one. The empty path in the clips
    /// addresses the object that carries the animator.
    /// </summary>
    private static AnimatorController OverSpeedController()
    {
        var hiddenAt = new Vector3(OverSpeedHidden.X, OverSpeedHidden.Y, 0f);
        var shownAt = new Vector3(OverSpeedShown.X, OverSpeedShown.Y, 0f);
        var idle = new AnimationClip("Idle").Curve("", AnimatedProperty.LocalPosition, new Keyframe(0f, hiddenAt));
        var show = new AnimationClip("Shown").Curve("", AnimatedProperty.LocalPosition, new Keyframe(0f, hiddenAt), new Keyframe(0.18f, shownAt));
        var hide = new AnimationClip("Hidden").Curve("", AnimatedProperty.LocalPosition, new Keyframe(0f, shownAt), new Keyframe(0.25f, hiddenAt));
        return new AnimatorController("Over Speed Bar")
            .State("Idle", idle).State("Shown", show).State("Hidden", hide)
            .Bool("BarEnabled")
            .Transition(null, "Shown", ("BarEnabled", true))
            .Transition("Shown", "Hidden", ("BarEnabled", false));
    }

    // ---- panels

    private static void BuildPauseMenu(GameObject root, MenuHandlerGameplay menu)
    {
        var shade = Shade("Options Menu", root);
        var panel = Panel("Options Panel", shade, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, 470f));
        Text("Options Title", panel, "PAUSED", 44f, TextAlign.MiddleCenter, new Vector2(0f, -20f), new Vector2(380f, 60f), new Vector2(0.5f, 1f)).Bold = true;
        // Top of the first button; the rest follow in steps of 70, which leaves 12 between buttons
        // 58 high. The fifth ends at 380 + 58 = 438 in a panel of 470, so another button needs a
        // taller panel.
        float y = -100f;
        var resume = Button("Resume Button", panel, "RESUME", new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(320f, 58f), menu.OptionsMenu, accent: true);
        menu.resumeButton = resume.GetComponent<Button>();
        var sound = Button("Sound Button", panel, "SOUND", new Vector2(0.5f, 1f), new Vector2(0f, y - 70f), new Vector2(320f, 58f), menu.EnableSound);
        var soundIcon = Node("Sound Icon", sound);
        Rect(soundIcon).Anchor(new Vector2(1f, 0.5f)).SizeDelta = new Vector2(34f, 34f);
        soundIcon.Transform.LocalPosition = new Vector3(-16f, 0f, 0f);
        menu.soundSprite = soundIcon.AddComponent<Image>();
        menu.soundsONSprite = SoundSprite(true);
        menu.soundsOFFSprite = SoundSprite(false);
        // The icon starts with the sound-on picture; the menu holds both sprites and the image, so
        // it can swap them.
        menu.soundSprite.Sprite = menu.soundsONSprite;
        Button("Reset Car Button", panel, "RESET CAR", new Vector2(0.5f, 1f), new Vector2(0f, y - 140f), new Vector2(320f, 58f), menu.ResetCar);
        Button("Pause Restart Button", panel, "RESTART", new Vector2(0.5f, 1f), new Vector2(0f, y - 210f), new Vector2(320f, 58f), menu.RestartScene);
        Button("Pause Menu Button", panel, "MAIN MENU", new Vector2(0.5f, 1f), new Vector2(0f, y - 280f), new Vector2(320f, 58f), menu.MainMenu);
        // Deactivated only after everything is built and wired. The menu receives the shade
        // itself, so a single switch brings up the dimming and the panel together.
        shade.SetActive(false);
        menu.optionsMenu = shade;
    }

    /// <summary>
    /// Builds the result panel under a shade that starts inactive. RESTART and MAIN MENU begin
    /// invisible and are handed to the menu as canvas groups, so they can appear later than the
    /// panel; the other three buttons are visible as soon as the shade is. Two buttons 220 wide,
    /// centred at -120 and 120, leave 20 between them and span 460, the width of the replay button.
    /// </summary>
    private static void BuildGameOver(GameObject root, MenuHandlerGameplay menu)
    {
        var shade = Shade("Gameover Canvas", root);
        var panel = Panel("Gameover Panel", shade, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 490f));
        Text("Gameover Title", panel, "GAME OVER", 52f, TextAlign.MiddleCenter, new Vector2(0f, -22f), new Vector2(480f, 70f), new Vector2(0.5f, 1f)).Bold = true;
        Text("Total Caption", panel, "COINS THIS RUN", 20f, TextAlign.MiddleCenter, new Vector2(0f, -100f), new Vector2(480f, 30f), new Vector2(0.5f, 1f)).Color = Accent;
        var total = Text("Total Label", panel, "0", 64f, TextAlign.MiddleCenter, new Vector2(0f, -136f), new Vector2(480f, 80f), new Vector2(0.5f, 1f));
        total.Bold = true;
        var display = panel.AddComponent<DisplayTotal>();
        display.label = total;

        var restart = Button(RestartButton, panel, "RESTART", new Vector2(0.5f, 1f), new Vector2(-120f, -250f), new Vector2(220f, 62f), menu.RestartScene, accent: true);
        var toMenu = Button(MenuButton, panel, "MAIN MENU", new Vector2(0.5f, 1f), new Vector2(120f, -250f), new Vector2(220f, 62f), menu.MainMenu);
        menu.restartBtn = HiddenGroup(restart);
        menu.menuButton = HiddenGroup(toMenu);
        Button("Leaderboard Button", panel, "RANKING", new Vector2(0.5f, 1f), new Vector2(-120f, -335f), new Vector2(220f, 52f), menu.ShowLeaderboard);
        Button("Achievements Button", panel, "TROPHIES", new Vector2(0.5f, 1f), new Vector2(120f, -335f), new Vector2(220f, 52f), menu.ShowAchievements);
        // The real handler belongs to a component that is added to this button, so it cannot exist
        // before the button does. An empty action satisfies the helper here, and the component's
        // Save is attached as a second listener below.
        var save = Button(SaveReplayButton, panel, "SAVE REPLAY", new Vector2(0.5f, 1f), new Vector2(0f, -410f), new Vector2(460f, 52f), () => { });
        // The full type name is needed because the string constant SaveReplayButton of this class
        // hides the type of the same name.
        var saver = save.AddComponent<Fennrack.Game.Replay.SaveReplayButton>();
        saver.caption = save.GetComponentInChildren<Label>();
        save.GetComponent<Button>()!.OnClick.AddListener(saver.Save);
        shade.SetActive(false);
        menu.gameoverCanvas = shade;
    }

    private static void BuildRateUs(GameObject root, MenuHandlerGameplay menu)
    {
        // A bare node without an image, unlike the shades: it neither dims the screen nor takes
        // raycasts, and the strip inside takes none either. Only its three buttons react, and the
        // game-over buttons below stay usable.
        var dialog = Node("Rate Us Dialog", root);
        Rect(dialog).Stretch();
        // A strip across the top, above the game-over panel (whose top is 145 units below the screen's) and clear of
        // the banner ad at the bottom, so RANKING and TROPHIES stay in view.
        var panel = Panel("Rate Us Panel", dialog, new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(900f, 74f));
        Text("Rate Us Text", panel, "Enjoying the ride? Rate us!", 26f, TextAlign.MiddleLeft, new Vector2(20f, 0f), new Vector2(320f, 44f), new Vector2(0f, 0.5f));
        // The buttons are set from the right edge in steps of 180, 170 wide with 10 between. The
        // leftmost starts at 900 - 376 - 170 = 354, and the text box ends at 340, so a longer
        // sentence or wider buttons would collide.
        Button("Rate Button", panel, "RATE US", new Vector2(1f, 0.5f), new Vector2(-376f, 0f), new Vector2(170f, 54f), menu.RateUs, accent: true);
        Button("Not Now Button", panel, "LATER", new Vector2(1f, 0.5f), new Vector2(-196f, 0f), new Vector2(170f, 54f), menu.NotNow);
        Button("Never Button", panel, "NEVER", new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(170f, 54f), menu.DontAskAgain);
        dialog.SetActive(false);
        menu.rateUsDialog = dialog;
    }

    /// <summary>The floating number shown for pickups and near misses.</summary>
    public static GameObject BuildTakenPoints()
    {
        // The object is returned without a parent and with no text set, so the caller has to
        // supply both. It carries its own rectangle, centred and 90 above the middle, well clear
        // of the near-miss caption at 36 below it.
        var root = new GameObject("Taken Points");
        var r = Rect(root);
        r.Anchor(new Vector2(0.5f, 0.5f));
        r.SizeDelta = new Vector2(300f, 90f);
        root.Transform.LocalPosition = new Vector3(0f, 90f, 0f);
        var label = root.AddComponent<Label>();
        label.FontSize = 64f;
        label.Bold = true;
        label.Shadow = true;
        label.Alignment = TextAlign.MiddleCenter;
        label.Color = Accent;
        root.AddComponent<FloatingPoints>();
        return root;
    }

    // ---- building blocks

    private static RectTransform Rect(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>
    /// Every object under the canvas root is made here and gets its rectangle at once, so later
    /// calls of Rect return that one and do not add another. Children are appended in the order of
    /// the calls, which makes the call order in the builders the drawing order.
    /// </summary>
    private static GameObject Node(string name, GameObject parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        Rect(go);
        return go;
    }

    /// <summary>
    /// The position is an offset from the anchor to the matching point of the box: with the
    /// top-left anchor (0, 1), the offset (24, -20) puts the panel's top-left corner 24 right and
    /// 20 down. Panels take no raycasts; only what is placed on them reacts.
    /// </summary>
    private static GameObject Panel(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Node(name, parent);
        var r = Rect(go).Anchor(anchor);
        r.SizeDelta = size;
        go.Transform.LocalPosition = new Vector3(position.X, position.Y, 0f);
        var img = go.AddComponent<Image>();
        img.Color = PanelColor;
        img.CornerRadius = Corner;
        img.RaycastTarget = false;
        return go;
    }

    /// <summary>
    /// Covers the whole parent with black at 45 percent. Its image keeps the default raycast
    /// setting, where Panel turns it off.
    /// </summary>
    private static GameObject Shade(string name, GameObject parent)
    {
        var go = Node(name, parent);
        Rect(go).Stretch();
        var img = go.AddComponent<Image>();
        img.Color = new Color(0f, 0f, 0f, 0.45f);
        return go;
    }

    /// <summary>
    /// Placed by the same anchor rule as Panel. Wrapping is off, so the text stays on one line and
    /// the box mainly serves the alignment. Callers that want another colour or weight set it on
    /// the returned label.
    /// </summary>
    private static Label Text(string name, GameObject parent, string text, float size, TextAlign align, Vector2 position, Vector2 box, Vector2 anchor)
    {
        var go = Node(name, parent);
        var r = Rect(go).Anchor(anchor);
        r.SizeDelta = box;
        go.Transform.LocalPosition = new Vector3(position.X, position.Y, 0f);
        var label = go.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = align;
        label.Color = TextColor;
        label.WordWrap = false;
        return label;
    }

    /// <summary>
    /// The background image stays a raycast target, as it is the surface that is pressed, and it is
    /// also the graphic the button works on. The caption's box has the button's size, so it is
    /// centred whatever the width. Accent buttons get dark text, because the light default belongs
    /// to the dark panels.
    /// </summary>
    private static GameObject Button(string name, GameObject parent, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, bool accent = false)
    {
        var go = Node(name, parent);
        var r = Rect(go).Anchor(anchor);
        r.SizeDelta = size;
        go.Transform.LocalPosition = new Vector3(position.X, position.Y, 0f);
        var img = go.AddComponent<Image>();
        img.Color = accent ? Accent : UIStyle.PanelLight;
        img.CornerRadius = Corner;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = img;
        button.OnClick.AddListener(onClick);
        var label = Text(name + " Text", go, caption, 26f, TextAlign.MiddleCenter, Vector2.Zero, size, new Vector2(0.5f, 0.5f));
        label.Bold = true;
        if (accent) label.Color = UIStyle.AccentDark;
        return go;
    }

    /// <summary>
    /// Makes a button invisible and unresponsive while its object stays active. The returned group
    /// is what the menu needs to bring it back: both the alpha and the interactable flag have to be
    /// raised.
    /// </summary>
    private static CanvasGroup HiddenGroup(GameObject button)
    {
        var group = button.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        return group;
    }

    /// <summary>
    /// Draws the icon by asking for each pixel of a 32 by 32 square whether it belongs to a shape:
    /// the speaker appears in both versions, the waves only when on and the cross only when off.
    /// </summary>
    private static Sprite SoundSprite(bool on)
        => Sprite.Create(on ? "Sound On" : "Sound Off", 32, 32, (x, y) =>
        {
            // A block 8 wide and 10 high joined to a cone that widens to the right: 11 rows at x =
            // 12 and 21 rows at x = 17.
            bool speaker = x >= 4 && x < 12 && y >= 11 && y < 21 || x >= 12 && x < 18 && Math.Abs(y - 16) < x - 6;
            // Part of a ring around (14, 16) with radius 11 and a thickness of 3, cut off left of
            // x = 20. On the middle row y = 16 it covers x = 24 to 26.
            bool waves = on && x >= 20 && x < 30 && Math.Abs(MathF.Sqrt((x - 14) * (x - 14) + (y - 16) * (y - 16)) - 11f) < 1.5f;
            // Two diagonals, each three pixels wide, that meet at (25, 16); the limits on x and y
            // cut them to a box 10 wide and 11 high.
            bool cross = !on && x >= 20 && x < 30 && (Math.Abs((x - 20) - (y - 11)) < 2 || Math.Abs((x - 20) - (21 - y)) < 2) && y >= 11 && y < 22;
            return speaker || waves || cross ? Color.White : Color.Clear;
        });
}
