using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Timing;
using Fennrack.Game.Run;
using Fennrack.Game.World;

namespace Fennrack.Game.Arena;

/// <summary>
/// Drives the player's car in the arena through the player's own input: circles the middle of the deck out of the
/// opponents' way, turns back from the edges, and once the last opponent is out drives into the prize box. The arena
/// figures and the attract mode use it.
/// </summary>
public sealed class ArenaAutopilot : InputAutopilot
{
    /// <summary>Centre of the deck and how far from it the car may go before it turns back.</summary>
    public Vector3 centre;
    public float safeRadius = 22f;
    public float orbitRadius = 11f;
    public float cruiseSpeed = 38f;
    public float steerGain = 1f / 25f;

    [NonSerialized] private ArenaHandler? _arena;
    [NonSerialized] private MagicBox? _box;
    [NonSerialized] private float _slowFor, _backingFor, _backingSteer;

    /// <summary>Slower than this (speed units) for <see cref="StuckSeconds"/> with the throttle open: back out.</summary>
    private const float StuckSpeed = 4f, StuckSeconds = 1.2f, BackOutSeconds = 1.4f;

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

        var at = car.Transform.Position;
        var flat = new Vector3(at.X - centre.X, 0f, at.Z - centre.Z);
        Vector3 goal;
        bool won = _arena!.aiCar.Length > 0 && _arena.diedAICars >= _arena.aiCar.Length;
        if (won && _box is not null && _box.GameObject.ActiveInHierarchy)
            goal = _box.Transform.Position;
        else if (flat.Length() > safeRadius)
            goal = centre;
        else
        {
            // A point a little ahead on the circle round the middle: the car keeps circling, away from the edges.
            float angle = MathF.Atan2(flat.Z, flat.X) + 0.7f;
            goal = centre + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * orbitRadius;
        }

        var to = goal - at;
        to.Y = 0f;
        float error = MathUtil.SignedAngle(Flat(car.Transform.Forward), to, Vector3.UnitY);
        _steer = MathUtil.Clamp(error * steerGain, -1f, 1f);
        float speed = (handler.playerRigid?.Velocity.Length() ?? 0f) * 3f;
        float wanted = MathF.Abs(error) > 60f ? cruiseSpeed * 0.6f : cruiseSpeed;
        _throttle = speed < wanted ? 1f : speed > wanted + 10f ? -0.5f : 0.2f;

        // Wedged against a ramp or a block: reverse out with the wheels turned the other way, then try again.
        float dt = Time.DeltaTime;
        if (_backingFor > 0f)
        {
            _backingFor -= dt;
            _throttle = -1f;
            _steer = _backingSteer;
            return;
        }
        _slowFor = speed < StuckSpeed ? _slowFor + dt : 0f;
        if (_slowFor > StuckSeconds)
        {
            _slowFor = 0f;
            _backingFor = BackOutSeconds;
            _backingSteer = _steer >= 0f ? -1f : 1f;
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
