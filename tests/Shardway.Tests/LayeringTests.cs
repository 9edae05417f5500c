using System.Text.RegularExpressions;

namespace Shardway.Tests;

/// <summary>
/// What may use what: the engine never touches the window library, the physics library stays in the
/// engine's Physics folder, and the game builds on the engine alone. (The game's own bans — the window and
/// physics libraries, the wall clock, blocking waits, unseeded randomness — are BannedSymbols.txt files that fail the build.)
/// </summary>
public sealed class LayeringTests
{
    private static readonly string Root = Repository.Root();

    [Fact]
    public void The_engine_references_no_window_library_and_the_game_only_the_engine()
    {
        var engine = typeof(Engine.Scenes.Scene).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        Assert.DoesNotContain(engine, n => n.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));

        var game = typeof(Game.GameAssembly).Assembly.GetReferencedAssemblies().Select(a => a.Name!)
            .Where(n => !n.StartsWith("System", StringComparison.Ordinal) && n != "netstandard" && n != "mscorlib").ToList();
        Assert.Equal(["Shardway.Engine"], game);
    }

    [Fact]
    public void The_physics_library_is_used_only_in_the_engines_Physics_folder()
    {
        var engine = Path.Combine(Root, "src", "Shardway.Engine");
        var physics = Path.Combine(engine, "Physics") + Path.DirectorySeparatorChar;
        var uses = new Regex(@"^\s*(global\s+)?using\s+(static\s+)?Jitter2\b|\bJitter2\.\w", RegexOptions.Multiline, TimeSpan.FromSeconds(1));
        var outside = Directory.EnumerateFiles(engine, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(physics, StringComparison.Ordinal) && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Where(f => uses.IsMatch(File.ReadAllText(f)))
            .Select(f => Path.GetRelativePath(Root, f)).ToList();
        Assert.Empty(outside);
    }
}
