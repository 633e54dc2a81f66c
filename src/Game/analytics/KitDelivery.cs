using Curbside.Engine;
using Curbside.Services.Analytics;
using Curbside.Services.Attribution;
using Curbside.Services.Net;

namespace Curbside.Game.Analytics;

/// <summary>
/// Sends what the analytics and attribution stand-ins write (analytics.jsonl, attribution.jsonl in the data folder)
/// to the studio's backend when its address is set, as the real kits deliver to theirs; without an address the
/// files are the only record, as before. The uploads run on workers and stop with this object.
/// </summary>
public sealed class KitDelivery : Behaviour
{
    /// <summary>The data folder the stand-ins write in; set before the object wakes.</summary>
    public string? dataDir;

    /// <summary>The backend's address (the event server's) and the device id the lines are sent under.</summary>
    public string? address;
    public string deviceId = "";

    readonly List<KitUploader> uploaders = new();

    public IReadOnlyList<KitUploader> running => uploaders;

    protected override void Awake()
    {
        if (dataDir == null || string.IsNullOrEmpty(address) || !AddressRule.TryParse(address, out _, out _)) return;
        foreach (var (file, kit) in new[] { (AnalyticsService.FileName, "analytics"), (AttributionService.FileName, "attribution") })
        {
            var u = new KitUploader(Path.Combine(dataDir, file), kit, address, deviceId);
            uploaders.Add(u);
            u.Start();
        }
    }

    protected override void OnDestroy()
    {
        foreach (var u in uploaders) u.Dispose();
        uploaders.Clear();
    }
}
