using System.Collections.Concurrent;
using System.Reflection;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Content;

/// <summary>Sets the authored field at <paramref name="field"/> (its place in the table) of a component.</summary>
public delegate void FieldSetter(object target, int field, object? value);

/// <summary>Reads the authored field at <paramref name="field"/> (its place in the table) of a component.</summary>
public delegate object? FieldGetter(object target, int field);

/// <summary>One authored field of a component type, with the rules declared on it.</summary>
public sealed class AuthoredField(string name, Type fieldType, int index, RangeAttribute? range = null, MinLengthAttribute? minLength = null, RequiredAttribute? required = null)
{
    /// <summary>The field's name, as scene files give it.</summary>
    public string Name { get; } = name;

    /// <summary>The field's type, which decides how a scene value is read into it.</summary>
    public Type FieldType { get; } = fieldType;

    /// <summary>Its place in the table's <see cref="ComponentTable.Fields"/>.</summary>
    public int Index { get; } = index;

    /// <summary>The field's [Range], or null.</summary>
    public RangeAttribute? Range { get; } = range;

    /// <summary>The field's [MinLength], or null.</summary>
    public MinLengthAttribute? MinLength { get; } = minLength;

    /// <summary>The field's [Required], or null.</summary>
    public RequiredAttribute? Required { get; } = required;
}

/// <summary>
/// What the scene loader needs of a component type: its authored fields in the order reflection lists them
/// (the most derived class first), a setter and a getter for them, the objects it requires and its factory.
/// Made at build time for the engine's and the game's components, so that a first load does not pay for
/// reflection per type; made by reflection for any other type.
/// </summary>
public sealed class ComponentTable
{
    private readonly FieldSetter _set;
    private readonly FieldGetter _get;
    private readonly Dictionary<string, AuthoredField> _byName;

    /// <summary>A table of <paramref name="type"/>; <paramref name="create"/> null makes it by reflection.</summary>
    public ComponentTable(Type type, Func<Component>? create, FieldSetter set, FieldGetter get, AuthoredField[] fields, RequiresObjectAttribute[] requiredObjects)
    {
        Type = type;
        Create = create;
        // Made by reflection, a class has its static constructor run before its first instance; made with
        // new, it may be left to the first use of a static, which could then fall on a frame of play.
        if (create != null) System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        _set = set;
        _get = get;
        Fields = fields;
        RequiredObjects = requiredObjects;
        _byName = new Dictionary<string, AuthoredField>(fields.Length, StringComparer.Ordinal);
        var names = new string[fields.Length];
        var ruled = new List<AuthoredField>();
        for (int i = 0; i < fields.Length; i++)
        {
            _byName.Add(fields[i].Name, fields[i]);
            names[i] = fields[i].Name;
            if (fields[i].MinLength != null || fields[i].Required != null) ruled.Add(fields[i]);
        }
        Names = names;
        Ruled = ruled.ToArray();
    }

    /// <summary>The component type.</summary>
    public Type Type { get; }

    /// <summary>Makes an instance with its parameterless constructor; null when it is made by reflection.</summary>
    public Func<Component>? Create { get; }

    /// <summary>The authored fields, in the order reflection lists them.</summary>
    public IReadOnlyList<AuthoredField> Fields { get; }

    /// <summary>The fields' names, in the same order.</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>The fields that carry [MinLength] or [Required], in the same order.</summary>
    public IReadOnlyList<AuthoredField> Ruled { get; }

    /// <summary>The type's [RequiresObject] attributes, the base classes' included.</summary>
    public IReadOnlyList<RequiresObjectAttribute> RequiredObjects { get; }

    /// <summary>True for a table made at build time.</summary>
    public bool IsGenerated { get; private init; } = true;

    /// <summary>The authored field of that name, or null.</summary>
    public AuthoredField? Find(string name) => _byName.TryGetValue(name, out var f) ? f : null;

    /// <summary>Sets a field of <paramref name="target"/> (an instance of <see cref="Type"/>).</summary>
    public void Set(object target, AuthoredField field, object? value) => _set(target, field.Index, value);

    /// <summary>Reads a field of <paramref name="target"/> (an instance of <see cref="Type"/>).</summary>
    public object? Get(object target, AuthoredField field) => _get(target, field.Index);

    /// <summary>The same table found by reflection: what a type the build did not see is served by.</summary>
    public static ComponentTable FromReflection(Type type)
    {
        var infos = AuthoredFields.Of(type).Values.ToArray();
        var fields = new AuthoredField[infos.Length];
        for (int i = 0; i < infos.Length; i++)
        {
            var f = infos[i];
            fields[i] = new AuthoredField(f.Name, f.FieldType, i, AuthoredFields.RangeOf(f), f.GetCustomAttribute<MinLengthAttribute>(), f.GetCustomAttribute<RequiredAttribute>());
        }
        return new ComponentTable(type, null, (o, i, v) => infos[i].SetValue(o, v), (o, i) => infos[i].GetValue(o), fields,
            type.GetCustomAttributes<RequiresObjectAttribute>(true).ToArray())
        { IsGenerated = false };
    }
}

/// <summary>
/// The component tables made at build time, registered by each assembly's module initialiser, and the
/// table of any type (made by reflection where the build made none). Safe to use from any thread.
/// </summary>
public static class ComponentTables
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Assembly, Func<Type, ComponentTable?>> Finders = new();
    private static readonly ConcurrentDictionary<Type, ComponentTable> Tables = new();

    // Off only for measuring what the tables save (the loader then finds everything by reflection).
    private static readonly bool Enabled = Environment.GetEnvironmentVariable("SHARDWAY_COMPONENT_TABLES") != "0";

    /// <summary>Registers an assembly's build-time tables: <paramref name="find"/> gives the table of one of its types, or null.</summary>
    public static void Register(Assembly assembly, Func<Type, ComponentTable?> find)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentNullException.ThrowIfNull(find);
        lock (Gate) Finders[assembly] = find;
    }

    /// <summary>The build-time table of a type, or null when its assembly has none for it.</summary>
    public static ComponentTable? Generated(Type type)
    {
        Func<Type, ComponentTable?>? find;
        lock (Gate) Finders.TryGetValue(type.Assembly, out find);
        return find?.Invoke(type);
    }

    /// <summary>The table of a type: the build-time one, else one found by reflection. Made once per type.</summary>
    public static ComponentTable Of(Type type) =>
        Tables.GetOrAdd(type, static t => (Enabled ? Generated(t) : null) ?? ComponentTable.FromReflection(t));
}
