using System.Text.Json;

namespace Curbside.Engine.Config;

/// <summary>
/// Whether every text of a JSON document can become a string. Valid JSON may still hold a lone surrogate escape
/// ("\udc00"), which the reader only refuses, by throwing, once the string is asked for: readers that take such
/// documents from outside look first, so one bad value is refused on its own instead of throwing part-way.
/// </summary>
public static class JsonText
{
    /// <summary>Why some key or string of <paramref name="e"/> cannot be decoded, or null when all of them can.</summary>
    public static string? Undecodable(JsonElement e)
    {
        try
        {
            Walk(e);
            return null;
        }
        catch (InvalidOperationException x) { return x.Message; }
    }

    /// <summary>As <see cref="Undecodable(JsonElement)"/>, for a whole document's text; null also when it is no JSON.</summary>
    public static string? Undecodable(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return Undecodable(doc.RootElement);
        }
        catch (JsonException) { return null; }
    }

    static void Walk(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: _ = e.GetString(); break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) Walk(item);
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    _ = p.Name;
                    Walk(p.Value);
                }
                break;
        }
    }
}
