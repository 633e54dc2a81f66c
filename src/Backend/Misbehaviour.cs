namespace Curbside.Backend;

/// <summary>
/// What the backend can be told to do wrong, for tests and for trying the game against a bad server. It touches
/// the configuration, catalogue and media answers only: events are always stored and answered, since an
/// acknowledged event must never be one that was lost. Set from the command line or changed while running.
/// </summary>
public sealed class Misbehaviour
{
    double slow;
    int fail;
    int throttle;
    volatile bool malformed;
    readonly HashSet<string> dropped = new(StringComparer.Ordinal);
    readonly HashSet<string> corrupted = new(StringComparer.Ordinal);

    public const double MaxSlowSeconds = 3600;
    public const int MaxThrottleSeconds = 86400;

    /// <summary>Why a --slow value cannot be taken, or null when it can (0 to an hour; a wait past that is no test of anything).</summary>
    public static string? SlowProblem(double seconds) =>
        double.IsFinite(seconds) && seconds >= 0 && seconds <= MaxSlowSeconds ? null
            : $"--slow takes seconds from 0 to {MaxSlowSeconds}, not {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}.";

    public static string? ThrottleProblem(int seconds) =>
        seconds is >= 0 and <= MaxThrottleSeconds ? null : $"--throttle takes seconds from 0 to {MaxThrottleSeconds}, not {seconds}.";

    public static string? FailProblem(int status) => status is 0 or (>= 500 and <= 599) ? null : $"--fail takes a 5xx status, not {status}.";

    /// <summary>Seconds to wait before answering a configuration, catalogue or media request.</summary>
    public double slowSeconds
    {
        get => Volatile.Read(ref slow);
        set => Volatile.Write(ref slow, SlowProblem(value) is { } p ? throw new ArgumentOutOfRangeException(nameof(slowSeconds), p) : value);
    }

    /// <summary>A 5xx status to answer instead of the configuration and catalogue; 0 answers normally.</summary>
    public int failStatus
    {
        get => Volatile.Read(ref fail);
        set => Volatile.Write(ref fail, FailProblem(value) is { } p ? throw new ArgumentOutOfRangeException(nameof(failStatus), p) : value);
    }

    /// <summary>Seconds to announce in a 429 answer to configuration requests; 0 answers normally.</summary>
    public int throttleSeconds
    {
        get => Volatile.Read(ref throttle);
        set => Volatile.Write(ref throttle, ThrottleProblem(value) is { } p ? throw new ArgumentOutOfRangeException(nameof(throttleSeconds), p) : value);
    }

    /// <summary>Cut the configuration and catalogue JSON short, so it does not parse.</summary>
    public bool malformedJson
    {
        get => malformed;
        set => malformed = value;
    }

    /// <summary>Media file names to answer 404 for ("*" drops every one).</summary>
    public void DropMedia(string name)
    {
        lock (dropped) dropped.Add(name);
    }

    public bool IsDropped(string name)
    {
        lock (dropped) return dropped.Contains(name) || dropped.Contains("*");
    }

    /// <summary>Media file names to serve damaged: the first bytes kept, the rest scrambled ("*" damages every one).</summary>
    public void CorruptMedia(string name)
    {
        lock (corrupted) corrupted.Add(name);
    }

    public bool IsCorrupted(string name)
    {
        lock (corrupted) return corrupted.Contains(name) || corrupted.Contains("*");
    }

    public override string ToString()
    {
        var parts = new List<string>();
        if (slowSeconds > 0) parts.Add($"answers after {slowSeconds:0.##} s");
        if (failStatus != 0) parts.Add($"answers {failStatus}");
        if (throttleSeconds > 0) parts.Add($"throttles for {throttleSeconds} s");
        if (malformedJson) parts.Add("serves malformed JSON");
        lock (dropped) if (dropped.Count > 0) parts.Add("drops media " + string.Join(", ", dropped));
        lock (corrupted) if (corrupted.Count > 0) parts.Add("damages media " + string.Join(", ", corrupted));
        return parts.Count == 0 ? "behaves" : string.Join("; ", parts);
    }
}
