/*
 * Answers ray casts, sphere sweeps and sphere overlaps by asking Jitter's broad phase tree and
 * turning the proxy it finds back into a collider. A query first brings queued colliders into the
 * world with SyncStructure, then stores its mask, trigger choice and ignored body in fields that
 * Accept reads for each candidate. That filter state is shared by the queries, so two of them must
 * not run at once or nested in each other. InitQueries has to run before the first cast.
 */
using System.Numerics;
using Fennrack.Engine.Navigation;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Fennrack.Engine.Physics;

/// <summary>Ray casts, sphere casts and overlaps against the colliders in the world, filtered by layer mask and triggers.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Bound once in InitQueries and kept, so a cast hands the tree an existing delegate instead of
    /// allocating one.
    /// </summary>
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private readonly List<IDynamicTreeProxy> _overlapHits = new(32);
    private readonly List<Collider> _overlapResult = new(16);
    private int _queryMask;
    private bool _queryTriggers;
    private Rigidbody? _queryIgnore;
    /// <summary>
    /// SetQuery does not reset this flag, so StaticRaycast clears it in a finally block; left on,
    /// it would hide the colliders of rigid bodies from later queries.
    /// </summary>
    private bool _queryStaticOnly;

    /// <summary>The grid path agents plan on: the enabled one of the scene.</summary>
    public NavGrid? NavGrid { get; internal set; }

    /// <summary>The enabled path agents, in the order they were enabled; they keep clear of each other by priority.</summary>
    internal readonly List<PathAgent> Agents = new();

    /// <summary>A ray straight down against static solid colliders only (what a navigation grid stands on).</summary>
    internal bool StaticRaycast(Vector3 origin, float reach, out RaycastHit hit)
    {
        _queryStaticOnly = true;
        try { return Raycast(origin, -Vector3.UnitY, out hit, reach, Physics.AllLayers, QueryTriggerInteraction.Ignore); }
        finally { _queryStaticOnly = false; }
    }

    /// <summary>World bounds of the static solid colliders; false when there are none.</summary>
    internal bool StaticBounds(out Vector3 min, out Vector3 max)
    {
        SyncStructure();
        // Inverted start values let the first box replace both corners. When the method returns
        // false they are still inverted and must not be used as bounds.
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var c in _colliders)
        {
            // StaticBody is null for colliders carried by a rigid body and for wheels, so only
            // fixed geometry counts.
            if (c.StaticBody is null || c.IsTrigger) continue;
            foreach (var s in c.Shapes)
            {
                var box = s.WorldBoundingBox;
                min = Vector3.Min(min, N(box.Min));
                max = Vector3.Max(max, N(box.Max));
                any = true;
            }
        }
        return any;
    }

    private void InitQueries()
    {
        _rayPre = Accept;
        _sweepPre = Accept;
    }

    private bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape cs) return false;
        var c = cs.Collider;
        if (_queryStaticOnly && c.Owner is not null) return false;
        // Masking with 31 keeps the shift in range: layer 3 gives 8, and that bit must be set in
        // the query's mask.
        if (!c.Registered || ((1 << (c.GameObject.Layer & 31)) & _queryMask) == 0) return false;
        if (c.IsTrigger && !_queryTriggers) return false;
        if (_queryIgnore is not null && c.Owner == _queryIgnore) return false;
        for (int i = 0; i < _insideCount; i++) if (ReferenceEquals(_inside[i], proxy)) return false;
        return true;
    }

    // Colliders that hold a ray's origin are not hit by it (a car's ray from its own centre sees what lies ahead).
    private readonly IDynamicTreeProxy?[] _inside = new IDynamicTreeProxy?[4];
    /// <summary>
    /// Raycast puts this back to zero before it returns, because Accept tests the list for sphere
    /// casts and overlaps too.
    /// </summary>
    private int _insideCount;

    private void SetQuery(int mask, QueryTriggerInteraction q, Rigidbody? ignore)
    {
        _queryMask = mask;
        _queryTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        _queryIgnore = ignore;
    }

    /// <summary>
    /// An infinite distance becomes the largest finite float. The callers have already turned away
    /// NaN, zero and negative distances.
    /// </summary>
    private static float Reach(float maxDistance) => float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;

    /// <summary>The nearest hit along the ray within the distance.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
        => Raycast(origin, direction, out hit, maxDistance, layerMask, q, null);

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q, Rigidbody? ignore)
    {
        hit = default;
        float len = direction.Length();
        // The negated comparisons also reject NaN, which fails any comparison. One NaN or infinite
        // coordinate makes the sum non-finite, so a single test covers the origin.
        if (!(len > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        SyncStructure();
        var dir = direction / len;
        SetQuery(layerMask, q, ignore);
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        // A hit at distance zero means the origin lies inside that shape, so the shape goes on the
        // inside list, which Accept refuses, and the ray is cast again. The list holds four; once
        // it is full, the next result stands whatever its distance.
        while (true)
        {
            found = _world.DynamicTree.RayCast(J(origin), J(dir), Reach(maxDistance), _rayPre, null, out proxy, out normal, out lambda);
            if (!found || lambda > 0f || _insideCount == _inside.Length) break;
            _inside[_insideCount++] = proxy;
        }
        // Clearing the slots also lets go of the shapes, which may be removed from the world
        // later.
        for (int i = 0; i < _insideCount; i++) _inside[i] = null;
        _insideCount = 0;
        _queryIgnore = null;
        if (!found || proxy is not IColliderShape cs) return false;
        // The direction has unit length here, so lambda is the distance in world units.
        hit.Point = origin + dir * lambda;
        hit.Normal = Normalized(N(normal), -dir);
        hit.Distance = lambda;
        hit.Collider = cs.Collider;
        return true;
    }

    /// <summary>Sweeps a sphere along the direction; the first collider it would touch.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
        => SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, q, null);

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q, Rigidbody? ignore)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f) || !(radius > 0f)) return false;
        SyncStructure();
        var dir = direction / len;
        SetQuery(layerMask, q, ignore);
        var pos = J(origin);
        var d = J(dir);
        bool found = _world.DynamicTree.SweepCastSphere(radius, pos, d, Reach(maxDistance), _sweepPre, null,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        _queryIgnore = null;
        if (!found || proxy is not IColliderShape cs) return false;
        hit.Point = N(pointB);
        // Facing the caster, whichever way the sweep reports it.
        var n = Normalized(N(normal), -dir);
        if (Vector3.Dot(n, dir) > 0f) n = -n;
        hit.Normal = n;
        hit.Distance = lambda;
        hit.Collider = cs.Collider;
        return true;
    }

    /// <summary>Colliders touching the sphere, in registration order.</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction q)
    {
        SyncStructure();
        SetQuery(layerMask, q, null);
        var r = new JVector(radius, radius, radius);
        var p = J(position);
        // The tree only compares boxes, so this finds candidates near the sphere's corners too;
        // the narrow phase test below settles which ones touch.
        var box = new JBoundingBox(p - r, p + r);
        _overlapHits.Clear();
        _overlapResult.Clear();
        _world.DynamicTree.Query(_overlapHits, box);
        var sphere = new SupportPrimitives.Sphere(MathF.Max(radius, 1e-4f));
        var identity = JQuaternion.Identity;
        foreach (var proxy in _overlapHits)
        {
            if (!Accept(proxy) || proxy is not RigidBodyShape shape || shape.RigidBody is not { } body) continue;
            var c = ((IColliderShape)proxy).Collider;
            // A triangle mesh has one shape per triangle, so the same collider can come up many
            // times; once accepted, its other shapes need no test.
            if (_overlapResult.Contains(c)) continue;
            var qb = body.Orientation;
            var pb = body.Position;
            if (NarrowPhase.Overlap(sphere, shape, identity, qb, p, pb)) _overlapResult.Add(c);
        }
        _overlapHits.Clear();
        // Ids grow with registration, so sorting by them makes the result independent of the order
        // in which the tree was walked.
        _overlapResult.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        var result = _overlapResult.ToArray();
        _overlapResult.Clear();
        return result;
    }

    /// <summary>
    /// A vector too short to have a reliable direction gives the fallback instead of a division by
    /// nearly zero.
    /// </summary>
    private static Vector3 Normalized(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-9f ? v / l : fallback;
    }
}
