using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Input;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Scenes;
using Fennrack.Game.Run;
using Fennrack.Game.Vehicle;
using Fennrack.Game.World;

namespace Fennrack.Game.Replay;

/// <summary>The end of a run that the instant replay shows: when, what was hit, how fast.</summary>
public readonly record struct Impact(double Time, short Object, float Speed, Vector3 Position, RunEventKind Kind);

/// <summary>
/// Records every gameplay run while it is played, changing nothing of it: the last 10 s of fixed steps (poses of the
/// bodies and the player's wheels) and the run's events for the instant replay, and the run's start and per-frame input
/// for its replay file, written to the per-user folder when the run's scene goes. Everything per frame is written into
/// buffers allocated once.
/// </summary>
public sealed class RunRecorder : IFrameSystem, IInputTap, IDisposable
{
    /// <summary>Fixed steps before the state checksum that a replay's playback must meet (3 s of game time).</summary>
    public const int ChecksumSteps = 150;
    public const float ImpactWindow = 0.3f;

    private readonly Runtime _rt;
    private readonly Action _afterStep;
    private readonly List<Transform> _objects = new(512);
    private readonly Dictionary<Transform, short> _ids = new(512);
    private readonly InputRecord _input = new();
    private readonly MemoryStream _frames = new(1 << 20);
    private FrameEncoder _encoder;
    private ReplayFile? _start;
    private PlayerHandler? _handler;
    private VelmarCarControllerV2? _car;
    // What the highway's pools move without a body: the road and the pickups, recorded so the replay stands them where they were.
    private readonly List<Transform> _moved = new(128);
    private int _lastNearMisses;
    private float _lastEnergy;
    private bool _ended;
    private bool _saveRequested;
    private ulong _finalChecksum;

    public PoseRing Ring { get; } = new();
    public EventRing Events { get; } = new();
    /// <summary>A replay is being played: keep recording for the instant replay, write no files.</summary>
    public bool Playing { get; set; }
    /// <summary>The host shows the instant replay (a window); a replay file says what its run had.</summary>
    public bool HostShowsReplay { get; set; }
    public int Steps { get; private set; }
    public ulong EarlyChecksum { get; private set; }
    public bool EarlyChecksumTaken { get; private set; }
    public Impact? LastImpact { get; private set; }
    public PlayerHandler? Handler => _handler;
    public ReplayLibrary? Library { get; }
    /// <summary>Where the last file went (a kept run, a saved one); null when none was written.</summary>
    public string? LastWritten { get; private set; }

    private RunRecorder(Runtime rt)
    {
        _rt = rt;
        _afterStep = AfterFixedStep;
        _encoder = new FrameEncoder(_frames);
        Library = rt.Prefs.Directory is { } dir ? new ReplayLibrary(Path.Combine(dir, ReplayLibrary.FolderName), rt.Log) : null;
    }

    public static RunRecorder Install(Runtime rt)
    {
        var r = new RunRecorder(rt);
        rt.AddSystem(r);
        rt.SetService(r);
        rt.Input.Tap = r;
        rt.Loop.AfterFixedStep = r._afterStep;
        rt.Scenes.SceneBuilding += r.OnSceneBuilding;
        return r;
    }

    public static RunRecorder? For(Runtime rt) => rt.GetService<RunRecorder>();

    public int Order => -200;

    /// <summary>The run's controller has woken: this scene is a run.</summary>
    public void Attach(PlayerHandler handler)
    {
        if (_start is null) return;
        _handler = handler;
        _car = handler.GameObject.GetComponent<VelmarCarControllerV2>();
        _lastEnergy = handler.totalEnergy;
        _lastNearMisses = handler.nearMisses;
        handler.GameObject.AddComponent<RunContacts>().recorder = this;
        _moved.Clear();
        if (RoadPooling.Instance is { } road) foreach (var t in road.road) if (t is not null) _moved.Add(t);
        if (CoinsPooling.Instance is { } coins) foreach (var c in coins.pooledObjects) if (c is not null) _moved.Add(c.Transform);
    }

    private void OnSceneBuilding(Scene scene)
    {
        Finish();
        Ring.Clear();
        Events.Clear();
        _objects.Clear();
        _ids.Clear();
        _frames.SetLength(0);
        _encoder = new FrameEncoder(_frames);
        _handler = null;
        _car = null;
        _moved.Clear();
        _ended = false;
        _saveRequested = false;
        LastImpact = null;
        Steps = 0;
        EarlyChecksumTaken = false;
        EarlyChecksum = 0;
        var (ints, strings) = _rt.Prefs.Snapshot();
        var held = new InputRecord();
        _rt.Input.CopyRaw(held);
        _start = new ReplayFile
        {
            Scene = scene.Name,
            CarIndex = _rt.Prefs.GetInt("CarIndex"),
            GameMode = (int)HelperScript.gameMode,
            MenuReturns = HelperScript.menuReturns,
            Autopilot = GameBoot.AutopilotRequested,
            InstantReplay = HostShowsReplay,
            ProcessSeed = _rt.Options.Seed,
            RandomState = _rt.Random.State,
            Clock = _rt.Time.Capture(),
            WallClockTicks = _rt.WallClock.Now.Ticks,
            Ints = ints,
            Strings = strings,
            HeldInput = held,
        };
    }

    // ---- per frame and per step

    public void Sampled(InputState state)
    {
        if (_start is null) return;
        state.CopyRaw(_input);
        _input.Focused = _rt.App.Focused;
        _encoder.Write(_rt.Time.HostDeltaTime, _input);
    }

    public void OnStage(FrameStage stage)
    {
        if (_handler is null || stage != FrameStage.Draw) return;
        if (!_ended && _handler.gameover) End();
        if (_saveRequested)
        {
            _saveRequested = false;
            _finalChecksum = StateChecksum();
            var file = Build();
            if (file is not null && Library is not null) LastWritten = Library.Save(file);
        }
        if (_rt.Scenes.HasPendingLoad)
        {
            _finalChecksum = StateChecksum();
            FinalChecksumFrame = _rt.Time.FrameCount;
            _lastTotal = PlayerHandler.RunTotal(_handler.totalCoins, _handler.overSpeedCoins);
        }
    }

    /// <summary>The frame whose end state was last summed because its scene was about to go.</summary>
    public int FinalChecksumFrame { get; private set; } = -1;
    public ulong FinalChecksumValue => _finalChecksum;

    private void AfterFixedStep()
    {
        var h = _handler;
        if (h is null || h.IsDestroyed) return;
        Steps++;
        Ring.BeginStep(Steps, _rt.Time.FixedTime);
        var physics = _rt.Physics;
        for (int i = 0; i < physics.BodyCount; i++)
        {
            var t = physics.GetBody(i).Transform;
            Ring.Add(Id(t), t.Position, t.Rotation, true);
        }
        if (_car is not null && !_car.IsDestroyed)
        {
            AddWheel(_car.FrontLeftWheelTransform);
            AddWheel(_car.FrontRightWheelTransform);
            AddWheel(_car.RearLeftWheelTransform);
            AddWheel(_car.RearRightWheelTransform);
        }
        for (int i = 0; i < _moved.Count; i++)
        {
            var t = _moved[i];
            if (!t.IsDestroyed) Ring.Add(Id(t), t.Position, t.Rotation, t.GameObject.ActiveSelf);
        }
        if (h.nearMisses != _lastNearMisses)
        {
            _lastNearMisses = h.nearMisses;
            Add(RunEventKind.NearMiss, Id(h.Transform), h.nearMisses, h.Transform.Position);
        }
        if (h.totalEnergy > _lastEnergy + 1f) Add(RunEventKind.Battery, Id(h.Transform), h.totalEnergy, h.Transform.Position);
        _lastEnergy = h.totalEnergy;
        if (!_ended && h.gameover) End();
        if (Steps == ChecksumSteps)
        {
            EarlyChecksum = StateChecksum();
            EarlyChecksumTaken = true;
        }
    }

    private void AddWheel(Transform? t)
    {
        if (t is null || t.IsDestroyed) return;
        Ring.Add(Id(t), t.Position, t.Rotation, t.GameObject.ActiveSelf);
    }

    /// <summary>The recorded object's number, given on first sight.</summary>
    public short Id(Transform t)
    {
        if (_ids.TryGetValue(t, out var id)) return id;
        if (_objects.Count >= short.MaxValue) return -1;
        id = (short)_objects.Count;
        _objects.Add(t);
        _ids.Add(t, id);
        return id;
    }

    /// <summary>The live object a recorded number stands for (null once it is gone).</summary>
    public Transform? ObjectOf(short id) => id >= 0 && id < _objects.Count && !_objects[id].IsDestroyed ? _objects[id] : null;
    public int ObjectCount => _objects.Count;

    internal void Add(RunEventKind kind, short obj, float value, Vector3 at)
        => Events.Add(new RunEvent { Kind = kind, Step = Steps, Time = _rt.Time.FixedTime, Object = obj, Value = value, Position = at });

    private void End()
    {
        _ended = true;
        var h = _handler!;
        Add(RunEventKind.End, Id(h.Transform), 0f, h.Transform.Position);
        // A crash or a dead zone just before the end is what the instant replay shows; an empty battery is not.
        double now = _rt.Time.FixedTime;
        for (int i = Events.Count - 1; i >= 0; i--)
        {
            ref readonly var e = ref Events[i];
            if (now - e.Time > ImpactWindow) break;
            bool hard = e.Kind == RunEventKind.Contact && e.Value >= 5f;
            if (!hard && e.Kind != RunEventKind.DeadZone) continue;
            float speed = e.Kind == RunEventKind.Contact ? e.Value : (h.playerRigid?.Velocity.Length() ?? 0f);
            LastImpact = new Impact(e.Time, e.Object, speed, e.Position, e.Kind);
            break;
        }
    }

    /// <summary>The state a replay must reproduce: every body's pose and motion, the random source, the run's numbers.</summary>
    public ulong StateChecksum()
    {
        ulong h = Checksum.Start;
        var physics = _rt.Physics;
        for (int i = 0; i < physics.BodyCount; i++)
        {
            var rb = physics.GetBody(i);
            var t = rb.Transform;
            h = Add(h, t.Position);
            var q = t.Rotation;
            h = Checksum.Add(Checksum.Add(Checksum.Add(Checksum.Add(h, q.X), q.Y), q.Z), q.W);
            h = Add(h, rb.Velocity);
            h = Add(h, rb.AngularVelocity);
        }
        var (a, b, c, d) = _rt.Random.State;
        h = Checksum.Add(Checksum.Add(Checksum.Add(Checksum.Add(h, a), b), c), d);
        if (_handler is { IsDestroyed: false } p)
        {
            h = Checksum.Add(h, (uint)p.totalCoins);
            h = Checksum.Add(h, p.totalEnergy);
            h = Checksum.Add(h, p.overSpeedCoins);
        }
        return h;
    }

    private static ulong Add(ulong h, Vector3 v) => Checksum.Add(Checksum.Add(Checksum.Add(h, v.X), v.Y), v.Z);

    // ---- files

    /// <summary>The game-over panel's "SAVE REPLAY": the run so far is kept for good at the end of this frame.</summary>
    public void SaveForGood() => _saveRequested = _handler is not null && !Playing;

    /// <summary>The run so far, with the state now as its end (tests, tools).</summary>
    public ReplayFile? BuildNow()
    {
        _finalChecksum = StateChecksum();
        return Build();
    }

    /// <summary>The run recorded so far as a replay file, or null when this scene is not a run.</summary>
    public ReplayFile? Build()
    {
        if (_start is null || _handler is null) return null;
        var s = _start;
        var f = new ReplayFile
        {
            Scene = s.Scene,
            CarIndex = s.CarIndex,
            GameMode = s.GameMode,
            MenuReturns = s.MenuReturns,
            Autopilot = s.Autopilot,
            InstantReplay = s.InstantReplay,
            ProcessSeed = s.ProcessSeed,
            RandomState = s.RandomState,
            Clock = s.Clock,
            WallClockTicks = s.WallClockTicks,
            Ints = s.Ints,
            Strings = s.Strings,
            HeldInput = s.HeldInput,
            FrameCount = _encoder.Frames,
            Frames = _frames.ToArray(),
            ChecksumStep = EarlyChecksumTaken ? ChecksumSteps : 0,
            EarlyChecksum = EarlyChecksum,
            FinalChecksum = _finalChecksum,
            Seconds = (float)(_rt.Time.GameTime - s.Clock.GameTime),
        };
        if (!_handler.IsDestroyed) f.Total = PlayerHandler.RunTotal(_handler.totalCoins, _handler.overSpeedCoins);
        else f.Total = _lastTotal;
        return f;
    }

    private int _lastTotal;

    private void Finish()
    {
        if (_start is null || _handler is null) { _start = null; return; }
        if (!_handler.IsDestroyed) _lastTotal = PlayerHandler.RunTotal(_handler.totalCoins, _handler.overSpeedCoins);
        var file = Build();
        _start = null;
        if (file is null || Playing || Library is null) return;
        LastWritten = Library.Keep(file);
    }

    public void Dispose()
    {
        if (_handler is { IsDestroyed: false }) _finalChecksum = StateChecksum();
        Finish();
        _rt.Scenes.SceneBuilding -= OnSceneBuilding;
        if (ReferenceEquals(_rt.Input.Tap, this)) _rt.Input.Tap = null;
    }
}

/// <summary>On the player's car: its contacts and the triggers it enters, as the run's events. Reads, never changes.</summary>
public sealed class RunContacts : Behaviour
{
    [NonSerialized] public RunRecorder? recorder;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (recorder is null) return;
        var other = collision.Rigidbody is not null ? collision.Rigidbody.Transform : collision.Collider.Transform;
        var at = collision.Contacts.Length > 0 ? collision.Contacts[0].Point : Transform.Position;
        recorder.Add(RunEventKind.Contact, recorder.Id(other), collision.RelativeVelocity.Length(), at);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (recorder is null) return;
        var go = other.GameObject;
        var kind = go.CompareTag("DeadZone") ? RunEventKind.DeadZone
            : go.GetComponent<Oil>() is not null ? RunEventKind.Oil
            : go.Tag.Length > 0 && go.Tag != "Untagged" ? RunEventKind.Pickup
            : (RunEventKind?)null;
        // A dead zone is a wide box: where the car met it is the car's place, not the box's centre far below the map.
        if (kind is { } k) recorder.Add(k, recorder.Id(other.Transform), 0f, k == RunEventKind.DeadZone ? Transform.Position : other.Transform.Position);
    }
}
