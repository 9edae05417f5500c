namespace Shardway.Game;

/// <summary>Marks the game's assembly, so that tools can register its components by a type.</summary>
public sealed class GameAssembly
{
    private GameAssembly() { }
}
