namespace Shardway.Engine.Scenes;

/// <summary>
/// The components of one kind whose objects are active in the running scene, kept as they activate and
/// deactivate, so that what is looked up every frame (cameras, canvases) needs no walk of the scene.
/// In activation order: a lookup that cares about scene order sorts with <see cref="SceneOrder"/>.
/// </summary>
public sealed class ActiveComponents<T> where T : Component
{
    private readonly List<T> _items = new();

    /// <summary>How many there are.</summary>
    public int Count => _items.Count;

    /// <summary>The component at an index.</summary>
    public T this[int index] => _items[index];

    internal void Add(T c)
    {
        if (!_items.Contains(c)) _items.Add(c);
    }

    internal void Remove(T c) => _items.Remove(c);
}

/// <summary>Scene order (depth first, parents before children, siblings in order) without walking the scene.</summary>
public static class SceneOrder
{
    /// <summary>Negative when <paramref name="a"/> comes before <paramref name="b"/> in scene order, 0 for the same object.</summary>
    public static int Compare(SceneObject a, SceneObject b)
    {
        if (ReferenceEquals(a, b)) return 0;
        int da = Depth(a), db = Depth(b);
        // An ancestor comes before everything below it.
        var x = a;
        var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (ReferenceEquals(x, y)) return ReferenceEquals(x, a) ? -1 : 1;
        while (!ReferenceEquals(x.Parent, y.Parent))
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        return x.Transform.SiblingIndex.CompareTo(y.Transform.SiblingIndex);
    }

    private static int Depth(SceneObject o)
    {
        int d = 0;
        for (var p = o.Parent; p != null; p = p.Parent) d++;
        return d;
    }
}
