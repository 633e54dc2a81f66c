namespace Curbside.Backend;

/// <summary>
/// What one client may cost the server, set in Kestrel's options. The defaults fit the game: its event requests
/// carry no body and a short path; the analytics stand-ins send batches well under the body cap.
/// </summary>
public sealed record BackendLimits
{
    /// <summary>A request body (an analytics batch); the game's own event requests have none.</summary>
    public long maxBodyBytes { get; init; } = 1 << 20;

    /// <summary>All request headers together; past it Kestrel answers 431.</summary>
    public int maxHeaderBytes { get; init; } = 16 * 1024;

    /// <summary>Time to send a whole request head: a client that trickles it is cut.</summary>
    public TimeSpan headersTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long an idle kept-alive connection stays open.</summary>
    public TimeSpan keepAliveTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Connections open at once; more are closed as they arrive. Kept below the descriptor limit (see <see cref="EffectiveConnections"/>).</summary>
    public int maxConnections { get; init; } = 4096;

    /// <summary>
    /// The connection cap that still leaves descriptors for the database, the files served and the runtime: a
    /// listener that runs out of descriptors fails every accept, and the cap is what keeps it from getting there.
    /// </summary>
    public int EffectiveConnections()
    {
        long limit = OpenFileLimit();
        if (limit <= 0) return maxConnections;
        return (int)Math.Max(16, Math.Min(maxConnections, limit - 256));
    }

    /// <summary>The process's soft limit on open descriptors (Linux), or 0 when it cannot be read.</summary>
    internal static long OpenFileLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length > 0 && long.TryParse(parts[0], out long soft) ? soft : 0;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }
}
