using System.Collections;
using System.Globalization;
using System.Numerics;
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Storage;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;
using Fennrack.Game.Run;
using Fennrack.Game.Vehicle;

namespace Fennrack.Game.Replay;

/// <summary>
/// "Why did I crash?": when a run ends in a crash or a dead zone, the last seconds play again before the game-over
/// panel, from a chase view, a low side view at the impact and an overhead view, slowing near the impact, with the speed
/// at impact and the car that was hit marked. The game-over sequence waits for it and then goes on where it stopped;
/// the game is frozen while it plays, and every object goes back where it was.
/// </summary>
public static class InstantReplay
{
    /// <summary>The stored setting: 1 plays the replay (the default), 0 goes straight to the panel.</summary>
    public const string PreferenceKey = "InstantReplay";
    public const float Before = 3.5f, After = 1.5f;

    public static bool Enabled => Prefs.GetInt(PreferenceKey, 1) != 0;

    /// <summary>Played inside the end-of-run routine; ends at once when there is nothing to show.</summary>
    public static IEnumerator Play()
    {
        var rt = Runtime.Current;
        var rec = RunRecorder.For(rt);
        // It is for a player wondering what happened: the autopilot's runs (soak runs, attract mode) go straight on.
        if (rec is null || !rec.HostShowsReplay || !Enabled || GameBoot.AutopilotRequested || rec.LastImpact is not { } impact || rec.Ring.Count < 2) yield break;
        var go = new GameObject("Instant Replay");
        var show = go.AddComponent<InstantReplayShow>();
        show.Begin(rec, impact);
        while (!show.Done) yield return null;
        show.End();
        EngineObject.Destroy(go);
    }
}

public enum ReplayCut { Chase, Side, Overhead }

/// <summary>The replay while it plays: the clock of the recording, the poses put back each frame, the camera cuts, the captions.</summary>
public sealed class InstantReplayShow : Behaviour, IGuiDrawer
{
    public const float SlowRate = 0.35f;
    public const float SlowBefore = 0.4f, SlowAfter = 0.6f;
    public const float SideFrom = 1.2f, OverheadFrom = 1.0f;
    public const float SideDistance = 6f, SideHeight = 1.1f, SideRise = 3f, HighwayInsideRails = 4f;
    public const float ChaseBack = 7.5f, ChaseUp = 3.2f;
    /// <summary>A car hit this far or more to one side of the player was hit beside it, not ahead or behind.</summary>
    public const float BesideHit = 1.2f;
    /// <summary>Half a car's width: the side camera's line of sight counts up to the player's flank.</summary>
    public const float OwnHalfWidth = 1f;
    /// <summary>Added round another car's body box for its wheels and mirrors.</summary>
    public const float BoxMargin = 0.4f;

    [NonSerialized] private RunRecorder _rec = null!;
    [NonSerialized] private Impact _impact;
    [NonSerialized] private double _t, _start, _end;
    [NonSerialized] private Camera? _camera;
    [NonSerialized] private readonly List<Camera> _hidden = new();
    [NonSerialized] private readonly List<TrailRenderer> _trails = new();
    [NonSerialized] private readonly List<AudioSource> _hushed = new();
    [NonSerialized] private Vector3[] _livePositions = Array.Empty<Vector3>();
    [NonSerialized] private Quaternion[] _liveRotations = Array.Empty<Quaternion>();
    [NonSerialized] private bool[] _liveActive = Array.Empty<bool>();
    [NonSerialized] private bool[] _seen = Array.Empty<bool>();
    [NonSerialized] private (Vector3 Center, Vector3 Half)?[] _otherCarBox = Array.Empty<(Vector3, Vector3)?>();
    [NonSerialized] private float _savedScale;
    [NonSerialized] private (uint, uint, uint, uint) _savedRandom;
    [NonSerialized] private short _player;
    [NonSerialized] private Vector3 _sideEye;
    [NonSerialized] private CameraClearance _chase;
    [NonSerialized] private string _speedText = "";
    [NonSerialized] private bool _first;

    public bool Done { get; private set; }
    public ReplayCut Cut { get; private set; }
    public double ReplayTime => _t;
    public double ImpactTime => _impact.Time;
    public bool Slow => _t >= _impact.Time - SlowBefore && _t <= _impact.Time + SlowAfter;

    internal void Begin(RunRecorder rec, Impact impact)
    {
        _rec = rec;
        _impact = impact;
        var rt = Runtime.Current;
        _savedScale = Time.TimeScale;
        Time.TimeScale = 0f;
        // Nothing the replay touches may reach the run's random draws.
        _savedRandom = rt.Random.State;
        var ring = rec.Ring;
        _start = Math.Max(ring.TimeAt(0), impact.Time - InstantReplay.Before);
        _end = Math.Min(ring.TimeAt(ring.Count - 1), impact.Time + InstantReplay.After);
        _t = _start;
        _first = true;
        _player = rec.Handler is { IsDestroyed: false } h ? rec.Id(h.Transform) : (short)-1;
        _chase.Reset();
        _speedText = string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(impact.Speed * 3f):0}");

        int n = rec.ObjectCount;
        _livePositions = new Vector3[n];
        _liveRotations = new Quaternion[n];
        _liveActive = new bool[n];
        _seen = new bool[n];
        _otherCarBox = new (Vector3, Vector3)?[n];
        var ownCar = rec.Handler is { IsDestroyed: false } owner ? owner.Transform : null;
        for (short i = 0; i < n; i++)
        {
            if (rec.ObjectOf(i) is not { } t) continue;
            if (i != _player && (ownCar is null || !t.IsChildOf(ownCar)) && t.GameObject.GetComponent<Rigidbody>() is { IsKinematic: false })
                foreach (var box in t.GameObject.GetComponents<BoxCollider>())
                    if (!box.IsTrigger) { _otherCarBox[i] = (box.Center, box.Size * 0.5f + new Vector3(BoxMargin)); break; }
            _livePositions[i] = t.LocalPosition;
            _liveRotations[i] = t.LocalRotation;
            _liveActive[i] = t.GameObject.ActiveSelf;
        }
        foreach (var c in Camera.AllCameras) if (c.IsActiveAndEnabled) _hidden.Add(c);
        // Light streaks age in game time, which stands still while the replay moves the cars: they would never fade,
        // and the jump back to the replay's start would lay one down the whole road driven. They wait till it ends.
        foreach (var trail in EngineObject.FindObjectsOfType<TrailRenderer>(includeInactive: true))
        {
            if (!trail.Emitting) continue;
            trail.Emitting = false;
            trail.Clear();
            _trails.Add(trail);
        }
        // The game stands still under the replay, and so do its looping sounds: the engine held its last note through
        // it, idling while the replay's cars raced and crashed. A sound started before (the crash) plays out.
        foreach (var source in EngineObject.FindObjectsOfType<AudioSource>())
        {
            if (!source.Loop || source.Music || !source.IsPlaying) continue;
            source.Pause();
            _hushed.Add(source);
        }
        foreach (var c in _hidden) c.Enabled = false;
        _camera = GameObject.AddComponent<Camera>();
        _camera.FieldOfView = 55f;
        _camera.Depth = 50;
        _camera.FarClipPlane = 1200f;
        int at = ring.IndexAtOrBefore(impact.Time);
        var side = Vector3.Cross(Vector3.UnitY, PlayerForward(at));
        side = side.LengthSquared() < 1e-4f ? Vector3.UnitX : Vector3.Normalize(side);
        bool highway = SceneVehicleSpawner.Instance is { _gameType: SceneVehicleSpawner.GameType.highwayMode };
        // The low side view looks from the side away from a car hit beside the player, so it does not stand in the
        // way; a car hit ahead or behind leaves the choice to the road: the side with room inside the rails.
        if (rec.Handler is { IsDestroyed: false } && ring.TryFind(at, impact.Object, out var hit) && ring.TryFind(at, _player, out var own))
        {
            float across = Vector3.Dot(hit.Position - own.Position, side);
            if (MathF.Abs(across) >= BesideHit) { if (across > 0f) side = -side; }
            else if (highway && Room(impact.Position, side) < Room(impact.Position, -side)) side = -side;
        }
        _sideEye = SideEye(impact.Position, side, highway);
        Apply();
    }

    protected override void LateUpdate()
    {
        if (Done) return;
        if (!_first && Runtime.Current.Input.AnyPressed) { Done = true; return; }
        _first = false;
        _t += Time.UnscaledDeltaTime * (Slow ? SlowRate : 1f);
        if (_t > _end) { _t = _end; Done = true; }
        Apply();
    }

    /// <summary>
    /// Where the low side camera may stand, in order: straight out to the chosen side and the other, low then higher;
    /// then half-way round towards the front and the back; then higher still; then ahead and behind.
    /// </summary>
    private static readonly (float Across, float Ahead, int Level)[] SidePlaces =
    {
        (1, 0, 0), (-1, 0, 0), (1, 0, 1), (-1, 0, 1),
        (1, 1, 0), (1, -1, 0), (-1, 1, 0), (-1, -1, 0),
        (1, 1, 1), (1, -1, 1), (-1, 1, 1), (-1, -1, 1),
        (1, 0, 2), (-1, 0, 2), (1, 1, 2), (1, -1, 2), (-1, 1, 2), (-1, -1, 2),
        (0, 1, 1), (0, -1, 1),
    };

    /// <summary>
    /// The low side camera: on the chosen side, else the other, else higher up, wherever the impact can be seen from
    /// (a fall off a cliff would otherwise put it inside the rock) and no other car comes in the way. A ray meets only
    /// static scenery here, since the cars stand where the live run left them: their recorded poses are read instead.
    /// </summary>
    private Vector3 SideEye(Vector3 impact, Vector3 side, bool highway)
    {
        var look = impact + new Vector3(0f, 0.5f, 0f);
        var along = Vector3.Cross(side, Vector3.UnitY);
        Vector3 first = default, seen = default;
        bool anySeen = false;
        for (int tryNo = 0; tryNo < SidePlaces.Length; tryNo++)
        {
            var (across, ahead, level) = SidePlaces[tryNo];
            var eye = impact + Vector3.Normalize(side * across + along * ahead) * SideDistance + new Vector3(0f, SideHeight + level * SideRise, 0f);
            // On the highway the side camera stands on the road, inside the guard rails, which would hide the wheels.
            if (highway) eye.X = Math.Clamp(eye.X, -HighwayInsideRails, HighwayInsideRails);
            if (tryNo == 0) first = eye;
            var to = eye - look;
            float reach = to.Length();
            if (reach >= 1e-3f && Physics.Raycast(look, to / reach, reach, SceneryMask, QueryTriggerInteraction.Ignore)) continue;
            // Of the places scenery leaves open, one that no other car drives through while the cut plays (in the
            // arena a pile of opponents pushes the player off: a low camera among them saw wheels and undersides).
            if (!CarsInTheWay(eye)) return eye;
            if (!anySeen) { seen = eye; anySeen = true; }
        }
        return anySeen ? seen : first;
    }

    /// <summary>Whether another car comes between <paramref name="eye"/> and the player's car during the side cut.</summary>
    private bool CarsInTheWay(Vector3 eye)
    {
        var ring = _rec.Ring;
        int from = Math.Max(0, ring.IndexAtOrBefore(_impact.Time - SideFrom));
        int to = ring.IndexAtOrBefore(_impact.Time + OverheadFrom);
        for (int i = from; i <= to; i += 2)
        {
            if (!ring.TryFind(i, _player, out var own)) continue;
            var target = _impact.Kind == RunEventKind.DeadZone && ring.TimeAt(i) > _impact.Time ? _impact.Position : own.Position;
            var line = target + new Vector3(0f, 0.5f, 0f) - eye;
            // Up to the player's own flank: the car that hit it touches it there.
            float reach = line.Length() - OwnHalfWidth;
            if (reach <= 0f) continue;
            var end = eye + Vector3.Normalize(line) * reach;
            foreach (var p in ring.PosesAt(i))
            {
                if (p.Object < 0 || p.Object >= _otherCarBox.Length || _otherCarBox[p.Object] is not { } box) continue;
                var inverse = Quaternion.Inverse(p.Rotation);
                var a = Vector3.Transform(eye - p.Position, inverse) - box.Center;
                var b = Vector3.Transform(end - p.Position, inverse) - box.Center;
                if (SegmentMeetsBox(a, b, box.Half)) return true;
            }
        }
        return false;
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> meets the box of half sides <paramref name="half"/> round the origin.</summary>
    internal static bool SegmentMeetsBox(Vector3 a, Vector3 b, Vector3 half)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float start = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float step = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float h = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            if (MathF.Abs(step) < 1e-6f)
            {
                if (start < -h || start > h) return false;
                continue;
            }
            float u = (-h - start) / step, v = (h - start) / step;
            if (u > v) (u, v) = (v, u);
            t0 = MathF.Max(t0, u);
            t1 = MathF.Min(t1, v);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>How far the highway's side camera can stand out from the impact on that side, inside the rails.</summary>
    private static float Room(Vector3 impact, Vector3 side)
    {
        float x = Math.Clamp(impact.X + side.X * SideDistance, -HighwayInsideRails, HighwayInsideRails);
        return MathF.Abs(x - impact.X);
    }

    private static int SceneryMask => CameraClearance.SceneryMask;

    private Vector3 PlayerForward(int index)
        => index >= 0 && _rec.Ring.TryFind(index, _player, out var p) ? Vector3.Transform(Vector3.UnitZ, p.Rotation) : Vector3.UnitZ;

    /// <summary>Puts every recorded object where it stood at the replay's time, between two recorded steps.</summary>
    private void Apply()
    {
        var ring = _rec.Ring;
        int i = ring.IndexAtOrBefore(_t);
        int j = Math.Min(i + 1, ring.Count - 1);
        double t0 = ring.TimeAt(i), t1 = ring.TimeAt(j);
        float a = t1 > t0 ? (float)Math.Clamp((_t - t0) / (t1 - t0), 0.0, 1.0) : 0f;
        Array.Clear(_seen);
        var poses = ring.PosesAt(i);
        Vector3 car = Vector3.Zero, forward = Vector3.UnitZ;
        for (int k = 0; k < poses.Length; k++)
        {
            var p = poses[k];
            if (p.Object < 0 || p.Object >= _seen.Length || _rec.ObjectOf(p.Object) is not { } tr) continue;
            var pos = p.Position;
            var rot = p.Rotation;
            if (j != i && ring.TryFind(j, p.Object, out var q))
            {
                pos = Vector3.Lerp(p.Position, q.Position, a);
                rot = Quaternion.Slerp(p.Rotation, q.Rotation, a);
            }
            tr.Position = pos;
            tr.Rotation = rot;
            if (p.Active != tr.GameObject.ActiveSelf && tr.GameObject.GetComponent<Behaviour>() is null) tr.GameObject.SetActive(p.Active);
            _seen[p.Object] = true;
            if (p.Object == _player) { car = pos; forward = Vector3.Transform(Vector3.UnitZ, rot); }
        }
        // Bodies that did not exist yet (the wheels a crash breaks off) wait out of sight.
        for (short o = 0; o < _seen.Length; o++)
            if (!_seen[o] && _liveActive[o] && _rec.ObjectOf(o) is { } tr && tr.GameObject.GetComponent<Rigidbody>() is not null) tr.Position = new Vector3(0f, -10000f, 0f);
        PlaceCamera(car, forward);
    }

    private void PlaceCamera(Vector3 car, Vector3 forward)
    {
        // A car that fell into a dead zone is watched going in, not followed down below the map: from then on the
        // cameras keep to the place it went in.
        if (_impact.Kind == RunEventKind.DeadZone && _t > _impact.Time) car = _impact.Position;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        Vector3 eye, look;
        if (_t < _impact.Time - SideFrom)
        {
            Cut = ReplayCut.Chase;
            eye = _chase.Eye(car + new Vector3(0f, 1f, 0f), car - flat * ChaseBack + new Vector3(0f, ChaseUp, 0f), Time.UnscaledDeltaTime);
            look = car + flat * 3f;
        }
        else if (_t < _impact.Time + OverheadFrom)
        {
            Cut = ReplayCut.Side;
            eye = _sideEye;
            look = car + new Vector3(0f, 0.5f, 0f);
        }
        else
        {
            Cut = ReplayCut.Overhead;
            eye = car + new Vector3(0f, 24f, 0f) - flat * 5f;
            look = car;
        }
        var t = Transform;
        t.Position = eye;
        var dir = look - eye;
        if (dir.LengthSquared() > 1e-6f) t.Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    internal void End()
    {
        var rt = Runtime.Current;
        for (short i = 0; i < _livePositions.Length; i++)
        {
            if (_rec.ObjectOf(i) is not { } t) continue;
            if (t.GameObject.ActiveSelf != _liveActive[i] && t.GameObject.GetComponent<Behaviour>() is null) t.GameObject.SetActive(_liveActive[i]);
            t.RestoreLocalPose(_livePositions[i], _liveRotations[i]);
        }
        foreach (var c in _hidden) if (!c.IsDestroyed) c.Enabled = true;
        _hidden.Clear();
        foreach (var trail in _trails)
        {
            if (trail.IsDestroyed) continue;
            trail.Clear();
            trail.Emitting = true;
        }
        _trails.Clear();
        foreach (var source in _hushed) if (!source.IsDestroyed) source.UnPause();
        _hushed.Clear();
        if (_camera is not null) _camera.Enabled = false;
        rt.Random.State = _savedRandom;
        Time.TimeScale = _savedScale;
    }

    public void OnGui(Gui gui)
    {
        if (Done || _camera is null) return;
        var screen = gui.ScreenSize;
        float u = MathF.Max(0.6f, screen.Y / 720f);
        // The marker first: the captions are drawn over it where the car hit stands behind them.
        if (_impact.Kind == RunEventKind.Contact && _rec.ObjectOf(_impact.Object) is { } hit && _camera.IsActiveAndEnabled)
        {
            var p = _camera.WorldToScreenPoint(hit.Position + new Vector3(0f, 2.2f, 0f));
            if (p.Z > _camera.NearClipPlane)
            {
                float w = 120f * u, h = 40f * u;
                var r = new Rect(p.X - w / 2f, screen.Y - p.Y - h, w, h);
                gui.Color = UIStyle.Accent;
                gui.Box(r);
                gui.Box(new Rect(p.X - 4f * u, r.Y + h, 8f * u, 18f * u));
                gui.FontSize = (int)(22 * u);
                gui.Color = UIStyle.AccentDark;
                gui.Label(new Rect(r.X + 10f * u, r.Y + 7f * u, w - 20f * u, h - 10f * u), "HIT");
            }
        }
        gui.Color = UIStyle.Panel;
        gui.Box(new Rect(24f * u, 24f * u, 300f * u, 64f * u));
        gui.Color = UIStyle.Accent;
        gui.Box(new Rect(24f * u, 24f * u, 8f * u, 64f * u));
        gui.FontSize = (int)(30 * u);
        gui.Color = UIStyle.Text;
        gui.Label(new Rect(44f * u, 30f * u, 280f * u, 34f * u), "REPLAY");
        gui.FontSize = (int)(16 * u);
        gui.Color = UIStyle.Accent;
        gui.Label(new Rect(44f * u, 62f * u, 280f * u, 22f * u), Cut switch
        {
            ReplayCut.Chase => "CHASE",
            ReplayCut.Side => Slow ? "SIDE VIEW · SLOW MOTION" : "SIDE VIEW",
            _ => "OVERHEAD",
        });
        if (_t >= _impact.Time - 0.05)
        {
            gui.Color = UIStyle.Panel;
            var box = new Rect(screen.X - 324f * u, 24f * u, 300f * u, 96f * u);
            gui.Box(box);
            gui.FontSize = (int)(16 * u);
            gui.Color = UIStyle.Accent;
            gui.Label(new Rect(box.X + 16f * u, box.Y + 8f * u, 270f * u, 22f * u), _impact.Kind == RunEventKind.DeadZone ? "SPEED INTO THE DEAD ZONE" : "SPEED AT IMPACT");
            gui.FontSize = (int)(50 * u);
            gui.Color = UIStyle.Text;
            gui.Label(new Rect(box.X + 16f * u, box.Y + 32f * u, 270f * u, 58f * u), _speedText);
        }
        // Centred above the strip a banner ad may cover.
        const string skip = "ANY KEY SKIPS";
        gui.FontSize = (int)(18 * u);
        gui.Color = new Color(1f, 1f, 1f, 0.85f);
        float width = skip.Length * gui.FontSize * 0.6f;
        gui.Label(new Rect((screen.X - width) / 2f, screen.Y - 118f * u, width + 8f, 26f * u), skip);
    }
}
