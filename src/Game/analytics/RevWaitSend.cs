namespace Curbside.Game.Analytics;

/// <summary>An ad-revenue record (US dollars) waiting for the attribution throttle.</summary>
public sealed record RevWaitSend(string source, double revenue, string network, string unit, string placement);
