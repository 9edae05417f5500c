using Shardway.Engine.Content;
using Shardway.Engine.Rendering;
using Shardway.Game.Art;

namespace Shardway.Game;

/// <summary>Marks the game's assembly, so that tools can register its components by a type.</summary>
public sealed class GameAssembly
{
    private GameAssembly() { }

    /// <summary>Registers the game's components and its painted sprites with the engine (again is a no-op).</summary>
    public static void Register()
    {
        ComponentRegistry.Register(typeof(GameAssembly).Assembly);
        SpriteLibrary.Register(GameSprites.Shared);
    }
}
