using System.Collections.Concurrent;
using System.Reflection;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Content;

/// <summary>
/// The fields that scene data may set on a type: public instance fields not marked [State], plus
/// non-public ones marked [Authored], the base classes' included. Looked up by exact name.
/// </summary>
public static class AuthoredFields
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> Cache = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> AllCache = new();
    private static readonly ConcurrentDictionary<FieldInfo, RangeAttribute?> Ranges = new();

    /// <summary>The authored fields of a type by name.</summary>
    public static IReadOnlyDictionary<string, FieldInfo> Of(Type type) => Cache.GetOrAdd(type, Build);

    /// <summary>The authored field of that name, or null.</summary>
    public static FieldInfo? Find(Type type, string name) => Of(type).TryGetValue(name, out var f) ? f : null;

    /// <summary>Any instance field of that name, public or not, the base classes' included (for watching).</summary>
    public static FieldInfo? FindAny(Type type, string name) =>
        AllCache.GetOrAdd(type, BuildAll).TryGetValue(name, out var f) ? f : null;

    /// <summary>A field's [Range], or null. Looked up once per field: a load checks it for every value it sets.</summary>
    internal static RangeAttribute? RangeOf(FieldInfo field) => Ranges.GetOrAdd(field, static f => f.GetCustomAttribute<RangeAttribute>());

    private static Dictionary<string, FieldInfo> Build(Type type)
    {
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        for (var t = type; t != null && t != typeof(object) && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                bool authored = f.IsPublic ? !f.IsDefined(typeof(StateAttribute), true) : f.IsDefined(typeof(AuthoredAttribute), true);
                if (authored) map.TryAdd(f.Name, f);
            }
        }
        return map;
    }

    private static Dictionary<string, FieldInfo> BuildAll(Type type)
    {
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                map.TryAdd(f.Name, f);
        return map;
    }
}
