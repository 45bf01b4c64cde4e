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
        var menu = root.AddComponent<MenuHandlerGameplay>();

        menu.batterySFX = HighwaySounds.Battery;
        menu.coinsSFX = HighwaySounds.Coins;
        menu.lowBatterySFX = HighwaySounds.LowBattery;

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
        menu.gameplayCanvas = hud;

        // Coins, top left.
        var coins = Panel("Coins Panel", hud, new Vector2(0f, 1f), new Vector2(24f, -20f), new Vector2(250f, 64f));
        var coinIcon = Node("Coin Icon", coins);
        Rect(coinIcon).Anchor(new Vector2(0f, 0.5f)).SizeDelta = new Vector2(40f, 40f);
        coinIcon.Transform.LocalPosition = new Vector3(14f, 0f, 0f);
        var icon = coinIcon.AddComponent<Image>();
        icon.Color = Accent;
        icon.CornerRadius = 20f;
        menu.totalPointsLabel = Text("Coins Label", coins, "0", 40f, TextAlign.MiddleLeft, new Vector2(66f, 0f), new Vector2(170f, 56f), new Vector2(0f, 0.5f));

        // Energy, top centre.
        var energy = Panel("Energy Panel", hud, new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(380f, 64f));
        Text("Energy Caption", energy, "ENERGY", 18f, TextAlign.MiddleLeft, new Vector2(16f, 0f), new Vector2(90f, 30f), new Vector2(0f, 0.5f)).Color = Accent;
        var slider = Node("Energy Bar", energy);
        var sr = Rect(slider);
        sr.Anchor(new Vector2(0f, 0.5f));
        sr.SizeDelta = new Vector2(250f, 24f);
        slider.Transform.LocalPosition = new Vector3(112f, 0f, 0f);
        var back = slider.AddComponent<Image>();
        back.Color = new Color(1f, 1f, 1f, 0.15f);
        back.CornerRadius = 12f;
        var fillGo = Node("Fill", slider);
        Rect(fillGo).Stretch(3f);
        var fill = fillGo.AddComponent<Image>();
        fill.Color = EnergyColor;
        fill.CornerRadius = 9f;
        var bar = slider.AddComponent<Slider>();
        bar.MinValue = 0f;
        bar.MaxValue = 1f;
        bar.Value = 1f;
        bar.FillRect = fillGo.GetComponent<RectTransform>();
        menu.totalEnergyBar = bar;

        // Over-speed bonus, slides in under the coins while the car is fast.
        var over = Panel("Over Speed Bar", hud, new Vector2(0f, 1f), new Vector2(-320f, -96f), new Vector2(250f, 52f));
        // The number comes first: the run controller writes the bonus into the bar's first text.
        var overText = Text("Over Speed Coins", over, "0", 30f, TextAlign.MiddleRight, new Vector2(-16f, 0f), new Vector2(100f, 44f), new Vector2(1f, 0.5f));
        overText.Color = Accent;
        Text("Over Speed Caption", over, "SPEED BONUS", 16f, TextAlign.MiddleLeft, new Vector2(16f, 0f), new Vector2(120f, 40f), new Vector2(0f, 0.5f)).Color = Accent;
        var animator = over.AddComponent<Animator>();
        animator.Controller = OverSpeedController();
        menu.overSpeedBar = animator;

        // Pause, top right.
        var pause = Button(PauseButton, hud, "II", new Vector2(1f, 1f), new Vector2(-24f, -20f), new Vector2(64f, 64f), menu.OptionsMenu);
        _ = pause;

        // The count back into a resumed run, big in the middle.
        var count = Text("Resume Count", root, "3", 150f, TextAlign.MiddleCenter, new Vector2(0f, 60f), new Vector2(300f, 200f), new Vector2(0.5f, 0.5f));
        count.Bold = true;
        count.Shadow = true;
        count.Color = Accent;
        count.GameObject.SetActive(false);
        var countdown = root.AddComponent<ResumeCountdown>();
        countdown.label = count;
        menu.countdown = countdown;
    }

    private static AnimatorController OverSpeedController()
    {
        var hiddenAt = new Vector3(-320f, -96f, 0f);
        var shownAt = new Vector3(24f, -96f, 0f);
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
        menu.soundSprite.Sprite = menu.soundsONSprite;
        Button("Reset Car Button", panel, "RESET CAR", new Vector2(0.5f, 1f), new Vector2(0f, y - 140f), new Vector2(320f, 58f), menu.ResetCar);
        Button("Pause Restart Button", panel, "RESTART", new Vector2(0.5f, 1f), new Vector2(0f, y - 210f), new Vector2(320f, 58f), menu.RestartScene);
        Button("Pause Menu Button", panel, "MAIN MENU", new Vector2(0.5f, 1f), new Vector2(0f, y - 280f), new Vector2(320f, 58f), menu.MainMenu);
        shade.SetActive(false);
        menu.optionsMenu = shade;
    }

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
        var save = Button(SaveReplayButton, panel, "SAVE REPLAY", new Vector2(0.5f, 1f), new Vector2(0f, -410f), new Vector2(460f, 52f), () => { });
        var saver = save.AddComponent<Fennrack.Game.Replay.SaveReplayButton>();
        saver.caption = save.GetComponentInChildren<Label>();
        save.GetComponent<Button>()!.OnClick.AddListener(saver.Save);
        shade.SetActive(false);
        menu.gameoverCanvas = shade;
    }

    private static void BuildRateUs(GameObject root, MenuHandlerGameplay menu)
    {
        var dialog = Node("Rate Us Dialog", root);
        Rect(dialog).Stretch();
        // A strip across the top, above the game-over panel (whose top is 145 units below the screen's) and clear of
        // the banner ad at the bottom, so RANKING and TROPHIES stay in view.
        var panel = Panel("Rate Us Panel", dialog, new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(900f, 74f));
        Text("Rate Us Text", panel, "Enjoying the ride? Rate us!", 26f, TextAlign.MiddleLeft, new Vector2(20f, 0f), new Vector2(320f, 44f), new Vector2(0f, 0.5f));
        Button("Rate Button", panel, "RATE US", new Vector2(1f, 0.5f), new Vector2(-376f, 0f), new Vector2(170f, 54f), menu.RateUs, accent: true);
        Button("Not Now Button", panel, "LATER", new Vector2(1f, 0.5f), new Vector2(-196f, 0f), new Vector2(170f, 54f), menu.NotNow);
        Button("Never Button", panel, "NEVER", new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(170f, 54f), menu.DontAskAgain);
        dialog.SetActive(false);
        menu.rateUsDialog = dialog;
    }

    /// <summary>The floating number shown for pickups and near misses.</summary>
    public static GameObject BuildTakenPoints()
    {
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

    private static GameObject Node(string name, GameObject parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        Rect(go);
        return go;
    }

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

    private static GameObject Shade(string name, GameObject parent)
    {
        var go = Node(name, parent);
        Rect(go).Stretch();
        var img = go.AddComponent<Image>();
        img.Color = new Color(0f, 0f, 0f, 0.45f);
        return go;
    }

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

    private static CanvasGroup HiddenGroup(GameObject button)
    {
        var group = button.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        return group;
    }

    private static Sprite SoundSprite(bool on)
        => Sprite.Create(on ? "Sound On" : "Sound Off", 32, 32, (x, y) =>
        {
            bool speaker = x >= 4 && x < 12 && y >= 11 && y < 21 || x >= 12 && x < 18 && Math.Abs(y - 16) < x - 6;
            bool waves = on && x >= 20 && x < 30 && Math.Abs(MathF.Sqrt((x - 14) * (x - 14) + (y - 16) * (y - 16)) - 11f) < 1.5f;
            bool cross = !on && x >= 20 && x < 30 && (Math.Abs((x - 20) - (y - 11)) < 2 || Math.Abs((x - 20) - (21 - y)) < 2) && y >= 11 && y < 22;
            return speaker || waves || cross ? Color.White : Color.Clear;
        });
}
