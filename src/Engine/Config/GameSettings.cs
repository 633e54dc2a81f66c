using Microsoft.Extensions.Configuration;

namespace Curbside.Engine.Config;

/// <summary>
/// Build settings (ad unit ids, SDK keys, the event-server address): content/settings.json, overridden
/// by settings.json in the data folder, overridden by CURBSIDE_ environment variables (Section__Key).
/// </summary>
public static class GameSettings
{
    public static IConfiguration Load(string contentDir, string? dataDir) => throw new NotImplementedException();
}
