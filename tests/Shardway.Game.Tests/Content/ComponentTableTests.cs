/*
 * Holds the tables from ComponentTables.Generated against what reflection finds on the same
 * classes. The first test compares the two descriptions as text, and the second writes a value
 * through each table and reads the fields back by reflection. Both take their classes from
 * ComponentTypes and gather faults in a list that is asserted at the end, so one run reports every
 * disagreement it meets.
 */
using System.Numerics;
using System.Reflection;
using Shardway.Engine.Content;
using Shardway.Engine.Scenes;

namespace Shardway.Game.Tests.Content;

/// <summary>
/// The component tables written at build time stand in for reflection in the scene loader: for every component
/// class of the engine and the game they must list the same fields, of the same types, with the same rules, and
/// their setters must write the field they name.
/// </summary>
public sealed class ComponentTableTests
{
    /// <summary>
    /// Registers the game assembly before reading the registry, then keeps only engine and game
    /// classes, so a component defined in another assembly is not expected to have a table.
    /// </summary>
    private static List<Type> ComponentTypes()
    {
        GameAssembly.Register();
        var ours = new[] { typeof(Component).Assembly, typeof(GameAssembly).Assembly };
        return ComponentRegistry.Names.Select(ComponentRegistry.Find).OfType<Type>().Where(t => ours.Contains(t.Assembly)).ToList();
    }

    [Fact]
    public void Every_component_class_has_a_table_that_agrees_with_reflection()
    {
        var types = ComponentTypes();
        // One known class from each assembly guards against an empty or half-filled list, with
        // which the loop below would pass without checking much.
        Assert.Contains(typeof(Shardway.Engine.Physics.MeshCollider), types);
        Assert.Contains(typeof(Shardway.Game.Level.BaseSystem), types);
        var faults = new List<string>();
        foreach (var type in types)
        {
            var made = ComponentTables.Generated(type);
            if (made == null) { faults.Add($"{type.Name}: no table"); continue; }
            var found = ComponentTable.FromReflection(type);
            // Fields are joined in table order, so a changed order is a fault as much as a changed
            // type or rule. An absent rule prints as empty text.
            string Describe(ComponentTable t) => string.Join("; ", t.Fields.Select(f =>
                $"{f.Index} {f.Name} {f.FieldType} range {f.Range?.Min}..{f.Range?.Max} min {f.MinLength?.Length} as {f.MinLength?.AsLongAs} req {f.Required != null} when {f.Required?.When}"));
            string Needs(ComponentTable t) => string.Join("; ", t.RequiredObjects.Select(r => $"{r.Name} [{string.Join(",", r.Components)}] when {r.When}"));
            if (Describe(made) != Describe(found)) faults.Add($"{type.Name} fields:\n  made  {Describe(made)}\n  found {Describe(found)}");
            if (!made.Names.SequenceEqual(found.Names) || !made.Ruled.Select(f => f.Name).SequenceEqual(found.Ruled.Select(f => f.Name))) faults.Add($"{type.Name}: names or ruled fields differ");
            if (Needs(made) != Needs(found)) faults.Add($"{type.Name} required objects:\n  made  {Needs(made)}\n  found {Needs(found)}");
            // Only a public or internal constructor without parameters counts as reachable; a
            // private or protected one must go with a table that has no factory.
            bool reachable = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } c && (c.IsPublic || c.IsAssembly);
            if (reachable != (made.Create != null)) faults.Add($"{type.Name}: factory {(made.Create != null ? "made" : "missing")}, constructor {(reachable ? "reachable" : "not reachable")}");
            else if (made.Create?.Invoke() is { } made1 && made1.GetType() != type) faults.Add($"{type.Name}: the factory made a {made1.GetType().Name}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Each_setter_and_getter_reaches_its_own_field_and_null_sets_a_value_field_to_its_default()
    {
        var faults = new List<string>();
        int probed = 0;
        foreach (var type in ComponentTypes())
        {
            if (ComponentTables.Generated(type) is not { Create: { } create } table) continue;
            // The array position must match the table's Index, because before[f.Index] and
            // infos[f.Index] below rely on it.
            var infos = AuthoredFields.Of(type).Values.ToArray();
            foreach (var f in table.Fields)
            {
                // A new component for each field keeps one probe from showing up in the next
                // comparison.
                var c = create();
                var before = infos.Select(i => i.GetValue(c)).ToArray();
                // A null Box means no probe could be made and the field is skipped; a Box holding
                // null is a real probe that sets the field to null.
                if (Probe(f.FieldType, before[f.Index], f.Index) is not { } probe) continue;
                probed++;
                table.Set(c, f, probe.Value);
                // Looks at all the authored fields, not just the target, so a setter that writes a
                // neighbour is caught too.
                for (int i = 0; i < infos.Length; i++)
                {
                    object? want = i == f.Index ? probe.Value : before[i];
                    if (!Same(infos[i].GetValue(c), want)) faults.Add($"{type.Name}.{f.Name} set: {infos[i].Name} is {infos[i].GetValue(c)}, expected {want}");
                }
                if (!Same(table.Get(c, f), probe.Value)) faults.Add($"{type.Name}.{f.Name} get: {table.Get(c, f)}, expected {probe.Value}");
                // Reference and nullable fields are left out because null is a proper value for
                // them, not a request for the default.
                if (f.FieldType.IsValueType && Nullable.GetUnderlyingType(f.FieldType) == null)
                {
                    table.Set(c, f, null);
                    if (!Same(infos[f.Index].GetValue(c), Activator.CreateInstance(f.FieldType))) faults.Add($"{type.Name}.{f.Name}: null did not set the default");
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Skipped fields raise no fault, so this floor stops the test from passing when hardly
        // anything was probed.
        Assert.True(probed > 100, $"only {probed} fields probed");
    }

    // A value of the field's type unlike the one a fresh component holds, or null where none is made here.
    private static Box? Probe(Type t, object? current, int index)
    {
        // Adding the index makes probes differ between fields: a float at index 4 holding 2 gets
        // 7.5. The order of the arms matters, since strings and arrays must be taken before the
        // general reference arm, which probes with null and only when the field now holds
        // something.
        object? v = t switch
        {
            _ when t == typeof(bool) => !(bool)current!,
            _ when t == typeof(float) => (float)current! + index + 1.5f,
            _ when t == typeof(double) => (double)current! + index + 1.5,
            _ when t == typeof(int) => (int)current! + index + 1,
            _ when t == typeof(string) => current + "~" + index,
            _ when t == typeof(Vector3) => (Vector3)current! + new Vector3(index + 1, 2, 3),
            _ when t == typeof(Vector2) => (Vector2)current! + new Vector2(index + 1, 2),
            _ when t.IsEnum && Enum.GetValues(t).Cast<object>().FirstOrDefault(e => !e.Equals(current)) is { } other => other,
            _ when t.IsArray => Array.CreateInstance(t.GetElementType()!, 1),
            _ when !t.IsValueType && current != null => null,
            _ => Unmade,
        };
        return ReferenceEquals(v, Unmade) ? null : new Box(v);
    }

    /// <summary>
    /// A private marker object, needed because null is itself a possible probe value.
    /// </summary>
    private static readonly object Unmade = new();

    private sealed record Box(object? Value);

    /// <summary>
    /// Reference values must be the very same instance, so an equal copy of an array does not pass;
    /// value types and null compare with Equals.
    /// </summary>
    private static bool Same(object? a, object? b) => a != null && !a.GetType().IsValueType ? ReferenceEquals(a, b) : Equals(a, b);
}
