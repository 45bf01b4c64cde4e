using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Timing;
using Fennrack.Game.Run;
using Fennrack.Game.World;

namespace Fennrack.Game.Arena;

/// <summary>
/// Drives the player's car in the arena through the player's own input, as a careful player would: it waits lying along
/// an edge, well inside it, gets out of the way of a car charging at it towards a near edge, so that the hunter ends up
/// by the edge, and meets an opponent that is nearer an edge than itself head on and pushes it back over that edge
/// (the player's car outpulls every opponent), never rolling faster than lets it stop short of the edge itself. Once
/// the last opponent is out it drives into the prize box. It sees what a player sees: where the cars are and how they
/// move, and where the deck ends. The arena figures and the attract mode use it.
/// </summary>
public sealed class ArenaAutopilot : InputAutopilot
{
    public enum Mode { Waiting, Dodging, Meeting, Pushing, Unsticking, Prize }

    /// <summary>Centre of the deck and half its side.</summary>
    public Vector3 centre;
    public float deckHalf = 34f;
    /// <summary>Ground (from the car's centre) it keeps when it plans to stop.</summary>
    public float edgeMargin = 5f;
    /// <summary>It gets out of the way of a charging car when a hit would leave it less ground than this.</summary>
    public float dodgeRoom = 18f;
    /// <summary>With nothing to go for it waits this far inside the edges, where a car that comes for it and misses ends
    /// up by the edge.</summary>
    public float baitEdge = 16f;
    /// <summary>Speeds in speed units (3 × distance units per second).</summary>
    public float cruiseSpeed = 40f, ramSpeed = 60f;
    /// <summary>Braking it counts on (distance units per second squared) and how long it takes to start braking.</summary>
    public float deceleration = 6f, reaction = 0.3f;

    /// <summary>What it is doing this step (for the arena figures' explanations).</summary>
    public Mode mode { get; private set; }
    /// <summary>The opponent it goes for, or the one it is getting away from.</summary>
    public Transform? focus { get; private set; }

    private const float SpeedFactor = 3f;
    /// <summary>A charging car is one this fast (distance units per second), closing this fast, due within this long.</summary>
    private const float ChargeSpeed = 4f, ClosingSpeed = 3f, ChargeSeconds = 1.6f, ChargeMiss = 3.2f, ChargeReach = 30f;
    /// <summary>Contact happens about this far apart, centre to centre.</summary>
    private const float ContactGap = 3.5f;
    /// <summary>A car this near (centre to centre) that has the car moving away from it at this speed (distance units per
    /// second) is shoving it.</summary>
    private const float ShoveGap = 5f, ShovedSpeed = 1.5f;
    /// <summary>How long it keeps to the way it chose to get out of a charge once the charge looks over.</summary>
    private const float DodgeHold = 1f;
    /// <summary>How far a dodge runs, how far in from the edges it ends, and the room behind it needs to back out of a
    /// charge.</summary>
    private const float DodgeRun = 8f, DodgeInside = 8f, DodgeBackRoom = 10f;
    /// <summary>Shoved towards an edge, it heads for ground at least this far in.</summary>
    private const float BreakAwayInside = 12f;
    /// <summary>Ground it keeps ahead and behind when both ways are short (in a corner, say), so that it can still turn.</summary>
    private const float TightMargin = 3f, CreepSpeed = 2f;
    /// <summary>Nose at the edge with the goal to the side or behind: it backs away this long before turning.</summary>
    private const float BackOutSeconds = 1.2f;
    private const float StuckSpeed = 1.2f, StuckSeconds = 1f, UnstickSeconds = 1.2f;
    /// <summary>Once it has got this far from where it first stuck, a new spell starts afresh.</summary>
    private const float UnstickFreed = 3f;
    /// <summary>An opponent this near (centre to centre) with both cars at rest this long is one it holds still.</summary>
    private const float HeldGap = 5f, HeldSeconds = 1.5f;
    /// <summary>Bearing (degrees) at which the wheels are at full lock.</summary>
    private const float FullLock = 30f;
    /// <summary>Fastest it backs, distance units per second.</summary>
    private const float ReverseTopSpeed = 8f;
    /// <summary>How far ahead it looks for blocks and ramps in its way, how far round it tries; the probe is about as
    /// wide as the car and clears the deck.</summary>
    private const float ObstacleReach = 9f, ProbeHeight = 1.2f, ProbeRadius = 1f, DetourStep = 25f;
    /// <summary>Ground it keeps whatever happens.</summary>
    private const float HardMargin = 1.5f;
    /// <summary>Where along an edge it waits (from the middle of the side) and how fast it rolls to and fro there.</summary>
    private const float ArriveRadius = 3f, BaitFrom = 7f, BaitTo = 17f, PatrolSpeed = 2.5f;
    /// <summary>It rolls to and fro only with an opponent this near and energy (of 100) above this: driving drains the
    /// battery.</summary>
    private const float PatrolNear = 25f, LowEnergy = 30f;
    /// <summary>An opponent this near (centre to centre) and this far off the nose or the tail (degrees) is pushed; one
    /// within the reach is met when the edge beyond it, along the line from the car, is nearer by this much than the
    /// edge behind the car. Ground beyond it must be clear of blocks and ramps from this far ahead of its centre.</summary>
    private const float PushReach = 6.5f, PushBearing = 35f, MeetReach = 30f, InsideBy = 4f, PushClearFrom = 2.5f;
    /// <summary>An opponent with the edge beyond it, along the line from the car, this near is about to go over; a push
    /// stops with this much ground left before the car's own centre (the opponent, a car's length ahead, is over by
    /// then); nearer an edge than this the car pushes only an opponent about to go over.</summary>
    private const float PushExposure = 7f, PushMargin = 3f, PushGround = 5f;
    /// <summary>An opponent met with the edge beyond it this near, and this far off the nose (degrees), is rammed.</summary>
    private const float RamExposure = 9f, RamBearing = 25f;

    [NonSerialized] private ArenaHandler? _arena;
    [NonSerialized] private MagicBox? _box;
    [NonSerialized] private Rigidbody?[] _bodies = Array.Empty<Rigidbody?>();
    [NonSerialized] private float _heldFor, _unstickSense;
    [NonSerialized] private int _unstickTries;
    [NonSerialized] private Vector3 _unstickFrom, _unstickHeading;
    [NonSerialized] private float _slowFor, _unstickFor, _unstickSteer, _unstickThrottle, _backOutFor, _dodgeFor;
    [NonSerialized] private int _dodged = -1, _shovedBy = -1;
    [NonSerialized] private Vector3 _dodgeWay;
    [NonSerialized] private bool _patrolBack;
    [NonSerialized] private int _obstacles;

    // This step's view of the car.
    [NonSerialized] private Vector3 _at, _velocity, _forward;
    [NonSerialized] private float _speed, _forwardSpeed, _energy;
    [NonSerialized] private bool _reverseArmed;

    protected override void Update()
    {
        _steer = 0f;
        _throttle = 0f;
        _boost = false;
        _arena ??= FindObjectOfType<ArenaHandler>();
        _box ??= FindObjectOfType<MagicBox>();
        var car = _arena?.playerCar;
        if (car is null || car.IsDestroyed || !car.ActiveInHierarchy) return;
        var handler = car.GetComponent<PlayerHandler>();
        if (handler is null || handler.gameover) return;
        if (_bodies.Length != _arena!.allAiCars.Count) CacheBodies();

        float dt = Time.DeltaTime;
        _at = Flat(car.Transform.Position);
        _velocity = Flat(handler.playerRigid?.Velocity ?? Vector3.Zero);
        _forward = Vector3.Normalize(Flat(car.Transform.Forward) + new Vector3(0f, 0f, 1e-6f));
        _speed = _velocity.Length();
        _forwardSpeed = Vector3.Dot(_velocity, _forward);
        _energy = handler.totalEnergy;

        if (_unstickFor > 0f)
        {
            _unstickFor -= dt;
            mode = Mode.Unsticking;
            // Wedged in a pile by an edge the usual margin leaves no way out at all.
            float room = EdgeAlong(_at, _unstickThrottle > 0f ? _forward : -_forward) - TightMargin;
            _steer = _unstickSteer;
            _throttle = _unstickThrottle > 0f ? (room > 0f ? 1f : 0f) : ReverseThrottle(room);
            // Tries that got nowhere: the cars round it hold it, and full power gets it through.
            _boost = _unstickTries >= 2 && MathF.Abs(_throttle) > 0.5f;
        }
        else Choose(dt);
        KeepOnDeck();

        // Wedged against a block, a ramp or a car: go the other way for a moment with the wheels turned the other way.
        bool pushing = MathF.Abs(_throttle) > 0.5f && _speed < StuckSpeed;
        _slowFor = pushing ? _slowFor + dt : 0f;
        // Holding an opponent still (against an edge, a block or another car) with neither car moving: a player would
        // back off or go round instead of waiting there.
        int held = HeldAgainst();
        _heldFor = held >= 0 && _unstickFor <= 0f && mode != Mode.Prize ? _heldFor + dt : 0f;
        if (_heldFor > HeldSeconds)
        {
            _heldFor = 0f;
            _slowFor = 0f;
            float bearing = Bearing(Flat(_bodies[held]!.Position));
            bool ahead = MathF.Abs(bearing) < 90f;
            float forwardRoom = EdgeAlong(_at, _forward) - edgeMargin, backRoom = EdgeAlong(_at, -_forward) - edgeMargin;
            bool forwards = ahead ? backRoom < 1f && forwardRoom > backRoom : forwardRoom > 1f || forwardRoom > backRoom;
            _unstickFor = UnstickSeconds;
            _unstickThrottle = forwards ? 1f : -1f;
            // Forwards the nose turns away from it; backwards the tail does.
            _unstickSteer = forwards ? (bearing >= 0f ? -1f : 1f) : (bearing >= 0f ? 1f : -1f);
        }
        if (_slowFor > StuckSeconds)
        {
            _slowFor = 0f;
            _unstickFor = UnstickSeconds;
            // The way it was trying to go decides: at rest the sign of its speed is noise, and judging by it the car
            // once pushed on into the same bar for half a minute.
            _unstickThrottle = _forwardSpeed > -StuckSpeed * 0.5f && _throttle > 0f ? -1f : 1f;
            // The wheels the other way keep the car turning the way it was (a turn in several legs). When that has
            // got nowhere twice, the turn is blocked (the car lies against a bar or a block that way): turn the other
            // way round.
            bool fresh = (_at - _unstickFrom).Length() > UnstickFreed || MathF.Abs(MathUtil.SignedAngle(_forward, _unstickHeading, Vector3.UnitY)) > 30f;
            if (fresh || _unstickTries == 0)
            {
                _unstickTries = 0;
                _unstickFrom = _at;
                _unstickHeading = _forward;
                _unstickSense = (_steer >= 0f ? 1f : -1f) * (_throttle >= 0f ? 1f : -1f);
            }
            else if (_unstickTries % 2 == 0) _unstickSense = -_unstickSense;
            _unstickTries++;
            _unstickSteer = _unstickSense * _unstickThrottle;
        }
    }

    // What to do this step, most pressing first.
    private void Choose(float dt)
    {
        _backOutFor -= dt;

        bool won = _arena!.aiCar.Length > 0 && _arena.diedAICars >= _arena.aiCar.Length;
        var charge = Vector3.Zero;
        int threat = won ? -1 : FindCharge(out charge);
        _dodgeFor -= dt;
        if (threat < 0 && _dodgeFor > 0f && Active(_dodged) && !won) { threat = _dodged; charge = Vector3.Zero; }
        if (won)
        {
            mode = Mode.Prize;
            focus = null;
            if (_box is not null && _box.GameObject.ActiveInHierarchy) Drive(OutOfPocket(Flat(_box.Transform.Position)), cruiseSpeed, edgeMargin, true);
        }
        else if (threat >= 0) Dodge(threat, charge);
        else TakeOn();
    }

    // Whatever it is doing: never rolling faster than lets it stop short of the edge it is rolling towards.
    private void KeepOnDeck()
    {
        if (_speed < 1f) return;
        float room = EdgeAlong(_at, _velocity) - HardMargin;
        // Rolling backwards, the throttle stops it; rolling forwards or sliding, the brakes.
        if (_speed > SpeedToStopWithin(room)) _throttle = _forwardSpeed < -0.7f * _speed ? 1f : -1f;
    }

    private void CacheBodies()
    {
        var cars = _arena!.allAiCars;
        _bodies = new Rigidbody?[cars.Count];
        for (int i = 0; i < cars.Count; i++) _bodies[i] = cars[i].GetComponent<Rigidbody>();
    }

    private bool Active(int i) => i >= 0 && i < _bodies.Length && _bodies[i] is { } b && !b.IsDestroyed && b.GameObject.ActiveInHierarchy;

    // ---- what it keeps away from

    // The opponent due to hit it soonest: fast, aimed at it and closing, within a second or two.
    private int FindCharge(out Vector3 direction)
    {
        int best = -1;
        float soonest = ChargeSeconds;
        direction = Vector3.Zero;
        _shovedBy = -1;
        for (int i = 0; i < _bodies.Length; i++)
        {
            if (!Active(i)) continue;
            var body = _bodies[i]!;
            var r = _at - Flat(body.Position);
            float d = r.Length();
            if (d > ChargeReach || d < 0.1f) continue;
            var u = Flat(body.Velocity);
            float s = u.Length();
            // Already in contact and shoved by it towards a near edge: out of its way as from a charge.
            if (d < ShoveGap && _speed > ShovedSpeed && Vector3.Dot(_velocity, r) > 0.6f * _speed * d && Vector3.Dot(u, r) > 0.6f * s * d
                && EdgeAlong(_at, _velocity) < dodgeRoom)
            {
                soonest = 0f;
                best = i;
                direction = _velocity / _speed;
                _shovedBy = i;
                continue;
            }
            if (s < ChargeSpeed || Vector3.Dot(u, r) < 0.8f * s * d) continue;
            var w = u - _velocity;
            float closing = Vector3.Dot(w, r) / d;
            if (closing < ClosingSpeed) continue;
            float t = MathF.Max(d - ContactGap, 0f) / closing;
            if (t > soonest) continue;
            float tca = Vector3.Dot(r, w) / MathF.Max(w.LengthSquared(), 1e-4f);
            if ((r - w * tca).Length() > ChargeMiss) continue;
            // A hit with plenty of ground behind costs nothing but a shove.
            if (EdgeAlong(_at, u) > dodgeRoom) continue;
            soonest = t;
            best = i;
            direction = u / s;
        }
        return best;
    }

    // Out of the charging car's line, to the side with more ground and that the car can reach soonest.
    private void Dodge(int threat, Vector3 charge)
    {
        mode = Mode.Dodging;
        focus = _bodies[threat]!.Transform;
        if (threat == _shovedBy) { BreakAway(Flat(_bodies[threat]!.Position)); return; }
        if (threat != _dodged || _dodgeFor <= 0f)
        {
            var side = new Vector3(charge.Z, 0f, -charge.X);
            // Ground that way, how well the car's own axis lies that way (forwards pulls away at once, reverse takes a
            // moment to engage), and whether it is already rolling that way.
            // The ground left round where the dodge ends counts most: a dodge along an edge ends pinned against it.
            float Score(Vector3 n)
            {
                float axis = Vector3.Dot(n, _forward);
                float score = 1.5f * MathF.Min(GroundAround(_at + n * DodgeRun), 15f) + 6f * MathF.Abs(axis) + (axis > 0f ? 4f : 0f)
                    + 3f * MathUtil.Clamp(Vector3.Dot(n, _velocity), -3f, 3f);
                // Backing towards a near edge is slow to start and hard to stop.
                if (axis < -0.3f && EdgeAlong(_at, -_forward) < DodgeBackRoom) score -= 10f;
                return score;
            }
            _dodgeWay = Score(side) >= Score(-side) ? side : -side;
            _dodged = threat;
        }
        // Held a moment after the charge looks over: a hunter turns after the car, and a car that changes its mind is
        // caught.
        if (charge != Vector3.Zero) _dodgeFor = DodgeHold;
        Drive(Inside(_at + _dodgeWay * 10f, DodgeInside), ramSpeed, edgeMargin, true);
    }

    // Shoved towards a near edge by a car against it: out at full power, boost held, inwards and away from the car,
    // nose first wherever the nose points that way at all (backing off, the car was shoved on sideways and over).
    private void BreakAway(Vector3 shover)
    {
        var inward = Inside(_at, BreakAwayInside) - _at;
        var away = _at - shover;
        var way = inward.LengthSquared() > 1e-4f ? Vector3.Normalize(inward) : Vector3.Zero;
        if (away.LengthSquared() > 1e-4f) way += 0.5f * Vector3.Normalize(away);
        if (way.LengthSquared() < 1e-4f) way = _forward;
        var goal = _at + Vector3.Normalize(way) * 10f;
        if (Vector3.Dot(_forward, way) >= -0.3f * way.Length())
        {
            _steer = MathUtil.Clamp(Bearing(goal) / FullLock, -1f, 1f);
            _throttle = 1f;
            _boost = true;
        }
        else Reverse(goal, ReverseTopSpeed, HardMargin);
    }

    // The point moved in to at least this far from every edge.
    private Vector3 Inside(Vector3 p, float from)
    {
        float lim = deckHalf - from;
        return new Vector3(centre.X + MathUtil.Clamp(p.X - centre.X, -lim, lim), 0f, centre.Z + MathUtil.Clamp(p.Z - centre.Z, -lim, lim));
    }

    // How far the point lies from the nearest edge.
    private float GroundAround(Vector3 p) => deckHalf - MathF.Max(MathF.Abs(p.X - centre.X), MathF.Abs(p.Z - centre.Z));

    // Where a hunter that comes for it and misses runs short of ground: well inside an edge, clear of the corners and
    // of the ramps on the middle of each side. It rolls slowly to and fro along the edge there, forwards and backwards,
    // so that it lies along the edge with way on, ready to get out of the line of a car coming from the middle.
    private void Wait()
    {
        mode = Mode.Waiting;
        focus = null;
        var from = _at - Flat(centre);
        float ring = deckHalf - baitEdge;
        bool alongZ = MathF.Abs(from.X) >= MathF.Abs(from.Z);
        float side = alongZ ? MathF.Sign(from.X + 1e-3f) : MathF.Sign(from.Z + 1e-3f);
        float half = alongZ ? MathF.Sign(from.Z + 1e-3f) : MathF.Sign(from.X + 1e-3f);
        var tangent = alongZ ? Vector3.UnitZ : Vector3.UnitX;
        var normal = alongZ ? Vector3.UnitX : Vector3.UnitZ;
        var near = Flat(centre) + normal * (side * ring) + tangent * (half * BaitFrom);
        var far = Flat(centre) + normal * (side * ring) + tangent * (half * BaitTo);
        var mid = (near + far) * 0.5f;
        if ((mid - _at).Length() > (BaitTo - BaitFrom) * 0.5f + ArriveRadius) { _patrolBack = false; Drive(mid, cruiseSpeed * 0.7f, edgeMargin, true); return; }

        // Lying along the edge with no one near, or short of energy: at rest, which costs none.
        if (MathF.Abs(Vector3.Dot(_forward, tangent)) > 0.9f && (_energy < LowEnergy || !AnyoneWithin(PatrolNear)))
        {
            _throttle = _forwardSpeed > 0.5f ? -1f : _forwardSpeed < -0.5f ? 1f : 0f;
            return;
        }
        // The car's own axis picks which end is ahead; it turns back at each end by reversing.
        bool farAhead = Vector3.Dot(far - near, _forward) >= 0f;
        var ahead = farAhead ? far : near;
        var behind = farAhead ? near : far;
        if (!_patrolBack && Vector3.Dot(ahead - _at, _forward) < 1f) _patrolBack = true;
        else if (_patrolBack && Vector3.Dot(behind - _at, _forward) > -1f) _patrolBack = false;
        if (_patrolBack) { Reverse(behind, PatrolSpeed, edgeMargin); return; }
        Drive(ahead, PatrolSpeed * SpeedFactor, edgeMargin, false);
    }

    // ---- what it goes for

    // The opponents hunt and seldom leave the deck by themselves. One nearer an edge than the car (after a charge the car
    // got out of the way of, say) is met head on and pushed back, boost held (the car's engine outpulls every
    // opponent's), until it goes over the edge behind it or the car runs short of ground itself; otherwise the car waits
    // along an edge, where a hunter that misses ends up by the edge.
    private void TakeOn()
    {
        int push = -1, meet = -1;
        float pushScore = float.PositiveInfinity, meetScore = float.PositiveInfinity;
        for (int i = 0; i < _bodies.Length; i++)
        {
            if (!Active(i)) continue;
            var p = Flat(_bodies[i]!.Position);
            var line = p - _at;
            float d = line.Length();
            if (d < 0.1f) continue;
            float off = MathF.Abs(Bearing(p));
            float exposure = EdgeAlong(p, line);
            // Pushed into a block or a ramp it only jams there.
            if (!Clear(p + line * (PushClearFrom / d), line / d, MathF.Min(exposure, ObstacleReach))) continue;
            // Only towards a near edge: shoved along an edge, the pair slid along it until both went over.
            // Lying by an edge itself the car pushes only a car about to go over the edge ahead; tail first, which is
            // slow to stop, only such a car too.
            bool nose = off < PushBearing, tail = off > 180f - PushBearing;
            bool safe = exposure < PushExposure || GroundAround(_at) > PushGround;
            if (d < PushReach && (nose || tail && exposure < PushExposure) && safe && exposure < pushScore) { pushScore = exposure; push = i; }
            // On its inside: the edge beyond it, along the line from the car, is nearer than the one behind the car.
            if (d < MeetReach && exposure + InsideBy < EdgeAlong(_at, -line) && d < meetScore) { meetScore = d; meet = i; }
        }
        if (push >= 0)
        {
            mode = Mode.Pushing;
            focus = _bodies[push]!.Transform;
            var p = Flat(_bodies[push]!.Position);
            var through = p + Vector3.Normalize(p - _at) * 3f;
            // Nose or tail on: the tail pushes too, backwards.
            bool nose = MathF.Abs(Bearing(p)) < 90f;
            if (nose) Drive(through, ramSpeed, PushMargin, false);
            else Reverse(through, ReverseTopSpeed, PushMargin);
            _boost = nose ? _throttle > 0.5f : _throttle < -0.5f && _forwardSpeed < 0.5f;
            return;
        }
        if (meet >= 0)
        {
            mode = Mode.Meeting;
            focus = _bodies[meet]!.Transform;
            var p = Flat(_bodies[meet]!.Position);
            var line = p - _at;
            float d = line.Length();
            // Close to the edge beyond it and lined up: a run at it, boost held, for the blow a braking car does not
            // withstand (a shove from rest stalls against it).
            if (EdgeAlong(p, line) < RamExposure && MathF.Abs(Bearing(p)) < RamBearing)
            {
                Drive(p + line * (3f / d), ramSpeed, PushMargin, false);
                _boost = _throttle > 0.5f;
                return;
            }
            Drive(p, cruiseSpeed, edgeMargin, true);
            return;
        }
        Wait();
    }

    // The opponent touching the car while both are at rest, if any.
    private int HeldAgainst()
    {
        if (_speed > StuckSpeed) return -1;
        for (int i = 0; i < _bodies.Length; i++)
        {
            if (!Active(i)) continue;
            var b = _bodies[i]!;
            if ((Flat(b.Position) - _at).LengthSquared() < HeldGap * HeldGap && Flat(b.Velocity).Length() < StuckSpeed) return i;
        }
        return -1;
    }

    private bool AnyoneWithin(float reach)
    {
        for (int i = 0; i < _bodies.Length; i++)
            if (Active(i) && (Flat(_bodies[i]!.Position) - _at).LengthSquared() < reach * reach) return true;
        return false;
    }

    // ---- driving

    // Towards the goal at up to the speed, never faster than lets it stop short of the edge it is heading for; a goal
    // close behind is reached backwards when allowed.
    private void Drive(Vector3 goal, float wanted, float margin, bool mayReverse)
    {
        if (mayReverse) goal = AroundObstacles(goal);
        var to = goal - _at;
        float distance = to.Length();
        float bearing = Bearing(goal);
        if (EdgeAlong(_at, _forward) < margin + 1f && EdgeAlong(_at, -_forward) < margin + 1f) margin = MathF.Min(margin, TightMargin);
        float ahead = EdgeAlong(_at, _forward) - margin;
        if (ahead < 1f && EdgeAlong(_at, -_forward) - margin < 1f && distance > ArriveRadius) { Creep(goal); return; }
        // Nose at the edge: it backs away first, even with the goal ahead to one side (turning on the spot there only
        // stalls, and once left the car sitting in a corner facing out with the prize box beside it).
        if (mayReverse && _forwardSpeed < 2f && ahead < 1f && distance > ArriveRadius) _backOutFor = BackOutSeconds;
        bool backwards = mayReverse && _forwardSpeed < 2f && (_backOutFor > 0f || (MathF.Abs(bearing) > 115f && distance < 16f));
        if (backwards)
        {
            Reverse(goal, ReverseTopSpeed, margin);
            return;
        }
        _steer = MathUtil.Clamp(bearing / FullLock, -1f, 1f);
        float off = MathF.Abs(bearing);
        float target = wanted / SpeedFactor;
        if (off > 25f) target *= MathUtil.Lerp(1f, 0.4f, MathUtil.Clamp01((off - 25f) / 65f));
        var heading = _speed > 1f ? _velocity : _forward;
        target = MathF.Min(target, SpeedToStopWithin(EdgeAlong(_at, heading) - margin));
        target = MathF.Min(target, SpeedToStopWithin(EdgeAlong(_at, _forward) - margin));
        float v = _forwardSpeed;
        _throttle = v < target - 0.5f ? 1f : v > target + 1f ? -1f : 0.25f;
        if (target <= 0.3f && v < 1f) _throttle = 0f;
        if (_throttle > 0f) _reverseArmed = false;
    }

    // Short of ground both ways (nose into a corner): at a crawl the way with more room, the wheels turned towards the
    // goal, so that the car comes round a little on each leg instead of sitting there.
    private void Creep(Vector3 goal)
    {
        if (EdgeAlong(_at, _forward) < EdgeAlong(_at, -_forward)) { Reverse(goal, CreepSpeed, HardMargin); return; }
        _steer = MathUtil.Clamp(Bearing(goal) / FullLock, -1f, 1f);
        bool room = EdgeAlong(_at, _forward) > HardMargin;
        _throttle = !room || _forwardSpeed > CreepSpeed + 1f ? -1f : _forwardSpeed < CreepSpeed ? 1f : 0f;
        if (_throttle > 0f) _reverseArmed = false;
    }

    // Tail first towards the goal, the wheels turned to swing the tail onto it.
    private void Reverse(Vector3 goal, float topSpeed, float margin)
    {
        float bearing = Bearing(goal);
        float tailBearing = bearing > 0f ? bearing - 180f : bearing + 180f;
        _steer = MathUtil.Clamp(-tailBearing / FullLock, -1f, 1f);
        _throttle = ReverseThrottle(EdgeAlong(_at, -_forward) - margin, topSpeed);
    }

    // Backwards at up to a walking pace the room behind allows. The car only goes into reverse from rest with the
    // brake let off, so from forward motion it brakes, then lets go, then holds reverse.
    private float ReverseThrottle(float room, float topSpeed = ReverseTopSpeed)
    {
        if (_forwardSpeed > 1.2f || (_speed > 1.5f && _forwardSpeed > -0.3f)) { _reverseArmed = false; return -1f; }
        if (!_reverseArmed)
        {
            if (_input is not null && _input.GetAxis("Vertical") < -0.1f) return 0f;
            _reverseArmed = true;
        }
        float limit = MathF.Min(topSpeed, SpeedToStopWithin(room));
        if (-_forwardSpeed > limit) return 0f;
        return room > 0f ? -1f : 0f;
    }

    private float SpeedToStopWithin(float room)
    {
        if (float.IsPositiveInfinity(room)) return float.PositiveInfinity;
        if (room <= 0f) return 0f;
        // v × reaction + v² / (2a) = room
        float a = deceleration;
        return a * (-reaction + MathF.Sqrt(reaction * reaction + 2f * room / a));
    }

    // The goal, or when a block or a ramp stands in the way, a point as near its direction as is clear.
    private Vector3 AroundObstacles(Vector3 goal)
    {
        var to = goal - _at;
        float d = to.Length();
        if (d < 1f) return goal;
        var dir = to / d;
        float reach = MathF.Min(d, ObstacleReach);
        if (Clear(dir, reach)) return goal;
        // Try the side the car already turns to first.
        float first = Bearing(goal) >= 0f ? 1f : -1f;
        for (int k = 1; k <= 5; k++)
        {
            for (int sign = 0; sign < 2; sign++)
            {
                float a = (sign == 0 ? first : -first) * k * DetourStep * MathUtil.Deg2Rad;
                float c = MathF.Cos(a), sn = MathF.Sin(a);
                var turned = new Vector3(dir.X * c + dir.Z * sn, 0f, -dir.X * sn + dir.Z * c);
                if (Clear(turned, reach)) return _at + turned * reach;
            }
        }
        return goal;
    }

    // Behind a block with the goal beyond it: first to a point along a side of the deck from which the goal is clear.
    private Vector3 OutOfPocket(Vector3 goal)
    {
        var to = goal - _at;
        float d = to.Length();
        if (d < 1f || Clear(_at, to / d, MathF.Min(d, ObstacleReach))) return goal;
        var best = goal;
        float bestLeft = float.PositiveInfinity;
        for (int k = 0; k < 4; k++)
        {
            var side = k switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitZ };
            float run = MathF.Min(ObstacleReach, EdgeAlong(_at, side) - edgeMargin);
            if (run < 3f || !Clear(_at, side, run)) continue;
            var via = _at + side * run;
            var onward = goal - via;
            float left = onward.Length();
            if (left > 1f && !Clear(via, onward / left, MathF.Min(left, ObstacleReach))) continue;
            if (left < bestLeft) { bestLeft = left; best = via; }
        }
        return best;
    }

    private bool Clear(Vector3 dir, float reach) => Clear(_at, dir, reach);

    private bool Clear(Vector3 from, Vector3 dir, float reach)
    {
        if (_obstacles == 0) _obstacles = LayerMask.GetMask("Default", "Terrain");
        return !Physics.SphereCast(from + Vector3.UnitY * ProbeHeight, ProbeRadius, dir, out _, reach, _obstacles, QueryTriggerInteraction.Ignore);
    }

    private float Bearing(Vector3 goal) => MathUtil.SignedAngle(_forward, goal - _at, Vector3.UnitY);

    // ---- the deck

    // How far from the point along the direction the deck ends.
    private float EdgeAlong(Vector3 p, Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-6f) return float.PositiveInfinity;
        direction = Vector3.Normalize(direction);
        float t = float.PositiveInfinity;
        float x = p.X - centre.X, z = p.Z - centre.Z;
        if (direction.X > 1e-4f) t = MathF.Min(t, (deckHalf - x) / direction.X);
        if (direction.X < -1e-4f) t = MathF.Min(t, (-deckHalf - x) / direction.X);
        if (direction.Z > 1e-4f) t = MathF.Min(t, (deckHalf - z) / direction.Z);
        if (direction.Z < -1e-4f) t = MathF.Min(t, (-deckHalf - z) / direction.Z);
        return t;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
