using System.Net;

namespace Curbside.Services.Net;

/// <summary>
/// The one rule for addresses the game fetches from: HTTPS anywhere, plain HTTP only on the loopback
/// range (127.0.0.0/8, ::1, localhost), nothing else (no file:, ftp:, data: ...).
/// </summary>
public static class AddressRule
{
    public static bool IsLoopbackHost(string host)
    {
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        string h = host.Trim('[', ']');
        return IPAddress.TryParse(h, out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>Parses <paramref name="address"/> and checks it against the rule; <paramref name="problem"/> says why not.</summary>
    public static bool TryParse(string? address, out Uri uri, out string problem)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address))
        {
            problem = "no address";
            return false;
        }
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var parsed) || string.IsNullOrEmpty(parsed.Host))
        {
            problem = $"\"{address}\" is not an absolute address";
            return false;
        }
        if (parsed.Scheme == Uri.UriSchemeHttps || (parsed.Scheme == Uri.UriSchemeHttp && IsLoopbackHost(parsed.Host)))
        {
            uri = parsed;
            problem = "";
            return true;
        }
        problem = parsed.Scheme == Uri.UriSchemeHttp
            ? $"\"{address}\" is plain HTTP and not loopback; only HTTPS is allowed"
            : $"\"{address}\" is not HTTPS";
        return false;
    }
}
