using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Text = Shardway.Engine.Interface.Text;

namespace Shardway.Game.Interface;

/// <summary>
/// The time-up panel's two lines, shown without making a string then. Their distances are only known at the
/// time-up, and a string for every distance a level allows would be a large table; so blank strings of every
/// length a line can have are made at the load, and the one a line needs is written once, before the panel
/// shows it (as a new string is written while it is made), and never again.
/// </summary>
public sealed class TimeUpLines
{
    /// <summary>The longest line kept for (the longest possible time-up line is 46 characters).</summary>
    public const int Longest = 48;
    private const int Each = 2;
    private readonly string?[][] _blank = new string?[Longest + 1][];

    /// <summary>Makes the blanks.</summary>
    public TimeUpLines()
    {
        for (int n = 1; n <= Longest; n++)
        {
            _blank[n] = new string?[Each];
            for (int i = 0; i < Each; i++) _blank[n][i] = new string(' ', n);
        }
    }

    /// <summary>"Reached 812 m of 1650 m (49 %)" into <paramref name="to"/>; its length.</summary>
    public static int Reached(Span<char> to, int reached, int length)
    {
        int pct = length > 0 ? (int)Math.Clamp(100L * reached / length, 0, 100) : 0;
        int n = Put(to, 0, "Reached ");
        n = Put(to, n, reached);
        n = Put(to, n, " m of ");
        n = Put(to, n, length);
        n = Put(to, n, " m (");
        n = Put(to, n, pct);
        return Put(to, n, " %)");
    }

    /// <summary>"Best 812 m" into <paramref name="to"/>; its length.</summary>
    public static int Best(Span<char> to, int best) => Put(to, Put(to, Put(to, 0, "Best "), best), " m");

    /// <summary>Shows <paramref name="line"/> on <paramref name="text"/> unless it shows it already.</summary>
    public void Show(Text? text, ReadOnlySpan<char> line)
    {
        if (text == null || text.text.AsSpan().SequenceEqual(line)) return;
        text.text = Take(line);
    }

    private string Take(ReadOnlySpan<char> line)
    {
        if (line.Length is > 0 and <= Longest)
        {
            var blanks = _blank[line.Length];
            for (int i = 0; i < blanks.Length; i++)
            {
                if (blanks[i] is not { } s) continue;
                blanks[i] = null;
                // Nobody has seen this string yet, and nobody will see it change: it is written here, once.
                line.CopyTo(MemoryMarshal.CreateSpan(ref Unsafe.AsRef(in s.GetPinnableReference()), s.Length));
                return s;
            }
        }
        return new string(line);
    }

    private static int Put(Span<char> to, int at, string s)
    {
        s.AsSpan().CopyTo(to[at..]);
        return at + s.Length;
    }

    private static int Put(Span<char> to, int at, int v)
    {
        v.TryFormat(to[at..], out int written, default, CultureInfo.InvariantCulture);
        return at + written;
    }
}
