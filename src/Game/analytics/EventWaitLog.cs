using Curbside.Services.Analytics;

namespace Curbside.Game.Analytics;

/// <summary>An analytics event waiting for the throttle; <paramref name="parameters"/> null means a bare event.</summary>
public sealed record EventWaitLog(string name, AnalyticsParameter[]? parameters);
