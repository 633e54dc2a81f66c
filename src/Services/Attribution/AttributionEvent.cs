namespace Curbside.Services.Attribution;

/// <summary>An attribution event, known to the service by its token alone.</summary>
public sealed class AttributionEvent
{
    public readonly string token;

    public AttributionEvent(string token) { this.token = token; }
}
