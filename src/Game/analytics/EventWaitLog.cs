using Curbside.Services.Analytics;

namespace Curbside.Game.Analytics;

/// <summary>An analytics event waiting for the throttle; <paramref name="parameters"/> null means a bare event.</summary>
public readonly record struct EventWaitLog(string name, AnalyticsParameter[]? parameters);
