using System.Globalization;

namespace Shardway.Game.Level;

/// <summary>
/// The clock's and pop-ups' number strings, made once: the seconds, "+n " and "-n " for 0 to
/// <see cref="Most"/>, so that showing them during play allocates nothing. Larger values are formatted.
/// </summary>
public static class NumberTexts
{
    /// <summary>The largest value kept.</summary>
    public const int Most = 999;

    private static readonly string[] Plain = Make("", "");
    private static readonly string[] Plus = Make("+", " ");
    private static readonly string[] Minus = Make("-", " ");

    private static string[] Make(string before, string after)
    {
        var a = new string[Most + 1];
        for (int i = 0; i <= Most; i++) a[i] = before + i.ToString(CultureInfo.InvariantCulture) + after;
        return a;
    }

    /// <summary>Makes the strings now (call during the load).</summary>
    public static void Prepare() => _ = Plain.Length + Plus.Length + Minus.Length;

    /// <summary>The value in digits.</summary>
    public static string Of(int v) => (uint)v <= Most ? Plain[v] : v.ToString(CultureInfo.InvariantCulture);

    /// <summary>"+v ".</summary>
    public static string Gain(int v) => (uint)v <= Most ? Plus[v] : "+" + v.ToString(CultureInfo.InvariantCulture) + " ";

    /// <summary>"-v ".</summary>
    public static string Loss(int v) => (uint)v <= Most ? Minus[v] : "-" + v.ToString(CultureInfo.InvariantCulture) + " ";
}
