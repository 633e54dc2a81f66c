using System.Net;

namespace Curbside.Services.Net;

/// <summary>The outcome of one bounded GET: the status and body on an answer, or why there was none.</summary>
public sealed record BoundedResponse(HttpStatusCode? status, byte[] body, TimeSpan? retryAfter, string? failure)
{
    public bool ok => failure == null && status is { } s && (int)s is >= 200 and < 300;
}

/// <summary>
/// A GET of remote input that can neither hang nor flood us: refused unless the address passes
/// <see cref="AddressRule"/>, given up after a time-out, and cut off (as a failure) past a byte cap. Never throws
/// for network trouble; the failure text says what went wrong. Redirects are not followed, since a redirect
/// could lead past the address rule.
/// </summary>
public static class BoundedGet
{
    static readonly HttpClient http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <param name="progress">Told the bytes so far and the announced length (if any) after each chunk.</param>
    public static async Task<BoundedResponse> Fetch(string address, TimeSpan timeout, long maxBytes, Action<long, long?>? progress = null, CancellationToken ct = default)
    {
        if (!AddressRule.TryParse(address, out var uri, out var problem))
            return new BoundedResponse(null, Array.Empty<byte>(), null, "address refused: " + problem);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        cts.CancelAfter(timeout);
        try
        {
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            TimeSpan? retry = response.Headers.RetryAfter?.Delta
                ?? (response.Headers.RetryAfter?.Date is { } d ? d - DateTimeOffset.UtcNow : null);
            if (response.Content.Headers.ContentLength is long announced && announced > maxBytes)
                return new BoundedResponse(response.StatusCode, Array.Empty<byte>(), retry, $"the answer is {announced} bytes, over the cap of {maxBytes}");
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            while (true)
            {
                int n = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (buffer.Length + n > maxBytes)
                    return new BoundedResponse(response.StatusCode, Array.Empty<byte>(), retry, $"the answer runs over the cap of {maxBytes} bytes");
                buffer.Write(chunk, 0, n);
                progress?.Invoke(buffer.Length, response.Content.Headers.ContentLength);
            }
            return new BoundedResponse(response.StatusCode, buffer.ToArray(), retry, null);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return new BoundedResponse(null, Array.Empty<byte>(), null, $"no answer within {timeout.TotalSeconds:0.##} s");
        }
        catch (HttpRequestException e)
        {
            return new BoundedResponse(null, Array.Empty<byte>(), null, e.Message);
        }
        catch (IOException e)
        {
            return new BoundedResponse(null, Array.Empty<byte>(), null, e.Message);
        }
    }
}
