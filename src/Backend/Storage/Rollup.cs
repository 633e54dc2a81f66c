using System.Globalization;

namespace Curbside.Backend.Storage;

/// <summary>
/// What one batch adds to the summary tables the reports read, worked out once here for both engines: events per
/// day and name, the days each device played, each device's first day, each device's attempts, wins and fails per
/// level, and paid impressions and revenue per day, network, format and currency. The reports then answer from
/// these small tables in seconds however many events there are; each engine applies a rollup in the same
/// transaction as the batch it came from, so the two never disagree.
/// </summary>
internal sealed class Rollup
{
    public readonly Dictionary<(DateOnly day, string name), long> names = new();
    public readonly HashSet<(string device, DateOnly day)> deviceDays = new();
    public readonly Dictionary<string, DateOnly> firstDays = new(StringComparer.Ordinal);
    public readonly Dictionary<(string device, int level), (long plays, long wins, long fails)> levels = new();
    public readonly Dictionary<(DateOnly day, string network, string format, string currency), (long impressions, double revenue)> ads = new();

    /// <summary>The day an event counts on: the day the game logged it, or the day it arrived when its stamp does not parse.</summary>
    public static DateOnly Day(ReceivedEvent ev) => DateOnly.FromDateTime((ev.loggedUtc ?? ev.receivedUtc.ToUniversalTime()));

    public static Rollup Of(IReadOnlyList<ReceivedEvent> events, IReadOnlyList<PaidImpression> impressions)
    {
        var r = new Rollup();
        foreach (var ev in events)
        {
            var day = Day(ev);
            string device = StoredText.Clean(ev.deviceId);
            string name = StoredText.Clean(ev.name);
            r.names[(day, name)] = r.names.GetValueOrDefault((day, name)) + 1;
            r.Saw(device, day);
            if (Level(name) is { } l)
            {
                var c = r.levels.GetValueOrDefault((device, l.level));
                r.levels[(device, l.level)] = l.kind switch
                {
                    'p' => (c.plays + 1, c.wins, c.fails),
                    'w' => (c.plays, c.wins + 1, c.fails),
                    _ => (c.plays, c.wins, c.fails + 1),
                };
            }
        }
        foreach (var i in impressions)
        {
            var day = DateOnly.FromDateTime(i.timeUtc.ToUniversalTime());
            var key = (day, StoredText.Clean(i.network), StoredText.Clean(i.format), StoredText.Clean(i.currency));
            var c = r.ads.GetValueOrDefault(key);
            r.ads[key] = (c.impressions + 1, c.revenue + i.value);
        }
        return r;
    }

    void Saw(string device, DateOnly day)
    {
        deviceDays.Add((device, day));
        if (!firstDays.TryGetValue(device, out var first) || day < first) firstDays[device] = day;
    }

    /// <summary>"PlayLv12", "WinLv12", "FailLv12": the level (1 to 9 digits, nothing else) and which of the three.</summary>
    public static (int level, char kind)? Level(string name)
    {
        (string prefix, char kind) = name.StartsWith("PlayLv", StringComparison.Ordinal) ? ("PlayLv", 'p')
            : name.StartsWith("WinLv", StringComparison.Ordinal) ? ("WinLv", 'w')
            : name.StartsWith("FailLv", StringComparison.Ordinal) ? ("FailLv", 'f')
            : ("", ' ');
        if (prefix.Length == 0) return null;
        var digits = name.AsSpan(prefix.Length);
        if (digits.Length is 0 or > 9) return null;
        foreach (char c in digits) if (c is < '0' or > '9') return null;
        return (int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture), kind);
    }

    public static string Text(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
