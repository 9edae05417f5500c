using Shardway.Engine.Animation;

namespace Shardway.Game.Tests;

/// <summary>Empty clips by name, so players in code-built scenes know the clips the game plays.</summary>
internal static class TestClips
{
    public static AnimationPlayer WithClips(this AnimationPlayer player, params string[] names)
    {
        player.clips = names.Select(n => new AnimationClip(n, Array.Empty<ClipBinding>(), ClipWrap.Once, 0.5f)).ToArray();
        return player;
    }
}
