using System.Globalization;
using System.Text;
using System.Text.Json;
using Curbside.Engine;
using Curbside.Services.Net;
using Microsoft.Extensions.Configuration;

namespace Curbside.Services.RemoteConfig;

/// <summary>
/// The remote-configuration service, spoken to over HTTP: GET {address}/remote-config gives one JSON object of
/// keys. Shaped like the service SDK the game was written against: a start-up check, defaults, fetch (with the
/// last fetch's status), activate, typed values. Fetched values wait until <see cref="ActivateAsync"/>; the
/// game reads only the active ones. Its tasks finish on worker threads; callers carry the result to their own
/// thread. The address must be HTTPS, or plain HTTP on loopback.
/// </summary>
public sealed class RemoteConfigService
{
    public const string AddressKey = "RemoteConfig:Address";
    public const string TimeoutKey = "RemoteConfig:TimeoutSeconds";
    public const string Path = "/remote-config";
    /// <summary>A configuration is a few kilobytes; anything past this is not one.</summary>
    public const long DefaultMaxBytes = 256 * 1024;
    /// <summary>The fetch time-out the settings may give, in seconds (as the event server's), and the default.</summary>
    public const double MinTimeoutSeconds = 0.1, MaxTimeoutSeconds = 120;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    readonly object gate = new();
    readonly string? address;
    /// <summary>How long one fetch may take.</summary>
    public readonly TimeSpan timeout;
    readonly long maxBytes;
    Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    Dictionary<string, string>? fetched;
    Dictionary<string, string> active = new(StringComparer.Ordinal);
    ConfigInfo lastInfo = ConfigInfo.Initial;
    bool fetching;

    /// <summary>Why the service is unavailable, when it is; "" otherwise.</summary>
    public string unavailableReason { get; }
    public DependencyStatus status { get; }

    /// <param name="address">The backend's base address; null or empty leaves the service unavailable.</param>
    /// <param name="timeout">How long one fetch may take before it counts as failed.</param>
    public RemoteConfigService(string? address, TimeSpan? timeout = null, long maxBytes = DefaultMaxBytes)
    {
        this.timeout = timeout is { } t && t > TimeSpan.Zero ? t : DefaultTimeout;
        this.maxBytes = maxBytes;
        if (string.IsNullOrWhiteSpace(address))
        {
            status = DependencyStatus.UnavailableDisabled;
            unavailableReason = "no address is set (" + AddressKey + ")";
        }
        else if (!AddressRule.TryParse(address, out var uri, out var problem))
        {
            status = DependencyStatus.UnavailableInvalid;
            unavailableReason = "the address " + problem;
        }
        else
        {
            status = DependencyStatus.Available;
            unavailableReason = "";
            this.address = uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + Path;
        }
    }

    /// <summary>Reads <c>RemoteConfig:Address</c> and <c>RemoteConfig:TimeoutSeconds</c>.</summary>
    public static RemoteConfigService FromSettings(IConfiguration settings)
    {
        // A huge time-out overflowed the time span (or outlasted what a cancellation timer holds), and the fetch never ran.
        double seconds = Curbside.Engine.Config.SettingNumber.Read(settings, TimeoutKey, MinTimeoutSeconds, MaxTimeoutSeconds, DefaultTimeout.TotalSeconds);
        return new RemoteConfigService(settings[AddressKey], TimeSpan.FromSeconds(seconds));
    }

    /// <summary>The request address, or null when unavailable.</summary>
    public string? requestAddress => address;

    public ConfigInfo info
    {
        get { lock (gate) return lastInfo; }
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() => status);

    /// <summary>Values a key reads as while the active configuration lacks it.</summary>
    public Task SetDefaultsAsync(IDictionary<string, object> values) => Task.Run(() =>
    {
        var copy = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in values) copy[k] = Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";
        lock (gate) defaults = copy;
    });

    /// <summary>
    /// Fetches a fresh configuration unless the last one is younger than <paramref name="cacheExpiration"/>.
    /// The task never faults: read <see cref="info"/> for how it went. A fetch started while another is under way
    /// ends at once with the status still pending.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (gate)
        {
            if (fetching) return Task.CompletedTask;
            if (address == null)
            {
                lastInfo = lastInfo with { lastFetchStatus = LastFetchStatus.Failure, lastFetchFailureReason = FetchFailureReason.Error };
                return Task.CompletedTask;
            }
            var now = DateTime.UtcNow;
            if (lastInfo.lastFetchStatus == LastFetchStatus.Failure && lastInfo.lastFetchFailureReason == FetchFailureReason.Throttled
                && now < lastInfo.throttledEndTime)
                return Task.CompletedTask; // still throttled: the last status stands
            if (fetched != null && lastInfo.lastFetchStatus == LastFetchStatus.Success && now - lastInfo.fetchTime < cacheExpiration)
                return Task.CompletedTask;
            fetching = true;
            lastInfo = lastInfo with { lastFetchStatus = LastFetchStatus.Pending };
        }
        return Task.Run(Fetch);
    }

    async Task Fetch()
    {
        var response = await BoundedGet.Fetch(address!, timeout, maxBytes).ConfigureAwait(false);
        Dictionary<string, string>? values = null;
        var reason = FetchFailureReason.Error;
        DateTime throttledUntil = DateTime.MinValue;
        if (response.failure != null)
            Log.Info($"Remote configuration: GET {address} failed: {response.failure}.");
        else if (response.status is System.Net.HttpStatusCode.TooManyRequests)
        {
            reason = FetchFailureReason.Throttled;
            throttledUntil = DateTime.UtcNow + (response.retryAfter is { } r && r > TimeSpan.Zero ? r : TimeSpan.FromMinutes(1));
        }
        else if (!response.ok)
            Log.Info($"Remote configuration: GET {address} answered {(int)response.status!}.");
        else if (!TryParse(response.body, out values, out var problem))
            Log.Info($"Remote configuration: the answer of {address} is not a configuration ({problem}).");

        lock (gate)
        {
            fetching = false;
            if (values != null)
            {
                fetched = values;
                lastInfo = new ConfigInfo(LastFetchStatus.Success, FetchFailureReason.Invalid, lastInfo.throttledEndTime, DateTime.UtcNow);
            }
            else lastInfo = lastInfo with { lastFetchStatus = LastFetchStatus.Failure, lastFetchFailureReason = reason, throttledEndTime = throttledUntil };
        }
    }

    /// <summary>One JSON object; each member becomes text: strings as they are, numbers and booleans as written, objects and arrays as JSON.</summary>
    public static bool TryParse(byte[] body, out Dictionary<string, string>? values, out string problem) => TryParse(body, out values, out problem, out _);

    /// <param name="line">Where the JSON reader stopped (1 = the first line), when the text is not JSON.</param>
    public static bool TryParse(byte[] body, out Dictionary<string, string>? values, out string problem, out long? line)
    {
        values = null;
        line = null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // A key or a string that cannot be decoded (a lone surrogate escape, bytes that are not UTF-8 inside a
                // string) is refused on its own: the other keys still apply.
                string name;
                try { name = p.Name; }
                catch (InvalidOperationException e)
                {
                    Log.Error($"Remote configuration: a key that cannot be decoded ({e.Message}); skipped.");
                    continue;
                }
                if (p.Value.ValueKind == JsonValueKind.Null) continue;
                try { map[name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText(); }
                catch (InvalidOperationException e) { Log.Error($"Remote configuration: \"{Printable(name)}\" holds text that cannot be decoded ({e.Message}); skipped."); }
            }
            values = map;
            problem = "";
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            line = e.LineNumber + 1;
            return false;
        }
        catch (DecoderFallbackException e)
        {
            problem = e.Message;
            return false;
        }
        // Anything else the reader refuses by throwing: uncaught, it faulted the fetch and left the service pending for ever.
        catch (InvalidOperationException e)
        {
            problem = e.Message;
            return false;
        }
    }

    // A served key goes into a log line: keep it short and on one line.
    static string Printable(string key)
    {
        var s = new string(key.Select(c => char.IsControl(c) ? '?' : c).Take(60).ToArray());
        return key.Length > 60 ? s + "..." : s;
    }

    /// <summary>
    /// Makes the fetched configuration the active one. True only when there was a fetched configuration with at
    /// least one key; an empty or missing one leaves the active configuration as it was and answers false.
    /// </summary>
    public Task<bool> ActivateAsync() => Task.Run(() =>
    {
        lock (gate)
        {
            if (fetched == null || fetched.Count == 0) return false;
            active = fetched;
            fetched = null;
            return true;
        }
    });

    public ConfigValue GetValue(string key)
    {
        lock (gate)
        {
            if (active.TryGetValue(key, out var v)) return new ConfigValue(v, true);
            if (defaults.TryGetValue(key, out var d)) return new ConfigValue(d, false);
            return ConfigValue.Missing;
        }
    }

}
