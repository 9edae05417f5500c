using System.Collections;
using System.Reflection;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Content;

/// <summary>
/// Declares the fewest elements an authored list may hold because the game indexes it; optionally no fewer
/// than another list of the same component. Checked at load and when a tool sets the field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class MinLengthAttribute(int length) : Attribute
{
    /// <summary>The fewest elements.</summary>
    public int Length { get; } = length;

    /// <summary>Another authored list field that this one must be at least as long as (null: none).</summary>
    public string? AsLongAs { get; init; }
}

/// <summary>Declares an authored reference the game dereferences: a scene that leaves it unset is refused.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute
{
    /// <summary>An authored bool field of the component: the reference is needed only when it is true (null: always).</summary>
    public string? When { get; init; }
}

/// <summary>Checks the declared minimum lengths and required references of a component's authored fields.</summary>
public static class FieldRules
{
    /// <summary>
    /// The faults of <paramref name="component"/>'s authored fields, each "Type.field: what was expected".
    /// <paramref name="replaced"/> with its value stands in for the component's current value of that field
    /// (a value about to be set); required references are checked only when <paramref name="references"/>.
    /// </summary>
    public static List<string> Check(Component component, bool references, FieldInfo? replaced = null, object? value = null)
    {
        var faults = new List<string>();
        var type = component.GetType();
        var table = ComponentTables.Of(type);
        // Authored names are unique in a type: the replaced field is the one of its name.
        object? ValueOf(AuthoredField f) => replaced != null && f.Name == replaced.Name ? value : table.Get(component, f);
        bool IsSet(string flag) => table.Find(flag) is { } g && ValueOf(g) is true;
        foreach (var f in table.Ruled)
        {
            var (min, required) = (f.MinLength, f.Required);
            if (min != null)
            {
                int count = Count(ValueOf(f));
                int need = min.Length;
                string why = "";
                if (min.AsLongAs != null && table.Find(min.AsLongAs) is { } other)
                {
                    int otherCount = Count(ValueOf(other));
                    if (otherCount > need)
                    {
                        need = otherCount;
                        why = $", as many as {type.Name}.{other.Name}";
                    }
                }
                if (count < need)
                    faults.Add($"{type.Name}.{f.Name}: expected at least {need} element{(need == 1 ? "" : "s")}{why}, found {count}");
            }
            if (references && required is { } req && (req.When == null || IsSet(req.When)) && ValueOf(f) == null)
                faults.Add($"{type.Name}.{f.Name}: required, the game uses it; set it to an object of the scene");
        }
        return faults;
    }

    /// <summary>True when <paramref name="flag"/> names no field or a bool field of the component that is true.</summary>
    public static bool Applies(Component component, string? flag)
    {
        if (flag == null) return true;
        var table = ComponentTables.Of(component.GetType());
        return table.Find(flag) is { } f && table.Get(component, f) is true;
    }

    private static int Count(object? v) => v switch
    {
        null => 0,
        ICollection c => c.Count,
        IEnumerable e when v is not string => e.Cast<object?>().Count(),
        _ => 1,
    };
}
