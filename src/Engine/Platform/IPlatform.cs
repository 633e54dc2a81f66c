namespace Curbside.Engine.Platform;

/// <summary>The device services the game asks for. <see cref="DesktopPlatform"/> is the real one, <see cref="FakePlatform"/> the test one.</summary>
public interface IPlatform
{
    /// <summary>The last known state; never blocks (a desktop refreshes it in the background).</summary>
    NetworkReachability internetReachability { get; }
    string appVersion { get; }
    string packageId { get; }
    /// <summary>Stable per machine and user; the analytics id is derived from it.</summary>
    string deviceIdSource { get; }

    /// <summary>Opens an address with the system handler; false (and a log line) when refused or failing.</summary>
    bool OpenUrl(string url);
    void Vibrate(int ms);
    bool IsPackageInstalled(string packageName);
    /// <summary>Opens the system's network settings; false (and a log line) when there is no way to.</summary>
    bool OpenNetworkSettings();
}
