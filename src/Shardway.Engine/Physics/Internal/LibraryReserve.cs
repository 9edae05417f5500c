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
/// play allocate nothing. Only capacity changes (and the contact pool holds fresh, never-used contacts,
/// which is what it would make itself): sets and lists keep their order, so the simulation is the same.
/// Should a library update rename a field, that reservation is skipped (a test names the fields needed).
/// </summary>
internal static class LibraryReserve
{
    /// <summary>Contacts a moving body has room for from the start (and the world, per body).</summary>
    public const int ContactsPerBody = 16;

    /// <summary>Contacts a static body (a floor, a wall) has room for from the start: piles lie on it.</summary>
    public const int ContactsPerStaticBody = 64;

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
    internal static readonly FieldInfo? TableShards = ContactTable?.FieldType.GetField("dictionaries", Instance);

    // Bags the library fills in parallel during a step: the contacts made and broken, the proxies moved.
    internal static readonly FieldInfo? NewContacts = typeof(World).GetField("deferredArbiters", Instance);
    internal static readonly FieldInfo? BrokenContacts = typeof(World).GetField("brokenArbiters", Instance);
    internal static readonly FieldInfo? MovedProxies = typeof(Jitter2.Collision.DynamicTree).GetField("movedProxies", Instance);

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
        Need("islands going to sleep", Deactivating, typeof(Stack<(Island, bool)>));
        for (int i = 0; i < SearchLists.Length; i++) Need("island search list " + i, SearchLists[i], typeof(System.Collections.IEnumerable));
        Need("new contacts", NewContacts, typeof(object));
        Need("broken contacts", BrokenContacts, typeof(object));
        Need("moved proxies", MovedProxies, typeof(object));
        foreach (var f in new[] { NewContacts, BrokenContacts, MovedProxies })
            if (f != null && f.FieldType.GetMethod("EnsureCapacity", Instance, [typeof(int)]) == null) missing.Add(f.Name + ".EnsureCapacity");
        return missing;
    }

    /// <summary>Makes room in a new body's contact set, connection list and island.</summary>
    public static void Body(RigidBody body, bool moving)
    {
        int contacts = moving ? ContactsPerBody : ContactsPerStaticBody;
        (Contacts?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(contacts);
        (Connections?.GetValue(body) as List<RigidBody>)?.EnsureCapacity(ContactsPerBody);
        if (body.Island is { } island) (IslandBodies?.GetValue(island) as HashSet<RigidBody>)?.EnsureCapacity(ContactsPerBody);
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
        (IslandLookup?.GetValue(world) as Dictionary<int, int>)?.EnsureCapacity(bodies);
        if (ContactTable?.GetValue(world) is { } table && TableShards?.GetValue(table) is Dictionary<ArbiterKey, Arbiter>[] shards)
            foreach (var d in shards) d.EnsureCapacity(contacts / shards.Length + 16);
        Bag(NewContacts?.GetValue(world), contacts);
        Bag(BrokenContacts?.GetValue(world), contacts);
        Bag(MovedProxies?.GetValue(world.DynamicTree), bodies);
        foreach (var f in SolverLists)
        {
            if (f?.GetValue(world) is not System.Collections.IList list) continue;
            var capacity = list.GetType().GetProperty("Capacity");
            if (capacity?.GetValue(list) is int now && now < contacts) capacity.SetValue(list, contacts);
        }
    }

    private static void Bag(object? bag, int capacity) =>
        bag?.GetType().GetMethod("EnsureCapacity", Instance, [typeof(int)])?.Invoke(bag, [capacity]);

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

    // The narrow phase makes its working memory per thread on first use: one query between two
    // overlapping spheres makes it for this (the main) thread now. Worker threads still make theirs
    // on their first deep contact.
    [ThreadStatic] private static bool _narrowPhaseReady;

    private static void NarrowPhaseOnThisThread()
    {
        if (_narrowPhaseReady) return;
        _narrowPhaseReady = true;
        var a = Jitter2.Collision.SupportPrimitives.CreateSphere(1f);
        var b = Jitter2.Collision.SupportPrimitives.CreateSphere(1f);
        var q = Jitter2.LinearMath.JQuaternion.Identity;
        var d = new Jitter2.LinearMath.JVector(0.5f, 0f, 0f);
        Jitter2.Collision.NarrowPhase.MprEpa(a, b, q, d, out _, out _, out _, out _);
    }
}
