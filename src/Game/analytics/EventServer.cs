namespace Curbside.Game.Analytics;

/// <summary>An event for the event server: its name and the moment it was logged, as a decimal count of UTC ticks.</summary>
public sealed record EventServer(string name, string time);
