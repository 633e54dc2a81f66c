using Curbside.Backend.Dashboard;
using Curbside.Backend.Storage;

namespace Curbside.Backend.Reports;

public sealed record NameCount(string name, long count);

/// <summary>
/// What `services-report` prints: the studio's figures over every stored day (the same objects the dashboard's
/// /api/overview, /api/levels and /api/ads answer, from <see cref="StudioFigures"/>), then the events by name: the
/// game's own first, then the ads shown, and the ad-loading noise in its own section.
/// </summary>
public sealed record StudioReport(string source, long events, OverviewFigures overview, LevelFigures levels, AdFigures ads,
    IReadOnlyList<NameCount> gameEvents, IReadOnlyList<NameCount> adEvents, IReadOnlyList<NameCount> adLoading)
{
    public static StudioReport Of(IEventStore store, BotRates? bot = null)
    {
        var open = StoreConnections.For(store) ?? throw new NotSupportedException($"no figures for {store.description}");
        var figures = new StudioFigures(open);
        var names = store.CountsByName();
        List<NameCount> Section(params EventKind[] kinds) =>
            names.Where(n => kinds.Contains(EventKinds.Read(n.name).kind)).Select(n => new NameCount(n.name, n.count)).ToList();
        return new StudioReport(store.description, names.Sum(n => n.count),
            figures.Overview(null, null), figures.LevelFunnel(null, null, bot), figures.Advertising(null, null),
            Section(EventKind.Other, EventKind.Session, EventKind.Start, EventKind.Win, EventKind.Fail),
            Section(EventKind.AdShown),
            Section(EventKind.AdLoaded, EventKind.AdLoadFailed));
    }
}
