namespace Shardway.Engine.Hosting;

/// <summary>The game's seeded random source: floats over a closed range, integers over a half-open one.</summary>
public sealed class GameRandom
{
    private Random _random;

    /// <summary>Creates a source with a seed.</summary>
    public GameRandom(int seed) { Seed = seed; _random = new Random(seed); }

    /// <summary>The seed in use.</summary>
    public int Seed { get; private set; }

    /// <summary>Starts the sequence again from a seed.</summary>
    public void Reseed(int seed) { Seed = seed; _random = new Random(seed); }

    /// <summary>A float uniform in [min, max] (both ends included).</summary>
    public float Range(float min, float max)
    {
        // 2^24 + 1 equally spaced values, so both bounds can come out.
        const int steps = 1 << 24;
        double u = _random.Next(steps + 1) / (double)steps;
        return (float)(min + (max - min) * u);
    }

    /// <summary>An integer uniform in [min, max) (max excluded); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float uniform in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
