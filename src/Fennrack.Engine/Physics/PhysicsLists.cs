using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Fennrack.Engine.Physics;

/// <summary>
/// Room made ahead in Jitter2's own bookkeeping. The library keeps each body's contacts and links to other bodies, each
/// island's members, its list of islands going to sleep and its table of contacts by pair in collections that start
/// empty and grow on first use, inside the step: the first touch between two bodies that never touched anything
/// allocated in the middle of play. It has no capacity setting, so they are sized here when a body or the world is
/// made, while the scene loads (a few kilobytes a world, a few hundred bytes a body). Should a later version of the
/// library rename them, nothing is sized and play goes on; the allocation tests then fail.
/// </summary>
internal static class PhysicsLists
{
    /// <summary>Contacts a moving body is ready to hold at once (a car against a barrier, a kerb and two cars).</summary>
    internal const int BodyContacts = 16;
    /// <summary>Contacts a static body is ready to hold at once (its shapes under the cars on it).</summary>
    internal const int StaticContacts = 8;
    /// <summary>Other moving bodies one body is ready to touch at once, and bodies one island is ready to hold.</summary>
    internal const int BodyLinks = 8;
    /// <summary>Contacts each shard of the library's pair table is ready to hold.</summary>
    internal const int PairsPerShard = 16;
    /// <summary>Contacts the world holds at once, made ahead.</summary>
    internal const int ContactsAhead = 128;
    /// <summary>Bodies walked when an island is split in two.</summary>
    internal const int IslandSearch = 64;
    /// <summary>Contacts and constraints of islands waking in one step.</summary>
    internal const int WakingQueue = 128;
    /// <summary>Nodes of the broad phase's tree freed at once, and the depth of a walk through it.</summary>
    internal const int TreeStack = 256;

    private static bool _missing;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> Connections(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> Members(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Island, bool)> GoingToSleep(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deferredContacts")]
    private static extern ref ThreadLocal<Queue<int>> WakingContacts(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deferredConstraints")]
    private static extern ref ThreadLocal<Queue<int>> WakingConstraints(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deferredSmallConstraints")]
    private static extern ref ThreadLocal<Queue<int>> WakingSmallConstraints(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref Stack<int> FreeNodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ContactPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref List<Arbiter> NewContacts(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    private static extern ref List<Arbiter> EndedContacts(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "handleToIsland")]
    private static extern ref Dictionary<int, int> IslandOfBody(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(World world);

    private const BindingFlags Hidden = BindingFlags.Instance | BindingFlags.NonPublic;

    /// <summary>
    /// Sizes the world's own lists: contacts made ahead (a contact is an object the library pools), the lists a new or
    /// ended contact passes through, the solver's per-step sorting lists, the broad phase's stacks (nodes freed when a
    /// moved shape goes back in the tree; the walk through it, one per thread), the queues a waking island's contacts
    /// pass through and the search lists that split an island (both per thread: this one steps the world), and the
    /// table of contacts by pair. Where the type of a list is the library's own, it is reached by reflection, once per
    /// world.
    /// </summary>
    internal static void Prepare(World world)
    {
        if (_missing) return;
        try
        {
            var pool = ContactPool(world);
            for (int i = pool.Count; i < ContactsAhead; i++) pool.Push(new Arbiter());
            NewContacts(world).EnsureCapacity(ContactsAhead);
            EndedContacts(world).EnsureCapacity(ContactsAhead);
            IslandOfBody(world).EnsureCapacity(ContactsAhead);
            foreach (var name in new[] { "sortedContacts", "sortedSmallConstraints", "sortedConstraints", "islandRanges" })
                SetCapacity(typeof(World).GetField(name, Hidden)?.GetValue(world), ContactsAhead);
            foreach (var name in new[] { "deferredArbiters", "brokenArbiters" })
                if (typeof(World).GetField(name, Hidden)?.GetValue(world) is { } bag)
                    bag.GetType().GetMethod("EnsureCapacity", Hidden)?.Invoke(bag, [ContactsAhead]);
            FreeNodes(world.DynamicTree).EnsureCapacity(TreeStack);
            var walk = typeof(DynamicTree).GetField("_stack", BindingFlags.Static | BindingFlags.NonPublic);
            if (walk?.GetValue(null) is Stack<int> stack) stack.EnsureCapacity(TreeStack);
            else walk?.SetValue(null, new Stack<int>(TreeStack));
            WakingContacts(world).Value!.EnsureCapacity(WakingQueue);
            WakingConstraints(world).Value!.EnsureCapacity(WakingQueue);
            WakingSmallConstraints(world).Value!.EnsureCapacity(WakingQueue);
            var islandHelper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
            foreach (var name in new[] { "LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight" })
            {
                var list = islandHelper?.GetProperty(name, BindingFlags.Static | BindingFlags.NonPublic)?.GetValue(null);
                if (list is Queue<RigidBody> q) q.EnsureCapacity(IslandSearch);
                else if (list is List<RigidBody> l) l.EnsureCapacity(IslandSearch);
            }
            WarmDeepContactSolver();
            var table = typeof(World).GetField("arbiters", Hidden)?.GetValue(world);
            if (table?.GetType().GetField("dictionaries", Hidden)?.GetValue(table) is not Dictionary<ArbiterKey, Arbiter>[] shards) return;
            foreach (var shard in shards) shard.EnsureCapacity(PairsPerShard);
        }
        catch (Exception e) when (e is MissingMemberException or FieldAccessException or TargetInvocationException) { _missing = true; }
    }

    /// <summary>
    /// Two boxes sunk into each other, solved once: the solver for deep contacts (its tables take some 35 KB) is made
    /// per thread on its first use, which would otherwise be the first hard crash of the run.
    /// </summary>
    private static void WarmDeepContactSolver()
    {
        var box = SupportPrimitives.CreateBox(new JVector(0.5f, 0.5f, 0.5f));
        var orientation = JQuaternion.Identity;
        var position = new JVector(0.2f, 0.1f, 0f);
        NarrowPhase.MprEpa(in box, in box, in orientation, in position, out _, out _, out _, out _, epaThreshold: 0f);
    }

    private static void SetCapacity(object? list, int capacity)
    {
        var p = list?.GetType().GetProperty("Capacity");
        if (p is not null && (int)p.GetValue(list)! < capacity) p.SetValue(list, capacity);
    }

    /// <summary>Sizes a new body's lists, its island's, and the world's island pool and sleep list for one more island.</summary>
    internal static void Prepare(World world, RigidBody body, int bodies)
    {
        if (_missing) return;
        try
        {
            bool moving = body.MotionType != MotionType.Static;
            Contacts(body).EnsureCapacity(moving ? BodyContacts : StaticContacts);
            if (!moving) return;
            Connections(body).EnsureCapacity(BodyLinks);
            if (body.Island is { } island) Members(island).EnsureCapacity(BodyLinks);
            GoingToSleep(world).EnsureCapacity(bodies + BodyLinks);
            IslandPool(world).EnsureCapacity(bodies + BodyLinks);
        }
        catch (Exception e) when (e is MissingMemberException or FieldAccessException) { _missing = true; }
    }
}
