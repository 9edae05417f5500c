using System.Numerics;
using System.Text.Json;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Content;

/// <summary>An object of a scene or prefab file as read, before anything is built.</summary>
internal sealed class ObjectNode
{
    public string Name = "";
    public string Tag = "Untagged";
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Vector3 Rotation;
    public Vector3 Scale = Vector3.One;
    public readonly List<ComponentNode> Components = new();
    public readonly List<ObjectNode> Children = new();
    /// <summary>File the object is written in (for messages).</summary>
    public string File = "";
    /// <summary>Its path inside that file (for messages).</summary>
    public string Where = "";
    /// <summary>Root of the prefab instance whose file defines this object ("~" paths), or null in a scene file.</summary>
    public ObjectNode? InstanceRoot;
    public SceneObject? Built;
}

/// <summary>A component entry as read.</summary>
internal sealed class ComponentNode
{
    public string TypeName = "";
    public string File = "";
    public string Where = "";
    public readonly List<FieldEntry> Fields = new();
    public Component? Built;
}

/// <summary>A field value as read, with where it was written (a prefab's own data or an override).</summary>
internal sealed class FieldEntry
{
    public string Name = "";
    public JsonElement Value;
    public string File = "";
    public string Where = "";
    /// <summary>The object "~" means for this value.</summary>
    public ObjectNode? Tilde;
}

/// <summary>Faults of one load, in order, each once.</summary>
internal sealed class FaultList
{
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    public List<string> Items { get; } = new();

    public int Count => Items.Count;

    // A hostile file must not flood the output: each fault stays short, and the list stops.
    private const int MaxLength = 1000;
    private const int MaxFaults = 1000;
    private int _leftOut;

    public void Add(string fault)
    {
        if (fault.Length > MaxLength) fault = fault[..(MaxLength - 3)] + "...";
        if (!_seen.Add(fault)) return;
        if (Items.Count < MaxFaults)
        {
            Items.Add(fault);
            return;
        }
        _leftOut++;
        string more = $"... and {_leftOut} more faults left out";
        if (Items.Count == MaxFaults) Items.Add(more);
        else Items[^1] = more;
    }

    public void Add(string file, string where, string message) =>
        Add(where.Length > 0 ? $"{file}: {where}: {message}" : $"{file}: {message}");
}
