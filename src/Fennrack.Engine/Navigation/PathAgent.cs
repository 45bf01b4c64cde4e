using System.Numerics;

namespace Fennrack.Engine;

/// <summary>
/// Follows a path over the scene's navigation grid. It plans when given a destination and reports the velocity that
/// would follow the path; with <see cref="UpdatePosition"/> it also moves its own object along it.
/// </summary>
public sealed class PathAgent : Behaviour
{
    public float Radius = 0.5f;
    public float Speed = 3.5f;
    public float Height = 2f;
    public float Acceleration = 8f;
    public float AngularSpeed = 120f;
    public float StoppingDistance;
    public int AvoidancePriority = 50;
    public bool UpdatePosition = true;
    public bool UpdateRotation = true;

    [NonSerialized] private readonly List<Vector3> _corners = new(32);
    [NonSerialized] private int _cornerIndex;
    [NonSerialized] private Vector3 _destination;
    [NonSerialized] private bool _hasPath;
    [NonSerialized] private Vector3 _velocity;

    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    public bool HasPath => _hasPath;
    /// <summary>The agent's simulated position; setting it moves the agent there without replanning.</summary>
    public Vector3 NextPosition { get => Transform.Position; set => Transform.Position = value; }
    public Vector3 Velocity => _velocity;
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>Plans a path to the point (the nearest walkable cell to it); false when no path exists.</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        var grid = NavGrid.ForCurrentScene();
        _corners.Clear();
        _cornerIndex = 0;
        _hasPath = grid is null ? PlanStraight(target) : grid.FindPath(Transform.Position, target, Radius, _corners);
        if (_hasPath && _corners.Count > 0) _destination = _corners[^1];
        return _hasPath;
    }

    private bool PlanStraight(Vector3 target)
    {
        _corners.Add(target);
        return true;
    }

    public void ResetPath()
    {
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
            if (!_hasPath || _corners.Count == 0) return Vector3.Zero;
            var p = Transform.Position;
            int i = _cornerIndex;
            // Corners already reached are skipped without changing state: the agent may be moved by its owner.
            while (i < _corners.Count - 1 && Flat(_corners[i] - p).Length() <= MathF.Max(Radius, 0.1f)) i++;
            var to = Flat(_corners[i] - p);
            float dist = to.Length();
            float remaining = i == _corners.Count - 1 ? dist : RemainingFrom(i, p);
            if (remaining <= StoppingDistance || dist < 1e-4f) return Vector3.Zero;
            float speed = Speed;
            float brake = Acceleration > 0f ? MathF.Sqrt(2f * Acceleration * MathF.Max(0f, remaining - StoppingDistance)) : Speed;
            if (brake < speed) speed = brake;
            return to / dist * speed;
        }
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
        if (UpdatePosition) Transform.Position = p + _velocity * dt;
        if (UpdateRotation && _velocity.LengthSquared() > 1e-6f)
            Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, MathUtil.LookRotation(_velocity), AngularSpeed * dt);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
