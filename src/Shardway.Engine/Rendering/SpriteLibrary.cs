namespace Shardway.Engine.Rendering;

/// <summary>
/// The sprite sets registered in this process; every content catalogue asks them for names that have
/// no PNG. The game registers its own at start-up. Safe to use from any thread.
/// </summary>
public static class SpriteLibrary
{
    private static readonly object Gate = new();
    private static ISpriteSet[] _sets = Array.Empty<ISpriteSet>();

    /// <summary>Adds a set (again is a no-op).</summary>
    public static void Register(ISpriteSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        lock (Gate)
        {
            if (Array.IndexOf(_sets, set) >= 0) return;
            _sets = [.. _sets, set];
        }
    }

    /// <summary>The sprite of a name from the first set that has it, or null.</summary>
    public static Sprite? Find(string name)
    {
        foreach (var set in Volatile.Read(ref _sets))
        {
            var s = set.Find(name);
            if (s != null) return s;
        }
        return null;
    }
}
