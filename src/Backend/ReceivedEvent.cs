using System.Globalization;

namespace Curbside.Backend;

/// <summary>
/// One event as the backend decoded it from the request path and headers. <paramref name="time"/> is the stamp
/// as the game sent it (UTC ticks in decimal); <paramref name="build"/> the build version when the sender gave one.
/// </summary>
public sealed record ReceivedEvent(string deviceId, string name, string time, string? contentType, string? accept, DateTime receivedUtc, string? build = null)
{
    /// <summary>The moment the game logged the event (the time stamp is a count of UTC ticks), if it parses.</summary>
    public DateTime? loggedUtc =>
        long.TryParse(time, NumberStyles.None, CultureInfo.InvariantCulture, out long ticks)
        && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks
            ? new DateTime(ticks, DateTimeKind.Utc)
            : null;
}
