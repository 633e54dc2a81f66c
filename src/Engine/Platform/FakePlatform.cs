namespace Curbside.Engine.Platform;

/// <summary>
/// A platform for tests: every answer is a settable property, and what the game asked for is recorded
/// (addresses opened, vibrations, network-settings requests).
/// </summary>
public sealed class FakePlatform : IPlatform
{
    public NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalArea;
    public string appVersion { get; set; } = "0.1.0";
    public string packageId { get; set; } = "com.example.game";
    public string deviceIdSource { get; set; } = "fake-device";
    public HashSet<string> installedPackages { get; } = new(StringComparer.Ordinal);
    /// <summary>What <see cref="OpenUrl"/> answers.</summary>
    public bool openUrlResult { get; set; } = true;
    /// <summary>What <see cref="OpenNetworkSettings"/> answers.</summary>
    public bool networkSettingsResult { get; set; } = true;

    public List<string> openedUrls { get; } = new();
    // Room for a long play, so a vibration does not grow the list while a frame is measured.
    public List<int> vibrations { get; } = new(256);
    public int networkSettingsOpened { get; private set; }

    public bool OpenUrl(string url)
    {
        openedUrls.Add(url);
        return openUrlResult;
    }

    public void Vibrate(int ms) => vibrations.Add(ms);

    public bool IsPackageInstalled(string packageName) => installedPackages.Contains(packageName);

    public bool OpenNetworkSettings()
    {
        networkSettingsOpened++;
        return networkSettingsResult;
    }
}
