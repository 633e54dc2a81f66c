using System.Text;
using System.Text.Json;

namespace Curbside.Backend;

/// <summary>
/// The remote configuration as the game must see it, made from the file's own bytes: a configuration with no
/// "cross_ad" gets the catalogue inserted as a JSON string, and a "cross_ad" written as an object or array is
/// turned into the string holding that text. Only those bytes change; the rest goes out exactly as written, even
/// text a parser would refuse to write back (a lone surrogate escape), which is the game's to judge.
/// </summary>
internal static class ConfigSplice
{
    /// <summary>The bytes to serve; throws <see cref="JsonException"/> when the file is not JSON.</summary>
    public static byte[] WithCatalogue(byte[] bytes, Func<byte[]?> catalogue)
    {
        int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        var reader = new Utf8JsonReader(bytes.AsSpan(start), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            Validate(ref reader);
            return bytes;
        }
        long open = start + reader.TokenStartIndex;
        int properties = 0;
        long valueStart = -1, valueEnd = -1;
        bool structured = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            properties++;
            bool isCross = reader.ValueTextEquals("cross_ad"u8);
            reader.Read();
            long from = reader.TokenStartIndex;
            bool isStructured = reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray;
            reader.Skip();
            if (isCross)
            {
                valueStart = start + from;
                valueEnd = start + reader.BytesConsumed;
                structured = isStructured;
            }
        }
        Validate(ref reader);

        // An empty configuration is served empty: that is what the person editing the file asked for.
        if (properties == 0) return bytes;
        if (valueStart < 0)
        {
            if (catalogue() is not { } cat) return bytes;
            var insert = Encoding.UTF8.GetBytes("\"cross_ad\":" + JsonSerializer.Serialize(Encoding.UTF8.GetString(cat).TrimStart('\uFEFF')) + ",");
            return [.. bytes.AsSpan(0, (int)open + 1), .. insert, .. bytes.AsSpan((int)open + 1)];
        }
        if (!structured) return bytes;
        string text = Encoding.UTF8.GetString(bytes, (int)valueStart, (int)(valueEnd - valueStart));
        var replaced = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(text));
        return [.. bytes.AsSpan(0, (int)valueStart), .. replaced, .. bytes.AsSpan((int)valueEnd)];
    }

    // Reads to the end so trailing junk or a cut file counts as not JSON.
    static void Validate(ref Utf8JsonReader reader)
    {
        while (reader.Read()) { }
        if (reader.CurrentDepth != 0 || reader.BytesConsumed == 0) throw new JsonException("the file ends inside its JSON");
    }
}
