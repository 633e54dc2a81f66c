using Curbside.Engine;
using Curbside.Services.Net;
using Curbside.Services.RemoteConfig;

namespace Curbside.Game.CrossAd;

/// <summary>
/// Fetches the catalogue's media. Addresses are remote input: an absolute one must pass the address rule (HTTPS,
/// or plain HTTP on loopback); a relative one is resolved against the backend's address and then checked the
/// same way. Every fetch has a time-out and a byte cap, and ends on the main thread.
/// </summary>
public static class CrossMedia
{
    /// <summary>How long one media fetch may take (tests shorten it).</summary>
    public static TimeSpan timeout { get => state.value.timeout; set => state.value.timeout = value; }
    /// <summary>Creatives and sound tracks are small; a larger answer is refused rather than held in memory.</summary>
    public const long maxBytes = 4L << 20;

    /// <summary>The backend address relative media addresses hang off; null when none is set.</summary>
    public static string? baseAddress
    {
        get => state.value.configuredBase;
        set
        {
            var s = state.value;
            s.configuredBase = value;
            s.noBackendLogged = false;
        }
    }

    // Each world's fetch set-up.
    sealed class State : WorldSlots.Copied
    {
        public TimeSpan timeout = TimeSpan.FromSeconds(10);
        public string? configuredBase;
        public bool noBackendLogged;
    }

    static readonly WorldState<State> state = new(() => new State());

    static bool noBackendLogged { get => state.value.noBackendLogged; set => state.value.noBackendLogged = value; }

    /// <summary>A relative address could not be resolved for want of a backend (said once in the log, not per item).</summary>
    public static bool IsNoBackend(string problem) => problem.EndsWith("no backend address is set", StringComparison.Ordinal);

    public static bool TryResolve(string address, out string absolute, out string problem)
    {
        absolute = "";
        if (!CrossCatalogue.IsMediaAddress(address, out problem)) return false;
        if (address.Contains("://", StringComparison.Ordinal) || address.StartsWith("//", StringComparison.Ordinal))
        {
            absolute = address;
            return true;
        }
        if (string.IsNullOrWhiteSpace(baseAddress) || !Uri.TryCreate(baseAddress.TrimEnd('/') + "/", UriKind.Absolute, out var root))
        {
            problem = $"\"{address}\" is relative and no backend address is set";
            // Said once: without a backend every built-in item is in this case, and that is no fault of the item.
            if (!noBackendLogged)
            {
                noBackendLogged = true;
                Log.Info("Cross: no backend address is set (" + RemoteConfigService.AddressKey + "); the built-in house ads have no media to load.");
            }
            return false;
        }
        // Some relative texts are no address at all ("c|x" reads as a DOS drive): refused, not thrown.
        if (!Uri.TryCreate(root, address.TrimStart('/'), out var uri))
        {
            problem = $"\"{address}\" is no address";
            return false;
        }
        if (!AddressRule.TryParse(uri.AbsoluteUri, out _, out problem)) return false;
        absolute = uri.AbsoluteUri;
        return true;
    }

    /// <summary>The GIF players' fetch: this client, with the download's share as progress.</summary>
    public static void Fetch(string address, Action<float> progress, Action<byte[]?, string?> done) => Load(address, done, progress);

    /// <summary>Runs <paramref name="decode"/> off the main thread and hands its result to <paramref name="done"/> on it.</summary>
    public static void Decode<T>(Func<(T? value, string? problem)> decode, Action<T?, string?> done) where T : class
    {
        var world = World.Current!;
        _ = Task.Run(() =>
        {
            (T? value, string? problem) r;
            try { r = decode(); }
            catch (Exception e) when (e is not OutOfMemoryException) { r = (null, "unable to decode: " + e.Message); }
            world.Post(() => done(r.value, r.problem));
        });
    }

    /// <summary>Fetches one media file; <paramref name="done"/> runs on the main thread with the bytes, or null and the reason.</summary>
    public static void Load(string address, Action<byte[]?, string?> done, Action<float>? progress = null)
    {
        if (!TryResolve(address, out var absolute, out var problem))
        {
            done(null, problem);
            return;
        }
        var world = World.Current!;
        var limit = timeout;
        _ = Task.Run(async () =>
        {
            // Progress is a share of the announced length, handed to the main thread a step at a time.
            int lastStep = -1;
            Action<long, long?>? report = progress == null ? null : (got, total) =>
            {
                if (total is not > 0) return;
                int step = (int)(got * 10 / total.Value);
                if (step == lastStep) return;
                lastStep = step;
                float share = Math.Clamp((float)got / total.Value, 0f, 1f);
                world.Post(() => progress(share));
            };
            var r = await BoundedGet.Fetch(absolute, limit, maxBytes, report).ConfigureAwait(false);
            string? failure = r.failure ?? (r.ok ? null : $"{absolute} answered {(int)r.status!}");
            world.Post(() => done(failure == null ? r.body : null, failure));
        });
    }
}
