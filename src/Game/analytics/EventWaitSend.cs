namespace Curbside.Game.Analytics;

/// <summary>An attribution event waiting for the throttle.</summary>
public sealed record EventWaitSend(string name, ParameterAdjsut[] parameters);
