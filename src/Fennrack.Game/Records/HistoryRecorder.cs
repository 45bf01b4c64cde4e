using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Scenes;
using Fennrack.Engine.Timing;
using Fennrack.Game.Run;
using Fennrack.Game.Services;

namespace Fennrack.Game.Records;

/// <summary>
/// Rides on the player's car beside the run controller and writes the finished run to the history: how far, how
/// fast, how long, and what ended it. It only watches; nothing of the run depends on it.
/// </summary>
public sealed class HistoryRecorder : Behaviour
{
    /// <summary>Game seconds after the end event: by then the run's coins have been stored.</summary>
    public const float WriteDelay = 0.3f;

    public int carIndex;
    public string? dailyDate;

    [NonSerialized] private PlayerHandler? _run;
    [NonSerialized] private Rigidbody? _body;
    [NonSerialized] private Vector3 _last;
    [NonSerialized] private float _distance, _topSpeed, _startedAt, _endedAt = -1f;
    [NonSerialized] private string? _cause;
    [NonSerialized] private bool _written;
    [NonSerialized] private int _trafficLayer = -1;

    /// <summary>The run as it would be written now (for tests and the end of the run).</summary>
    public RunRecord Current => Snapshot();

    protected override void Start()
    {
        _run = GetComponent<PlayerHandler>();
        _body = GetComponent<Rigidbody>();
        _last = Transform.Position;
        _startedAt = Time.GameTime;
        _trafficLayer = LayerMask.NameToLayer("TrafficCar");
    }

    protected override void FixedUpdate()
    {
        if (_run is null || _run.gameover) return;
        var p = Transform.Position;
        var step = new Vector2(p.X - _last.X, p.Z - _last.Z).Length();
        // A reset or a respawn moves the car in one jump; that is not distance driven.
        if (step < 10f) _distance += step;
        _last = p;
        if (_body is not null) _topSpeed = MathF.Max(_topSpeed, _body.Velocity.Length() * 3f);
    }

    protected override void Update()
    {
        if (_run is null || _written) return;
        if (!_run.gameover) return;
        if (_endedAt < 0f) _endedAt = Time.GameTime;
        if (Time.GameTime - _endedAt >= WriteDelay || Time.TimeScale == 0f) Write();
    }

    protected override void OnDestroy()
    {
        if (_run is not null && _run.gameover && !_written) Write();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_run is null || _run.gameover || _cause is not null) return;
        if (other.GameObject.CompareTag("DeadZone")) _cause = RunRecord.Causes.DeadZone;
        else if (other.GameObject.CompareTag("MagicBox")) _cause = RunRecord.Causes.Win;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_run is null || _cause is not null) return;
        if (PlayerHandler.IsTrafficCrash(collision, _trafficLayer)) _cause = RunRecord.Causes.Crash;
    }

    private static SceneVehicleSpawner.GameType GameType
        => SceneVehicleSpawner.Instance is { } s ? s._gameType : SceneVehicleSpawner.GameType.freeRoamMode;

    private RunRecord Snapshot()
    {
        var run = _run!;
        string cause = _cause ?? (run.totalEnergy <= 0f ? RunRecord.Causes.Battery : RunRecord.Causes.Other);
        string mode = GameType switch
        {
            SceneVehicleSpawner.GameType.highwayMode => RunRecord.Highway,
            SceneVehicleSpawner.GameType.arenaMode => RunRecord.Arena,
            _ => RunRecord.FreeRide,
        };
        float end = _endedAt >= 0f ? _endedAt : Time.GameTime;
        return new RunRecord(LocalClock.Now, mode, SceneManager.GetActiveScene().Name, carIndex,
            PlayerHandler.RunTotal(run.totalCoins, run.overSpeedCoins), run.nearMisses, run.pickupsCollected,
            _distance, MathF.Max(0f, end - _startedAt), _topSpeed, cause, null, dailyDate);
    }

    private void Write()
    {
        _written = true;
        var record = Snapshot();
        var history = RunHistory.Current;
        if (history is null || !history.Record(record)) return;
        if (record.DailyDate is not null && record.Mode == RunRecord.Highway)
            GooglePlayServicesManager.instance?.PostScoreLeaderboard(record.Coins, GPGSIds.leaderboard_daily);
    }
}
