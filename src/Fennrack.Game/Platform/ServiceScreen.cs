/*
 * Shows leaderboards or achievements from the local service store. Show works in two passes: a
 * Fill method turns the store into flat Row records, then Build replaces the row objects with
 * clones of rowPrototype stacked in their columns. Show finally selects the close button and
 * registers the screen with Overlays. Close destroys the GameObject, and OnDestroy takes the
 * screen off the Overlays list. Labels, columns, prototype and button are optional: a missing one
 * is skipped, and Rows still holds the data.
 */
using System.Globalization;
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.UI;

namespace Fennrack.Game.Platform;

/// <summary>
/// A screen of the local game-services platform: the leaderboards side by side, or the achievements of both modes.
/// The look comes from the content (a titled column per board or mode, and a row prototype); this fills them from the
/// local store.
/// </summary>
public sealed class ServiceScreen : Behaviour
{
    public enum Kind { Leaderboards, Achievements }

    public Kind kind;
    public Label? title;
    public Label? subtitle;
    public Label?[] columnTitles = Array.Empty<Label?>();
    public RectTransform?[] columns = Array.Empty<RectTransform?>();
    /// <summary>An inactive row with labels "Left", "Middle", "Right" and an image "Badge".</summary>
    public GameObject? rowPrototype;
    public Button? closeButton;
    public float rowHeight = 44f;
    public Color lockedColor = Color.FromRgb(90, 96, 112);
    public Color unlockedColor = UIStyle.Accent;

    /// <summary>One line of a screen, in the column it stands in.</summary>
    public readonly record struct Row(int Column, string Left, string Middle, string Right, bool Lit);

    [NonSerialized] private readonly List<Row> _rows = new();
    /// <summary>
    /// The clones made by the last Build, kept so the next one can destroy them. There can be fewer
    /// than _rows, since rows without a column get no object.
    /// </summary>
    [NonSerialized] private readonly List<GameObject> _rowObjects = new();
    public IReadOnlyList<Row> Rows => _rows;

    protected override void Awake() => closeButton?.OnClick.AddListener(Close);

    /// <summary>
    /// May be called again on an open screen: the rows are rebuilt, and Overlays.Opened moves the
    /// screen to the top instead of listing it twice.
    /// </summary>
    public void Show(LocalGameServices services)
    {
        _rows.Clear();
        var store = services.Store;
        if (title is not null) title.Text = kind == Kind.Leaderboards ? "Leaderboards" : "Achievements";
        // Being signed out changes only this line; the lists below are filled either way.
        if (subtitle is not null)
            subtitle.Text = !services.SignedIn ? "Not signed in: results are kept once you sign in"
                : kind == Kind.Leaderboards ? $"Best totals of {store.PlayerName}" : $"{UnlockedCount(store)} of {LocalServiceCatalog.Achievements.Count} unlocked";
        if (kind == Kind.Leaderboards) FillLeaderboards(store);
        else FillAchievements(store);
        Build();
        closeButton?.Select();
        Overlays.Opened(this);
    }

    private static int UnlockedCount(LocalServiceStore store)
    {
        int n = 0;
        foreach (var a in LocalServiceCatalog.Achievements) if (store.IsUnlocked(a.Id)) n++;
        return n;
    }

    private void FillLeaderboards(LocalServiceStore store)
    {
        // Board n goes to column n, so boards beyond the last column produce no rows.
        for (int column = 0; column < LocalServiceCatalog.Leaderboards.Count && column < columns.Length; column++)
        {
            var board = LocalServiceCatalog.Leaderboards[column];
            SetColumnTitle(column, board.Title);
            var scores = store.Scores(board.Id);
            if (scores.Count == 0) _rows.Add(new Row(column, "", "No runs yet", "", false));
            // The rank is the position in the store's own order, and only the first entry is lit.
            // A score of 12345 reads "12,345" on any system locale.
            for (int i = 0; i < scores.Count; i++)
                _rows.Add(new Row(column, (i + 1).ToString(CultureInfo.InvariantCulture),
                    scores[i].Score.ToString("N0", CultureInfo.InvariantCulture), FormatDate(scores[i].Date), i == 0));
        }
    }

    private void FillAchievements(LocalServiceStore store)
    {
        SetColumnTitle(0, "Highway");
        SetColumnTitle(1, "Free Ride");
        foreach (var a in LocalServiceCatalog.Achievements)
        {
            var on = store.UnlockedOn(a.Id);
            // The column depends on the wording of the title: an exact, case-sensitive "Free" at
            // the start means column 1, anything else column 0. Rewording a title can therefore
            // move its row.
            int column = a.Title.StartsWith("Free", StringComparison.Ordinal) ? 1 : 0;
            _rows.Add(new Row(column, a.Title, a.Description, on is DateTime d ? FormatDate(d) : "Locked", on is not null));
        }
    }

    private void SetColumnTitle(int column, string text)
    {
        if (column < columnTitles.Length && columnTitles[column] is { } label) label.Text = text;
    }

    private static string FormatDate(DateTime d) => d.ToString("d MMM yyyy", CultureInfo.InvariantCulture);

    private void Build()
    {
        foreach (var o in _rowObjects) Destroy(o);
        _rowObjects.Clear();
        if (rowPrototype is null) return;
        // Rows placed so far in each column. With a row height of 44, the third row of a column
        // has index 2 and sits at y = -88.
        Span<int> index = stackalloc int[columns.Length];
        foreach (var row in _rows)
        {
            // Skipped before the counter moves, so a row without a column leaves no gap.
            if (row.Column >= columns.Length || columns[row.Column] is not { } parent) continue;
            var go = Instantiate(rowPrototype, parent.Transform);
            go.Name = "Row";
            // The prototype is kept inactive, so its clone must be switched on to be seen.
            go.SetActive(true);
            var rect = go.GetComponent<RectTransform>();
            if (rect is not null) rect.AnchoredPosition = new Vector2(0f, -index[row.Column] * rowHeight);
            index[row.Column]++;
            SetText(go, "Left", row.Left);
            SetText(go, "Middle", row.Middle);
            SetText(go, "Right", row.Right);
            var badge = go.Transform.Find("Badge")?.GameObject.GetComponent<Image>();
            if (badge is not null) badge.Color = row.Lit ? unlockedColor : lockedColor;
            _rowObjects.Add(go);
        }
    }

    private static void SetText(GameObject row, string child, string text)
    {
        var label = row.Transform.Find(child)?.GameObject.GetComponent<Label>();
        if (label is not null) label.Text = text;
    }

    public void Close() => Destroy(GameObject);

    /// <summary>
    /// Unregistering here rather than in Close also covers a screen destroyed in some other way.
    /// </summary>
    protected override void OnDestroy() => Overlays.Closed(this);
}
