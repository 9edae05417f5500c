namespace Shardway.Engine.Content;

/// <summary>
/// Declares a scene object that a component type expects in every scene that carries it (found by name or
/// path, as the game finds objects), and the components that object must carry. A scene without it is
/// refused with a fault naming the file, the component's object and the missing name.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiresObjectAttribute(string name, params Type[] components) : Attribute
{
    /// <summary>The object's name, or a path from a root.</summary>
    public string Name { get; } = name;

    /// <summary>Component types the object must carry (each found as GetComponent finds it: the type or a subtype).</summary>
    public IReadOnlyList<Type> Components { get; } = components;

    /// <summary>An authored bool field of the component: the object is needed only when it is true (null: always).</summary>
    public string? When { get; init; }
}
