using System.Numerics;
using System.Runtime.CompilerServices;
using Shardway.Engine.Rendering;

namespace Shardway.Game;

/// <summary>
/// Adds the game's own meshes to the engine's catalogue when the game's assembly is first used: "slab"
/// 1 x 2 x 0.25 (x, y, z) with 0.03 chamfers, centred; "arch" 4 wide, 3 tall, 0.5 deep on y = 0, with 0.5
/// pillars and a 0.5 beam; "valve" a wheel of radius 0.5 about Y, 0.08 thick, five spokes; then the glass
/// pyramid and its shard sets.
/// </summary>
internal static class GameMeshes
{
    // A module initialiser, so any host that loads the game's components can draw and collide its meshes
    // without a set-up call of its own.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        MeshCatalogue.Add("slab", () => ProceduralMeshes.Slab(new Vector3(1f, 2f, 0.25f), 0.03f, "slab"));
        MeshCatalogue.Add("arch", () => ProceduralMeshes.Arch(4f, 3f, 0.5f, 0.5f, 0.5f, "arch"));
        MeshCatalogue.Add("valve", () => ProceduralMeshes.Valve(0.5f, 0.08f, 5, 24, "valve"));
        Shooting.PyramidStack.Register();
    }
}
