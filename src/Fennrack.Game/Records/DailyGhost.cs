/*
 * Drives a tinted mesh copy of a car along the date's best stored path while recording the current
 * run. Start loads that path and, if its car is in the roster, builds the copy and the gap panel.
 * FixedUpdate samples the player, and Update poses the copy, refreshes the gap and, some time
 * after the run ends, offers the recording for storage once. Playback and recording both count
 * seconds from _startedAt, which makes the two runs comparable. Recording needs no stored path, so
 * a date's first run is offered too.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;
using Fennrack.Game.Run;

namespace Fennrack.Game.Records;

/// <summary>
/// The daily road's ghost: a see-through copy of the best run of the date drives its kept path beside the player,
/// with how far ahead or behind it the player is. It is only meshes (no body, no collider), so no ray, trigger or
/// contact can meet it. The same component keeps this run's path and stores it when it beats the date's best.
/// </summary>
public sealed class DailyGhost : Behaviour
{
    public const float LingerSeconds = 2f;
    public const string Ahead = "AHEAD OF YOUR BEST", Behind = "BEHIND YOUR BEST";
    private static readonly Color Tint = new(0.55f, 0.85f, 1f, 0.38f);

    /// <summary>
    /// Start reads both player and date, so they must be set before it runs.
    /// </summary>
    public Transform? player;
    public DateTime date;

    [NonSerialized] private GhostPath? _best;
    [NonSerialized] private GameObject? _ghost;
    [NonSerialized] private Label? _label;
    [NonSerialized] private Label? _metres;
    [NonSerialized] private readonly GhostPath _path = new();
    [NonSerialized] private PlayerHandler? _run;
    /// <summary>
    /// _nextSample counts seconds from _startedAt, while _endedAt is a game time and stays negative
    /// until Update first sees the run over.
    /// </summary>
    [NonSerialized] private float _startedAt, _nextSample, _endedAt = -1f;
    [NonSerialized] private bool _kept;
    /// <summary>
    /// The whole metres last shown; int.MinValue stands for no gap, with the panel hidden.
    /// </summary>
    [NonSerialized] private int _shownMetres = int.MinValue;

    public GhostPath? Best => _best;
    public GameObject? Ghost => _ghost;
    public string LabelText => _label is null || _label.Text.Length == 0 ? "" : $"{_label.Text}  {_metres!.Text} m";

    protected override void Start()
    {
        _startedAt = Time.GameTime;
        _nextSample = 0f;
        _run = player?.GameObject.GetComponent<PlayerHandler>();
        var folder = Runtime.Current.Prefs.Directory;
        // Without a folder there is no ghost to load, and Keep stores nothing either.
        if (folder is null) return;
        _best = GhostPath.Load(GhostPath.PathFor(folder, date), Runtime.Current.Log);
        if (_best is null || _best.Count == 0) return;
        var roster = VehicleList.Instance?.playerCars ?? Array.Empty<GameObject?>();
        // A car index outside the roster, or an empty slot, means no ghost and no gap panel; this
        // run is still recorded.
        var template = _best.Car >= 0 && _best.Car < roster.Length ? roster[_best.Car] : null;
        if (template is null) return;
        _ghost = BuildLook(template);
        (_label, _metres) = BuildLabel();
    }

    protected override void FixedUpdate()
    {
        if (player is null || player.GameObject.IsDestroyed) return;
        // Sampling stops with the run, so the movement of the wreck stays out of the path.
        if (_run is not null && _run.gameover) return;
        float t = Time.GameTime - _startedAt;
        // The small tolerance absorbs float rounding: a time a hair under the planned sample would
        // otherwise slip to the next physics step.
        if (t + 1e-4f < _nextSample) return;
        _path.Add(player.Position, player.EulerAngles.Y);
        // Advances from the planned time rather than from t, so a late sample does not delay those
        // after it.
        _nextSample += GhostPath.Interval;
    }

    protected override void Update()
    {
        float t = Time.GameTime - _startedAt;
        if (_ghost is not null && _best is not null)
        {
            var (p, yaw) = _best.At(t);
            // Paths keep only yaw, so the ghost stays level whatever the pitch or roll of the
            // recorded car.
            _ghost.Transform.SetPositionAndRotation(p, MathUtil.Euler(0f, yaw, 0f));
            // Gone once either run is over: the end of a run (and its replay) belongs to the wreck.
            bool over = t > _best.Duration + LingerSeconds || (_run is not null && _run.gameover);
            if (_ghost.ActiveSelf == over) _ghost.SetActive(!over);
            // The gap is measured along world Z only: player at 130 and ghost at 118 gives 12
            // ahead. Null hides the panel.
            ShowGap(over || player is null ? null : player.Position.Z - p.Z);
        }
        // Stands outside the ghost block so that a run without a ghost also reaches Keep.
        if (_run is null || !_run.gameover || _kept) return;
        if (_endedAt < 0f) _endedAt = Time.GameTime;
        // Normally waits WriteDelay seconds of game time after the end; at time scale zero it
        // stores at once instead of waiting on that clock.
        if (Time.GameTime - _endedAt >= HistoryRecorder.WriteDelay || Time.TimeScale == 0f) Keep();
    }

    private void Keep()
    {
        // Set before the early return, so storing is attempted once even when there is no folder.
        _kept = true;
        var folder = Runtime.Current.Prefs.Directory;
        if (folder is null || _run is null) return;
        _path.Coins = PlayerHandler.RunTotal(_run.totalCoins, _run.overSpeedCoins);
        // This index is what a later Start looks up in playerCars to choose the ghost's shape;
        // without a recorder it is 0.
        _path.Car = player?.GameObject.GetComponent<HistoryRecorder>()?.carIndex ?? 0;
        _path.KeepIfBest(GhostPath.PathFor(folder, date), Runtime.Current.Log);
    }

    private void ShowGap(float? metres)
    {
        if (_label is null) return;
        // Rounds to whole metres, so the texts change only when that number does. The caption
        // carries the sign: -7.6 becomes -8 and reads as behind by 8, while -0.4 becomes 0 and
        // counts as ahead.
        int m = metres is float v ? (int)MathF.Round(v) : int.MinValue;
        if (m == _shownMetres) return;
        _shownMetres = m;
        // Fixed captions and cached numbers: the gap changes every few frames and builds no text.
        _label.Text = metres is null ? "" : m >= 0 ? Ahead : Behind;
        _metres!.Text = metres is null ? "" : NumberText.Of(Math.Abs(m));
        // Relies on BuildLabel making the caption a direct child of the panel; another level
        // between them would hide the wrong object.
        var panel = _label.Transform.Parent!.GameObject;
        if (panel.ActiveSelf != (metres is not null)) panel.SetActive(metres is not null);
    }

    /// <summary>The template's meshes where the template has them, all in one see-through tint.</summary>
    private static GameObject BuildLook(GameObject template)
    {
        var root = new GameObject("Daily Ghost Look");
        var material = new Material(Tint, "Ghost") { Transparent = true, Emissive = true, EmissionColor = new Color(0.1f, 0.2f, 0.3f) };
        // Cancels the template's own placement, so each part is positioned relative to the ghost's
        // root. The order of the product below matters: part to world first, then world to
        // template.
        var toLocal = Matrix4x4.Invert(template.Transform.LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        foreach (var r in template.GetComponentsInChildren<MeshRenderer>(true))
        {
            // The search includes inactive children, so parts switched off in the template are
            // filtered out here.
            if (r.Mesh is null || !r.GameObject.ActiveInHierarchy) continue;
            var m = r.Transform.LocalToWorldMatrix * toLocal;
            if (!Matrix4x4.Decompose(m, out var scale, out var rotation, out var position)) continue;
            var part = new GameObject("Ghost " + r.GameObject.Name);
            part.Transform.SetParent(root.Transform, false);
            part.Transform.LocalPosition = position;
            part.Transform.LocalRotation = rotation;
            part.Transform.LocalScale = scale;
            var copy = part.AddComponent<MeshRenderer>();
            copy.Mesh = r.Mesh;
            copy.Material = material;
            copy.CastShadows = false;
        }
        return root;
    }

    /// <summary>A panel in the heads-up display's left column, under the speed bonus, in the display's own look.</summary>
    private static (Label Caption, Label Metres) BuildLabel()
    {
        var go = new GameObject("Daily Ghost Canvas");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().SortingOrder = 5;
        var panel = new GameObject("Daily Ghost Panel");
        panel.Transform.SetParent(go.Transform, false);
        var prt = panel.AddComponent<RectTransform>();
        prt.Anchor(new Vector2(0f, 1f));
        prt.SizeDelta = new Vector2(250, 44);
        prt.AnchoredPosition = new Vector2(24, -216);
        var back = panel.AddComponent<Image>();
        back.Color = UIStyle.Panel;
        back.CornerRadius = UIStyle.ButtonCornerRadius;
        back.RaycastTarget = false;
        var caption = GapText(panel, "Daily Ghost Gap", TextAlign.MiddleLeft, 12f, 12f);
        var metres = GapText(panel, "Daily Ghost Metres", TextAlign.MiddleRight, 12f, 34f);
        GapText(panel, "Daily Ghost Unit", TextAlign.MiddleRight, 12f, 12f).Text = "m";
        // Must start hidden: _shownMetres already means no gap, so a first ShowGap(null) returns
        // early without touching the panel.
        panel.SetActive(false);
        return (caption, metres);
    }

    private static Label GapText(GameObject panel, string name, TextAlign align, float left, float right)
    {
        var text = new GameObject(name);
        text.Transform.SetParent(panel.Transform, false);
        var rt = text.AddComponent<RectTransform>().Stretch(0f);
        // Turns the insets into a size and a shift of the stretched rectangle. With left 12 and
        // right 34 in the 250-wide panel, the text is 46 narrower, 204, and moves by -11, so it
        // spans 12 to 216 and leaves room for the unit.
        rt.SizeDelta = new Vector2(-(left + right), -8f);
        rt.AnchoredPosition = new Vector2((left - right) / 2f, 0f);
        var label = text.AddComponent<Label>();
        label.FontSize = 18f;
        label.Bold = true;
        label.WordWrap = false;
        label.Alignment = align;
        label.Color = new Color(0.7f, 0.9f, 1f);
        return label;
    }
}
