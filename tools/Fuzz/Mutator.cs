using System.Text;
using System.Text.Json.Nodes;

namespace Curbside.Fuzz;

/// <summary>
/// Makes damaged inputs from good ones: byte-level damage (flips, cuts, insertions, repeats, splices) and
/// JSON-aware damage (a value swapped for an extreme or a wrong type, arrays blown up, keys dropped).
/// Everything comes from the given random source, so a seed and an input number give the same bytes again.
/// </summary>
public static class Mutator
{
    static readonly byte[] InterestingBytes = [0x00, 0xFF, 0x80, 0xC0, 0xED, 0xF8, (byte)'"', (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)',', (byte)':', (byte)'-', (byte)'9', (byte)'\\', (byte)'e'];

    static readonly Func<JsonNode?>[] Extremes =
    [
        () => 0, () => -1, () => 1, () => int.MaxValue, () => int.MinValue, () => 2147483648L, () => -2147483649L,
        () => 1e300, () => -1e300, () => 1e-300, () => 0.5, () => 1e7, () => 99999,
        () => "NaN", () => "Infinity", () => "-Infinity", () => "1e300", () => "", () => "\ud800", () => "\udfff x",
        () => new string('x', 10000), () => "0", () => "-5", () => true, () => false, () => null,
        () => new JsonObject(), () => new JsonArray(), () => new JsonArray(1, 2, 3),
    ];

    public static byte[] Mutate(byte[] input, IReadOnlyList<byte[]> corpus, Random rng)
    {
        var data = input;
        int rounds = 1 + rng.Next(3);
        for (int r = 0; r < rounds; r++)
            data = rng.Next(10) < 7 ? MutateJson(data, rng) ?? MutateBytes(data, corpus, rng) : MutateBytes(data, corpus, rng);
        return data;
    }

    static byte[] MutateBytes(byte[] data, IReadOnlyList<byte[]> corpus, Random rng)
    {
        var b = new List<byte>(data);
        switch (rng.Next(8))
        {
            case 0: // flip bits
                for (int i = 0, n = 1 + rng.Next(8); i < n && b.Count > 0; i++) b[rng.Next(b.Count)] ^= (byte)(1 << rng.Next(8));
                break;
            case 1: // set a byte to one that means something to a reader
                if (b.Count > 0) b[rng.Next(b.Count)] = InterestingBytes[rng.Next(InterestingBytes.Length)];
                break;
            case 2: // insert random bytes
            {
                int at = rng.Next(b.Count + 1);
                var extra = new byte[1 + rng.Next(16)];
                rng.NextBytes(extra);
                b.InsertRange(at, extra);
                break;
            }
            case 3: // cut a range
                if (b.Count > 1) { int at = rng.Next(b.Count); b.RemoveRange(at, rng.Next(Math.Min(64, b.Count - at)) + 1); }
                break;
            case 4: // truncate
                if (b.Count > 0) { int keep = rng.Next(b.Count); b.RemoveRange(keep, b.Count - keep); }
                break;
            case 5: // repeat a range
                if (b.Count > 1)
                {
                    int at = rng.Next(b.Count), len = 1 + rng.Next(Math.Min(200, b.Count - at));
                    var piece = b.GetRange(at, len);
                    for (int i = 0, n = 1 + rng.Next(rng.Next(20) == 0 ? 500 : 8); i < n; i++) b.InsertRange(at, piece);
                }
                break;
            case 6: // splice with another file
            {
                var other = corpus[rng.Next(corpus.Count)];
                int cut = rng.Next(b.Count + 1), from = rng.Next(other.Length + 1);
                b.RemoveRange(cut, b.Count - cut);
                b.AddRange(other.AsSpan(from).ToArray());
                break;
            }
            default: // an invalid UTF-8 sequence or a lone surrogate escape
            {
                byte[][] bad = [[0xC3], [0xFF, 0xFE], [0xED, 0xA0, 0x80], Encoding.ASCII.GetBytes("\\ud800"), Encoding.ASCII.GetBytes("\\udc00\\u0000")];
                b.InsertRange(rng.Next(b.Count + 1), bad[rng.Next(bad.Length)]);
                break;
            }
        }
        return b.ToArray();
    }

    /// <summary>Damage one node of the document; null when the input is no longer JSON.</summary>
    static byte[]? MutateJson(byte[] data, Random rng)
    {
        // The node tree reads lazily: a bad escape deep inside shows only when it is reached.
        try { return TryMutateJson(data, rng); }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or ArgumentException or FormatException) { return null; }
    }

    static byte[]? TryMutateJson(byte[] data, Random rng)
    {
        var root = JsonNode.Parse(data, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip });
        if (root == null) return null;
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        var target = nodes[rng.Next(nodes.Count)];
        switch (rng.Next(5))
        {
            case 0 or 1: Replace(target, Extremes[rng.Next(Extremes.Length)](), root); break;
            case 2: // blow up an array: many copies of one of its items
                if (nodes.OfType<JsonArray>().Where(a => a.Count > 0).ToList() is { Count: > 0 } arrays)
                {
                    var a = arrays[rng.Next(arrays.Count)];
                    var item = a[rng.Next(a.Count)];
                    int n = rng.Next(10) == 0 ? 2000 + rng.Next(3000) : 1 + rng.Next(30);
                    for (int i = 0; i < n; i++) a.Add(item?.DeepClone());
                }
                break;
            case 3: // drop or rename a key
                if (nodes.OfType<JsonObject>().Where(o => o.Count > 0).ToList() is { Count: > 0 } objects)
                {
                    var o = objects[rng.Next(objects.Count)];
                    var key = o.ElementAt(rng.Next(o.Count)).Key;
                    var v = o[key];
                    o.Remove(key);
                    if (rng.Next(2) == 0) o[key.ToUpperInvariant() + "_"] = v;
                }
                break;
            default: // a number nudged off by one or to its negative
                if (nodes.OfType<JsonValue>().Where(v => v.TryGetValue<double>(out _)).ToList() is { Count: > 0 } numbers)
                {
                    var v = numbers[rng.Next(numbers.Count)];
                    double d = v.GetValue<double>();
                    Replace(v, rng.Next(3) switch { 0 => d + 1, 1 => -d, _ => d * 1000 }, root);
                }
                break;
        }
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonObject o) foreach (var (_, v) in o) { if (v != null) Collect(v, into); }
        else if (node is JsonArray a) foreach (var v in a) { if (v != null) Collect(v, into); }
    }

    static void Replace(JsonNode target, JsonNode? with, JsonNode root)
    {
        if (target == root || target.Parent == null) return;
        switch (target.Parent)
        {
            case JsonObject o: o[target.GetPropertyName()] = with; break;
            case JsonArray a: a[target.GetElementIndex()] = with; break;
        }
    }
}
