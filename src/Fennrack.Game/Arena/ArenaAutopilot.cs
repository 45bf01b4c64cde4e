using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Timing;
using Fennrack.Game.Run;
using Fennrack.Game.World;

namespace Fennrack.Game.Arena;

/// <summary>
/// Drives the player's car in the arena through the player's own input: picks the opponent nearest an edge, comes at it
/// from the inside and rams it outwards, pulls up short of the edge itself, and once the last opponent is out drives
/// into the prize box. The arena figures and the attract mode use it.
/// </summary>
public sealed class ArenaAutopilot : InputAutopilot
{
    /// <summary>Centre of the deck, half its side, and how near its edge the car may come.</summary>
    public Vector3 centre;
    public float deckHalf = 34f;
    public float edgeMargin = 8f, ramMargin = 3f;
    public float cruiseSpeed = 38f;
    public float ramSpeed = 50f;
    public float steerGain = 1f / 25f;
    /// <summary>Braking the car can count on (distance units per second squared) when it plans to stop.</summary>
    public float deceleration = 3f;

    [NonSerialized] private ArenaHandler? _arena;
    [NonSerialized] private MagicBox? _box;
    [NonSerialized] private Transform? _prey;
    [NonSerialized] private float _slowFor, _backingFor, _backingSteer, _choosingIn;

    /// <summary>Slower than this (speed units) for <see cref="StuckSeconds"/> with the throttle open: back out.</summary>
    private const float StuckSpeed = 4f, StuckSeconds = 1.2f, BackOutSeconds = 1.4f;
    private const float ChooseEvery = 1f, ComeFrom = 7f, RamLane = 3.5f;

    protected override void Update()
    {
        _steer = 0f;
        _throttle = 0f;
        _arena ??= FindObjectOfType<ArenaHandler>();
        _box ??= FindObjectOfType<MagicBox>();
        var car = _arena?.playerCar;
        if (car is null || car.IsDestroyed || !car.ActiveInHierarchy) return;
        var handler = car.GetComponent<PlayerHandler>();
        if (handler is null || handler.gameover) return;

        float dt = Time.DeltaTime;
        var at = Flat(car.Transform.Position);
        var velocity = handler.playerRigid?.Velocity ?? Vector3.Zero;
        float speed = velocity.Length() * 3f;
        bool won = _arena!.aiCar.Length > 0 && _arena.diedAICars >= _arena.aiCar.Length;
        Vector3 goal;
        float wanted = cruiseSpeed, margin = edgeMargin;
        if (won && _box is not null && _box.GameObject.ActiveInHierarchy)
            goal = Flat(_box.Transform.Position);
        else
        {
            _choosingIn -= dt;
            if (_prey is null || !InMatch(_prey) || _choosingIn <= 0f) { _prey = ChoosePrey(at); _choosingIn = ChooseEvery; }
            goal = Flat(centre);
            if (_prey is not null)
            {
                // Come at the prey from the deck's inside, then drive through it towards its nearest edge.
                var prey = Flat(_prey.Position);
                var outward = Outward(prey);
                var from = at - prey;
                float along = Vector3.Dot(from, outward);
                float aside = (from - outward * along).Length();
                if (along < -1f && aside < RamLane) { goal = prey + outward * 4f; wanted = ramSpeed; margin = ramMargin; }
                else goal = ClampToDeck(prey - outward * ComeFrom);
            }
        }

        var forward = Flat(car.Transform.Forward);
        var to = goal - at;
        float error = MathUtil.SignedAngle(forward, to, Vector3.UnitY);
        _steer = MathUtil.Clamp(error * steerGain, -1f, 1f);
        if (MathF.Abs(error) > 60f) wanted = MathF.Min(wanted, cruiseSpeed * 0.6f);

        // Never faster than lets the car stop short of the edge it is heading for.
        var heading = speed > 3f ? Flat(velocity) : forward;
        float room = EdgeAlong(at, heading) - margin;
        float v = speed / 3f;
        float stopping = v * v / (2f * deceleration);
        bool forwards = Vector3.Dot(velocity, car.Transform.Forward) >= 0f;
        if (forwards && room < stopping) wanted = 0f;
        _throttle = speed < wanted ? 1f : speed > wanted + 6f ? -1f : wanted <= 0f ? -0.6f : 0.2f;
        if (wanted <= 0f && speed < StuckSpeed && _backingFor <= 0f)
        {
            // Pulled up at the edge: back away with the wheels turned so the nose swings round towards the goal.
            _backingFor = BackOutSeconds;
            _backingSteer = error >= 0f ? -1f : 1f;
        }

        // Wedged against a ramp or a block: reverse out with the wheels turned the other way, then try again.
        if (_backingFor > 0f)
        {
            _backingFor -= dt;
            _throttle = EdgeAlong(at, -forward) > edgeMargin ? -1f : 0f;
            _steer = _backingSteer;
            return;
        }
        _slowFor = speed < StuckSpeed && _throttle > 0f ? _slowFor + dt : 0f;
        if (_slowFor > StuckSeconds)
        {
            _slowFor = 0f;
            _backingFor = BackOutSeconds;
            _backingSteer = _steer >= 0f ? -1f : 1f;
        }
    }

    // The opponent nearest an edge, weighed with how far the car would have to go to reach it.
    private Transform? ChoosePrey(Vector3 at)
    {
        Transform? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (var opponent in _arena!.allAiCars)
        {
            if (opponent.IsDestroyed || !opponent.ActiveInHierarchy) continue;
            var p = Flat(opponent.Transform.Position);
            float score = EdgeDistance(p) + 0.4f * (p - at).Length();
            if (score < bestScore) { bestScore = score; best = opponent.Transform; }
        }
        return best;
    }

    private static bool InMatch(Transform t) => !t.IsDestroyed && t.GameObject.ActiveInHierarchy;

    private float EdgeDistance(Vector3 p)
        => deckHalf - MathF.Max(MathF.Abs(p.X - centre.X), MathF.Abs(p.Z - centre.Z));

    // Outward normal of the deck edge nearest the point.
    private Vector3 Outward(Vector3 p)
    {
        float x = p.X - centre.X, z = p.Z - centre.Z;
        return MathF.Abs(x) > MathF.Abs(z) ? new Vector3(MathF.Sign(x), 0f, 0f) : new Vector3(0f, 0f, MathF.Sign(z));
    }

    private Vector3 ClampToDeck(Vector3 p)
    {
        float lim = deckHalf - edgeMargin;
        return new Vector3(centre.X + MathUtil.Clamp(p.X - centre.X, -lim, lim), 0f, centre.Z + MathUtil.Clamp(p.Z - centre.Z, -lim, lim));
    }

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
