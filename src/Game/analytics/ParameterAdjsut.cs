namespace Curbside.Game.Analytics;

/// <summary>A key/value pair offered with an attribution event.</summary>
public sealed record ParameterAdjsut(string key, string value);
