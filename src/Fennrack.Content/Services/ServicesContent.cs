/*
 * Builds the user interface of ads and service screens from plain rectangles, pictures and labels.
 * Register stores one builder per template name; running a builder makes a new canvas tree, adds
 * an AdOverlay or ServiceScreen to its root and puts the parts that component has to reach into
 * its fields. Rect creates an element, Panel and Text add what is seen, ButtonWith combines them,
 * and Place or Stretch then sets the position. The manager objects are made apart from the
 * templates, by AddServiceObjects or one at a time.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.UI;
using Fennrack.Game.Platform;
using Fennrack.Game.Services;

namespace Fennrack.Content.Services;

/// <summary>
/// The screens of the local ad networks and game services (the game's own promotion, the banner strip, the video, the
/// leaderboard and achievement screens), and the service objects a first scene holds.
/// </summary>
public sealed class ServicesContent : IContentModule
{
    // The game's one look; the ad card and screens are a little more opaque than a menu panel, as they cover play.
    private static readonly Color Accent = UIStyle.Accent;
    private static readonly Color PanelColor = UIStyle.Panel.WithAlpha(0.97f);
    private static readonly Color RaisedColor = UIStyle.PanelLight;
    /// <summary>
    /// White at 12 of 255, about 5 % opacity: the row is lifted slightly from the panel instead of
    /// having a colour of its own.
    /// </summary>
    private static readonly Color RowColor = Color.FromRgb(255, 255, 255, 12);
    private static readonly Color TextColor = UIStyle.Text;
    private static readonly Color MutedText = UIStyle.MutedText;
    private static readonly Color Road = Color.FromRgb(46, 50, 62);
    /// <summary>Smallest line height in pixels of small print (descriptions, dates).</summary>
    private const float SmallPrint = 10.5f;
    /// <summary>
    /// Keep this order: ads rank above the service screens, and those above the banner strip.
    /// </summary>
    private const int AdSortingOrder = 1000, ScreenSortingOrder = 950, BannerSortingOrder = 900;

    /// <summary>
    /// Passes methods, not finished objects. Both service screens come from Screen, told apart by
    /// their kind.
    /// </summary>
    public void Register(ContentBuilder content)
    {
        content.Template(ServiceScreens.Interstitial, Interstitial);
        content.Template(ServiceScreens.Banner, Banner);
        content.Template(ServiceScreens.Video, Video);
        content.Template(ServiceScreens.Leaderboards, () => Screen(ServiceScreen.Kind.Leaderboards));
        content.Template(ServiceScreens.Achievements, () => Screen(ServiceScreen.Kind.Achievements));
    }

    /// <summary>The ads manager of a scene, with one interstitial unit per placement.</summary>
    public static GameObject AdsManagerObject()
    {
        var go = new GameObject("AdsManager");
        go.AddComponent<AdsManager>().admobInterstitials = AdsManager.DefaultInterstitials();
        return go;
    }

    /// <summary>The game-services manager of a scene.</summary>
    public static GameObject PlayServicesObject()
    {
        var go = new GameObject("GooglePlayServicesManager");
        go.AddComponent<GooglePlayServicesManager>();
        return go;
    }

    /// <summary>Both persistent services; a scene after the first brings copies that remove themselves.</summary>
    public static void AddServiceObjects()
    {
        AdsManagerObject();
        PlayServicesObject();
    }

    // ---- ads

    private static GameObject Interstitial()
    {
        var root = CanvasRoot("Interstitial Ad", AdSortingOrder);
        var overlay = root.AddComponent<AdOverlay>();
        // Made before the card, as the layer behind it; black at 190 of 255 leaves about a quarter
        // of the game visible.
        Panel(root, "Backdrop", Color.FromRgb(0, 0, 0, 190)).Stretch();

        var card = Panel(root, "Card", PanelColor, UIStyle.CornerRadius + 6f);
        card.SizeDelta = new Vector2(820, 480);
        // 780 in a card of 820 leaves 20 at each side. The picture ends 250 below the card's top,
        // and the title starts at 270.
        Promotion(card.GameObject, new Vector2(780, 230), new Vector2(0, -20));
        // Sits 4 units inside the picture's top left corner, which is at (20, -20).
        Tag(card.GameObject, new Vector2(24, -24));

        var title = Text(card.GameObject, "Title", "FENNRACK", 58f, Accent, TextAlign.MiddleLeft, bold: true);
        Place(title, new Vector2(0, 1), new Vector2(40, -270), new Vector2(500, 64));
        var line = Text(card.GameObject, "Tagline", "Night Highway is open. Race under the sodium lamps, slip past the traffic and keep the battery alive.",
            21f, MutedText, TextAlign.UpperLeft);
        // Ends at x 500, while the Play button starts at 820 - 40 - 240 = 540; a wider text would
        // run under the button, since their heights overlap.
        Place(line, new Vector2(0, 1), new Vector2(40, -340), new Vector2(460, 90));

        var play = ButtonWith(card.GameObject, "Play Now", "Play now", Accent, Color.FromRgb(20, 24, 36), 24f);
        Place(play.RectTransform!, new Vector2(1, 0), new Vector2(-40, 40), new Vector2(240, 60));
        var close = ButtonWith(card.GameObject, "Close Ad", "X", RaisedColor, TextColor, 22f);
        Place(close.RectTransform!, new Vector2(1, 1), new Vector2(-16, -16), new Vector2(48, 48));

        // The overlay reaches its buttons through these fields; ButtonWith adds no listener of its
        // own.
        overlay.promotionButton = play;
        overlay.closeButton = close;
        return root;
    }

    private static GameObject Banner()
    {
        var root = CanvasRoot("Banner Ad", BannerSortingOrder);
        // No fields are set: the banner has no button, countdown or progress bar.
        root.AddComponent<AdOverlay>();
        var strip = Panel(root, "Strip", PanelColor, 0f);
        // The anchors span the parent's bottom edge, so the 0 in SizeDelta below means full width
        // and 64 is the height.
        strip.AnchorMin = new Vector2(0, 0); strip.AnchorMax = new Vector2(1, 0); strip.Pivot = new Vector2(0.5f, 0);
        strip.SizeDelta = new Vector2(0, 64);
        var stripe = Panel(strip.GameObject, "Accent", Accent, 0f);
        stripe.AnchorMin = new Vector2(0, 0); stripe.AnchorMax = new Vector2(0, 1); stripe.Pivot = new Vector2(0, 0.5f);
        stripe.SizeDelta = new Vector2(8, 0);
        var name = Text(strip.GameObject, "Name", "FENNRACK", 28f, Accent, TextAlign.MiddleLeft, bold: true);
        Place(name, new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(200, 48));
        var line = Text(strip.GameObject, "Line", "Collect your daily bonus every day: the streak pays more.", 20f, TextColor, TextAlign.MiddleLeft);
        Place(line, new Vector2(0, 0.5f), new Vector2(240, 0), new Vector2(760, 48));
        Tag(strip.GameObject, new Vector2(-70, -18), new Vector2(1, 1));
        return root;
    }

    private static GameObject Video()
    {
        var root = CanvasRoot("Video Ad", AdSortingOrder);
        var overlay = root.AddComponent<AdOverlay>();
        Panel(root, "Backdrop", Color.FromRgb(6, 8, 12, 250)).Stretch();
        Promotion(root, new Vector2(1040, 460), new Vector2(0, -80), anchor: new Vector2(0.5f, 1f));

        var title = Text(root, "Title", "FENNRACK", 52f, Accent, TextAlign.MiddleCenter, bold: true);
        // The lower part is stacked from the bottom up: track at 40 to 46, tagline at 106 to 142,
        // title at 150 to 210.
        Place(title, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(600, 60));
        var line = Text(root, "Tagline", "Eleven cars. One endless highway.", 24f, MutedText, TextAlign.MiddleCenter);
        Place(line, new Vector2(0.5f, 0), new Vector2(0, 106), new Vector2(800, 36));

        var pill = Panel(root, "Countdown Pill", PanelColor, 20f);
        Place(pill, new Vector2(1, 1), new Vector2(-30, -30), new Vector2(190, 44));
        var count = Text(pill.GameObject, "Countdown", "Ends in 15 s", 20f, TextColor, TextAlign.MiddleCenter);
        count.Stretch();
        Tag(root, new Vector2(30, -30));

        var track = Panel(root, "Progress Track", RaisedColor, 3f);
        track.AnchorMin = new Vector2(0, 0); track.AnchorMax = new Vector2(1, 0); track.Pivot = new Vector2(0.5f, 0);
        // With the anchors at both sides, -60 leaves 30 free at each end.
        track.SizeDelta = new Vector2(-60, 6); track.AnchoredPosition = new Vector2(0, 40);
        var fill = Panel(track.GameObject, "Progress", Accent, 3f);
        fill.Stretch();
        var bar = fill.GameObject.GetComponent<Image>()!;
        // The fill rectangle keeps the track's full size; FillAmount, from 0 to 1, decides how
        // much of it is drawn, so it starts empty.
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0f;

        var skip = ButtonWith(root, "Skip Video", "Skip video  >", RaisedColor, TextColor, 22f);
        Place(skip.RectTransform!, new Vector2(1, 0), new Vector2(-30, 70), new Vector2(200, 52));

        overlay.countdownLabel = count.GameObject.GetComponent<Label>();
        overlay.progressBar = bar;
        overlay.skipButton = skip;
        return root;
    }

    /// <summary>The game's promotion picture: a night road with lane marks, two tail lights and a glow of street lamps.</summary>
    private static void Promotion(GameObject parent, Vector2 size, Vector2 offset, Vector2? anchor = null)
    {
        var sky = Panel(parent, "Promotion", Color.FromRgb(16, 28, 58), 16f);
        Place(sky, anchor ?? new Vector2(0.5f, 1f), offset, size);
        sky.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        var horizon = Panel(sky.GameObject, "Horizon Glow", Color.FromRgb(60, 52, 90, 150), 0f);
        horizon.AnchorMin = new Vector2(0, 0); horizon.AnchorMax = new Vector2(1, 0); horizon.Pivot = new Vector2(0.5f, 0);
        // Reaches 62 % of the height, but the road covers the lower 45 %, so the glow shows as a
        // band above it.
        horizon.SizeDelta = new Vector2(0, size.Y * 0.62f);
        for (int i = 0; i < 5; i++)
        {
            // Posts stand at 10, 30, 50, 70 and 90 % of the width: 78, 234, 390, 546 and 702 for a
            // width of 780.
            float x = size.X * (0.1f + i * 0.2f);
            var pole = Panel(sky.GameObject, "Lamp Post", Color.FromRgb(70, 76, 92), 2f);
            // Place makes the pivot equal to the anchor, the corner (0, 0); it is then moved to
            // the bottom centre so that the middle of the post stands at x. The post reaches from
            // the road's top at 45 % of the height to 70 %.
            Place(pole, new Vector2(0, 0), new Vector2(x, size.Y * 0.45f), new Vector2(4, size.Y * 0.25f)).Pivot = new Vector2(0.5f, 0);
            var glow = Panel(sky.GameObject, "Lamp Glow", Color.FromRgb(255, 205, 130, 38), 21f);
            // Half of 42 is taken off x, and the 16 off y puts the glow's centre 5 above the
            // post's top, the centre of the lamp too.
            Place(glow, new Vector2(0, 0), new Vector2(x - 21f, size.Y * 0.7f - 16f), new Vector2(42, 42));
            var lamp = Panel(sky.GameObject, "Lamp", Color.FromRgb(255, 214, 140), 6f);
            Place(lamp, new Vector2(0, 0), new Vector2(x - 11f, size.Y * 0.7f), new Vector2(22, 10));
        }
        var road = Panel(sky.GameObject, "Road", Road, 0f);
        road.AnchorMin = new Vector2(0, 0); road.AnchorMax = new Vector2(1, 0); road.Pivot = new Vector2(0.5f, 0);
        road.SizeDelta = new Vector2(0, size.Y * 0.45f);
        for (int i = 0; i < 7; i++)
        {
            var dash = Panel(road.GameObject, "Lane Mark", Accent.WithAlpha(0.9f), 2f);
            // Dashes are 7 % of the width and start every 15 %, leaving gaps of 8 %.
            Place(dash, new Vector2(0, 0.5f), new Vector2(size.X * (0.04f + i * 0.15f), 0), new Vector2(size.X * 0.07f, 6));
        }
        var car = Panel(road.GameObject, "Car", Color.FromRgb(196, 40, 52), 10f);
        // Sized from the picture, so the car scales with it: 780 by 230 gives 124.8 by 50.6.
        var carSize = new Vector2(size.X * 0.16f, size.Y * 0.22f);
        Place(car, new Vector2(0.5f, 0.5f), new Vector2(0, size.Y * 0.04f), carSize);
        var window = Panel(car.GameObject, "Rear Window", Color.FromRgb(30, 34, 48), 6f);
        Place(window, new Vector2(0.5f, 1f), new Vector2(0, -carSize.Y * 0.12f), new Vector2(carSize.X * 0.7f, carSize.Y * 0.34f));
        foreach (var side in new[] { -1f, 1f })
        {
            var tail = Panel(car.GameObject, "Tail Light", Color.FromRgb(255, 70, 70), 4f);
            Place(tail, new Vector2(0.5f, 0.32f), new Vector2(side * carSize.X * 0.33f, 0), new Vector2(carSize.X * 0.2f, 8));
            var wheel = Panel(car.GameObject, "Wheel", Color.FromRgb(12, 12, 16), 4f);
            // Drops the 12 high wheel by half its height, so it sticks out below the body.
            Place(wheel, new Vector2(0.5f, 0f), new Vector2(side * carSize.X * 0.36f, -6), new Vector2(carSize.X * 0.16f, 12));
        }
    }

    private static void Tag(GameObject parent, Vector2 offset, Vector2? anchor = null)
    {
        // Without an anchor the tag goes to the top left, where offsets need a positive x and a
        // negative y to move inwards.
        var a = anchor ?? new Vector2(0, 1);
        var tag = Panel(parent, "Ad Tag", Color.FromRgb(0, 0, 0, 150), 8f);
        Place(tag, a, offset, new Vector2(44, 26));
        Text(tag.GameObject, "Ad", "AD", 15f, TextColor, TextAlign.MiddleCenter, bold: true).Stretch();
    }

    // ---- game services

    private static GameObject Screen(ServiceScreen.Kind kind)
    {
        bool boards = kind == ServiceScreen.Kind.Leaderboards;
        var root = CanvasRoot(boards ? "Leaderboards Screen" : "Achievements Screen", ScreenSortingOrder);
        var screen = root.AddComponent<ServiceScreen>();
        screen.kind = kind;
        screen.unlockedColor = Accent;
        Panel(root, "Backdrop", Color.FromRgb(0, 0, 0, 190)).Stretch();

        // The achievements are wider, with taller rows: their small print keeps a legible size on the smallest window,
        // where the canvas draws at half scale.
        float width = boards ? 1140f : 1240f, top = boards ? -176f : -150f;
        var panel = Panel(root, "Panel", PanelColor, UIStyle.CornerRadius + 6f);
        panel.SizeDelta = new Vector2(width, 640f);
        var title = Text(panel.GameObject, "Title", boards ? "Leaderboards" : "Achievements", 40f, TextColor, TextAlign.MiddleLeft, bold: true);
        Place(title, new Vector2(0, 1), new Vector2(40, -28), new Vector2(600, 50));
        var subtitle = Text(panel.GameObject, "Subtitle", "", 19f, MutedText, TextAlign.MiddleLeft, minPixels: SmallPrint);
        Place(subtitle, new Vector2(0, 1), new Vector2(40, -78), new Vector2(700, 30));
        var close = ButtonWith(panel.GameObject, "Close Screen", "Close", RaisedColor, TextColor, 22f);
        Place(close.RectTransform!, new Vector2(1, 1), new Vector2(-30, -30), new Vector2(140, 52));

        screen.title = title.GameObject.GetComponent<Label>();
        screen.subtitle = subtitle.GameObject.GetComponent<Label>();
        screen.closeButton = close;
        // A column per leaderboard (highway, free ride, daily road), or per mode for the achievements.
        int count = boards ? LocalServiceCatalog.Leaderboards.Count : 2;
        // Takes off 40 at each side and 30 between columns, then shares the rest: achievements get
        // (1240 - 80 - 30) / 2 = 565, and three leaderboards get (1140 - 80 - 60) / 3 = 333.3.
        float columnWidth = (width - 80f - (count - 1) * 30f) / count;
        screen.rowHeight = boards ? 44f : 52f;
        screen.columnTitles = new Label?[count];
        screen.columns = new RectTransform?[count];
        for (int c = 0; c < count; c++)
        {
            float x = 40f + c * (columnWidth + 30f);
            var heading = Text(panel.GameObject, $"Column Title {c}", "", 24f, Accent, TextAlign.MiddleLeft, bold: true);
            Place(heading, new Vector2(0, 1), new Vector2(x, top + 46f), new Vector2(columnWidth, 36));
            var column = Rect(panel.GameObject, $"Column {c}");
            // Room for nine rows: 9 * 44 = 396 or 9 * 52 = 468. Starting 176 and 150 below the
            // panel's top, they end at 572 and 618, inside its height of 640.
            Place(column, new Vector2(0, 1), new Vector2(x, top), new Vector2(columnWidth, 9 * screen.rowHeight));
            screen.columnTitles[c] = heading.GameObject.GetComponent<Label>();
            screen.columns[c] = column;
        }

        // Belongs to the panel and not to a column; it is the pattern for rows, 6 units lower than
        // the row step so that a gap stays between neighbours.
        var row = Panel(panel.GameObject, "Row Prototype", RowColor, 8f);
        Place(row, new Vector2(0, 1), Vector2.Zero, new Vector2(columnWidth, screen.rowHeight - 6f));
        var badge = Panel(row.GameObject, "Badge", Color.Gray, 7f);
        Place(badge, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(14, 14));
        if (boards)
        {
            // Rank, total (up to 2,147,483,647) and date side by side in a third of the panel.
            Place(Text(row.GameObject, "Left", "", 18f, MutedText, TextAlign.MiddleLeft, bold: true), new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(34, 34));
            // With three boards the column is 333.3 wide: the total ends at 220 and the date
            // starts at 333.3 - 12 - 100 = 221.3, so neither can grow without taking from the
            // other.
            Place(Text(row.GameObject, "Middle", "", 20f, TextColor, TextAlign.MiddleLeft, bold: true), new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(150, 34));
            Place(Text(row.GameObject, "Right", "", 16f, MutedText, TextAlign.MiddleRight), new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(100, 34));
        }
        else
        {
            // Title over description, the date (or "Locked") to the right; the description is as wide as the date leaves.
            Place(Text(row.GameObject, "Left", "", 20f, TextColor, TextAlign.MiddleLeft, bold: true, minPixels: SmallPrint + 0.5f), new Vector2(0, 0.5f), new Vector2(40, 11), new Vector2(columnWidth - 200f, 24));
            // The title's centre is 11 above the row's middle and the description's 12 below. Both
            // end at 40 + 365 = 405, and the date starts at 565 - 16 - 136 = 413.
            Place(Text(row.GameObject, "Middle", "", 16f, MutedText, TextAlign.MiddleLeft, minPixels: SmallPrint), new Vector2(0, 0.5f), new Vector2(40, -12), new Vector2(columnWidth - 200f, 22));
            Place(Text(row.GameObject, "Right", "", 17f, MutedText, TextAlign.MiddleRight, minPixels: SmallPrint), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(136, 30));
        }
        // Hidden so that the pattern itself does not show as a row. Both layouts use the child
        // names Left, Middle and Right, so code that looks them up can treat the two alike.
        row.GameObject.SetActive(false);
        screen.rowPrototype = row.GameObject;
        return root;
    }

    // ---- building blocks

    private static GameObject CanvasRoot(string name, int order)
    {
        var root = new GameObject(name);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortingOrder = order;
        return root;
    }

    /// <summary>
    /// Base of the elements below a canvas root; the caller still has to give it a position and
    /// size.
    /// </summary>
    private static RectTransform Rect(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>
    /// Returns the rectangle and not the image, since callers go on to place or stretch it; those
    /// that need the image fetch it from the object.
    /// </summary>
    private static RectTransform Panel(GameObject parent, string name, Color color, float radius = 0f)
    {
        var rect = Rect(parent, name);
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return rect;
    }

    private static RectTransform Text(GameObject parent, string name, string text, float size, Color color, TextAlign align, bool bold = false, float minPixels = 0f)
    {
        var rect = Rect(parent, name);
        var label = rect.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.MinPixelSize = minPixels;
        label.Color = color;
        label.Alignment = align;
        label.Bold = bold;
        return rect;
    }

    /// <summary>
    /// Adds no listener: what a press does is left to the component that receives the button.
    /// </summary>
    private static Button ButtonWith(GameObject parent, string name, string caption, Color fill, Color textColor, float size)
    {
        var rect = Panel(parent, name, fill, UIStyle.ButtonCornerRadius);
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = rect.GameObject.GetComponent<Image>();
        Text(rect.GameObject, "Caption", caption, size, textColor, TextAlign.MiddleCenter, bold: true).Stretch();
        return button;
    }

    /// <summary>Pins a rectangle by one anchor point (which is also its pivot) at an offset, with a size.</summary>
    private static RectTransform Place(RectTransform rect, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        // Anchor and pivot are set together, so offset is measured from the parent's point to the
        // same point of the rectangle. Returning it lets a caller adjust it further, as the lamp
        // posts do.
        rect.Anchor(anchor);
        rect.AnchoredPosition = offset;
        rect.SizeDelta = size;
        return rect;
    }
}
