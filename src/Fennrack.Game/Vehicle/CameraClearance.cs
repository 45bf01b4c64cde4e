using System.Numerics;
using Fennrack.Engine.Physics;

namespace Fennrack.Game.Vehicle;

/// <summary>
/// Keeps a camera that follows a car out of the scenery: it is drawn in along its line to the car in front of whatever
/// stands in the way (a tree, a wall, a hill), and goes back out gently once the way is clear.
/// </summary>
public struct CameraClearance
{
    /// <summary>The camera's own size, how near the car it may be drawn, and how fast it goes back out (m/s).</summary>
    public const float Radius = 0.3f, MinReach = 1.5f, OutSpeed = 6f;

    private float _reach;
    private bool _started;

    /// <summary>What a camera's line of sight meets: everything but the cars and their wheels (built-in layers, so fixed).</summary>
    public static readonly int SceneryMask = ~LayerMask.GetMask("Vehicle", "TrafficCar", "Wheel");

    /// <summary>Forgets the last frame: the next <see cref="Eye"/> stands wherever it may at once.</summary>
    public void Reset() => _started = false;

    /// <summary>Where the camera may stand on the way from <paramref name="pivot"/> (on the car) to <paramref name="wanted"/>.</summary>
    public Vector3 Eye(Vector3 pivot, Vector3 wanted, float dt)
    {
        var line = wanted - pivot;
        float full = line.Length();
        if (full < 1e-3f) return wanted;
        var dir = line / full;
        float allowed = full;
        // A ball the camera's size swept out: a line alone would let it stop a hair from a trunk it then cuts into.
        if (Physics.SphereCast(pivot, Radius, dir, out var hit, full, SceneryMask, QueryTriggerInteraction.Ignore))
            allowed = MathF.Max(MinReach, hit.Distance - 0.1f);
        _reach = !_started || allowed < _reach ? allowed : MathF.Min(allowed, _reach + OutSpeed * dt);
        _started = true;
        return pivot + dir * _reach;
    }
}
