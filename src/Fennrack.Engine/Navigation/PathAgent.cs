using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Timing;

namespace Fennrack.Engine.Navigation;

/// <summary>
/// Follows a path over the scene's navigation grid. It plans when given a destination and reports the velocity that
/// would follow the path; with <see cref="UpdatePosition"/> it also moves its own object along it. It steps aside for
/// agents of more importance (a lower <see cref="AvoidancePriority"/>) that come near; agents of the same priority
/// do not avoid each other (opponents that hunt each other must be able to meet).
/// </summary>
public sealed class PathAgent : Behaviour
{
    public float Radius = 0.5f;
    public float Speed = 3.5f;
    public float Height = 2f;
    public float Acceleration = 8f;
    public float AngularSpeed = 120f;
    public float StoppingDistance;
    /// <summary>0 is the most important, 99 the least: an agent keeps clear of those with a lower number.</summary>
    public int AvoidancePriority = 50;
    public bool UpdatePosition = true;
    public bool UpdateRotation = true;

    [NonSerialized] private readonly List<Vector3> _corners = new(32);
    [NonSerialized] private int _cornerIndex;
    [NonSerialized] private Vector3 _destination;
    [NonSerialized] private bool _hasPath, _partial;
    [NonSerialized] private Vector3 _velocity;
    [NonSerialized] private float _plannedAt = float.NegativeInfinity;
    [NonSerialized] private Vector3 _plannedTarget;

    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    public bool HasPath => _hasPath;
    /// <summary>The path ends as near to the destination as the grid allows, not at it.</summary>
    public bool IsPathPartial => _partial;
    /// <summary>The agent's simulated position; setting it moves the agent there without replanning.</summary>
    public Vector3 NextPosition { get => Transform.Position; set => Transform.Position = value; }
    public Vector3 Velocity => _velocity;
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>
    /// Plans a path to the point (to the nearest walkable cell near it); false when no path exists. A destination set
    /// again and again (every step, as drivers do) replans at most every <see cref="ReplanInterval"/> seconds of game
    /// time while it stays near the planned end.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X + target.Y + target.Z)) return false;
        var grid = NavGrid.Current;
        float now = (float)Runtime.Current.Time.GameTime;
        _destination = target;
        if (_hasPath && _corners.Count > 0 && now - _plannedAt < ReplanInterval &&
            Flat(target - _plannedTarget).Length() < MathF.Max(1f, grid?.CellSize ?? 1f))
            return true;
        _plannedAt = now;
        _plannedTarget = target;
        _corners.Clear();
        _cornerIndex = 0;
        if (grid is null) { _corners.Add(target); _hasPath = true; _partial = false; }   // open ground: straight there
        else { _hasPath = grid.FindPath(Transform.Position, target, Radius, _corners); _partial = _hasPath && grid.Partial; }
        return _hasPath;
    }

    /// <summary>Seconds of game time between replans towards a destination that keeps being set.</summary>
    public const float ReplanInterval = 0.25f;

    protected override void OnEnable()
    {
        var agents = Runtime.Current.Physics.Agents;
        if (!agents.Contains(this)) agents.Add(this);
    }

    protected override void OnDisable() => Runtime.Current.Physics.Agents.Remove(this);

    public void ResetPath()
    {
        _plannedAt = float.NegativeInfinity;
        _corners.Clear();
        _cornerIndex = 0;
        _hasPath = false;
        _velocity = Vector3.Zero;
    }

    /// <summary>Moves the agent to a point at once, keeping no path.</summary>
    public bool Warp(Vector3 position)
    {
        Transform.Position = position;
        ResetPath();
        return true;
    }

    public float RemainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            var p = Transform.Position;
            float d = 0f;
            for (int i = _cornerIndex; i < _corners.Count; i++) { d += Flat(_corners[i] - p).Length(); p = _corners[i]; }
            return d;
        }
    }

    /// <summary>The velocity that follows the path from where the agent is now: towards the next corner at full speed, slowing to stop at the end.</summary>
    public Vector3 DesiredVelocity
    {
        get
        {
            var p = Transform.Position;
            var along = PathVelocity(p);
            var aside = Separation(p, along);
            if (aside == Vector3.Zero) return along;
            var v = along + aside;
            float len = v.Length();
            return len > Speed && len > 0f ? v * (Speed / len) : v;
        }
    }

    private Vector3 PathVelocity(Vector3 p)
    {
        if (!_hasPath || _corners.Count == 0) return Vector3.Zero;
        int i = _cornerIndex;
        // Corners already reached are skipped without changing state: the agent may be moved by its owner.
        while (i < _corners.Count - 1 && Flat(_corners[i] - p).Length() <= MathF.Max(Radius, 0.1f)) i++;
        var to = Flat(_corners[i] - p);
        float dist = to.Length();
        float remaining = i == _corners.Count - 1 ? dist : RemainingFrom(i, p);
        if (remaining <= MathF.Max(StoppingDistance, 1e-3f)) return Vector3.Zero;
        float speed = Speed;
        float brake = Acceleration > 0f ? MathF.Sqrt(2f * Acceleration * MathF.Max(0f, remaining - StoppingDistance)) : Speed;
        if (brake < speed) speed = brake;
        return to / dist * speed;
    }

    // Away from each more important agent within reach, stronger the nearer it is, and to the side when it is ahead,
    // so two agents meeting head-on pass instead of pushing each other back along the path.
    private Vector3 Separation(Vector3 p, Vector3 heading)
    {
        var agents = Runtime.Current.Physics.Agents;
        var push = Vector3.Zero;
        float hl = heading.Length();
        var right = hl > 1e-4f ? new Vector3(heading.Z, 0f, -heading.X) / hl : Vector3.Zero;
        for (int k = 0; k < agents.Count; k++)
        {
            var o = agents[k];
            if (o == this || o.AvoidancePriority >= AvoidancePriority) continue;
            var d = Flat(p - o.Transform.Position);
            float clear = Radius + o.Radius;
            float near = 2f * clear + 0.5f;
            float dist = d.Length();
            var away = dist > 1e-4f ? d / dist : (right != Vector3.Zero ? right : Vector3.UnitX);
            if (dist < near) push += away * MathUtil.Clamp01((near - dist) / (near - clear));
            // One ahead and in the way is seen further off, by how fast the two can close.
            if (right == Vector3.Zero || Vector3.Dot(away, heading) >= 0f) continue;
            float lateral = Vector3.Dot(d, right);
            float ahead = near + 0.6f * (Speed + o.Speed);
            if (dist >= ahead || MathF.Abs(lateral) > clear + 0.5f) continue;
            push += (lateral >= 0f ? right : -right) * MathUtil.Clamp01((ahead - dist) / (ahead - clear));
        }
        return push * Speed;
    }

    private float RemainingFrom(int i, Vector3 p)
    {
        float d = 0f;
        for (int k = i; k < _corners.Count; k++) { d += Flat(_corners[k] - p).Length(); p = _corners[k]; }
        return d;
    }

    protected override void Update()
    {
        if (!_hasPath) { _velocity = Vector3.Zero; return; }
        var p = Transform.Position;
        while (_cornerIndex < _corners.Count - 1 && Flat(_corners[_cornerIndex] - p).Length() <= MathF.Max(Radius, 0.1f)) _cornerIndex++;
        var desired = DesiredVelocity;
        float dt = Time.DeltaTime;
        _velocity = MathUtil.MoveTowards(_velocity, desired, Acceleration * dt);
        if (UpdatePosition)
        {
            var step = _velocity * dt;
            // Stepping aside never leaves the walkable ground: then it keeps to the path alone.
            if (NavGrid.Current is { } grid && desired != PathVelocity(p) && !grid.IsWalkable(p + step, Radius))
            {
                _velocity = MathUtil.MoveTowards(_velocity, PathVelocity(p), Acceleration * dt);
                step = _velocity * dt;
            }
            var end = _corners[^1];
            // The last stretch lands on the end instead of stepping past it.
            if (_cornerIndex == _corners.Count - 1 && Flat(end - p).Length() <= step.Length() + 1e-4f)
            {
                Transform.Position = new Vector3(end.X, p.Y, end.Z);
                _velocity = Vector3.Zero;
            }
            else Transform.Position = p + step;
        }
        if (UpdateRotation && _velocity.LengthSquared() > 1e-6f)
            Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, MathUtil.LookRotation(_velocity), AngularSpeed * dt);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
