namespace Curbside.Backend.Storage;

/// <summary>
/// One line an SDK stand-in delivered (the analytics kit's events, the attribution kit's records): which kit, the
/// device it came from, the time it was logged, its name, and the line itself as the kit wrote it.
/// </summary>
public sealed record KitRecord(string kit, string deviceId, DateTime timeUtc, string name, string body, DateTime receivedUtc);
