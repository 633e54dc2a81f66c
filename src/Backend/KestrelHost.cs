using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Curbside.Backend;

/// <summary>
/// Where a server listens and how: 127.0.0.1 by default; HTTPS when given a certificate; an access token that
/// requests under <see cref="GuardedPrefix"/> (stored data, configuration changes) must carry as a bearer token.
/// </summary>
public sealed record ListenOptions(IPEndPoint endpoint, X509Certificate2? certificate = null, string? accessToken = null)
{
    public const string GuardedPrefix = "/api/";

    public static ListenOptions Loopback(int port) => new(new IPEndPoint(IPAddress.Loopback, port));

    public bool isLoopback => IPAddress.IsLoopback(endpoint.Address);

    /// <summary>
    /// Why the server may not listen like this, or null. Beyond loopback the stored data would be open to the
    /// network, so it takes HTTPS and a token there; on loopback neither is needed.
    /// </summary>
    public string? Problem()
    {
        if (isLoopback) return null;
        if (certificate == null) return $"--listen {endpoint} is beyond loopback and needs HTTPS: give --cert FILE";
        if (string.IsNullOrEmpty(accessToken)) return $"--listen {endpoint} is beyond loopback and needs an access token: set CURBSIDE_BACKEND_TOKEN or give --token-file FILE";
        if (accessToken.Length < 16) return "the access token is too short (16 characters at least)";
        return null;
    }

    // Routing matches paths whatever their case, so the guard must too.
    internal bool Allows(Microsoft.AspNetCore.Http.HttpRequest request)
    {
        if (string.IsNullOrEmpty(accessToken) || !request.Path.StartsWithSegments(GuardedPrefix.TrimEnd('/'), StringComparison.OrdinalIgnoreCase)) return true;
        string given = request.Headers.Authorization.ToString();
        if (!given.StartsWith("Bearer ", StringComparison.Ordinal)) return false;
        var a = System.Text.Encoding.UTF8.GetBytes(given["Bearer ".Length..]);
        var b = System.Text.Encoding.UTF8.GetBytes(accessToken);
        return System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(a, b);
    }
}

/// <summary>
/// A Kestrel server on minimal APIs with the backend's limits, no configuration files, no logging providers (the
/// backend logs through the game's own log) and the transport that backs off when accepts fail.
/// </summary>
internal static class KestrelHost
{
    public static WebApplication Build(ListenOptions listen, BackendLimits limits, Action<WebApplication> map)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = limits.maxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = limits.maxHeaderBytes;
            k.Limits.MaxRequestLineSize = Math.Min(8 * 1024, limits.maxHeaderBytes);
            k.Limits.RequestHeadersTimeout = limits.headersTimeout;
            k.Limits.KeepAliveTimeout = limits.keepAliveTimeout;
            k.Limits.MaxConcurrentConnections = limits.EffectiveConnections();
            k.Limits.MaxConcurrentUpgradedConnections = 0;
            k.Listen(listen.endpoint, o =>
            {
                o.Protocols = Microsoft.AspNetCore.Server.Kestrel.Core.HttpProtocols.Http1;
                if (listen.certificate != null) o.UseHttps(listen.certificate);
            });
        });
        builder.Services.AddSingleton<IConnectionListenerFactory, BackoffListenerFactory>();
        builder.Services.AddRoutingCore();
        // A stop waits this long for requests in flight (an event waiting on its commit), then cuts them.
        builder.Services.Configure<Microsoft.Extensions.Hosting.HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        var app = builder.Build();
        app.Use(async (context, next) =>
        {
            if (listen.Allows(context.Request)) await next(context);
            else
            {
                context.Response.StatusCode = 401;
                context.Response.Headers.WWWAuthenticate = "Bearer";
            }
        });
        map(app);
        return app;
    }

    /// <summary>The address the server took (its port when asked for port 0).</summary>
    public static Uri BoundAddress(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        return new Uri(addresses.First());
    }
}
