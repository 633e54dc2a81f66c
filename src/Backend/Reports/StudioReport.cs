namespace Curbside.Backend.Reports;

/// <summary>Players on one day: active, new, and how many of that day's new players came back a day and a week later.</summary>
/// <param name="day1">New players of this day seen again the next day; null while that day is not in the data yet.</param>
public sealed record DayPlayers(string day, long players, long newPlayers, long? day1, long? day7)
{
    public double? day1Rate => day1 is { } n && newPlayers > 0 ? (double)n / newPlayers : null;
    public double? day7Rate => day7 is { } n && newPlayers > 0 ? (double)n / newPlayers : null;
}

/// <summary>One level: players who started, won and failed it, and attempts and fails over all of them.</summary>
public sealed record LevelFunnel(int level, long started, long won, long failed, long attempts, long fails)
{
    /// <summary>Fails per attempt.</summary>
    public double failRate => attempts > 0 ? (double)fails / attempts : 0;
}

/// <summary>Paid impressions and what they earned on one day, for one network, format and currency.</summary>
public sealed record AdDay(string day, string network, string format, string currency, long impressions, double revenue);

/// <summary>
/// What a studio asks first, from either engine: players per day, new players and their day-1 and day-7 return,
/// the level funnel, paid impressions and revenue; then the events by name: the game's own, the ads shown, and
/// the ad-loading noise apart.
/// </summary>
public sealed record StudioReport(
    string source,
    long events,
    long players,
    IReadOnlyList<DayPlayers> days,
    IReadOnlyList<LevelFunnel> levels,
    IReadOnlyList<AdDay> ads,
    IReadOnlyList<(string name, long count)> gameEvents,
    IReadOnlyList<(string name, long count)> adEvents,
    IReadOnlyList<(string name, long count)> adLoading)
{
    /// <summary>Which section an event name belongs to.</summary>
    public static int Section(string name) =>
        name.StartsWith("Loaded", StringComparison.Ordinal) || name.StartsWith("LoadFail", StringComparison.Ordinal) ? 2
        : name.StartsWith("Show", StringComparison.Ordinal) && name.Contains("Ad", StringComparison.Ordinal) ? 1
        : 0;
}
