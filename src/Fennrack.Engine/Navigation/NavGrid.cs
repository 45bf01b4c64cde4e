using System.Numerics;
using Fennrack.Engine.Core;

namespace Fennrack.Engine.Navigation;

using Physics = Fennrack.Engine.Physics.Physics;

/// <summary>
/// A navigation grid over a scene: square cells on the tops of the walkable static colliders, blocked where another
/// static collider stands higher than a step or the ground is too steep. Baked on first use from the physics world;
/// paths are found by A* over the cells, kept <see cref="PathAgent.Radius"/> away from obstacles, and straightened
/// wherever the straight line stays clear. Put one in a scene; path agents use the enabled one.
/// </summary>
public sealed class NavGrid : Behaviour
{
    /// <summary>Corners of the area covered; when both are zero the bounds of the static colliders are used.</summary>
    public Vector3 Min, Max;
    public float CellSize = 1f;
    /// <summary>Layers whose static colliders can be walked on.</summary>
    public int WalkableLayers = Physics.AllLayers;
    /// <summary>Steepest walkable ground, degrees.</summary>
    public float MaxSlope = 40f;
    /// <summary>Height difference between neighbouring cells an agent can step over.</summary>
    public float StepHeight = 0.5f;

    [NonSerialized] private int _nx, _nz;
    [NonSerialized] private Vector3 _origin;
    [NonSerialized] private bool[] _walkable = Array.Empty<bool>();
    [NonSerialized] private float[] _height = Array.Empty<float>();
    [NonSerialized] private float[] _clearance = Array.Empty<float>();   // metres to the nearest blocked cell
    [NonSerialized] private bool _baked;
    // A* working arrays, kept between searches.
    [NonSerialized] private float[] _g = Array.Empty<float>();
    [NonSerialized] private int[] _from = Array.Empty<int>();
    [NonSerialized] private int[] _stamp = Array.Empty<int>();
    [NonSerialized] private bool[] _closed = Array.Empty<bool>();
    [NonSerialized] private int[] _heap = Array.Empty<int>();
    [NonSerialized] private float[] _heapKey = Array.Empty<float>();
    [NonSerialized] private int _heapCount, _search;
    [NonSerialized] private readonly List<int> _cells = new(128);

    /// <summary>Whether the last path found stops short: its end was not reachable, so it leads to the nearest reachable cell.</summary>
    public bool Partial { get; private set; }

    public int CellsX => _nx;
    public int CellsZ => _nz;
    public bool IsBaked => _baked;

    // Baked when its scene starts, so the first path asked for in the middle of play does not build the grid.
    protected override void Start() => EnsureBaked();

    protected override void OnEnable() => Runtime.Current.Physics.NavGrid = this;
    protected override void OnDisable()
    {
        if (Runtime.Current.Physics.NavGrid == this) Runtime.Current.Physics.NavGrid = null;
    }

    /// <summary>The grid the current scene has enabled, or null.</summary>
    public static NavGrid? Current => Runtime.HasCurrent ? Runtime.Current.Physics.NavGrid : null;

    /// <summary>Reads the walkable surfaces and obstacles from the physics world again (after static colliders moved).</summary>
    public void Bake()
    {
        var world = Runtime.Current.Physics;
        var min = Min;
        var max = Max;
        if (min == Vector3.Zero && max == Vector3.Zero && !world.StaticBounds(out min, out max))
        {
            _nx = _nz = 0;
            _baked = true;
            return;
        }
        float cell = MathF.Max(0.05f, CellSize);
        _nx = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cell));
        _nz = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cell));
        _origin = new Vector3(min.X, 0, min.Z);
        int n = _nx * _nz;
        _walkable = new bool[n];
        _height = new float[n];
        _clearance = new float[n];
        _g = new float[n];
        _from = new int[n];
        _stamp = new int[n];
        _closed = new bool[n];
        _heap = new int[4 * n];
        _heapKey = new float[4 * n];
        float top = max.Y + 1f, reach = max.Y - min.Y + 2f;
        float minUp = MathF.Cos(MaxSlope * MathUtil.Deg2Rad);
        for (int z = 0; z < _nz; z++)
            for (int x = 0; x < _nx; x++)
            {
                int i = z * _nx + x;
                var c = CellCenter(x, z);
                // The first static surface from above decides: walkable ground, or the top of an obstacle.
                if (world.StaticRaycast(new Vector3(c.X, top, c.Z), reach, out var hit))
                {
                    _height[i] = hit.Point.Y;
                    _walkable[i] = ((1 << (hit.Collider.GameObject.Layer & 31)) & WalkableLayers) != 0 && hit.Normal.Y >= minUp;
                }
            }
        // Steps too high between neighbours block both.
        for (int z = 0; z < _nz; z++)
            for (int x = 0; x < _nx; x++)
            {
                int i = z * _nx + x;
                if (!_walkable[i]) continue;
                if (x + 1 < _nx && _walkable[i + 1] && MathF.Abs(_height[i + 1] - _height[i]) > StepHeight) { _walkable[i] = false; continue; }
                if (z + 1 < _nz && _walkable[i + _nx] && MathF.Abs(_height[i + _nx] - _height[i]) > StepHeight) _walkable[i] = false;
            }
        ComputeClearance(cell);
        _baked = true;
    }

    // Distance from each cell to the nearest blocked cell or the edge, by two chamfer passes.
    private void ComputeClearance(float cell)
    {
        const float Diag = 1.41421356f;
        int n = _nx * _nz;
        for (int i = 0; i < n; i++) _clearance[i] = _walkable[i] ? float.MaxValue : 0f;
        for (int z = 0; z < _nz; z++)
            for (int x = 0; x < _nx; x++)
            {
                int i = z * _nx + x;
                float d = _clearance[i];
                if (d == 0f) continue;
                d = MathF.Min(d, x > 0 ? _clearance[i - 1] + 1f : 1f);
                d = MathF.Min(d, z > 0 ? _clearance[i - _nx] + 1f : 1f);
                if (x > 0 && z > 0) d = MathF.Min(d, _clearance[i - _nx - 1] + Diag);
                if (x + 1 < _nx && z > 0) d = MathF.Min(d, _clearance[i - _nx + 1] + Diag);
                _clearance[i] = d;
            }
        for (int z = _nz - 1; z >= 0; z--)
            for (int x = _nx - 1; x >= 0; x--)
            {
                int i = z * _nx + x;
                float d = _clearance[i];
                if (d == 0f) continue;
                d = MathF.Min(d, x + 1 < _nx ? _clearance[i + 1] + 1f : 1f);
                d = MathF.Min(d, z + 1 < _nz ? _clearance[i + _nx] + 1f : 1f);
                if (x + 1 < _nx && z + 1 < _nz) d = MathF.Min(d, _clearance[i + _nx + 1] + Diag);
                if (x > 0 && z + 1 < _nz) d = MathF.Min(d, _clearance[i + _nx - 1] + Diag);
                _clearance[i] = d;
            }
        // Cell steps to metres, measured from the cell's edge.
        for (int i = 0; i < n; i++) _clearance[i] = _clearance[i] == 0f ? 0f : (_clearance[i] - 0.5f) * cell;
    }

    private Vector3 CellCenter(int x, int z) => _origin + new Vector3((x + 0.5f) * CellSize, 0, (z + 0.5f) * CellSize);

    private bool CellOf(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - _origin.X) / CellSize);
        z = (int)MathF.Floor((p.Z - _origin.Z) / CellSize);
        return x >= 0 && z >= 0 && x < _nx && z < _nz;
    }

    /// <summary>Whether an agent of this radius can stand at the point.</summary>
    public bool IsWalkable(Vector3 p, float radius = 0f)
    {
        EnsureBaked();
        return CellOf(p, out int x, out int z) && Passable(z * _nx + x, radius);
    }

    private bool Passable(int i, float radius) => _walkable[i] && _clearance[i] >= radius;

    private void EnsureBaked() { if (!_baked) Bake(); }

    /// <summary>
    /// Plans from one point to another for an agent of the radius. The corners (turning points, then the end) go into
    /// <paramref name="corners"/>. When the end cannot be reached the path leads as near to it as it can
    /// (<see cref="Partial"/>); false when either end has no walkable cell within 8 m.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, float radius, List<Vector3> corners)
    {
        corners.Clear();
        EnsureBaked();
        if (_nx == 0) return false;
        int start = Nearest(from, radius), goal = Nearest(to, radius);
        if (start < 0 || goal < 0) return false;
        Partial = !Search(start, goal, radius, out int reached);
        goal = reached;
        // Cells from the goal back to the start, then the furthest visible cell each time.
        _cells.Clear();
        if (goal == start) { corners.Add(Partial ? Point(start) : new Vector3(to.X, _height[start], to.Z)); return true; }
        for (int c = goal; c != start; c = _from[c]) _cells.Add(c);
        _cells.Add(start);
        _cells.Reverse();
        int at = 0;
        var fromCell = start;
        while (at < _cells.Count - 1)
        {
            int next = at + 1;
            for (int k = _cells.Count - 1; k > at + 1; k--)
                if (Clear(fromCell, _cells[k], radius)) { next = k; break; }
            at = next;
            fromCell = _cells[at];
            if (at < _cells.Count - 1) corners.Add(Point(fromCell));
        }
        var end = !Partial && CellOf(to, out int ex, out int ez) && ez * _nx + ex == goal ? new Vector3(to.X, _height[goal], to.Z) : Point(goal);
        corners.Add(end);
        return true;
    }

    private Vector3 Point(int i)
    {
        var c = CellCenter(i % _nx, i / _nx);
        return new Vector3(c.X, _height[i], c.Z);
    }

    // The passable cell nearest to the point, searched in growing rings (up to 8 m out).
    private int Nearest(Vector3 p, float radius)
    {
        CellOf(p, out int cx, out int cz);
        int maxRing = Math.Max(1, (int)MathF.Ceiling(8f / CellSize));
        int best = -1;
        float bestD = float.MaxValue;
        for (int r = 0; r <= maxRing; r++)
        {
            for (int z = cz - r; z <= cz + r; z++)
                for (int x = cx - r; x <= cx + r; x++)
                {
                    if (Math.Max(Math.Abs(x - cx), Math.Abs(z - cz)) != r || x < 0 || z < 0 || x >= _nx || z >= _nz) continue;
                    int i = z * _nx + x;
                    if (!Passable(i, radius)) continue;
                    float d = Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(CellCenter(x, z).X, CellCenter(x, z).Z));
                    if (d < bestD) { bestD = d; best = i; }
                }
            // A ring further out can still hold a nearer cell than a corner of this one.
            if (best >= 0 && r >= 1 && maxRing > (int)(r * 1.415f) + 1) maxRing = (int)(r * 1.415f) + 1;
        }
        return best;
    }

    // A* from start to goal; when the goal cannot be reached, the explored cell nearest to it is reached instead.
    private bool Search(int start, int goal, float radius, out int reached)
    {
        _search++;
        _heapCount = 0;
        int gx = goal % _nx, gz = goal / _nx;
        reached = start;
        float nearest = Heuristic(start % _nx, start / _nx, gx, gz);
        Open(start, 0f, nearest);
        _from[start] = start;
        while (_heapCount > 0)
        {
            int cur = Pop();
            if (cur == goal) { reached = goal; return true; }
            if (_closed[cur]) continue;
            _closed[cur] = true;
            float h = Heuristic(cur % _nx, cur / _nx, gx, gz);
            if (h < nearest) { nearest = h; reached = cur; }
            int x = cur % _nx, z = cur / _nx;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = x + dx, nz = z + dz;
                    if (nx < 0 || nz < 0 || nx >= _nx || nz >= _nz) continue;
                    int ni = nz * _nx + nx;
                    if (!Passable(ni, radius)) continue;
                    // No cutting corners past a blocked cell.
                    if (dx != 0 && dz != 0 && (!Passable(z * _nx + nx, radius) || !Passable(nz * _nx + x, radius))) continue;
                    float g = _g[cur] + (dx != 0 && dz != 0 ? 1.41421356f : 1f);
                    if (_stamp[ni] == _search && (_closed[ni] || g >= _g[ni])) continue;
                    _from[ni] = cur;
                    Open(ni, g, g + Heuristic(nx, nz, gx, gz));
                }
        }
        return false;
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
    }

    private void Open(int i, float g, float f)
    {
        if (_stamp[i] != _search) { _stamp[i] = _search; _closed[i] = false; }
        _g[i] = g;
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2);
            Array.Resize(ref _heapKey, _heapKey.Length * 2);
        }
        int k = _heapCount++;
        while (k > 0)
        {
            int parent = (k - 1) >> 1;
            if (_heapKey[parent] <= f) break;
            _heap[k] = _heap[parent];
            _heapKey[k] = _heapKey[parent];
            k = parent;
        }
        _heap[k] = i;
        _heapKey[k] = f;
    }

    private int Pop()
    {
        int top = _heap[0];
        int last = --_heapCount;
        int item = _heap[last];
        float key = _heapKey[last];
        int k = 0;
        while (true)
        {
            int child = 2 * k + 1;
            if (child >= last) break;
            if (child + 1 < last && _heapKey[child + 1] < _heapKey[child]) child++;
            if (_heapKey[child] >= key) break;
            _heap[k] = _heap[child];
            _heapKey[k] = _heapKey[child];
            k = child;
        }
        if (last > 0) { _heap[k] = item; _heapKey[k] = key; }
        return top;
    }

    // Walks the cells under the straight line between two cell centres, in half-cell steps.
    private bool Clear(int a, int b, float radius)
    {
        var pa = CellCenter(a % _nx, a / _nx);
        var pb = CellCenter(b % _nx, b / _nx);
        float len = Vector3.Distance(pa, pb);
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (CellSize * 0.5f)));
        float last = _height[a];
        for (int s = 1; s <= steps; s++)
        {
            var p = Vector3.Lerp(pa, pb, (float)s / steps);
            if (!CellOf(p, out int x, out int z)) return false;
            int i = z * _nx + x;
            if (!Passable(i, radius) || MathF.Abs(_height[i] - last) > StepHeight) return false;
            last = _height[i];
        }
        return true;
    }
}
