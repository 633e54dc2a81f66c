using System.Globalization;

namespace Curbside.Services.RemoteConfig;

/// <summary>The answer of the start-up check: whether the service can be used, and if not, why.</summary>
public enum DependencyStatus
{
    Available,
    /// <summary>Switched off: no backend address is set.</summary>
    UnavailableDisabled,
    /// <summary>The backend address is set but refused (not HTTPS, or plain HTTP away from loopback).</summary>
    UnavailableInvalid,
    UnavailableOther,
}

public enum LastFetchStatus
{
    Success,
    Failure,
    /// <summary>A fetch is still under way.</summary>
    Pending,
}

public enum FetchFailureReason
{
    /// <summary>No failure, or one of no known kind.</summary>
    Invalid,
    /// <summary>The backend refuses fetches until <see cref="ConfigInfo.throttledEndTime"/>.</summary>
    Throttled,
    /// <summary>The request failed: no answer in time, an error status, a body that is not a configuration.</summary>
    Error,
}

/// <summary>What the service knows about its last fetch.</summary>
public sealed record ConfigInfo(LastFetchStatus lastFetchStatus, FetchFailureReason lastFetchFailureReason, DateTime throttledEndTime, DateTime fetchTime)
{
    public static readonly ConfigInfo Initial = new(LastFetchStatus.Failure, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);
}

/// <summary>
/// One configuration value as text, read as the type the caller asks for. A key the active configuration lacks
/// reads as "", false or 0 (<see cref="isPresent"/> false). Typed reads say when the text is not of that type
/// instead of guessing.
/// </summary>
public readonly record struct ConfigValue(string stringValue, bool isPresent)
{
    public static readonly ConfigValue Missing = new("", false);

    static readonly string[] trueTexts = ["true", "1", "t", "yes", "y", "on"];
    static readonly string[] falseTexts = ["false", "0", "f", "no", "n", "off", ""];

    public bool TryGetBoolean(out bool value)
    {
        string s = stringValue.Trim();
        if (trueTexts.Any(t => t.Equals(s, StringComparison.OrdinalIgnoreCase))) { value = true; return true; }
        value = false;
        return falseTexts.Any(t => t.Equals(s, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>A whole number in the 64-bit range; "" reads as 0.</summary>
    public bool TryGetLong(out long value)
    {
        string s = stringValue.Trim();
        if (s.Length == 0) { value = 0; return true; }
        return long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
