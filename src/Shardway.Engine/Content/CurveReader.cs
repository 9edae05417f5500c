using System.Text.Json;
using Shardway.Engine.Animation;

namespace Shardway.Engine.Content;

/// <summary>Reads keyframed curves of scene data: <c>{ "keys": [[time, value, inTangent, outTangent], ...] }</c>.</summary>
internal static class CurveReader
{
    /// <summary>
    /// Reads a list of keys [[t, v, in, out] or [t, v], ...]; null with a fault when malformed. A tangent may be
    /// "inf" or "-inf" (a step, as on/off keys use).
    /// </summary>
    internal static Curve? ReadKeys(JsonElement keys, string where, List<string> faults)
    {
        if (keys.ValueKind != JsonValueKind.Array) { faults.Add($"{where}: expected a list of keys [time, value, inTangent, outTangent]"); return null; }
        var list = new List<Keyframe>();
        int i = 0;
        bool ok = true;
        Span<float> n = stackalloc float[4];
        foreach (var k in keys.EnumerateArray())
        {
            int len = k.ValueKind == JsonValueKind.Array ? k.GetArrayLength() : 0;
            bool good = len is 2 or 4;
            if (good)
            {
                int j = 0;
                foreach (var x in k.EnumerateArray())
                {
                    if (x.ValueKind == JsonValueKind.Number) n[j] = (float)x.GetDouble();
                    else if (j >= 2 && x.ValueKind == JsonValueKind.String && x.GetString() is "inf" or "Infinity") n[j] = float.PositiveInfinity;
                    else if (j >= 2 && x.ValueKind == JsonValueKind.String && x.GetString() is "-inf" or "-Infinity") n[j] = float.NegativeInfinity;
                    else good = false;
                    j++;
                }
            }
            if (!good)
            {
                faults.Add($"{where}[{i}]: expected [time, value, inTangent, outTangent] or [time, value] (numbers; a tangent may be \"inf\")");
                ok = false;
            }
            else list.Add(len == 4 ? new Keyframe(n[0], n[1], n[2], n[3]) : new Keyframe(n[0], n[1], 0, 0));
            i++;
        }
        return ok ? new Curve(list.ToArray()) : null;
    }
}
