using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Timing;
using Fennrack.Game.Menus;
using Fennrack.Game.Platform;
using Fennrack.Game.World;

namespace Fennrack.Game.Run;

/// <summary>
/// Drives highway runs through the player's own input: keeps to a lane, changes lane around traffic, steers for
/// pickups (batteries first when the battery runs low) and presses restart after a lost run. Soak runs, benches and
/// the attract mode use it.
/// </summary>
public sealed class HighwayAutopilot : InputAutopilot
{
    public float cruiseSpeed = 78f;
    public float lookAhead = 140f;
    public float laneGain = 0.5f;
    public float lateralDamping = 0.5f;
    public float headingGain = 0f;
    public string restartButtonName = "Restart Button";
    public string notNowButtonName = "Not Now Button";
    /// <summary>Runs restarted by the autopilot; the soak run reads it.</summary>
    public static int restarts;

    [NonSerialized] private int _lane = -1;
    [NonSerialized] private float _laneHold;
    [NonSerialized] private bool _restartAsked;
    [NonSerialized] private Transform[] _slicks = Array.Empty<Transform>();
    [NonSerialized] private float[] _slickHalfWidths = Array.Empty<float>();

    protected override void Start()
    {
        // Oil slicks ride along with their road segments; a lane with one ahead is no lane to be in.
        var oil = FindObjectsOfType<Oil>();
        _slicks = new Transform[oil.Count];
        _slickHalfWidths = new float[oil.Count];
        for (int i = 0; i < oil.Count; i++)
        {
            _slicks[i] = oil[i].Transform;
            // What the trigger covers, not what the puddle looks like.
            _slickHalfWidths[i] = oil[i].GetComponent<BoxCollider>()?.Size.X / 2f ?? 2f;
        }
    }

    protected override void Update()
    {
        var car = GameObject.FindWithTag("Player");
        var handler = car?.GetComponent<PlayerHandler>();
        if (car is null || handler is null) { _steer = 0f; _throttle = 0f; return; }
        if (handler.gameover) { _steer = 0f; _throttle = 0f; AskRestart(); return; }

        var traffic = TrafficPooling.Instance;
        var lanes = traffic?.pos;
        if (lanes is null || lanes.Length == 0) { _throttle = 1f; _steer = 0f; return; }

        var at = car.Transform.Position;
        var velocity = handler.playerRigid?.Velocity ?? Vector3.Zero;
        float speed = velocity.Length() * 3f;
        if (_lane < 0 || _lane >= lanes.Length) _lane = NearestLane(lanes, at.X);

        _laneHold -= Time.DeltaTime;
        if (_laneHold <= 0f || OilAhead(lanes[_lane], at, 60f))
        {
            int best = _lane;
            float bestScore = LaneScore(_lane, lanes, at, handler) + 15f;
            for (int k = 0; k < lanes.Length; k++)
            {
                if (k == _lane || Math.Abs(k - _lane) > 1) continue;
                if (!LaneClearBeside(lanes[k], at, velocity.Z)) continue;
                float score = LaneScore(k, lanes, at, handler);
                if (score > bestScore) { best = k; bestScore = score; }
            }
            if (best != _lane) { _lane = best; _laneHold = 1.2f; }
        }

        // Steer onto the lane's centre line, damped by the sideways speed and the heading.
        float heading = MathUtil.DeltaAngle(0f, car.Transform.EulerAngles.Y);
        float error = lanes[_lane] - at.X;
        _steer = MathUtil.Clamp(laneGain * error - lateralDamping * velocity.X - headingGain * heading, -1f, 1f);

        // Keep a gap that grows with the speed at which the car ahead is being caught up.
        float gap = GapAhead(lanes[_lane], at, out float aheadSpeed);
        float closing = MathF.Max(0f, velocity.Z - aheadSpeed);
        float safe = 7f + closing * 1.8f;
        // Oil in the lane that no lane change got out of: slow right down before it, as for a car.
        if (OilAhead(lanes[_lane], at, 8f + velocity.Z * 1.6f)) _throttle = velocity.Z > 1.5f ? -1f : 0.2f;
        else if (gap < safe) _throttle = -1f;
        else if (gap < safe + 25f) _throttle = closing > 1.5f ? -0.3f : 0.3f;
        else _throttle = speed < cruiseSpeed - 3f ? 1f : speed > cruiseSpeed + 6f ? -0.5f : 0.2f;
    }

    private static int NearestLane(float[] lanes, float x)
    {
        int best = 0;
        for (int k = 1; k < lanes.Length; k++)
            if (MathF.Abs(lanes[k] - x) < MathF.Abs(lanes[best] - x)) best = k;
        return best;
    }

    private float LaneScore(int lane, float[] lanes, Vector3 at, PlayerHandler handler)
    {
        float x = lanes[lane];
        float score = MathF.Min(GapAhead(x, at, out _), lookAhead);
        // A lane the slick reaches into is no lane to be in.
        if (OilAhead(x, at, lookAhead)) score -= 1000f;
        var coins = CoinsPooling.Instance;
        if (coins is null) return score;
        var list = coins.pooledObjects;
        for (int i = 0; i < list.Count; i++)
        {
            var pickup = list[i];
            if (!pickup.ActiveSelf) continue;
            var p = pickup.Transform.Position;
            float ahead = p.Z - at.Z;
            if (ahead < 4f || ahead > lookAhead || MathF.Abs(p.X - x) > 0.8f) continue;
            bool battery = pickup.CompareTag(nameof(PlayerHandler.CollectableAttributes.Battery));
            float worth = battery ? (handler.totalEnergy < 70f ? 120f : 25f) : 40f;
            // Only worth it when nothing stands between the car and the pickup.
            if (GapAhead(x, at, out _) > ahead) score += worth * (1f - ahead / (lookAhead * 1.5f));
        }
        return score;
    }

    /// <summary>Distance to the nearest traffic car ahead in that lane, and how fast it goes along the road.</summary>
    private static float GapAhead(float laneX, Vector3 at, out float aheadSpeed)
    {
        float gap = float.PositiveInfinity;
        aheadSpeed = 0f;
        var traffic = TrafficPooling.Instance;
        if (traffic is null) return gap;
        var cars = traffic.pooledObjects;
        for (int i = 0; i < cars.Count; i++)
        {
            var p = cars[i].Transform.Position;
            if (MathF.Abs(p.X - laneX) > 1.6f) continue;
            float ahead = p.Z - at.Z;
            if (ahead > -3f && ahead < gap)
            {
                gap = MathF.Max(ahead, 0f);
                aheadSpeed = cars[i].GetComponent<Rigidbody>()?.Velocity.Z ?? 0f;
            }
        }
        return gap;
    }

    /// <summary>
    /// A slick whose trigger reaches a car centred on <paramref name="laneX"/>, from just behind to
    /// <paramref name="range"/> ahead.
    /// </summary>
    private bool OilAhead(float laneX, Vector3 at, float range)
    {
        for (int i = 0; i < _slicks.Length; i++)
        {
            var p = _slicks[i].Position;
            float ahead = p.Z - at.Z;
            if (ahead < -4f || ahead > range) continue;
            if (MathF.Abs(p.X - laneX) < _slickHalfWidths[i] + OilMargin) return true;
        }
        return false;
    }

    /// <summary>Half a wide car and a little room.</summary>
    private const float OilMargin = 1.3f;

    /// <summary>Room in the lane beside for a change: more of it behind when cars there are faster, ahead when slower.</summary>
    private static bool LaneClearBeside(float laneX, Vector3 at, float ownSpeed)
    {
        var traffic = TrafficPooling.Instance;
        if (traffic is null) return true;
        var cars = traffic.pooledObjects;
        for (int i = 0; i < cars.Count; i++)
        {
            var p = cars[i].Transform.Position;
            if (MathF.Abs(p.X - laneX) > 1.6f) continue;
            float ahead = p.Z - at.Z;
            float theirs = cars[i].GetComponent<Rigidbody>()?.Velocity.Z ?? 0f;
            float behind = 9f + MathF.Max(0f, theirs - ownSpeed) * 2f;
            float front = 22f + MathF.Max(0f, ownSpeed - theirs) * 1.2f;
            if (ahead > -behind && ahead < front) return false;
        }
        return true;
    }

    private void AskRestart()
    {
        if (_restartAsked || _input is null) return;
        var menu = MenuHandlerGameplay.Instance;
        if (menu?.restartBtn is not { Interactable: true }) return;
        // An ad and the rate-us dialog sit on top of the panel: close them first, as a player would.
        foreach (var ad in FindObjectsOfType<AdOverlay>())
        {
            if (!ad.IsOpen || ad.AdKind == AdOverlay.Kind.Banner) continue;
            var close = ad.closeButton is { } c && c.GameObject.ActiveInHierarchy ? c : ad.skipButton is { } k && k.GameObject.ActiveInHierarchy ? k : null;
            if (close is not null && _input.PendingClicks.Count == 0) _input.PendingClicks.Enqueue(close.GameObject.Name);
            return;
        }
        if (menu.rateUsDialog is { ActiveSelf: true })
        {
            if (_input.PendingClicks.Count == 0) _input.PendingClicks.Enqueue(notNowButtonName);
            return;
        }
        _restartAsked = true;
        restarts++;
        _input.PendingClicks.Enqueue(restartButtonName);
    }
}
