using Jitter2.Dynamics;
using Jitter2.Unmanaged;
using Shardway.Engine.Physics.Internal;

namespace Shardway.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>The physics library's assembly, whose methods the code warm-up prepares too.</summary>
    internal static System.Reflection.Assembly LibraryAssembly => typeof(Jitter2.World).Assembly;

    /// <summary>
    /// Runs, on throwaway arrays, the generic helpers the runtime makes at their first use and the precompiled
    /// image cannot hold: the sorts of contact events, touch keys and colliders past the size where a sort
    /// partitions (a pile's first contacts), and the default comparers of the hull cache and the library's
    /// contact handles. Touches no world; safe on any thread.
    /// </summary>
    internal static void WarmUpGenericHelpers()
    {
        const int n = 40;
        var keys = new long[n];
        var contacts = new PendingContact[n];
        var ids = new int[n];
        var colliders = new Collider?[n];
        for (int i = 0; i < n; i++)
        {
            // Keys out of order, with repeats: every path of the sort is taken.
            keys[i] = (i * 7919L) % 31;
            ids[i] = (i * 7919) % 31;
        }
        Array.Sort(keys, contacts, 0, n);
        Array.Sort(ids, colliders, 0, n);
        var touchKeys = new List<long>(n);
        for (int i = 0; i < n; i++) touchKeys.Add((i * 7919L) % 31);
        touchKeys.Sort();
        // The hull cache's key is its own; its comparer is made by name (a renamed key only goes unwarmed).
        if (typeof(HullData).GetNestedType("HullKey", System.Reflection.BindingFlags.NonPublic) is { } hullKey)
            PrepareComparer(typeof(EqualityComparer<>).MakeGenericType(hullKey).GetProperty("Default")?.GetValue(null), hullKey);
        PrepareComparer(EqualityComparer<JHandle<ContactData>>.Default, typeof(JHandle<ContactData>));
    }

    // A call through the comparer in this code would be inlined; the library's collections call the comparer's
    // own methods, so those are compiled.
    private static void PrepareComparer(object? comparer, Type of)
    {
        if (comparer == null) return;
        foreach (var m in comparer.GetType().GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
        {
            var p = m.GetParameters();
            if ((m.Name == "Equals" && p.Length == 2 && p[0].ParameterType == of) || (m.Name == "GetHashCode" && p.Length == 1 && p[0].ParameterType == of))
                System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle);
        }
    }
}
