/*
 * Turns the stored run history into labels and image sizes on a records page. Each enable runs
 * Refresh, which loads the runs, builds one RecordsModel, goes back to the first page and then
 * fills the bests, the run rows and the plots from that model. Turning a page refills only the run
 * rows, and opening a row uses the same page and model to find its run. The fill methods need the
 * model to be set first, so Refresh assigns it before calling them.
 */
using System.Globalization;
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;
using Fennrack.Game.Run;

namespace Fennrack.Game.Records;

/// <summary>
/// The records screen: personal bests per mode and per car, the latest runs a page at a time, and three plots drawn
/// with the interface's own images. It reads the history each time it opens.
/// </summary>
public sealed class RecordsScreen : Behaviour
{
    public const int RowsPerPage = 8;
    /// <summary>
    /// Lower limit on the slots a plot is divided into: 3 points on a plot 240 wide get slots of
    /// 240 / 12 = 20, while 60 points get slots of 4.
    /// </summary>
    private const int MinSlots = 12;

    public Label? notice;
    public Label? empty;
    public Label[] modeRows = Array.Empty<Label>();
    public Label[] carRows = Array.Empty<Label>();
    /// <summary>"BEST BY CAR" over the car rows, shown only when there are any.</summary>
    public Label? carCaption;
    public Label? dailyRow;
    /// <summary>
    /// Paging steps by RowsPerPage whatever this array's length: fewer labels would leave runs out
    /// of every full page, more would repeat runs from the next one.
    /// </summary>
    public Label[] runRows = Array.Empty<Label>();
    public Label? pageLabel;
    public RectTransform? coinsPlot;
    public RectTransform? nearMissPlot;
    public Image[] coinBars = Array.Empty<Image>();
    public Image[] bestDots = Array.Empty<Image>();
    public Image[] nearMissBars = Array.Empty<Image>();
    public Image[] causeSegments = Array.Empty<Image>();
    public Label[] causeLegend = Array.Empty<Label>();
    public Label? coinsScale;
    public Label? nearMissScale;

    /// <summary>
    /// Null until the first Refresh, then replaced whole by each later one.
    /// </summary>
    [NonSerialized] private RecordsModel? _model;
    [NonSerialized] private int _page;

    public RecordsModel? Model => _model;
    public int Page => _page;
    /// <summary>
    /// Division rounded up: 16 runs give 23 / 8 = 2 pages and 17 give 24 / 8 = 3. With no runs it
    /// is still 1, which keeps the clamp in Turn valid and the label at "1 / 1".
    /// </summary>
    public int PageCount => _model is null || _model.Latest.Count == 0 ? 1 : (_model.Latest.Count + RowsPerPage - 1) / RowsPerPage;

    protected override void OnEnable() => Refresh();

    /// <summary>Reads the history again and fills every part of the screen.</summary>
    public void Refresh()
    {
        var history = RunHistory.Current;
        // Without a history the list is empty, so the model is still built and old text and bars
        // are cleared.
        var runs = history?.Load(VehicleList.RosterSize) ?? new List<RunRecord>();
        _model = new RecordsModel(runs, CarName);
        _page = 0;
        // Read after Load, because opening the database there is what can set the notice. This
        // also clears a message left by OpenRun.
        if (notice is not null) notice.Text = history?.Notice ?? "";
        if (empty is not null) empty.GameObject.SetActive(runs.Count == 0);
        FillBests(history);
        FillRuns();
        FillPlots();
    }

    /// <summary>Plays the replay of the run on row <paramref name="row"/> of this page, when one is kept.</summary>
    public void OpenRun(int row)
    {
        if (_model is null) return;
        // Row 3 of page index 2 is 2 * 8 + 3 = 19, counted from the newest run; a row past the
        // last run does nothing.
        int at = _page * RowsPerPage + row;
        if (at < 0 || at >= _model.Latest.Count) return;
        var folder = Runtime.Current.Prefs.Directory;
        var path = folder is null ? null : ReplayLookup.Find(folder, _model.Latest[at]);
        if (path is null)
        {
            if (notice is not null) notice.Text = "No replay is kept for that run: the last 20 runs and the saved ones have one.";
            return;
        }
        Application.OpenReplay(path);
    }

    public void NewerPage() => Turn(-1);
    public void OlderPage() => Turn(+1);

    private void Turn(int by)
    {
        // At either end the clamp returns the current page, and the rows are left as they are.
        int next = Math.Clamp(_page + by, 0, PageCount - 1);
        if (next == _page) return;
        _page = next;
        FillRuns();
    }

    public static string CarName(int index)
        => index >= 0 && index < VehicleList.RosterSize ? VehicleList.NameOf(index).ToUpperInvariant() : "?";

    public static string ModeName(string mode) => mode switch
    {
        RunRecord.Highway => "HIGHWAY",
        RunRecord.FreeRide => "FREE RIDE",
        RunRecord.Arena => "ARENA",
        _ => mode.ToUpperInvariant(),
    };

    private static string CauseName(string cause) => cause switch
    {
        RunRecord.Causes.Crash => "CRASH",
        RunRecord.Causes.Battery => "BATTERY",
        RunRecord.Causes.DeadZone => "FELL OFF",
        RunRecord.Causes.Win => "WIN",
        _ => "OTHER",
    };

    private static string Coins(int c) => c.ToString("N0", CultureInfo.InvariantCulture);

    private void FillBests(RunHistory? history)
    {
        var m = _model!;
        for (int i = 0; i < modeRows.Length; i++)
            modeRows[i].Text = i < m.ByMode.Count
                ? $"{ModeName(m.ByMode[i].Key)}   {Coins(m.ByMode[i].Coins)}   ({m.ByMode[i].Runs} {(m.ByMode[i].Runs == 1 ? "run" : "runs")})"
                : "";
        // ByCar is sorted best first, so when there are more cars than rows the lowest bests are
        // the ones left out.
        for (int i = 0; i < carRows.Length; i++)
            carRows[i].Text = i < m.ByCar.Count ? $"{m.ByCar[i].Key}   {Coins(m.ByCar[i].Coins)}" : "";
        // The > binds tighter than !=, so ActiveSelf is compared with (Count > 0) and SetActive
        // runs only on a change.
        if (carCaption is not null && carCaption.GameObject.ActiveSelf != m.ByCar.Count > 0) carCaption.GameObject.SetActive(m.ByCar.Count > 0);
        if (dailyRow is not null)
        {
            var today = LocalClock.Now.Date;
            var best = history?.DailyBest(today);
            // A best of 0 still counts as driven; only null gives "not driven yet".
            dailyRow.Text = best is int b ? $"DAILY ROAD TODAY   {Coins(b)}" : "DAILY ROAD TODAY   not driven yet";
        }
    }

    private void FillRuns()
    {
        var m = _model!;
        for (int i = 0; i < runRows.Length; i++)
        {
            int at = _page * RowsPerPage + i;
            // A row's label sits on its button: an empty row hides the button too.
            var holder = runRows[i].Transform.Parent?.GameObject;
            bool used = at < m.Latest.Count;
            // Only a parent that has a Button is switched; under any other parent the row just
            // loses its text.
            if (holder is not null && holder.GetComponent<Button>() is not null && holder.ActiveSelf != used) holder.SetActive(used);
            if (!used) { runRows[i].Text = ""; continue; }
            var r = m.Latest[at];
            string daily = r.DailyDate is null ? "" : " DAILY";
            runRows[i].Text = string.Create(CultureInfo.InvariantCulture,
                $"{r.PlayedAt:dd MMM HH:mm}  {ModeName(r.Mode)}{daily}  {CarName(r.Car)}  {Coins(r.Coins)}  {r.NearMisses} NM  {r.Distance / 1000f:0.0} km  {CauseName(r.EndCause)}");
        }
        if (pageLabel is not null) pageLabel.Text = $"{_page + 1} / {PageCount}";
    }

    private void FillPlots()
    {
        var m = _model!;
        // At least 1, so that no runs, or only runs with 0 coins, cannot cause a division by zero
        // in Place. Bars and dots share this scale, which keeps the running best level with the
        // bar that set it.
        float maxCoins = MathF.Max(1f, m.MaxCoins);
        Bars(coinsPlot, coinBars, m.Coins, maxCoins);
        Dots(coinsPlot, bestDots, m.RunningBest, maxCoins);
        Bars(nearMissPlot, nearMissBars, m.NearMissesPerMinute, MathF.Max(0.1f, m.MaxNearMissesPerMinute));
        if (coinsScale is not null) coinsScale.Text = m.RunCount == 0 ? "" : $"top {Coins(m.MaxCoins)}";
        if (nearMissScale is not null) nearMissScale.Text = m.RunCount == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $"top {m.MaxNearMissesPerMinute:0.0}/min");

        // End causes: one stacked bar, each segment named with its share in the legend (no colour-only reading).
        float x = 0f;
        // The segments' shared parent gives the full width; if it is not found the width is 0 and
        // the segments are hidden, but the legend is still filled.
        var bar = causeSegments.Length > 0 ? causeSegments[0].RectTransform?.Transform.Parent?.GameObject.GetComponent<RectTransform>() : null;
        float width = bar?.SizeDelta.X ?? 0f;
        for (int i = 0; i < causeSegments.Length && i < m.CauseShares.Length; i++)
        {
            float w = width * m.CauseShares[i];
            var rt = causeSegments[i].RectTransform!;
            rt.SizeDelta = new Vector2(w, rt.SizeDelta.Y);
            rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.Y);
            // Slivers of half a unit or less are hidden, yet x still moves on by their width. With
            // width 200 and shares 0.5, 0.25 and 0.25 the segments start at 0, 100 and 150.
            causeSegments[i].GameObject.SetActive(w > 0.5f);
            x += w;
            // Each share is rounded by itself, so three equal causes read 33% each and add up to
            // 99%.
            if (i < causeLegend.Length)
                causeLegend[i].Text = $"{CauseName(RunRecord.Causes.All[i])} {MathF.Round(m.CauseShares[i] * 100f):0}%";
        }
    }

    private static void Bars(RectTransform? plot, Image[] bars, List<RecordsModel.Point> points, float max)
        => Place(plot, bars, points, max, dots: false);

    private static void Dots(RectTransform? plot, Image[] dots, List<RecordsModel.Point> points, float max)
        => Place(plot, dots, points, max, dots: true);

    // One slot a point across the plot: a bar up to the value, or a dot centred on it.
    private static void Place(RectTransform? plot, Image[] marks, List<RecordsModel.Point> points, float max, bool dots)
    {
        if (plot is null) return;
        var size = plot.SizeDelta;
        // A few runs stay a few bars, not one bar across the whole plot.
        float slot = size.X / Math.Max(points.Count, MinSlots);
        // The place across comes from the index, not from Point.X; marks beyond the last point are
        // switched off.
        for (int i = 0; i < marks.Length; i++)
        {
            bool on = i < points.Count;
            marks[i].GameObject.SetActive(on);
            if (!on) continue;
            var rt = marks[i].RectTransform!;
            float y = size.Y * points[i].Y / max;
            if (dots)
            {
                // Half the dot's size is taken off to centre it: with slot 20, index 2 and a dot 4
                // wide, x is 40 + 10 - 2 = 48, so it spans 48 to 52 around 50.
                rt.AnchoredPosition = new Vector2(i * slot + slot / 2f - rt.SizeDelta.X / 2f, y - rt.SizeDelta.Y / 2f);
                continue;
            }
            // One unit is left as a gap between bars, and a value of 0 still shows as a bar 1
            // high.
            rt.SizeDelta = new Vector2(MathF.Max(1f, slot - 1f), MathF.Max(1f, y));
            rt.AnchoredPosition = new Vector2(i * slot, 0f);
        }
    }
}
