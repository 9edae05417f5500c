namespace Shardway.Engine.Content;

/// <summary>
/// Declares a scene object that a component type expects in every scene that carries it (found by name or
/// path, as the game finds objects). A scene without it is refused with a fault naming the component.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiresObjectAttribute(string name) : Attribute
{
    /// <summary>The object's name, or a path from a root.</summary>
    public string Name { get; } = name;
}
