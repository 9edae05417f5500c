namespace Shardway.SoundGen;

/// <summary>Seeded xorshift64* generator: every run writes the same samples.</summary>
internal sealed class Rng
{
    private ulong _state;

    public Rng(ulong seed)
    {
        _state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
        if (_state == 0)
        {
            _state = 1;
        }
    }

    /// <summary>Seed from a name with FNV-1a (string.GetHashCode is randomised per process).</summary>
    public static Rng FromName(string name)
    {
        ulong h = 0xCBF29CE484222325UL;
        foreach (char c in name)
        {
            h ^= c;
            h *= 0x100000001B3UL;
        }
        return new Rng(h);
    }

    public ulong NextULong()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public double Signed() => NextDouble() * 2.0 - 1.0;

    public double Range(double lo, double hi) => lo + (hi - lo) * NextDouble();

    public int Next(int count) => (int)(NextDouble() * count);
}
