/*
 * Damages a JSON file in one to three rounds, each taking the bytes the round before it produced,
 * and returns a text naming the steps. A round usually parses the bytes into a tree, lists the
 * places in it, edits one and writes the tree back. It edits raw bytes instead about one time in
 * eight, and also when the tree route can't be used. The random choices here come from the
 * caller's generator, so adding or reordering a draw changes what a given seed yields.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shardway.Fuzz;

/// <summary>
/// Mutations of JSON files: fields deleted, values of the wrong type, NaN and infinities, huge and negative
/// numbers, lone surrogates, invalid UTF-8, truncation, deep nesting, long strings, duplicated elements.
/// </summary>
internal static class Mutator
{
    /// <summary>
    /// The depth limit lets a later round parse what the nesting case produced: one nesting adds at
    /// most 399 levels, so two earlier rounds add at most 798.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 1000 };

    // Raw tokens a JSON writer will not produce; they are swapped in for a marker string after writing.
    private static readonly string[] RawTokens =
    [
        "NaN", "Infinity", "-Infinity", "nan", "tru", "1e39", "-1e39", "1e999", "-0", "1e-400", "\"\\ud800\"", "\"a\\udc00b\"",
        "\"\\ud800\\ud800\"", "0x10", "01", "+1", ".5", "\"\\u0000\"",
    ];

    /// <summary>
    /// Factories and not ready nodes, because a JsonNode can have only one parent; each call gives
    /// a fresh one to attach.
    /// </summary>
    private static readonly Func<JsonNode?>[] Values =
    [
        () => null, () => true, () => false, () => "", () => "x", () => 0, () => -1, () => 1.5, () => int.MaxValue, () => 2147483648L,
        () => -2147483649L, () => 99999999999L, () => 1e12, () => -1e12, () => 1e300, () => 2147483647, () => 1e6, () => -1e7,
        () => new JsonArray(), () => new JsonObject(), () => new JsonArray(1, 2), () => new JsonArray(0, 0, 0), () => new JsonArray(1e12, 1e12, 1e12),
        () => new JsonObject { ["a"] = 1 }, () => "../../outside", () => "a/b", () => "Main Camera", () => "Room1", () => "pyramid",
        () => new string('W', 100_000), () => new string('é', 5_000), () => "\u00e9\u4e2d\ud83d\ude00",
    ];

    /// <summary>1 to 3 mutations of the file; <paramref name="what"/> says which.</summary>
    public static byte[] Mutate(byte[] original, Random rng, Func<Random, JsonNode?>? extra, out string what)
    {
        var steps = new List<string>();
        // The caller's array is left unchanged: both kinds of mutation build a new array.
        byte[] bytes = original;
        int n = 1 + rng.Next(3);
        for (int i = 0; i < n; i++)
        {
            bytes = MutateOnce(bytes, rng, extra, out string step);
            steps.Add(step);
        }
        what = string.Join(" + ", steps);
        return bytes;
    }

    private static byte[] MutateOnce(byte[] bytes, Random rng, Func<Random, JsonNode?>? extra, out string what)
    {
        if (rng.Next(100) < 12) return ByteMutation(bytes, rng, out what);
        try
        {
            // A failure part-way through spoils only the parsed tree; the bytes are still this
            // round's input, so the fallback starts from them.
            return TreeMutation(bytes, rng, extra, out what);
        }
        catch (InvalidOperationException)
        {
            // A string an earlier mutation made unreadable: this one works on the bytes.
            return ByteMutation(bytes, rng, out what);
        }
    }

    private static byte[] TreeMutation(byte[] bytes, Random rng, Func<Random, JsonNode?>? extra, out string what)
    {
        JsonNode? root;
        try
        {
            // Decoding turns invalid UTF-8 into replacement characters instead of failing, so a
            // tree round after an invalid-byte round writes those characters back, not the bad
            // bytes. A leading byte-order mark survives decoding and makes the parse fail, which
            // leads to the byte route.
            root = JsonNode.Parse(Encoding.UTF8.GetString(bytes), documentOptions: Lenient);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return ByteMutation(bytes, rng, out what);
        }
        // The JSON literal null parses to a null reference, which has no place to edit.
        if (root == null) return ByteMutation(bytes, rng, out what);

        var places = new List<(JsonNode Parent, object Key, JsonNode? Value)>();
        Collect(root, places);
        // An empty object or array, or a bare value at the root, yields no places, since the root
        // is not listed as one.
        if (places.Count == 0) return ByteMutation(bytes, rng, out what);
        var (parent, key, value) = places[rng.Next(places.Count)];
        string at = Describe(key, value);
        // Maps a marker, with its quotes, to the text that replaces it after writing. Including
        // the quotes is what leaves the token bare: "a":"__fuzz0__" becomes "a":NaN.
        var raw = new Dictionary<string, string>();
        // Eleven equally likely draws: the doubled labels give ready values and raw tokens two
        // chances each, and 10 falls to the default.
        switch (rng.Next(11))
        {
            case 0:
                Remove(parent, key);
                what = $"deleted {at}";
                break;
            case 1:
            case 2:
                {
                    var v = Values[rng.Next(Values.Length)]();
                    Set(parent, key, v);
                    what = $"set {at} to {Short(v)}";
                    break;
                }
            case 3:
            case 4:
                {
                    string token = RawTokens[rng.Next(RawTokens.Length)];
                    raw["\"__fuzz0__\""] = token;
                    Set(parent, key, "__fuzz0__");
                    what = $"set {at} to {token}";
                    break;
                }
            case 5:
                // Only numbers are scaled, so 5 with factor -1e9 becomes -5e9; other kinds of
                // value are overwritten with a large number.
                if (value is JsonValue jv && jv.TryGetValue(out double d))
                {
                    double[] factors = [-1, 0, 1e6, 1e12, 1e30, -1e9, 1e-9];
                    double f = factors[rng.Next(factors.Length)];
                    Set(parent, key, d * f);
                    what = $"scaled the number {at} by {f:G3}";
                }
                else
                {
                    Set(parent, key, 1e15);
                    what = $"set {at} to 1e15";
                }
                break;
            case 6:
                {
                    int depth = 200 + rng.Next(200);
                    // A depth of 200 gives 200 opening brackets, a 1 and 200 closing ones.
                    // Swapping them in as text spares the tree and the writer from holding the
                    // nesting.
                    raw["\"__fuzz0__\""] = new string('[', depth) + "1" + new string(']', depth);
                    Set(parent, key, "__fuzz0__");
                    what = $"nested {at} {depth} lists deep";
                    break;
                }
            case 7:
                if (parent is JsonArray arr && value != null)
                {
                    // An even chance of a short run (1 to 5 copies) or a long one (1 to 60).
                    int copies = 1 + rng.Next(rng.Next(2) == 0 ? 5 : 60);
                    int index = (int)key;
                    // Inserting at the element's own index pushes it along, so the copies stay
                    // adjacent: index 2 with 3 copies fills 2 to 5. Each copy is a clone because a
                    // node can't be attached twice.
                    for (int c = 0; c < copies; c++) arr.Insert(index, value.DeepClone());
                    what = $"repeated {at} {copies} more times";
                }
                else
                {
                    // A null array element lands here too; AsObject then throws
                    // InvalidOperationException and MutateOnce falls back to the bytes.
                    parent.AsObject()["fuzzUnknown"] = 1;
                    what = $"added an unknown key beside {at}";
                }
                break;
            case 8:
                {
                    // The pick may be an ancestor of the place being replaced. Cloning it before
                    // the assignment nests a copy of it and avoids a cycle.
                    var other = places[rng.Next(places.Count)].Value;
                    Set(parent, key, other?.DeepClone());
                    what = $"replaced {at} with another value of the file ({Short(other)})";
                    break;
                }
            case 9:
                if (extra != null)
                {
                    var v = extra(rng);
                    // An array gains the value at its end, whatever element was picked; in an
                    // object it overwrites the picked key.
                    if (parent is JsonArray a2) a2.Add(v);
                    else Set(parent, key, v);
                    what = $"added {Short(v)} at {at}";
                }
                else
                {
                    Remove(parent, key);
                    what = $"deleted {at}";
                }
                break;
            default:
                if (value is JsonValue sv && sv.TryGetValue(out string? s))
                {
                    string[] forms = [s + s + s + s, new string('x', 10_000) + s, s.ToUpperInvariant(), s.Length > 1 ? s[..^1] : "", s + "/..", "\t" + s];
                    string form = forms[rng.Next(forms.Length)];
                    Set(parent, key, form);
                    what = $"changed the text {at}";
                }
                else
                {
                    Set(parent, key, "7");
                    what = $"set {at} to the text \"7\"";
                }
                break;
        }
        string text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = rng.Next(2) == 0, MaxDepth = 4096 });
        // Must follow the writing, as the tokens include text that is not valid JSON. The map is
        // empty unless a marker was set.
        foreach (var (marker, token) in raw) text = text.Replace(marker, token, StringComparison.Ordinal);
        return Encoding.UTF8.GetBytes(text);
    }

    private static byte[] ByteMutation(byte[] bytes, Random rng, out string what)
    {
        var list = new List<byte>(bytes);
        // An empty input uses position 0, which the insertions below accept; otherwise the
        // position is that of an existing byte.
        int at = list.Count == 0 ? 0 : rng.Next(list.Count);
        switch (rng.Next(6))
        {
            case 0:
                what = $"cut at byte {at} of {list.Count}";
                // Keeps the bytes before the position, so a non-empty file loses at least its last
                // byte.
                return list.Take(at).ToArray();
            case 1:
                {
                    byte[][] bad = [[0xFF], [0xC3, 0x28], [0xED, 0xA0, 0x80], [0xC0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0x80]];
                    var b = bad[rng.Next(bad.Length)];
                    // Inside a string is where an author's editor would put it.
                    int quote = list.IndexOf((byte)'"', at);
                    // The search runs forward from the random position: a quote at byte 10 means
                    // insertion at 11. With no quote ahead, the position itself is used.
                    int where = quote >= 0 ? quote + 1 : at;
                    list.InsertRange(where, b);
                    what = $"invalid UTF-8 {Convert.ToHexString(b)} at byte {where}";
                    return list.ToArray();
                }
            case 2:
                // An empty file stays empty, and the drawn byte can equal the old one, so this
                // step may change nothing.
                if (list.Count > 0) list[at] = (byte)rng.Next(256);
                what = $"byte {at} replaced";
                return list.ToArray();
            case 3:
                list.InsertRange(0, [0xEF, 0xBB, 0xBF]);
                what = "a byte-order mark";
                return list.ToArray();
            case 4:
                list.Insert(at, 0);
                what = $"a NUL at byte {at}";
                return list.ToArray();
            default:
                what = "emptied";
                return [];
        }
    }

    private static void Collect(JsonNode node, List<(JsonNode, object, JsonNode?)> places)
    {
        // Checked on entering a node, not per child, so a container already being listed still
        // adds all its children and the list can pass the limit.
        if (places.Count > 20_000) return;
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o.ToList())
                {
                    places.Add((o, k, v));
                    if (v != null) Collect(v, places);
                }
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    // The key is a boxed int for arrays and a string for objects; Set and Remove
                    // cast it back according to the parent's type. Null children are listed too,
                    // but not descended into.
                    places.Add((a, i, a[i]));
                    if (a[i] is { } v) Collect(v, places);
                }
                break;
        }
    }

    private static void Set(JsonNode parent, object key, JsonNode? value)
    {
        // Assigning a node that already has a parent would throw, so such a node is copied first.
        if (value?.Parent != null) value = value.DeepClone();
        if (parent is JsonObject o) o[(string)key] = value;
        else ((JsonArray)parent)[(int)key] = value;
    }

    private static void Remove(JsonNode parent, object key)
    {
        // Removing an array element shifts the later ones, which makes their listed indexes stale.
        // A round makes one edit and then drops the list, so no stale index is used.
        if (parent is JsonObject o) o.Remove((string)key);
        else ((JsonArray)parent).RemoveAt((int)key);
    }

    private static string Describe(object key, JsonNode? value) => key is string s ? $"\"{Clip(s)}\"" : $"element {key} ({Short(value)})";

    private static string Short(JsonNode? v)
    {
        if (v == null) return "null";
        string s = v.ToJsonString();
        return Clip(s);
    }

    /// <summary>
    /// Longer text ends up exactly 40 characters long: 37 kept plus three dots.
    /// </summary>
    private static string Clip(string s) => s.Length > 40 ? s[..37] + "..." : s;
}
