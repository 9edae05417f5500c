using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Shardway.Engine.Physics.Internal;

/// <summary>
/// Room made ahead in the physics library's own collections, which it grows as contacts appear and
/// which its API gives no way to size. Each body's contact set, connection list and island get room for
/// a few contacts when the body is built (at load); the world's contact pool, contact table, island pool
/// and solver lists get room for <see cref="WorldContactsPerBody"/> contacts a body. So first touches during
/// play allocate nothing. Only capacity changes (and the contact and island pools hold fresh, never-used
/// entries, which is what the library would make itself): sets and lists keep their order, so the simulation
/// is the same. Should a library update rename a field, that reservation is skipped (a test names the fields
/// needed).
/// </summary>
internal static class LibraryReserve
{
    /// <summary>Contacts a moving body has room for from the start (and the world, per body).</summary>
    public const int ContactsPerBody = 16;

    /// <summary>
    /// Contacts a body that does not move by itself (a floor, a wall, a kinematic platform or carriage) has
    /// room for from the start: whole piles lie on it (the shipped levels reach 135).
    /// </summary>
    public const int ContactsPerStaticBody = 256;

    /// <summary>
    /// Bodies an island has room for, at most: a kinematic body joins everything it touches into one island
    /// (the shipped levels reach 131). Fewer when the world has fewer bodies that are not static.
    /// </summary>
    public const int BodiesPerIsland = 256;

    /// <summary>Contacts the world has room for, per body (a settled pile has two to three a body).</summary>
    public const int WorldContactsPerBody = 4;

    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    internal static readonly FieldInfo? Contacts = typeof(RigidBody).GetField("InternalContacts", Instance);
    internal static readonly FieldInfo? Connections = typeof(RigidBody).GetField("InternalConnections", Instance);
    internal static readonly FieldInfo? IslandBodies = typeof(Island).GetField("InternalBodies", Instance);
    internal static readonly FieldInfo? ContactPool = typeof(World).GetField("arbiterPool", Instance);
    internal static readonly FieldInfo? IslandPool = typeof(World).GetField("islandPool", Instance);
    internal static readonly FieldInfo? ContactTable = typeof(World).GetField("arbiters", Instance);
    internal static readonly FieldInfo? IslandLookup = typeof(World).GetField("handleToIsland", Instance);
    // Lists of the solver's per-step order, of private entry types: sized through their Capacity.
    internal static readonly FieldInfo?[] SolverLists =
    [
        typeof(World).GetField("sortedContacts", Instance),
        typeof(World).GetField("islandRanges", Instance),
        typeof(World).GetField("retiredArbiters", Instance),
        typeof(World).GetField("dispatchArbiters", Instance),
    ];
    // The same for constraints (hinges, ropes): room for one a body.
    internal static readonly FieldInfo?[] ConstraintLists =
    [
        typeof(World).GetField("sortedConstraints", Instance),
        typeof(World).GetField("sortedSmallConstraints", Instance),
    ];
    internal static readonly FieldInfo? TableShards = ContactTable?.FieldType.GetField("dictionaries", Instance);

    // Bags the library fills in parallel during a step: the contacts made and broken, the proxies moved.
    internal static readonly FieldInfo? NewContacts = typeof(World).GetField("deferredArbiters", Instance);
    internal static readonly FieldInfo? BrokenContacts = typeof(World).GetField("brokenArbiters", Instance);
    internal static readonly FieldInfo? MovedProxies = typeof(Jitter2.Collision.DynamicTree).GetField("movedProxies", Instance);

    // The broad phase's tree: its node array doubles as proxies are added, and the stack of freed nodes grows
    // as they are removed (bodies switched off or destroyed).
    internal static readonly FieldInfo? TreeNodes = typeof(DynamicTree).GetField("nodes", Instance);
    internal static readonly FieldInfo? FreeTreeNodes = typeof(DynamicTree).GetField("freeNodes", Instance);

    internal static readonly FieldInfo? Deactivating = typeof(World).GetField("inactivateIslands", Instance);
    // The island search's queues and lists, made per thread on first use (the main thread runs it).
    internal static readonly FieldInfo?[] SearchLists = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper") is { } helper
        ? [helper.GetField("leftSearchQueue", BindingFlags.Static | BindingFlags.NonPublic), helper.GetField("rightSearchQueue", BindingFlags.Static | BindingFlags.NonPublic),
           helper.GetField("visitedBodiesLeft", BindingFlags.Static | BindingFlags.NonPublic), helper.GetField("visitedBodiesRight", BindingFlags.Static | BindingFlags.NonPublic)]
        : [null, null, null, null];

    /// <summary>The fields the reservations need that the library does not have with the expected type.</summary>
    internal static List<string> Missing()
    {
        var missing = new List<string>();
        void Need(string what, FieldInfo? f, Type type)
        {
            if (f == null || !type.IsAssignableFrom(f.FieldType)) missing.Add(what);
        }
        Need("body contacts", Contacts, typeof(HashSet<Arbiter>));
        Need("body connections", Connections, typeof(List<RigidBody>));
        Need("island bodies", IslandBodies, typeof(HashSet<RigidBody>));
        Need("contact pool", ContactPool, typeof(Stack<Arbiter>));
        Need("island pool", IslandPool, typeof(Stack<Island>));
        Need("island lookup", IslandLookup, typeof(Dictionary<int, int>));
        Need("contact table", ContactTable, typeof(object));
        Need("contact table shards", TableShards, typeof(Dictionary<ArbiterKey, Arbiter>[]));
        for (int i = 0; i < SolverLists.Length; i++) Need("solver list " + i, SolverLists[i], typeof(System.Collections.IList));
        for (int i = 0; i < ConstraintLists.Length; i++) Need("constraint list " + i, ConstraintLists[i], typeof(System.Collections.IList));
        Need("islands going to sleep", Deactivating, typeof(Stack<(Island, bool)>));
        for (int i = 0; i < SearchLists.Length; i++) Need("island search list " + i, SearchLists[i], typeof(System.Collections.IEnumerable));
        Need("new contacts", NewContacts, typeof(object));
        Need("broken contacts", BrokenContacts, typeof(object));
        Need("moved proxies", MovedProxies, typeof(object));
        Need("tree nodes", TreeNodes, typeof(Array));
        Need("free tree nodes", FreeTreeNodes, typeof(Stack<int>));
        Need("tree query stack", QueryStack, typeof(Stack<int>));
        for (int i = 0; i < DeferredQueues.Length; i++) Need("deferred queue " + i, DeferredQueues[i], typeof(ThreadLocal<Queue<int>>));
        foreach (var f in new[] { NewContacts, BrokenContacts, MovedProxies })
            if (f != null && f.FieldType.GetMethod("EnsureCapacity", Instance, [typeof(int)]) == null) missing.Add(f.Name + ".EnsureCapacity");
        foreach (var f in SolverLists.Concat(ConstraintLists).Append(NewContacts).Append(BrokenContacts).Append(MovedProxies))
            if (f != null && !RoomMakers.ContainsKey(f.FieldType)) missing.Add(f.Name + " room");
        return missing;
    }

    /// <summary>
    /// Makes room in a new body's contact set, connection list and island: a static one, or a kinematic one that
    /// gravity does not pull (a carrier moved by its script, such as a platform's deck), gets room for piles. A
    /// kinematic body that gravity pulls is only held until it is released (the shard sets) and gets a moving
    /// body's room.
    /// </summary>
    public static void Body(RigidBody body, BodyEntry e)
    {
        bool carrier = e.Rigidbody is { isKinematic: true, useGravity: false };
        Body(body, e.IsRigid && !carrier);
    }

    /// <summary>Makes room in a new body's contact set, connection list and island.</summary>
    public static void Body(RigidBody body, bool moving)
    {
        if (!moving)
        {
            Fixed(body);
        }
        else
        {
            (Contacts?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(ContactsPerBody);
            (Connections?.GetValue(body) as List<RigidBody>)?.EnsureCapacity(ContactsPerBody);
        }
        if (body.Island is { } island) (IslandBodies?.GetValue(island) as HashSet<RigidBody>)?.EnsureCapacity(ContactsPerBody);
    }

    /// <summary>
    /// Makes room in the contact set and connection list of a body that does not move by itself: one built static
    /// (which turns kinematic when its object is moved) or a kinematic carrier. A kinematic body has a connection
    /// for each contact with a moving body, and joins them all into its island.
    /// </summary>
    public static void Fixed(RigidBody body)
    {
        (Contacts?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(ContactsPerStaticBody);
        (Connections?.GetValue(body) as List<RigidBody>)?.EnsureCapacity(ContactsPerStaticBody);
    }

    // Every body has an island; merging moves the smaller island's bodies into the larger, and splitting takes
    // a fresh one from the pool. With as many islands as bodies, each with room for the largest pile, neither
    // allocates: the pool is filled with new islands (what the library makes when it runs out).
    private static void Islands(World world, int bodies)
    {
        if (IslandPool?.GetValue(world) is not Stack<Island> pool || IslandBodies == null) return;
        int room = Math.Clamp(MovableBodies(world), ContactsPerBody, BodiesPerIsland);
        int live = world.Islands.Count;
        while (live + pool.Count < bodies) pool.Push(new Island());
        foreach (var island in world.Islands) (IslandBodies.GetValue(island) as HashSet<RigidBody>)?.EnsureCapacity(room);
        foreach (var island in pool) (IslandBodies.GetValue(island) as HashSet<RigidBody>)?.EnsureCapacity(room);
    }

    /// <summary>Makes room in the world's pools and tables for <paramref name="bodies"/> bodies' contacts.</summary>
    public static void World(World world, int bodies)
    {
        int contacts = bodies * WorldContactsPerBody;
        if (ContactPool?.GetValue(world) is Stack<Arbiter> pool)
        {
            // Room for twice what it is given: contacts made past those come back to it too.
            pool.EnsureCapacity(2 * contacts);
            while (pool.Count < contacts) pool.Push(new Arbiter());
        }
        (Deactivating?.GetValue(world) as Stack<(Island, bool)>)?.EnsureCapacity(bodies);
        SearchListsOnThisThread(bodies);
        NarrowPhaseOnThisThread();
        (IslandPool?.GetValue(world) as Stack<Island>)?.EnsureCapacity(bodies);
        Islands(world, bodies);
        Tree(world, bodies);
        (IslandLookup?.GetValue(world) as Dictionary<int, int>)?.EnsureCapacity(bodies);
        if (ContactTable?.GetValue(world) is { } table && TableShards?.GetValue(table) is Dictionary<ArbiterKey, Arbiter>[] shards)
            foreach (var d in shards) d.EnsureCapacity(contacts / shards.Length + 16);
        Bag(NewContacts?.GetValue(world), contacts);
        Bag(BrokenContacts?.GetValue(world), contacts);
        Bag(MovedProxies?.GetValue(world.DynamicTree), bodies);
        foreach (var f in SolverLists) ListRoom(f?.GetValue(world), contacts);
        foreach (var f in ConstraintLists) ListRoom(f?.GetValue(world), bodies);
    }

    private static void ListRoom(object? list, int room)
    {
        if (list != null && RoomMakers.TryGetValue(list.GetType(), out var make)) make(list, room);
    }

    // Made once, for the types reserved through: reflection's Invoke and SetValue would compile a call stub on
    // the frame that first uses each (bodies built in play), and box their arguments each time.
    private static readonly Dictionary<Type, Action<object, int>> RoomMakers = MakeRoomMakers();

    private static Dictionary<Type, Action<object, int>> MakeRoomMakers()
    {
        var makers = new Dictionary<Type, Action<object, int>>();
        foreach (var f in SolverLists.Concat(ConstraintLists))
        {
            if (f == null || !f.FieldType.IsGenericType || f.FieldType.GetGenericTypeDefinition() != typeof(List<>)) continue;
            var method = typeof(LibraryReserve).GetMethod(nameof(ListCapacity), BindingFlags.Static | BindingFlags.NonPublic)!;
            makers[f.FieldType] = method.MakeGenericMethod(f.FieldType.GetGenericArguments()[0]).CreateDelegate<Action<object, int>>();
        }
        foreach (var f in new[] { NewContacts, BrokenContacts, MovedProxies })
        {
            if (f?.FieldType.GetMethod("EnsureCapacity", Instance, [typeof(int)]) is not { } ensure) continue;
            // The bags' own EnsureCapacity is private: called through a small method made for it.
            var call = new System.Reflection.Emit.DynamicMethod("EnsureCapacity", null, [typeof(object), typeof(int)], typeof(LibraryReserve).Module, skipVisibility: true);
            var il = call.GetILGenerator();
            il.Emit(System.Reflection.Emit.OpCodes.Ldarg_0);
            il.Emit(System.Reflection.Emit.OpCodes.Castclass, f.FieldType);
            il.Emit(System.Reflection.Emit.OpCodes.Ldarg_1);
            il.Emit(System.Reflection.Emit.OpCodes.Call, ensure);
            if (ensure.ReturnType != typeof(void)) il.Emit(System.Reflection.Emit.OpCodes.Pop);
            il.Emit(System.Reflection.Emit.OpCodes.Ret);
            makers[f.FieldType] = call.CreateDelegate<Action<object, int>>();
        }
        return makers;
    }

    private static void ListCapacity<T>(object list, int room)
    {
        var l = (List<T>)list;
        if (l.Capacity < room) l.Capacity = room;
    }

    // Two tree nodes a proxy (its leaf and a branch), for as many proxies a body as the world has now.
    private static void Tree(World world, int bodies)
    {
        var tree = world.DynamicTree;
        int now = world.RigidBodies.Count;
        long proxies = now == 0 ? bodies : (long)tree.Proxies.Count * bodies / now;
        int needed = (int)Math.Min(int.MaxValue / 4, 2 * proxies + 16);
        if (TreeNodes?.GetValue(tree) is Array nodes && nodes.Length < needed)
        {
            // Grown the way the tree grows it: doubled, the nodes copied and the rest left empty.
            int length = Math.Max(nodes.Length, 1);
            while (length < needed) length *= 2;
            var bigger = Array.CreateInstance(nodes.GetType().GetElementType()!, length);
            Array.Copy(nodes, bigger, nodes.Length);
            TreeNodes.SetValue(tree, bigger);
        }
        if (TreeNodes?.GetValue(tree) is Array all) (FreeTreeNodes?.GetValue(tree) as Stack<int>)?.EnsureCapacity(all.Length);
    }

    private static void Bag(object? bag, int capacity) => ListRoom(bag, capacity);

    private static void SearchListsOnThisThread(int bodies)
    {
        for (int i = 0; i < SearchLists.Length; i++)
        {
            var f = SearchLists[i];
            if (f == null) continue;
            var now = f.GetValue(null);
            if (now == null)
            {
                now = Activator.CreateInstance(f.FieldType);
                f.SetValue(null, now);
            }
            if (now is Queue<RigidBody> q) q.EnsureCapacity(bodies);
            else if (now is List<RigidBody> l) l.EnsureCapacity(bodies);
        }
    }

    // Per thread, and per world and thread: the tree's query stack, and each world's queues of work deferred
    // by the solver's threads.
    internal static readonly FieldInfo? QueryStack = typeof(DynamicTree).GetField("_stack", BindingFlags.Static | BindingFlags.NonPublic);
    internal static readonly FieldInfo?[] DeferredQueues =
    [
        typeof(World).GetField("deferredContacts", Instance),
        typeof(World).GetField("deferredConstraints", Instance),
        typeof(World).GetField("deferredSmallConstraints", Instance),
    ];

    /// <summary>Bodies of the world that are not static: those that can be awake.</summary>
    public static int MovableBodies(World world)
    {
        int n = 0;
        foreach (var body in world.RigidBodies)
            if (body.MotionType != MotionType.Static) n++;
        return n;
    }

    private static readonly object WarmGate = new();

    /// <summary>
    /// Makes the per-thread memory of the library's worker threads now: the narrow phase's, the tree's query
    /// stack and this world's deferred queues, and the pool's task records a step uses. A multithreaded step
    /// would make each the first time a thread needs it, on a frame of play. Starts the pool's threads if they
    /// are not running, and leaves them paused.
    /// </summary>
    public static void WarmWorkers(World world, int bodies)
    {
        lock (WarmGate) WarmWorkersLocked(world, bodies);
    }

    private static void WarmWorkersLocked(World world, int bodies)
    {
        var pool = Jitter2.Parallelization.ThreadPool.Instance;
        int threads = pool.ThreadCount;
        var job = new WorkerWarmup(world, bodies * WorldContactsPerBody);
        // Tasks go round the threads' queues, but a thread done with its own takes the others': rounds of one
        // task a thread, each lingering a little, until every thread has had one.
        for (int round = 0; round < 64 && job.Threads < threads; round++)
        {
            for (int i = 0; i < threads; i++) pool.AddTask(WarmThread, job);
            pool.Execute();
        }
        // The task records, kept by the pool for the process: a step queues up to four batches a thread
        // (continuous collision), the broad phase's pair pass six a thread; each kind's records are made the
        // first time that many are queued.
        if (_taskRecordsFor != threads)
        {
            _taskRecordsFor = threads;
            Jitter2.Parallelization.Parallel.ForBatch(0, 4 * threads, 4 * threads, NoBatch);
            new DynamicTree(NoFilter).EnumerateOverlaps(NoPair, multiThread: true);
        }
        pool.PauseWorkers();
    }

    private static int _taskRecordsFor;

    private sealed class WorkerWarmup(World world, int contacts)
    {
        public readonly World World = world;
        public readonly int Contacts = contacts;
        public int Threads;
    }

    [ThreadStatic] private static WorkerWarmup? _warmedFor;

    private static void WarmThread(WorkerWarmup job)
    {
        if (_warmedFor != job)
        {
            _warmedFor = job;
            Interlocked.Increment(ref job.Threads);
            NarrowPhaseOnThisThread();
            if (QueryStack != null && QueryStack.GetValue(null) == null) QueryStack.SetValue(null, new Stack<int>(256));
            foreach (var f in DeferredQueues)
                if (f?.GetValue(job.World) is ThreadLocal<Queue<int>> local) local.Value!.EnsureCapacity(job.Contacts);
        }
        Thread.SpinWait(20_000);
    }

    private static void NoBatch(Jitter2.Parallelization.Parallel.Batch batch) { }

    private static bool NoFilter(IDynamicTreeProxy a, IDynamicTreeProxy b) => false;

    private static void NoPair(IDynamicTreeProxy a, IDynamicTreeProxy b) { }

    // The narrow phase makes its working memory per thread the first time a contact is deep enough for its
    // second stage: one query between two boxes sunk deep into each other makes it for this thread now (two
    // spheres would not do: the first stage settles them).
    [ThreadStatic] private static bool _narrowPhaseReady;

    private static void NarrowPhaseOnThisThread()
    {
        if (_narrowPhaseReady) return;
        _narrowPhaseReady = true;
        var box = Jitter2.Collision.SupportPrimitives.CreateBox(new Jitter2.LinearMath.JVector(1f, 1f, 1f));
        var q = Jitter2.LinearMath.JQuaternion.Identity;
        var d = new Jitter2.LinearMath.JVector(0.5f, 0f, 0f);
        Jitter2.Collision.NarrowPhase.MprEpa(box, box, q, d, out _, out _, out _, out _);
    }
}
