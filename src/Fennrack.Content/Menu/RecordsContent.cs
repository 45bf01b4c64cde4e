/*
 * Builds the records window once, hidden, and hands its changing parts to a RecordsScreen
 * component on the same root. Build creates the layer, box and screen component first, then stores
 * labels, bars and dots in the screen's fields as it makes them, with placeholder texts and sizes.
 * Plot and Bars make the two charts. Control flows back through buttons: a run row calls OpenRun,
 * the page buttons call NewerPage and OlderPage, and the close button hides the root without
 * destroying it, so it can be shown again.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.UI;
using Fennrack.Game.Records;
using static Fennrack.Content.Menu.MenuUi;

namespace Fennrack.Content.Menu;

/// <summary>The records screen's layout: bests, the latest runs, and three plots, sized to read at 640×360 too.</summary>
internal static class RecordsContent
{
    public const string RootName = "Records";
    public const string CloseName = "Records Close";
    private const float Row = 22f;

    private static readonly Color Bar = Color.FromRgb(96, 150, 220);
    /// <summary>
    /// Indexed like RunRecord.Causes.All, so it needs at least as many colours as there are causes;
    /// a sixth cause without a sixth colour would make Build throw.
    /// </summary>
    private static readonly Color[] CauseColours =
    {
        Color.FromRgb(226, 96, 70), Color.FromRgb(120, 200, 255), Color.FromRgb(150, 110, 220), MenuStyle.Accent, Color.FromRgb(150, 162, 182),
    };

    /// <summary>Builds the hidden modal layer; returns its root, which the RECORDS button shows.</summary>
    public static GameObject Build()
    {
        var layer = Canvas("Records Layer", 45);
        // The root is hidden and not the canvas above it; showing the window means activating this
        // object.
        var root = Hidden(Fill(RootName, layer));
        Backdrop("Records Backdrop", root);
        var box = Panel("Records Box", root, Center, new Vector2(0, 20), new Vector2(1200, 600), MenuStyle.PanelSolid).GameObject;
        var screen = root.AddComponent<RecordsScreen>();
        Text("Records Title", box, Top, new Vector2(0, -18), new Vector2(600, 44), "RECORDS", MenuStyle.HeadingSize, bold: true);
        screen.notice = Text("Records Notice", box, Top, new Vector2(0, -58), new Vector2(1100, 26), "", 18f, MenuStyle.Accent);
        Close(CloseName, box, () => root.SetActive(false));

        // Plots across the top.
        screen.coinsPlot = Plot(box, "Coins Plot", new Vector2(30, -100), "COINS PER RUN  (dots: best so far)", out screen.coinsScale);
        screen.coinBars = Bars(screen.coinsPlot.GameObject, "Coins Bar", Bar);
        // As many dots as there are bars, so one index names the same point in both.
        screen.bestDots = new Image[RecordsModel.PlotPoints];
        for (int i = 0; i < screen.bestDots.Length; i++)
        {
            var dot = Panel("Best Dot " + i, screen.coinsPlot.GameObject, BottomLeft, Vector2.Zero, new Vector2(7, 7), MenuStyle.Accent, 3.5f);
            dot.RaycastTarget = false;
            screen.bestDots[i] = dot;
        }
        // The columns are 360 wide with 30 between them: they start at 30, 420 and 810, ending at
        // 1170 in a box of 1200.
        screen.nearMissPlot = Plot(box, "Near Miss Plot", new Vector2(420, -100), "NEAR MISSES PER MINUTE", out screen.nearMissScale);
        screen.nearMissBars = Bars(screen.nearMissPlot.GameObject, "Near Miss Bar", MenuStyle.Accent);

        Text("Causes Caption", box, TopLeft, new Vector2(810, -100), new Vector2(360, Row), "HOW RUNS END", 18f, MenuStyle.Muted, TextAlign.MiddleLeft, bold: true);
        var causes = Panel("Causes Bar", box, TopLeft, new Vector2(810, -130), new Vector2(360, 34), MenuStyle.Button, 6f).GameObject;
        screen.causeSegments = new Image[RunRecord.Causes.All.Length];
        screen.causeLegend = new Label[RunRecord.Causes.All.Length];
        for (int i = 0; i < screen.causeSegments.Length; i++)
        {
            // Starts with no width, so the bar is empty until the segments are given their shares.
            var seg = Panel("Cause " + RunRecord.Causes.All[i], causes, BottomLeft, Vector2.Zero, new Vector2(0, 34), CauseColours[i], 0f);
            seg.RaycastTarget = false;
            screen.causeSegments[i] = seg;
            // A swatch and a name with its share: the bar never has to be read by colour alone.
            var swatch = Panel("Cause Swatch " + i, box, TopLeft, new Vector2(810, -180 - i * 26), new Vector2(18, 18), CauseColours[i], 3f);
            swatch.RaycastTarget = false;
            // Rows step by 26, so the fifth swatch spans -284 to -302 and stays above the captions
            // at -322.
            screen.causeLegend[i] = Text("Cause Legend " + i, box, TopLeft, new Vector2(836, -176 - i * 26), new Vector2(330, Row), "", 20f, MenuStyle.Text, TextAlign.MiddleLeft);
        }

        // Bests on the left, the latest runs on the right.
        Text("Bests Caption", box, TopLeft, new Vector2(30, -322), new Vector2(400, Row), "PERSONAL BESTS", 18f, MenuStyle.Muted, TextAlign.MiddleLeft, bold: true);
        // Three rows at -348, -373 and -398; the last ends at -420, just above the daily row at
        // -426. Another mode would need that row and the car rows moved down.
        screen.modeRows = new Label[3];
        for (int i = 0; i < 3; i++)
            screen.modeRows[i] = Text("Mode Best " + i, box, TopLeft, new Vector2(30, -348 - i * 25), new Vector2(420, Row), "", 21f, MenuStyle.Text, TextAlign.MiddleLeft);
        screen.dailyRow = Text("Daily Best", box, TopLeft, new Vector2(30, -426), new Vector2(420, Row), "", 21f, MenuStyle.Accent, TextAlign.MiddleLeft);
        // Under a caption of their own: straight under the daily row, "TRAVIS 389" read as the daily road's best.
        screen.carCaption = Text("Car Bests Caption", box, TopLeft, new Vector2(30, -458), new Vector2(400, Row), "BEST BY CAR", 16f, MenuStyle.Muted, TextAlign.MiddleLeft, bold: true);
        screen.carRows = new Label[4];
        for (int i = 0; i < screen.carRows.Length; i++)
            screen.carRows[i] = Text("Car Best " + i, box, TopLeft, new Vector2(30, -482 - i * 24), new Vector2(420, Row), "", 20f, MenuStyle.Muted, TextAlign.MiddleLeft);

        Text("Runs Caption", box, TopLeft, new Vector2(470, -322), new Vector2(700, Row), "LATEST RUNS  (press a run to watch its replay)", 18f, MenuStyle.Muted, TextAlign.MiddleLeft, bold: true);
        screen.runRows = new Label[RecordsScreen.RowsPerPage];
        for (int i = 0; i < screen.runRows.Length; i++)
        {
            // Each row is a button: pressing it plays that run's replay when one is kept.
            int row = i;
            // Captures row, a copy made in each pass; capturing i would give every button the
            // loop's final value. The dash makes Button create a label, which is fetched and
            // emptied below. Rows are 24 high at a step of 24, so they touch.
            var b = Button("Run Row " + i, box, TopLeft, new Vector2(464, -346 - i * 24), new Vector2(716, Row + 2), "-", () => screen.OpenRun(row), fontSize: 20f);
            ((Image)b.TargetGraphic!).Color = MenuStyle.Button.WithAlpha(0.35f);
            var l = b.GetComponentInChildren<Label>(true)!;
            l.Alignment = TextAlign.MiddleLeft;
            l.Bold = false;
            l.Text = "";
            screen.runRows[i] = l;
        }
        // Placed from the right edge: Newer covers 400 to 250, the page label 250 to 170 and Older
        // 170 to 20, so they meet without overlapping.
        Button("Records Newer", box, BottomRight, new Vector2(-250, 10), new Vector2(150, 40), "NEWER", screen.NewerPage, fontSize: 20f);
        screen.pageLabel = Text("Records Page", box, BottomRight, new Vector2(-170, 10), new Vector2(80, 40), "1 / 1", 20f, MenuStyle.Muted);
        Button("Records Older", box, BottomRight, new Vector2(-20, 10), new Vector2(150, 40), "OLDER", screen.OlderPage, fontSize: 20f);
        // Where the runs would be listed: across the plots it ran into the legend.
        screen.empty = Text("Records Empty", box, TopLeft, new Vector2(470, -350), new Vector2(700, 40), "No finished runs yet: drive one and it shows here.", 22f, MenuStyle.Muted, TextAlign.MiddleLeft);
        return root;
    }

    /// <summary>
    /// Returns the inner area of 348 by 154, 6 units inside the frame, in which bars and dots are
    /// placed. The caption takes the top 28 units, the frame ends at 194 and the scale label
    /// follows at 196.
    /// </summary>
    private static RectTransform Plot(GameObject box, string name, Vector2 at, string caption, out Label scale)
    {
        Text(name + " Caption", box, TopLeft, at, new Vector2(360, Row), caption, 18f, MenuStyle.Muted, TextAlign.MiddleLeft, bold: true);
        scale = Text(name + " Scale", box, TopLeft, at + new Vector2(0, -196), new Vector2(360, Row), "", 18f, MenuStyle.Muted, TextAlign.MiddleRight);
        var frame = Panel(name + " Frame", box, TopLeft, at + new Vector2(0, -28), new Vector2(360, 166), MenuStyle.Button, 6f).GameObject;
        return Node(name, frame, BottomLeft, new Vector2(6, 6), new Vector2(348, 154)).GetComponent<RectTransform>()!;
    }

    /// <summary>
    /// Makes one bar per plot point, all at the plot's bottom left corner and 1 unit high. The
    /// array order is what tells them apart.
    /// </summary>
    private static Image[] Bars(GameObject plot, string name, Color colour)
    {
        var bars = new Image[RecordsModel.PlotPoints];
        for (int i = 0; i < bars.Length; i++)
        {
            var b = Panel(name + " " + i, plot, BottomLeft, Vector2.Zero, new Vector2(4, 1), colour, 0f);
            b.RaycastTarget = false;
            bars[i] = b;
        }
        return bars;
    }
}
