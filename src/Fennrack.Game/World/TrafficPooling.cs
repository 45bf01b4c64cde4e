using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Timing;

namespace Fennrack.Game.World;

/// <summary>
/// One clone per traffic template, kept around the player by moving cars ahead into random lanes. A drawn place is
/// fitted onto the road and beyond the player's near view, then moved when it would land on a car or shut the last
/// open lane, so the random draws stay as they are and a seed still gives the same run.
/// </summary>
public sealed class TrafficPooling : Behaviour
{
    public enum DayType { day = 0, night = 1 }

    /// <summary>Placed cars slide only along the road until the player hits them.</summary>
    public const RigidbodyConstraints FrozenAxes =
        RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;

    /// <summary>A car the camera sees nearer than this is never moved: it would vanish or pop up before the player.</summary>
    public const float ViewGuard = 150f;
    /// <summary>Road around a car, along its length, that must leave one other lane free: room to get past it.</summary>
    public const float PassWindow = 18f;
    /// <summary>Least road between two cars placed in one lane.</summary>
    public const float LaneSpacing = 8f;
    /// <summary>How far ahead a fitted place may be pushed to find a free one.</summary>
    private const float SearchStep = 9f;

    public DayType _dayType;
    public Transform? player;
    public GameObject[] trafficCars = Array.Empty<GameObject>();
    public Transform[] trafficCarsSpawnLines = Array.Empty<Transform>();
    public float[] pos = Array.Empty<float>();
    public float distance = 10f;
    /// <summary>Placements from behind land no nearer than this ahead of the player (0: anywhere the draw says).</summary>
    public float placeFrom;
    public List<GameObject> pooledObjects = new();

    private static TrafficPooling? _Instance;
    // Shared with the static re-placement the cars call; the next highway scene overwrites them.
    public static float[] poss = Array.Empty<float>();
    public static int poolableCount = 5;
    /// <summary>Placements that found no free place and kept the drawn one; the fairness bench reads it.</summary>
    public static int crowdedPlacements;

    [NonSerialized] private float[] _halfLength = Array.Empty<float>();
    [NonSerialized] private Rigidbody?[] _bodies = Array.Empty<Rigidbody?>();

    public static TrafficPooling? Instance
    {
        get
        {
            if (_Instance is null || _Instance.IsDestroyed) _Instance = FindObjectOfType<TrafficPooling>();
            return _Instance;
        }
    }

    public void Initializing()
    {
        poolableCount = trafficCars.Length;
        pos = new float[trafficCarsSpawnLines.Length];
        for (int k = 0; k < pos.Length; k++) pos[k] = trafficCarsSpawnLines[k].Position.X;
        poss = pos;
        _halfLength = new float[poolableCount];
        _bodies = new Rigidbody?[poolableCount];
        float playerZ = player?.Position.Z ?? 0f;
        for (int i = 0; i < poolableCount; i++)
        {
            var car = Instantiate(trafficCars[i]);
            car.Transform.SetParent(Transform, true);
            car.Transform.LocalPosition = new Vector3(0f, car.Transform.LocalPosition.Y, 0f);
            var controller = car.GetComponent<TrafficCarController>();
            if (controller is not null) controller.nightMode = _dayType == DayType.night;
            pooledObjects.Add(car);
            _halfLength[i] = HalfLengthOf(car);
            _bodies[i] = car.GetComponent<Rigidbody>();
            int lane = Rng.Range(0, trafficCarsSpawnLines.Length);
            int offset = Rng.Range(75, 350);
            // Nothing is in view yet: the first cars may stand anywhere on the road.
            float z = Fit(offset, 75, 350, playerZ + 75f, playerZ + MathF.Min(349f, distance));
            float x = lane < trafficCarsSpawnLines.Length ? trafficCarsSpawnLines[lane].Position.X : car.Transform.Position.X;
            if (lane < pos.Length && !FindPlace(i, ref x, ref z, playerZ + 75f, playerZ + distance)) Wait(i, playerZ, out x, out z);
            car.Transform.Position = new Vector3(x, car.Transform.Position.Y, z);
            Freeze(car);
        }
    }

    protected override void Update() => AnimateObjects();

    private void AnimateObjects()
    {
        var p = player;
        if (p is null || p.IsDestroyed) return;
        int count = Math.Min(poolableCount, pooledObjects.Count);
        for (int i = 0; i < count; i++)
        {
            var car = pooledObjects[i];
            if (car.IsDestroyed) continue;
            var playerAt = p.Position;
            var carAt = car.Transform.Position;
            bool outOfRange = Vector3.Distance(playerAt, carAt) > distance || playerAt.Z - carAt.Z > 20f;
            if (!outOfRange) continue;
            int lane = Rng.Range(0, trafficCarsSpawnLines.Length);
            float x = lane < pos.Length ? pos[lane] : carAt.X;
            int offset = Rng.Range(75, 500);
            float near = playerAt.Z + MathF.Max(75f, placeFrom);
            float z = Fit(offset, 75, 500, near, playerAt.Z + MathF.Min(499f, distance));
            if (lane < pos.Length && !FindPlace(i, ref x, ref z, near, playerAt.Z + distance)) Wait(i, playerAt.Z, out x, out z);
            car.Transform.Position = new Vector3(x, carAt.Y, z);
            car.Transform.Rotation = Quaternion.Identity;
            Freeze(car);
        }
    }

    /// <summary>
    /// Moves a car that overlaps another 50 to 499 units ahead of itself, into a random lane, upright; inside the
    /// pool's range, where the pool knows it.
    /// </summary>
    public static void RePositionObjects(GameObject car)
    {
        car.Transform.Rotation = Quaternion.Identity;
        int lane = Rng.Range(0, poss.Length);
        var at = car.Transform.Position;
        float x = lane < poss.Length ? poss[lane] : at.X;
        int offset = Rng.Range(50, 500);
        float z = at.Z + offset;
        var pool = Instance;
        int index = pool is null ? -1 : pool.pooledObjects.IndexOf(car);
        if (pool?.player is { IsDestroyed: false } p && index >= 0)
        {
            float near = p.Position.Z + MathF.Max(75f, pool.placeFrom), far = p.Position.Z + pool.distance;
            float from = MathF.Max(at.Z + 50f, near), to = MathF.Min(at.Z + 499f, far);
            z = from <= to ? Fit(offset, 50, 500, from, to) : Fit(offset, 50, 500, near, MathF.Max(near, far));
            if (lane < poss.Length && !pool.FindPlace(index, ref x, ref z, near, far)) pool.Wait(index, p.Position.Z, out x, out z);
        }
        car.Transform.Position = new Vector3(x, at.Y, z);
    }

    /// <summary>
    /// Of two traffic cars that overlap, the one that moves: never one the camera shows near the player; of two
    /// unseen ones the one further ahead, so the follower stays where it was.
    /// </summary>
    public static bool MovesOnOverlap(GameObject self, GameObject other)
    {
        var pool = Instance;
        var p = pool?.player;
        if (pool is null || p is null || p.IsDestroyed) return true;
        // A contact reported from before a move is over once the two no longer share a stretch of one lane.
        var sa = self.Transform.Position;
        var so = other.Transform.Position;
        float reach = pool.HalfLength(pool.pooledObjects.IndexOf(self)) + pool.HalfLength(pool.pooledObjects.IndexOf(other)) + 1f;
        if (MathF.Abs(sa.Z - so.Z) > reach || MathF.Abs(sa.X - so.X) > 2.2f) return false;
        var cam = Camera.Main;
        if (Seen(cam, self.Transform.Position, p.Position)) return false;
        if (Seen(cam, other.Transform.Position, p.Position)) return true;
        float a = self.Transform.Position.Z, b = other.Transform.Position.Z;
        return a != b ? a > b : pool!.pooledObjects.IndexOf(self) > pool.pooledObjects.IndexOf(other);
    }

    /// <summary>Whether the camera shows a point that lies within <see cref="ViewGuard"/> of the player.</summary>
    public static bool Seen(Camera? cam, Vector3 at, Vector3 player)
    {
        // A little beyond the guard: a car just outside it may be inside by the time the frame is drawn.
        const float guard = ViewGuard + 10f;
        if (Vector3.DistanceSquared(at, player) > guard * guard) return false;
        if (cam is null) return true;
        var v = cam.WorldToViewportPoint(at);
        // A car's body reaches past its centre: a little margin round the frame.
        return v.Z > -3f && v.X is > -0.15f and < 1.15f && v.Y is > -0.15f and < 1.15f;
    }

    /// <summary>
    /// True when a car in <paramref name="laneX"/> covering [<paramref name="rear"/>, <paramref name="front"/>] along the
    /// road would leave no other lane free within <see cref="PassWindow"/> of it, counting only cars whose rear lies
    /// ahead of <paramref name="rearAbove"/>.
    /// </summary>
    public bool OtherLanesTaken(GameObject? self, float laneX, float rear, float front, float rearAbove)
        => float.IsFinite(HoldBackSpeed(self, laneX, rear, front, rearAbove));

    /// <summary>
    /// When every other lane is taken (as <see cref="OtherLanesTaken"/>), the road speed of the slowest car taking
    /// them: a car that goes no faster never closes the last lane. Infinity when a lane stays free.
    /// </summary>
    public float HoldBackSpeed(GameObject? self, float laneX, float rear, float front, float rearAbove)
    {
        int own = NearestLane(laneX);
        float lo = rear - PassWindow, hi = front + PassWindow;
        float slowest = float.PositiveInfinity;
        if (pos.Length < 2) return slowest;
        for (int k = 0; k < pos.Length; k++)
        {
            if (k == own) continue;
            float v = LaneTaken(self, k, lo, hi, rearAbove);
            if (float.IsNaN(v)) return float.PositiveInfinity;
            slowest = MathF.Min(slowest, v);
        }
        return slowest;
    }

    /// <summary>The road speed of the slowest car of that lane in the stretch, or NaN when none is there.</summary>
    private float LaneTaken(GameObject? self, int lane, float lo, float hi, float rearAbove)
    {
        float slowest = float.NaN;
        int count = Math.Min(pooledObjects.Count, _halfLength.Length);
        for (int j = 0; j < count; j++)
        {
            var other = pooledObjects[j];
            if (ReferenceEquals(other, self) || other.IsDestroyed) continue;
            var o = other.Transform.Position;
            if (NearestLane(o.X) != lane) continue;
            float oRear = o.Z - _halfLength[j], oFront = o.Z + _halfLength[j];
            if (oRear <= rearAbove || oFront <= lo || oRear >= hi) continue;
            float v = _bodies[j] is { } body ? 3f * body.Velocity.Z : 0f;
            slowest = float.IsNaN(slowest) ? v : MathF.Min(slowest, v);
        }
        return slowest;
    }

    /// <summary>Whether car <paramref name="index"/> may stand at (x, z): clear of its own lane's cars and of a wall.</summary>
    public bool Free(int index, float x, float z)
    {
        var self = index < pooledObjects.Count ? pooledObjects[index] : null;
        float h = index < _halfLength.Length ? _halfLength[index] : 2.5f;
        int lane = NearestLane(x);
        if (!float.IsNaN(LaneTaken(self, lane, z - h - LaneSpacing, z + h + LaneSpacing, float.NegativeInfinity))) return false;
        return !OtherLanesTaken(self, x, z - h, z + h, float.NegativeInfinity);
    }

    /// <summary>
    /// Keeps a drawn place when it is free; otherwise tries the other lanes at that spot, then spots nearer and further
    /// along the road, alternately, between <paramref name="nearest"/> and <paramref name="farthest"/>. With no free
    /// place the drawn one stays.
    /// </summary>
    public bool FindPlace(int index, ref float x, ref float z, float nearest, float farthest)
    {
        int first = NearestLane(x);
        float span = MathF.Max(z - nearest, farthest - z);
        for (float step = 0f; step == 0f || step <= span; step += SearchStep)
            for (int side = 0; side < (step == 0f ? 1 : 2); side++)
            {
                float at = side == 0 ? z + step : z - step;
                if (at > farthest || at < nearest) continue;
                for (int j = 0; j < pos.Length; j++)
                {
                    int k = (first + j) % pos.Length;
                    if (!Free(index, pos[k], at)) continue;
                    x = pos[k];
                    z = at;
                    return true;
                }
            }
        crowdedPlacements++;
        return false;
    }

    /// <summary>Just too far behind the player to stay, on road and out of view: where a car waits a frame for room.</summary>
    public const float WaitBehind = 20.5f;

    /// <summary>
    /// No free place ahead (the player is crawling and every car that raced off is back in the band): the car waits
    /// just behind the player, out of view and on the road, and the next frame tries again.
    /// </summary>
    private void Wait(int index, float playerZ, out float x, out float z)
    {
        x = pos[index % pos.Length];
        z = playerZ - WaitBehind;
    }

    public int NearestLane(float x)
    {
        int best = 0;
        for (int k = 1; k < pos.Length; k++)
            if (MathF.Abs(pos[k] - x) < MathF.Abs(pos[best] - x)) best = k;
        return best;
    }

    /// <summary>Half the length of car <paramref name="index"/>'s body along the road.</summary>
    public float HalfLength(int index) => index >= 0 && index < _halfLength.Length ? _halfLength[index] : 2.5f;

    /// <summary>
    /// An offset drawn in [lo, hi) laid onto the road between <paramref name="from"/> and <paramref name="to"/>: the draw
    /// itself when that stretch holds every offset, else scaled onto it.
    /// </summary>
    public static float Fit(int offset, int lo, int hi, float from, float to)
    {
        if (to <= from) return from;
        float t = (offset - lo) / (float)(hi - 1 - lo);
        return from + t * (to - from);
    }

    private static float HalfLengthOf(GameObject car)
    {
        foreach (var c in car.GetComponents<BoxCollider>()) if (!c.IsTrigger) return c.Size.Z / 2f;
        return 2.5f;
    }

    private static void Freeze(GameObject car)
    {
        var body = car.GetComponent<Rigidbody>();
        if (body is not null) body.Constraints = FrozenAxes;
    }
}
