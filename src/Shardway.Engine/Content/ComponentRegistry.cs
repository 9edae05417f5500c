using System.Reflection;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Content;

/// <summary>
/// Component classes that scene files may name, by simple class name, from the registered assemblies.
/// The engine's own assembly is always registered. Two classes with one simple name make that name a fault.
/// Safe to use from any thread.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Assemblies = new();
    private static readonly Dictionary<string, List<Type>> ByName = new(StringComparer.Ordinal);

    static ComponentRegistry() => Register(typeof(Component).Assembly);

    /// <summary>Adds every concrete component class of an assembly and runs its module initialiser (again is harmless).</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            if (!Assemblies.Add(assembly)) return;
            // The assembly's module initialiser adds what it brings besides components (its meshes).
            System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                if (!ByName.TryGetValue(t.Name, out var list)) ByName[t.Name] = list = new List<Type>();
                if (!list.Contains(t)) list.Add(t);
            }
        }
    }

    /// <summary>The assemblies registered so far.</summary>
    internal static Assembly[] RegisteredAssemblies()
    {
        lock (Gate) return Assemblies.ToArray();
    }

    /// <summary>The component class of a simple name; null with a reason when there is none or more than one.</summary>
    public static Type? Resolve(string name, out string? fault)
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var list))
            {
                if (list.Count == 1) { fault = null; return list[0]; }
                fault = $"the component type name '{JsonText.Clip(name)}' is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}";
                return null;
            }
        }
        string? close;
        lock (Gate) close = SceneLoader.Closest(name, ByName.Keys);
        string shown = JsonText.Clip(name);
        fault = close != null ? $"unknown component type '{shown}' (did you mean '{close}'?)" : $"unknown component type '{shown}'";
        return null;
    }

    /// <summary>The component class of a simple name, or null.</summary>
    public static Type? Find(string name) => Resolve(name, out _);

    /// <summary>Every registered simple name (for messages and tools).</summary>
    public static IReadOnlyList<string> Names
    {
        get { lock (Gate) return ByName.Keys.OrderBy(n => n, StringComparer.Ordinal).ToArray(); }
    }
}
