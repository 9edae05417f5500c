namespace Shardway.Engine.Animation;

/// <summary>A Hermite key: time, value, and the tangents into and out of the key.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent, float OutTangent);

/// <summary>Thrown when a curve without keys is asked for its last key.</summary>
public sealed class CurveHasNoKeysException() : InvalidOperationException("the curve has no keys");

/// <summary>
/// A keyframed curve with cubic Hermite segments, clamped before the first and after the last key.
/// Scene data: <c>{ "keys": [[time, value, inTangent, outTangent], ...] }</c>.
/// </summary>
public sealed class Curve : Scenes.ICopyable
{
    /// <summary>The keys, sorted by time.</summary>
    public Keyframe[] Keys { get; }

    /// <summary>Creates a curve; keys are sorted by time.</summary>
    public Curve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        Keys = SortedByTime(keys);
    }

    // A stable sort (keys of equal time keep their written order). Curves have a few keys, which an
    // insertion sort orders without the generic sorting code a first load would otherwise compile.
    private static Keyframe[] SortedByTime(Keyframe[] keys)
    {
        if (keys.Length > 64) return keys.OrderBy(k => k.Time).ToArray();
        var sorted = (Keyframe[])keys.Clone();
        for (int i = 1; i < sorted.Length; i++)
        {
            var k = sorted[i];
            int j = i - 1;
            for (; j >= 0 && sorted[j].Time.CompareTo(k.Time) > 0; j--) sorted[j + 1] = sorted[j];
            sorted[j + 1] = k;
        }
        return sorted;
    }

    /// <summary>A constant curve from 0 to <paramref name="length"/>.</summary>
    public static Curve Constant(float value, float length = 1f) => new(new Keyframe(0, value, 0, 0), new Keyframe(length, value, 0, 0));

    /// <summary>A straight line between two keys.</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float s = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0;
        return new Curve(new Keyframe(t0, v0, s, s), new Keyframe(t1, v1, s, s));
    }

    /// <summary>Time of the last key. Throws <see cref="CurveHasNoKeysException"/> for a curve without keys.</summary>
    public float LastKeyTime => Keys.Length == 0 ? throw new CurveHasNoKeysException() : Keys[^1].Time;

    /// <summary>The value at a time (0 for a curve without keys).</summary>
    public float Evaluate(float t)
    {
        var k = Keys;
        if (k.Length == 0) return 0f;
        if (t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= t) lo = mid; else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float u = (t - a.Time) / dt;
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
        // Infinite tangents make a step, as authors use them for on/off keys.
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <inheritdoc />
    public object CopyValue() => this; // curves are immutable
}
