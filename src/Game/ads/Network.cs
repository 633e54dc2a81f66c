namespace Curbside.Game.WaterfallAds;

/// <summary>The ad networks, in the numbering the waterfall lists and event names use.</summary>
public enum Network
{
    admob = 0,
    vexa = 1,
    mintegral = 2,
    max = 3,
    cross = 4,
}

/// <summary>
/// The texts the adapters log and send over and over (a fixed prefix and a unit id or a network's name), joined
/// the first time and kept: loads, bids and refreshes come round every few seconds for the whole session.
/// </summary>
internal static class AdText
{
    static readonly Dictionary<(string, string), string> joined = new();
    static readonly string?[] names = MakeNames();

    static string?[] MakeNames()
    {
        var values = Enum.GetValues<Network>();
        var a = new string?[values.Max(v => (int)v) + 1];
        foreach (var v in values) a[(int)v] = v.ToString();
        return a;
    }

    public static string Join(string prefix, string text)
    {
        lock (joined)
        {
            if (!joined.TryGetValue((prefix, text), out var line)) joined[(prefix, text)] = line = prefix + text;
            return line;
        }
    }

    public static string Join(string prefix, Network network) => Join(prefix, Name(network));

    /// <summary>A prefix and an enum value's name (an error code), both kept.</summary>
    public static string Join<T>(string prefix, T value) where T : struct, Enum => Join(prefix, Names<T>.Of(value));

    static class Names<T> where T : struct, Enum
    {
        static readonly Dictionary<T, string> names = new();

        public static string Of(T value)
        {
            lock (names)
            {
                if (!names.TryGetValue(value, out var name)) names[value] = name = value.ToString();
                return name;
            }
        }
    }

    /// <summary>The network's name, as its <c>ToString</c> gives it.</summary>
    public static string Name(Network network) =>
        (uint)network < (uint)names.Length && names[(int)network] is { } name ? name : network.ToString();
}
