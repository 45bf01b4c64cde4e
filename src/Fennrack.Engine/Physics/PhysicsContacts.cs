using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Fennrack.Engine.Physics;

/// <summary>
/// Trigger overlaps and collisions, tracked per step as pairs of colliders: enter on the first step a pair touches,
/// stay on every step after, exit on the first step it does not (a pair of sleeping bodies stays; a collider that
/// leaves the world ends its pairs). Hooks go to both sides, on the collider's object and its body's object.
/// </summary>
public sealed partial class PhysicsWorld
{
    private enum ContactEvent : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }
    private static readonly string[] ContactNames = Enum.GetNames<ContactEvent>();

    private sealed class Pair
    {
        public Collider A = null!, B = null!;       // A registered before B
        public Rigidbody? OwnerA, OwnerB;
        public long Key;
        public bool Trigger, Entered, Ended;
        public int Stamp;
        public int ContactCount;
        public readonly Vector3[] Points = new Vector3[4];
        public readonly Vector3[] Normals = new Vector3[4];   // from A towards B
        public readonly Collision ForA = new(), ForB = new();
        public readonly ContactPoint[][] ArraysA = Arrays(), ArraysB = Arrays();

        // One array for each contact count, so a collision's contacts are handed over without allocating.
        private static ContactPoint[][] Arrays() => new[] { new ContactPoint[1], new ContactPoint[2], new ContactPoint[3], new ContactPoint[4] };
    }

    /// <summary>Pairs made with the world: touches begin all through play, and a pair is taken from here when one does.</summary>
    private const int PairsMadeAhead = 64;

    private readonly Dictionary<long, Pair> _pairMap = new(128);
    private readonly List<Pair> _pairs = new(128);
    private readonly Stack<Pair> _pairPool = new(64);
    private readonly List<(Pair pair, ContactEvent kind)> _events = new(128);
    private readonly List<Pair> _finished = new(32);
    private readonly List<(RigidBodyShape a, RigidBodyShape b)> _staticTriggerCandidates = new(16);
    private readonly HashSet<(ulong, ulong)> _candidateKeys = new(16);
    private int _pairsOrdered;   // pairs before this index are in a settled order; newer ones are sorted by key

    private Pair GetPair(Collider a, Collider b, bool trigger)
    {
        if (a.Id > b.Id) (a, b) = (b, a);
        // The lower Id fills the high half, so both argument orders give one key: Ids 7 and 3 are
        // swapped and become (3 << 32) | 7 = 12884901895.
        long key = ((long)a.Id << 32) | (uint)b.Id;
        // A pair already tracked is returned with its flags untouched; the trigger argument counts
        // only for a new one.
        if (_pairMap.TryGetValue(key, out var p)) return p;
        p = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
        p.A = a; p.B = b; p.Key = key; p.Trigger = trigger;
        p.Entered = p.Ended = false;
        p.Stamp = -1;
        p.ContactCount = 0;
        _pairMap.Add(key, p);
        _pairs.Add(p);
        return p;
    }

    internal void TouchTrigger(Collider a, Collider b)
    {
        if (!a.Registered || !b.Registered) return;
        var p = GetPair(a, b, true);
        p.Stamp = StepCount;
    }

    internal void TouchCollision(Collider a, Collider b, JVector pointA, JVector pointB, JVector normal)
    {
        if (!a.Registered || !b.Registered) return;
        var p = GetPair(a, b, false);
        // The first touch of a step drops the contacts of the previous one; later touches in the
        // same step add to them, up to four.
        if (p.Stamp != StepCount) { p.Stamp = StepCount; p.ContactCount = 0; }
        if (p.ContactCount >= 4) return;
        var n = N(normal);
        // GetPair may have swapped the two colliders. The normal is flipped then, so the stored
        // one keeps running from A to B.
        if (p.A != a) n = -n;
        p.Points[p.ContactCount] = (N(pointA) + N(pointB)) * 0.5f;
        p.Normals[p.ContactCount] = n;
        p.ContactCount++;
    }

    internal void AddStaticTriggerCandidate(RigidBodyShape a, RigidBodyShape b)
    {
        // The smaller ShapeId goes first, so a pair reported in either order is added once.
        var key = a.ShapeId < b.ShapeId ? (a.ShapeId, b.ShapeId) : (b.ShapeId, a.ShapeId);
        if (_candidateKeys.Add(key)) _staticTriggerCandidates.Add((a, b));
    }

    /// <summary>A collider leaving the world ends its pairs; the exits are delivered after the next step.</summary>
    private void EndPairsOf(Collider c)
    {
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            // Only marks the pair. The list stays as it is, because a hook may remove a collider
            // while events are being delivered; the next EndContacts queues the exit.
            if (p.A == c || p.B == c) p.Ended = true;
        }
    }

    private void BeginContacts() { }

    private void EndContacts()
    {
        TestStaticTriggers();
        // Jitter reports new overlaps in an order that differs from one process to the next; hooks must not, so pairs
        // that began this step take the order of their collider ids.
        SortNewPairs();
        int step = StepCount;
        _events.Clear();
        _finished.Clear();
        int w = 0;
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            bool keep = true;
            if (!p.Ended && p.Stamp == step)
            {
                p.OwnerA = p.A.Owner; p.OwnerB = p.B.Owner;
                _events.Add((p, p.Trigger ? (p.Entered ? ContactEvent.TriggerStay : ContactEvent.TriggerEnter)
                                          : (p.Entered ? ContactEvent.CollisionStay : ContactEvent.CollisionEnter)));
                p.Entered = true;
            }
            else if (!p.Ended && p.Entered && Resting(p.A) && Resting(p.B))
                _events.Add((p, p.Trigger ? ContactEvent.TriggerStay : ContactEvent.CollisionStay));
            else
            {
                if (p.Entered) _events.Add((p, p.Trigger ? ContactEvent.TriggerExit : ContactEvent.CollisionExit));
                keep = false;
                _pairMap.Remove(p.Key);
                _finished.Add(p);
            }
            if (keep) _pairs[w++] = p;
        }
        _pairs.RemoveRange(w, _pairs.Count - w);
        _pairsOrdered = _pairs.Count;

        for (int i = 0; i < _events.Count; i++)
        {
            var (p, kind) = _events[i];
            Deliver(p, kind);
        }
        _events.Clear();
        foreach (var p in _finished)
        {
            p.A = p.B = null!;
            p.OwnerA = p.OwnerB = null;
            p.ForA.Collider = p.ForB.Collider = null!;
            _pairPool.Push(p);
        }
        _finished.Clear();
    }

    // An insertion sort of the few pairs that began this step: List.Sort with a comparer makes a delegate every call.
    private void SortNewPairs()
    {
        for (int i = _pairsOrdered + 1; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            int j = i - 1;
            for (; j >= _pairsOrdered && _pairs[j].Key > p.Key; j--) _pairs[j + 1] = _pairs[j];
            _pairs[j + 1] = p;
        }
    }

    /// <summary>A collider whose body does not move this step (static, or asleep): its overlaps produce no calls.</summary>
    private static bool Resting(Collider c)
    {
        // An unregistered collider is not resting, so its pair ends instead of staying.
        if (!c.Registered) return false;
        var body = c.Owner?.Body ?? c.StaticBody;
        return body is null || body.MotionType == MotionType.Static || !body.IsActive;
    }

    // Pairs the solver never looks at: test their shapes for overlap ourselves.
    private void TestStaticTriggers()
    {
        int w = 0;
        for (int i = 0; i < _staticTriggerCandidates.Count; i++)
        {
            var (a, b) = _staticTriggerCandidates[i];
            var ba = a.RigidBody;
            var bb = b.RigidBody;
            var ca = ((IColliderShape)a).Collider;
            var cb = ((IColliderShape)b).Collider;
            var boxA = a.WorldBoundingBox;
            var boxB = b.WorldBoundingBox;
            // A candidate stays listed while its boxes overlap, even if the shapes do not touch
            // yet, and is tested again each step. It is dropped when a collider leaves, a shape is
            // replaced, a body turns dynamic or the boxes part.
            bool alive = ba is not null && bb is not null && ca.Registered && cb.Registered && ca.Shapes.Contains(a) && cb.Shapes.Contains(b)
                         && ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic
                         && !JBoundingBox.Disjoint(boxA, boxB);
            if (!alive)
            {
                // The key goes with the candidate; otherwise the same two shapes could never be
                // added again.
                _candidateKeys.Remove(a.ShapeId < b.ShapeId ? (a.ShapeId, b.ShapeId) : (b.ShapeId, a.ShapeId));
                continue;
            }
            _staticTriggerCandidates[w++] = (a, b);
            // Checked after the candidate is kept, so a later change of layer or collision matrix
            // takes effect without a new report.
            if (!LayersCollide(ca.GameObject.Layer, cb.GameObject.Layer)) continue;
            var qa = ba!.Orientation; var qb = bb!.Orientation;
            var pa = ba.Position; var pb = bb.Position;
            if (NarrowPhase.Overlap(a, b, qa, qb, pa, pb)) TouchTrigger(ca, cb);
        }
        _staticTriggerCandidates.RemoveRange(w, _staticTriggerCandidates.Count - w);
    }

    private void Deliver(Pair p, ContactEvent kind)
    {
        bool exit = kind is ContactEvent.TriggerExit or ContactEvent.CollisionExit;
        if (p.Ended && !exit) return;       // ended during this dispatch: its exit follows next step
        if (p.Trigger)
        {
            Send(p.A, p.OwnerA, p.B, null, kind);
            Send(p.B, p.OwnerB, p.A, null, kind);
            return;
        }
        var ra = p.OwnerA; var rb = p.OwnerB;
        FillCollision(p, p.ForA, p.B, ra, rb, true, kind == ContactEvent.CollisionEnter);
        FillCollision(p, p.ForB, p.A, rb, ra, false, kind == ContactEvent.CollisionEnter);
        Send(p.A, ra, p.B, p.ForA, kind);
        Send(p.B, rb, p.A, p.ForB, kind);
    }

    private void FillCollision(Pair p, Collision c, Collider other, Rigidbody? self, Rigidbody? otherBody, bool sideA, bool entering)
    {
        c.Collider = other;
        int n = p.ContactCount;
        if (n == 0) { c.Contacts = Array.Empty<ContactPoint>(); c.RelativeVelocity = Vector3.Zero; return; }
        var arrays = sideA ? p.ArraysA : p.ArraysB;
        var arr = arrays[n - 1];
        for (int i = 0; i < n; i++)
        {
            arr[i].Point = p.Points[i];
            // The normal points away from the other collider, towards this one.
            arr[i].Normal = sideA ? -p.Normals[i] : p.Normals[i];
        }
        c.Contacts = arr;
        var at = p.Points[0];
        c.RelativeVelocity = PointVelocity(otherBody, at, entering) - PointVelocity(self, at, entering);
    }

    // On entry the velocities from before the step, so the impact is measured before the solver resolves it.
    private static Vector3 PointVelocity(Rigidbody? rb, Vector3 at, bool beforeStep)
    {
        // A side without a body counts as standing still.
        if (rb?.Body is not { } body) return Vector3.Zero;
        var v = beforeStep ? rb.PreStepVelocity : N(body.Velocity);
        var w = beforeStep ? rb.PreStepAngularVelocity : N(body.AngularVelocity);
        // Velocity of a point on a turning body: spin (0, 0, 2) at offset (3, 0, 0) adds (0, 6, 0)
        // to the linear velocity.
        return v + Vector3.Cross(w, at - N(body.Position));
    }

    private void Send(Collider self, Rigidbody? owner, Collider other, Collision? collision, ContactEvent kind)
    {
        if (!self.Registered) return;   // the side that left the world hears nothing
        var go = self.GameObject;
        Call(go, other, collision, kind);
        // The body's object is called only when it differs from the collider's own, so a behaviour
        // on a shared object hears each event once.
        if (owner is not null && owner.GameObject != go && !owner.IsDestroyed) Call(owner.GameObject, other, collision, kind);
    }

    private void Call(GameObject go, Collider other, Collision? collision, ContactEvent kind)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled || b.IsDestroyed) continue;
            var probe = _rt.Allocations;
            long before = probe is null ? 0 : AllocationProbe.Now;
            try
            {
                switch (kind)
                {
                    case ContactEvent.TriggerEnter: b.OnTriggerEnter(other); break;
                    case ContactEvent.TriggerStay: b.OnTriggerStay(other); break;
                    case ContactEvent.TriggerExit: b.OnTriggerExit(other); break;
                    case ContactEvent.CollisionEnter: b.OnCollisionEnter(collision!); break;
                    case ContactEvent.CollisionStay: b.OnCollisionStay(collision!); break;
                    case ContactEvent.CollisionExit: b.OnCollisionExit(collision!); break;
                }
            }
            catch (Exception ex) when (ex is not ComponentException)
            {
                _rt.Guard(ex, $"{b.GetType().Name}.{kind} on '{go.Name}'");
            }
            probe?.Add(AllocationProbe.Now - before, b.GetType(), ContactNames[(int)kind]);
        }
    }
}
