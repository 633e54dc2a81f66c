using System.Reflection;
using Curbside.Engine.Config;
using Curbside.Engine.Storage;
using Microsoft.Extensions.Configuration;

namespace Curbside.Engine.Platform;

/// <summary>
/// The platform services on a Linux desktop. Settings come from the configuration given, else
/// <see cref="GameSettings.current"/> at the time of each call, so a platform made before the settings load still
/// sees them. Helper programs go through <see cref="launcher"/>, with arguments passed one by one, never a shell.
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    public const string NetworkSettingKey = "Platform:Network";
    public const string DeviceIdFileName = "device-id";
    const long RefreshIntervalMs = 2_000;

    readonly IConfiguration? settingsOverride;
    readonly string? dataDir;
    readonly string defaultPackageId;
    public readonly IProcessLauncher launcher;
    /// <summary>Set by the window host: shakes the window for the given seconds, our stand-in for the vibrator.</summary>
    public Action<float>? shakeHook;

    // Where the machine id may live; tests point these at fixtures.
    internal string[] machineIdPaths = { "/etc/machine-id", "/var/lib/dbus/machine-id" };
    internal bool isLinux = OperatingSystem.IsLinux();

    /// <param name="defaultPackageId">The package id when the settings give none (the program's own).</param>
    public DesktopPlatform(IConfiguration? settings = null, string? dataDir = null, IProcessLauncher? launcher = null, string defaultPackageId = "")
    {
        settingsOverride = settings;
        this.dataDir = dataDir;
        this.defaultPackageId = defaultPackageId;
        this.launcher = launcher ?? new ProcessLauncher();
    }

    IConfiguration settings => settingsOverride ?? GameSettings.current;

    // ---------------- version and identity ----------------

    public string appVersion
    {
        get
        {
            string? v = settings["App:Version"];
            if (!string.IsNullOrWhiteSpace(v)) return v;
            // No setting: fall back to the executable's own version, without the build metadata after "+".
            string? info = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (string.IsNullOrEmpty(info)) return "0.0.0";
            int plus = info.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? info[..plus] : info;
        }
    }

    public string packageId
    {
        get
        {
            string? id = settings["App:PackageId"];
            return string.IsNullOrWhiteSpace(id) ? defaultPackageId : id;
        }
    }

    public bool IsPackageInstalled(string packageName)
    {
        string? list = settings["Platform:InstalledPackages"];
        if (string.IsNullOrEmpty(list) || string.IsNullOrEmpty(packageName)) return false;
        foreach (var name in list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            if (string.Equals(name, packageName, StringComparison.Ordinal)) return true;
        return false;
    }

    string? deviceId;
    readonly object deviceIdGate = new();

    public string deviceIdSource
    {
        get
        {
            lock (deviceIdGate) return deviceId ??= ReadDeviceId();
        }
    }

    string ReadDeviceId()
    {
        foreach (var file in machineIdPaths)
        {
            try
            {
                if (!File.Exists(file)) continue;
                string id = File.ReadAllText(file).Trim();
                if (id.Length > 0) return id + ":" + Environment.UserName;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Info($"cannot read machine id {file}: {e.Message}");
            }
        }
        return StoredRandomId();
    }

    // No machine id (a container, another OS): a random id kept in the data folder is as stable as the player's data.
    string StoredRandomId()
    {
        string? dir = dataDir ?? DataPaths.current?.root;
        string fresh = Guid.NewGuid().ToString("N");
        if (dir == null)
        {
            Log.Info("no machine id and no data folder: the device id lasts for this run only");
            return fresh;
        }
        string file = Path.Combine(dir, DeviceIdFileName);
        try
        {
            if (File.Exists(file))
            {
                string stored = File.ReadAllText(file).Trim();
                if (stored.Length > 0 && !stored.Any(char.IsWhiteSpace)) return stored;
                Log.Error($"device id file {file} is damaged; making a new id");
            }
            Directory.CreateDirectory(dir);
            string tmp = file + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(System.Text.Encoding.ASCII.GetBytes(fresh + "\n"));
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot keep the device id in {file}: {e.Message}; it lasts for this run only");
        }
        return fresh;
    }

    // ---------------- reachability ----------------

    // Optimistic until the first read answers, so a start-up on a good network never flashes the offline popup.
    int reachability = (int)NetworkReachability.ReachableViaLocalArea;
    long nextRefreshAt;
    int refreshing;

    /// <summary>Reads the machine's network state; tests put their own answer here.</summary>
    internal Func<bool> readNetworkUp = NetworkState.MachineHasRoute;

    /// <summary>Set by a test or a tool: the answer, whatever the machine says; null reads the machine.</summary>
    public NetworkReachability? forcedReachability { get; set; }

    public NetworkReachability internetReachability
    {
        get
        {
            if (forcedReachability is { } forced) return forced;
            long now = Environment.TickCount64;
            // The read is cheap but still a system call or two: it runs off the frame, at most once per interval.
            if (now >= Interlocked.Read(ref nextRefreshAt) && Interlocked.CompareExchange(ref refreshing, 1, 0) == 0)
            {
                Interlocked.Exchange(ref nextRefreshAt, now + RefreshIntervalMs);
                // One kept work item for every refresh: queueing it makes nothing on the frame that asks.
                ThreadPool.UnsafeQueueUserWorkItem(refreshWork ??= new RefreshWork(this), preferLocal: false);
            }
            return (NetworkReachability)Volatile.Read(ref reachability);
        }
    }

    RefreshWork? refreshWork;

    sealed class RefreshWork(DesktopPlatform platform) : IThreadPoolWorkItem
    {
        public void Execute()
        {
            try { platform.Refresh(); }
            catch (Exception e) { Log.Info($"cannot read the network state: {e.GetType().Name}: {e.Message}"); }
            finally { Volatile.Write(ref platform.refreshing, 0); }
        }
    }

    /// <summary>Reads the network state now and stores the answer (tests await this).</summary>
    internal Task<NetworkReachability> RefreshReachability() => Task.FromResult(Refresh());

    /// <summary>Reads the network state now and stores the answer (the background refresh: it makes nothing).</summary>
    NetworkReachability Refresh()
    {
        if (forcedReachability is { } forced) return forced;
        NetworkReachability result;
        switch (NetworkSetting())
        {
            case "online": result = NetworkReachability.ReachableViaLocalArea; break;
            case "offline": result = NetworkReachability.NotReachable; break;
            default:
                try { result = readNetworkUp() ? NetworkReachability.ReachableViaLocalArea : NetworkReachability.NotReachable; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
                {
                    // Unreadable state is no proof of being offline: keep the last answer.
                    Log.Info($"cannot read the network state: {e.Message}");
                    return (NetworkReachability)Volatile.Read(ref reachability);
                }
                break;
        }
        int old = Interlocked.Exchange(ref reachability, (int)result);
        if (old != (int)result)
            Log.Info(result == NetworkReachability.NotReachable ? "internet not reachable (no interface with a gateway is up)" : "internet reachable again");
        return result;
    }

    bool warnedNetworkSetting;

    // "auto" (the default) reads the machine; "online" and "offline" force the answer for tests and demos.
    string NetworkSetting()
    {
        string value = (settings[NetworkSettingKey] ?? "").Trim().ToLowerInvariant();
        if (value is "" or "auto" or "online" or "offline") return value;
        if (!warnedNetworkSetting)
        {
            warnedNetworkSetting = true;
            Log.Error($"setting {NetworkSettingKey} \"{Shorten(value)}\" is not auto, online or offline; reading the machine's network state");
        }
        return "auto";
    }

    // ---------------- opening things ----------------

    public bool OpenUrl(string url)
    {
        if (!TryMakeLaunchable(url, out string target, out string why))
        {
            Log.Error($"refused to open address \"{Shorten(url)}\": {why}");
            return false;
        }
        string opener = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        if (!launcher.Start(opener, new[] { target }))
        {
            Log.Error($"could not open {target} with {opener}");
            return false;
        }
        Log.Info($"opened {target}");
        return true;
    }

    /// <summary>
    /// Checks an address and turns it into what the desktop opener gets: http, https and mailto pass as they are,
    /// market://details?id=X becomes the store's web page for X; anything else is refused with a reason.
    /// </summary>
    internal static bool TryMakeLaunchable(string? url, out string target, out string why)
    {
        target = "";
        if (string.IsNullOrEmpty(url)) { why = "empty"; return false; }
        if (url.Length > 4096) { why = "too long"; return false; }
        // Real addresses have their spaces escaped; raw whitespace or control characters mean something was pasted in.
        if (url.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))) { why = "contains spaces or control characters"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { why = "not an absolute address"; return false; }
        switch (uri.Scheme)
        {
            case "http":
            case "https":
                if (string.IsNullOrEmpty(uri.Host)) { why = "no host"; return false; }
                target = uri.AbsoluteUri;
                why = "";
                return true;
            case "mailto":
                target = uri.AbsoluteUri;
                why = "";
                return true;
            case "market":
                if (uri.Host == "details" && QueryValue(uri.Query, "id") is { } id && IsPackageName(id))
                {
                    target = "https://play.google.com/store/apps/details?id=" + id;
                    why = "";
                    return true;
                }
                why = "only market://details?id=<package> is supported";
                return false;
            default:
                why = $"scheme \"{uri.Scheme}\" is not allowed";
                return false;
        }
    }

    static string? QueryValue(string query, string name)
    {
        foreach (var part in query.TrimStart('?').Split('&'))
        {
            int eq = part.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && part[..eq] == name) return Uri.UnescapeDataString(part[(eq + 1)..]);
        }
        return null;
    }

    // Java-style package names: dot-separated parts of letters, digits and underscores.
    static bool IsPackageName(string id)
    {
        if (id.Length is 0 or > 255) return false;
        foreach (var part in id.Split('.'))
        {
            if (part.Length == 0 || !char.IsAsciiLetter(part[0])) return false;
            if (!part.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        }
        return id.Contains('.', StringComparison.Ordinal);
    }

    static string Shorten(string? s) => s == null ? "" : s.Length > 120 ? s[..120] + "..." : s;

    public bool OpenNetworkSettings()
    {
        if (!isLinux)
        {
            Log.Error("opening the network settings is only supported on Linux");
            return false;
        }
        (string program, string[] args)[] candidates =
        {
            ("nm-connection-editor", Array.Empty<string>()),
            ("gnome-control-center", new[] { "network" }),
        };
        foreach (var (program, args) in candidates)
        {
            string? full = launcher.FindOnPath(program);
            if (full == null) continue;
            if (launcher.Start(full, args)) { Log.Info($"opened network settings with {program}"); return true; }
            Log.Error($"could not start {program}");
            return false;
        }
        Log.Error("no network settings program found (nm-connection-editor, gnome-control-center)");
        return false;
    }

    public void Vibrate(int ms)
    {
        Log.Info($"vibrate {ms} ms");
        if (ms > 0) shakeHook?.Invoke(ms / 1000f);
    }
}
