namespace Shardway.Engine.Physics;

/// <summary>The physics library as a build fingerprint sees it.</summary>
public static class PhysicsLibrary
{
    /// <summary>The library's assembly (its version decides how bodies move).</summary>
    public static System.Reflection.Assembly Assembly => typeof(Jitter2.World).Assembly;
}
