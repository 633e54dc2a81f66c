/*
 * Runs the studio's backend over HTTP until it is cancelled, printing a line for each event it
 * reports. The action checks the options, has Listen turn address, certificate and token into one
 * ListenOptions, opens the event store and builds the backend around it. Misbehaviour settings and
 * the event callback are put in place before the backend starts, so they hold from the first
 * request. Refused options give 2, a database or address that cannot be opened gives 1, and a
 * normal stop gives 0.
 */
using System.CommandLine;
using System.Globalization;
using Curbside.Backend;
using Curbside.Backend.Storage;

namespace Curbside.App.Verbs;

/// <summary>
/// `services-server [--port P] [--dir D] [--db FILE]`: the studio's backend on 127.0.0.1 for a desktop build
/// (remote configuration, cross-promotion catalogue and media, the event server with its SQLite store). Point the
/// game at it with CURBSIDE_RemoteConfig__Address and CURBSIDE_EventServer__Address. `events-server` is the old
/// name of the same verb.
/// </summary>
public static class ServicesServerVerb
{
    public const int DefaultPort = 8640;
    /// <summary>
    /// Read by Listen as the access token when no --token-file is given; the file wins when both
    /// are there.
    /// </summary>
    public const string TokenVariable = "CURBSIDE_BACKEND_TOKEN";

    /// <summary>The dashboard and any other extra routes, added to every server this verb starts.</summary>
    public static readonly List<IBackendModule> modules = new();

    public static Command Build()
    {
        var port = new Option<int>("--port") { Description = $"Port on 127.0.0.1 (0 picks a free one; default {DefaultPort}).", DefaultValueFactory = _ => DefaultPort };
        var dir = new Option<DirectoryInfo?>("--dir") { Description = "Folder with remote-config.json and crossad/ (default: the game's content folder)." };
        var db = new Option<string?>("--db") { Description = $"Where events go: an SQLite file (default: {ServicesBackend.DefaultDbFile} in the folder), or PostgreSQL as \"Host=…;Database=…\" or a postgres:// URL." };
        var listenAt = new Option<string?>("--listen") { Description = "ADDRESS:PORT to listen on instead of 127.0.0.1:--port; beyond loopback only with --cert and an access token." };
        var cert = new Option<FileInfo?>("--cert") { Description = "HTTPS certificate: a PKCS#12 file (.pfx/.p12), or PEM with its key in the same file." };
        var tokenFile = new Option<FileInfo?>("--token-file") { Description = $"File holding the access token for {ListenOptions.GuardedPrefix}… (or set {TokenVariable})." };
        var output = new Option<FileInfo?>("--out") { Description = "Also append one JSON line per event received to this file." };
        var slow = new Option<double>("--slow") { Description = "Misbehave: answer configuration, catalogue and media requests after this many seconds." };
        var fail = new Option<int?>("--fail") { Description = "Misbehave: answer configuration, catalogue and media requests with this 5xx status (e.g. 503)." };
        var malformed = new Option<bool>("--malformed") { Description = "Misbehave: serve the configuration and catalogue cut short, so they do not parse." };
        var throttle = new Option<int>("--throttle") { Description = "Misbehave: refuse configuration requests with 429 and this Retry-After (seconds)." };
        var drop = new Option<string[]>("--drop-media") { Description = "Misbehave: answer 404 for this media file name (\"*\" for all); may repeat.", AllowMultipleArgumentsPerToken = true };
        var corrupt = new Option<string[]>("--corrupt-media") { Description = "Misbehave: serve this media file name damaged (\"*\" for all); may repeat.", AllowMultipleArgumentsPerToken = true };
        var bot = new Option<FileInfo?>("--bot") { Description = $"The bot's result (autoplay --json) the dashboard's levels page compares players with (default: {Curbside.Backend.Dashboard.BotRates.StudioFile} in the folder)." };
        var command = new Command("services-server", "Run the studio's backend on loopback: remote configuration, cross-promotion catalogue and media, events into SQLite.")
        {
            port, dir, db, listenAt, cert, tokenFile, output, bot, slow, fail, malformed, throttle, drop, corrupt,
        };
        command.Aliases.Add("events-server");
        command.SetAction(async (parse, cancel) =>
        {
            // The range is checked even when --listen is given and the port goes unused. 0 is
            // allowed and lets the system pick a free port.
            int p = parse.GetValue(port);
            if (p is < 0 or > 65535)
            {
                Console.Error.WriteLine($"--port must be between 0 and 65535, not {p}.");
                return 2;
            }
            // Serves both as the folder the backend works from and as the home of the default
            // database file, so it has to exist before either is used.
            string folder = parse.GetValue(dir)?.FullName ?? GameRunner.ContentDir;
            if (!Directory.Exists(folder))
            {
                Console.Error.WriteLine($"--dir {folder} does not exist.");
                return 2;
            }
            double slowSeconds = parse.GetValue(slow);
            int throttleSeconds = parse.GetValue(throttle);
            int? failStatus = parse.GetValue(fail);
            // Only the first problem is printed. An omitted --fail is null and is not checked,
            // while an explicit 0 goes to the check as -1: --fail 503 is checked as 503, --fail 0
            // as -1.
            foreach (var problem in new[] { Misbehaviour.SlowProblem(slowSeconds), Misbehaviour.ThrottleProblem(throttleSeconds), failStatus is int f ? Misbehaviour.FailProblem(f == 0 ? -1 : f) : null })
            {
                if (problem == null) continue;
                Console.Error.WriteLine(problem);
                return 2;
            }
            // Listen has already printed its reason when it returns null, so nothing more is said
            // here.
            if (Listen(parse.GetValue(listenAt), p, parse.GetValue(cert), parse.GetValue(tokenFile)) is not { } listen) return 2;
            string dbName = parse.GetValue(db) ?? Path.Combine(folder, ServicesBackend.DefaultDbFile);
            // The file checks and the full path below are for an SQLite file only; a PostgreSQL
            // connection text goes to Open as it was typed.
            if (!EventStores.IsPostgres(dbName) && PathArgs.Refused(PathArgs.Output("services-server: --db", dbName))) return 2;
            if (!EventStores.IsPostgres(dbName)) dbName = Path.GetFullPath(dbName);
            string? outFile = parse.GetValue(output)?.FullName;
            // By now the certificate and token have been read and judged, so a check-only run
            // covers them too, but no database is opened and no port is taken.
            if (Program.checkOnly) return 0;
            IEventStore store;
            try { store = EventStores.Open(dbName); }
            catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Console.Error.WriteLine($"Cannot open the event database {dbName}: {e.Message}");
                return 1;
            }
            // The store is handed over with ownsStore, so this method does not dispose it itself.
            // The module list is copied here: a module added to the static list after this point
            // does not reach this server.
            var backend = new ServicesBackend(listen, folder, store, outFile, ownsStore: true,
                modules: [.. modules, DashboardWiring.Module(store, parse.GetValue(bot)?.FullName)]);
            using (backend)
            {
                // Set before Start, so that no request can be answered with the settings half
                // applied.
                var m = backend.misbehaviour;
                m.slowSeconds = slowSeconds;
                // Assigned only when --fail was given, which leaves the backend's own initial
                // value in place otherwise.
                if (failStatus is int status) m.failStatus = status;
                m.malformedJson = parse.GetValue(malformed);
                m.throttleSeconds = throttleSeconds;
                foreach (var name in parse.GetValue(drop) ?? []) m.DropMedia(name);
                foreach (var name in parse.GetValue(corrupt) ?? []) m.CorruptMedia(name);
                using var printed = new EventLines(Console.Out);
                // Hooked up before Start, or events arriving in the first moments would not be
                // printed.
                backend.events.onEvent = e => printed.Add(Line(e));
                // A port already in use typically shows up here as an IOException; it becomes one
                // line and exit code 1.
                try { backend.Start(); }
                catch (IOException e)
                {
                    Console.Error.WriteLine($"Cannot listen on {listen.endpoint}: {e.Message}");
                    return 1;
                }
                // Printed only once Start has succeeded, and with the backend's own address rather
                // than the one asked for.
                Console.WriteLine($"Services on {backend.address} (Ctrl+C to stop): {ServicesBackend.ConfigPath} from {Path.Combine(folder, ServicesBackend.ConfigFile)}, "
                    + $"{ServicesBackend.CataloguePath}, {ServicesBackend.MediaPath}*, events at {EventReceiver.PathPrefix} into {store.description}"
                    + (outFile != null ? $" and {outFile}" : "") + $"; {m}. The dashboard: {backend.address}/");
                // The delay never ends by itself, so cancelling is the normal way out. The
                // exception is swallowed to let the count be printed and the verb return 0.
                try { await Task.Delay(Timeout.Infinite, cancel); }
                catch (OperationCanceledException) { }
                Console.WriteLine($"Stopped after {backend.events.count} events.");
            }
            return 0;
        });
        return command;
    }

    /// <summary>Where to listen, or null after saying why not.</summary>
    static ListenOptions? Listen(string? at, int port, FileInfo? certFile, FileInfo? tokenFile)
    {
        // Loopback with --port is the default. A given --listen replaces the whole endpoint
        // through the out argument, its port included, so --port then has no effect.
        var endpoint = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port);
        if (at != null && !System.Net.IPEndPoint.TryParse(at, out endpoint!))
        {
            Console.Error.WriteLine($"--listen takes ADDRESS:PORT (for example 127.0.0.1:8640 or [::1]:8640), not \"{at}\".");
            return null;
        }
        // Stays null without --cert, and ListenOptions then gets no certificate.
        System.Security.Cryptography.X509Certificates.X509Certificate2? certificate = null;
        // Both are read whole: a pipe or a device there would hang the read or never end it.
        if (PathArgs.Refused(PathArgs.First(PathArgs.IfGiven(certFile?.FullName, f => PathArgs.File("--cert", f, 1 << 20)),
                PathArgs.IfGiven(tokenFile?.FullName, f => PathArgs.File("--token-file", f, 64 << 10))))) return null;
        if (certFile != null)
        {
            try
            {
                // The extension picks the format, whatever its case: Studio.PFX is loaded as
                // PKCS#12 with no password, and another extension is read as PEM, with the private
                // key expected in that same file.
                certificate = certFile.Extension.ToLowerInvariant() is ".pfx" or ".p12"
                    ? System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12FromFile(certFile.FullName, null)
                    : System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPemFile(certFile.FullName);
            }
            catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine($"Cannot read the certificate {certFile.FullName}: {e.Message}");
                return null;
            }
        }
        // The environment gives the first value, and a token file overwrites it below, even with
        // nothing: an empty file leaves no token rather than falling back to the variable.
        string? token = Environment.GetEnvironmentVariable(TokenVariable);
        if (tokenFile != null)
        {
            // Trimmed because editors often end a file with a line break, which would otherwise
            // become part of the token: "abc" and a newline give "abc". The environment value is
            // taken untrimmed.
            try { token = File.ReadAllText(tokenFile.FullName).Trim(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot read the token file {tokenFile.FullName}: {e.Message}");
                return null;
            }
        }
        // An empty token is turned into null, so that it counts as no token and not as one that
        // happens to be empty.
        var listen = new ListenOptions(endpoint, certificate, string.IsNullOrEmpty(token) ? null : token);
        // Asked last because the rule spans the parts: whether an address is acceptable can depend
        // on having a certificate and a token.
        if (listen.Problem() is { } problem)
        {
            Console.Error.WriteLine($"Refusing to start: {problem}.");
            return null;
        }
        return listen;
    }

    /// <summary>
    /// One console line for an event: when, which device, what name. It is called from the
    /// backend's event callback, and its text goes to the console through EventLines.
    /// </summary>
    static string Line(ReceivedEvent e)
    {
        // An event without a logged UTC time shows its raw time value after the word "time"
        // instead. The invariant culture keeps the date's digits and separators the same on every
        // machine.
        string logged = e.loggedUtc is { } t
            ? t.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)
            : "time " + e.time;
        // Names come from the network: shown escaped and cut, so one cannot forge a line or drive the terminal.
        return $"{logged}  {Shown.Text(e.deviceId, 40)}  {Shown.Text(e.name)}";
    }
}
