namespace Shardway.Engine.Hosting;

/// <summary>
/// The runtime keeps the answers to type checks it cannot make at once in a table that it doubles when a bucket
/// fills, up to a largest size; where the buckets fill depends on the types' addresses, so a doubling (49 KB)
/// came at a different moment of play in each process. Checking many pairs of types at the load grows the
/// table to its largest size then; afterwards it only replaces entries.
/// </summary>
internal static class CastCacheWarmup
{
    private static bool _done;

    // Generic interfaces a class is checked against through the table (variance and interface lookups).
    private static readonly Type[] Targets =
    [
        typeof(IEnumerable<object>), typeof(IReadOnlyList<object>), typeof(IComparable<object>), typeof(IEquatable<object>),
        typeof(IDisposable), typeof(ICloneable), typeof(IComparable), typeof(IFormattable),
    ];

    /// <summary>Checks every type of the game's assemblies and the physics library against a few interfaces, once per process.</summary>
    public static void Run()
    {
        if (_done) return;
        _done = true;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            // The game's own and its physics library's: their types are loaded by now, the framework's are not.
            string name = assembly.GetName().Name ?? "";
            if (!name.StartsWith("Shardway", StringComparison.Ordinal) && name != "Jitter2") continue;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.ContainsGenericParameters || t.IsPointer || t.IsByRef) continue;
                foreach (var target in Targets) _ = target.IsAssignableFrom(t);
            }
        }
    }
}
