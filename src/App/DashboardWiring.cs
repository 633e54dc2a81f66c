using Curbside.Backend.Dashboard;
using Curbside.Backend.Reports;
using Curbside.Backend.Storage;
using Curbside.Game.Analytics;

namespace Curbside.App;

/// <summary>The dashboard as the app builds it: the configuration checked by the game's own readers, the figures from the server's store.</summary>
public static class DashboardWiring
{
    public static DashboardModule Module(IEventStore? store, string? botFile) =>
        new(text => RemoteConfigCheck.Check(text).Select(p => new ConfigFinding(p.line, p.key, p.isError, p.message)).ToList(),
            StoreConnections.For(store), botFile);
}
