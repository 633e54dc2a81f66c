namespace Curbside.Backend.Storage;

/// <summary>
/// One paid ad impression as the analytics kit reports it (the standard ad-impression event): who saw it, when,
/// the network and format, the ad unit, and what it earned in what currency.
/// </summary>
public sealed record PaidImpression(string deviceId, DateTime timeUtc, string network, string format, string unit, double value, string currency, DateTime receivedUtc);
