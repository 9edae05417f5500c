using System.Runtime.CompilerServices;

namespace Shardway.Game;

/// <summary>Adds the game's own meshes to the engine's catalogue when the game's assembly is first used.</summary>
internal static class GameMeshes
{
    // A module initialiser, so any host that loads the game's components can draw and collide its meshes
    // without a set-up call of its own.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Shooting.PyramidStack.Register();
}
