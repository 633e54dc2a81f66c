/*
 * Builds complete HTTP answers through the two factories, so a caller picks the status and body
 * first and then sends them with a single Write.
 */
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Curbside.Backend;

/// <summary>One answer held whole in memory: status, content type, body, and a Retry-After when throttling.</summary>
public sealed record HttpReply(int status, string contentType, byte[] body, int? retryAfterSeconds = null)
{
    public static HttpReply Json(int status, string json) => new(status, "application/json", Encoding.UTF8.GetBytes(json));
    public static HttpReply Empty(int status) => new(status, "text/plain", Array.Empty<byte>());

    public async Task Write(HttpResponse response, CancellationToken ct)
    {
        // Headers leave with the first body bytes, so they are all set before the write; an empty
        // body still announces length 0.
        response.StatusCode = status;
        response.ContentType = contentType;
        response.ContentLength = body.Length;
        if (retryAfterSeconds is int s) response.Headers.RetryAfter = s.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (body.Length > 0) await response.Body.WriteAsync(body, ct).ConfigureAwait(false);
    }
}
