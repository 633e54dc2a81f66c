using System.Globalization;

namespace Curbside.Services.Events;

/// <summary>One event as the development receiver decoded it from the request path and headers.</summary>
public sealed record ReceivedEvent(string deviceId, string name, string time, string? contentType, string? accept, DateTime receivedUtc)
{
    /// <summary>The moment the game logged the event (the time stamp is a count of UTC ticks), if it parses.</summary>
    public DateTime? loggedUtc =>
        long.TryParse(time, NumberStyles.None, CultureInfo.InvariantCulture, out long ticks)
        && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks
            ? new DateTime(ticks, DateTimeKind.Utc)
            : null;
}
