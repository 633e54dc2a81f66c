/*
 * Serves the studio's dashboard and answers its JSON calls. Map runs first: it stores the backend,
 * opens the version store and registers the routes, and the other methods depend on those two
 * fields. Configuration text goes from the request body through Check to the version store, and a
 * rollback takes the same path as a publish. Player, level and advertising figures come from day
 * totals that a background loop keeps up to date, and these routes answer 404 when the module has
 * no database. The cross-promotion page reviews the catalogue taken from the live configuration
 * or, failing that, from a file.
 */
using System.Data.Common;
using System.Reflection;
using Curbside.Backend.Reports;
using System.Text.Json;
using Curbside.Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Curbside.Backend.Dashboard;

/// <summary>One finding of the configuration check (the game's own readers, handed in by the app).</summary>
public sealed record ConfigFinding(int line, string? key, bool isError, string message);

/// <summary>
/// The studio's dashboard on the backend: the page at "/" (files built into this assembly, nothing from outside)
/// and its JSON under "/api/". The figures come from the same queries as `services-report --json`; the
/// configuration is checked by the game's own readers (<see cref="check"/>) before it is published.
/// </summary>
public sealed class DashboardModule(Func<string, IReadOnlyList<ConfigFinding>> check, Func<DbConnection>? database = null, string? botFile = null) : IBackendModule
{
    /// <summary>
    /// Used for requests and answers alike. The web defaults write camelCase names and match names
    /// without regard to case on reading, so the page's script sees isError, newPlayers and the
    /// like.
    /// </summary>
    static readonly JsonSerializerOptions json = new(JsonSerializerDefaults.Web);
    static readonly string[] crossKey = ["cross_ad"];
    static readonly string[] noCatalogue = ["No catalogue: neither \"cross_ad\" nor crossad/CrossAd.json."];
    // A request body, JSON-escaped: room for a configuration past the game's own cap, so the check can say so.
    const long MaxConfigBytes = 1 << 20;

    /// <summary>
    /// Both stay null until Map has run, so nothing that reads them may be called before it.
    /// </summary>
    ServicesBackend backend = null!;
    ConfigVersions versions = null!;

    public void Map(WebApplication app, ServicesBackend backend)
    {
        this.backend = backend;
        versions = new ConfigVersions(backend.dir, ServicesBackend.ConfigFile);
        foreach (var (route, resource, type) in new[]
        {
            ("/", "index.html", "text/html; charset=utf-8"),
            ("/dashboard.css", "dashboard.css", "text/css; charset=utf-8"),
            ("/dashboard.js", "dashboard.js", "text/javascript; charset=utf-8"),
        })
        {
            // Read once while the routes are mapped: a file that is not embedded stops the
            // start-up instead of failing a later request, and requests share the same array.
            byte[] bytes = WebFile(resource);
            app.MapGet(route, (HttpContext c) =>
            {
                // The browser may keep a copy but has to ask again before using it, so a rebuilt
                // backend is not shown with an old script.
                c.Response.Headers.CacheControl = "no-cache";
                // Scripts, styles and calls are limited to this origin, which also rules out
                // inline script and style attributes. New page code must stay in the served files.
                c.Response.Headers["Content-Security-Policy"] = "default-src 'self'; img-src 'self' data:; media-src 'self'; style-src 'self'; script-src 'self'; connect-src 'self'";
                return Results.Bytes(bytes, type);
            });
        }
        // The question marks matter: a backend without an event store still answers here, with
        // "none" in place of the store's type name.
        app.MapGet("/api/status", (HttpContext _) => Results.Json(new
        {
            engine = backend.eventStore?.GetType().Name ?? "none",
            database = backend.eventStore?.description ?? "no event store",
            studio = backend.dir,
            tokenRequired = TokenRequired,
        }, json));
        app.MapGet("/api/config", (HttpContext _) => ConfigState());
        // The int constraint keeps other text from reaching the handler, so the parse gets a
        // number in range. An unknown version makes Get return null and becomes a 404.
        app.MapGet("/api/config/versions/{version:int}", (HttpContext c) =>
            versions.Get(int.Parse((string)c.Request.RouteValues["version"]!, System.Globalization.CultureInfo.InvariantCulture)) is { } v
                ? Results.Json(new { v.version, v.time, v.note, v.text }, json)
                : Results.Json(new { error = "No such version." }, json, statusCode: 404));
        // Problems are a normal result here: the answer is 200 even when the list holds errors.
        // Publish is where errors become a refusal.
        app.MapPost("/api/config/check", async (HttpContext c) =>
        {
            // Null stands for an oversized body, broken JSON or a literal null. The test on text
            // below also catches an object without that property.
            var body = await ReadBody<TextBody>(c);
            if (body?.text == null) return BadRequest("Send {\"text\": \"...\"}.");
            return Results.Json(new { problems = Check(body.text) }, json);
        });
        app.MapPost("/api/config/publish", async (HttpContext c) =>
        {
            var body = await ReadBody<PublishBody>(c);
            if (body?.text == null) return BadRequest("Send {\"text\": \"...\", \"note\": \"...\"}.");
            return Publish(body.text, body.note ?? "");
        });
        app.MapPost("/api/config/rollback", async (HttpContext c) =>
        {
            // A rollback publishes the old text again as a new version instead of moving a pointer
            // back. It therefore passes the check too, and is refused with 422 if the readers now
            // find an error in it.
            var body = await ReadBody<RollbackBody>(c);
            if (body == null || versions.Get(body.version) is not { } old) return BadRequest("No such version.");
            // Rolling back to version 3 with the note " typo " gives "roll back to v3: typo"; a
            // blank note leaves just "roll back to v3".
            string note = $"roll back to v{old.version}" + (string.IsNullOrWhiteSpace(body.note) ? "" : ": " + body.note.Trim());
            return Publish(old.text, note);
        });
        app.MapGet("/api/cross", (HttpContext _) => Cross());
        MapFigures(app);
    }

    /// <summary>Off loopback the backend asks for its access token on everything under /api/; the page asks for it then.</summary>
    bool TokenRequired => !string.IsNullOrEmpty(backend.listen.accessToken);

    /// <summary>
    /// Null when no database was handed in; the figure routes then answer 404. The two fields below
    /// hold the last bot result read and the problem met while reading it.
    /// </summary>
    StudioFigures? figures;
    BotRates? bot;
    string? botProblem;

    /// <summary>
    /// Creates the figures, starts the loop that keeps them current and maps the three routes that
    /// read them.
    /// </summary>
    void MapFigures(WebApplication app)
    {
        figures = database != null ? new StudioFigures(database) : null;
        if (figures is { } f)
        {
            // Kept caught up in the background (a seeded database's first catch-up takes a while), so a page
            // finds at most a few seconds of events to add before it answers.
            var stopping = app.Lifetime.ApplicationStopping;
            // Waits until the server has started, then runs on the thread pool so that a long
            // first catch-up does not hold up the start. The loop ends with the application's
            // stopping token.
            app.Lifetime.ApplicationStarted.Register(() => _ = Task.Run(async () =>
            {
                while (!stopping.IsCancellationRequested)
                {
                    try
                    {
                        // Timed so that ordinary rounds stay out of the log: a line is written
                        // when a round takes more than two seconds.
                        var took = System.Diagnostics.Stopwatch.StartNew();
                        long added = f.rollups.CatchUp();
                        if (took.Elapsed > TimeSpan.FromSeconds(2)) Log.Info($"Dashboard: {added} stored events added to the day totals in {took.Elapsed.TotalSeconds:0.0} s.");
                    }
                    catch (Exception e) when (e is DbException or InvalidOperationException)
                    {
                        // Database errors and InvalidOperationException are logged and the next
                        // round tries again, so a short outage does not end the loop.
                        Log.Error($"Dashboard: the day totals could not be brought up to date ({e.Message}); trying again.");
                    }
                    // Five seconds between rounds, after a failure as well. Shutdown cancels the
                    // wait and leaves the loop at once.
                    try { await Task.Delay(TimeSpan.FromSeconds(5), stopping); }
                    catch (OperationCanceledException) { return; }
                }
            }));
        }
        // The bot's result: the file named on the command line, else bot.json in the studio folder (read again when it changes).
        string botPath = botFile ?? Path.Combine(backend.dir, BotRates.StudioFile);
        // The same value stands for a missing file below, so with no file at the start nothing is
        // read or logged and the bot result stays null.
        DateTime botStamp = DateTime.MinValue;
        BotRates? Bot()
        {
            // A file that appears, changes or disappears gives a different stamp and causes one
            // new read. With an unchanged stamp the last result is reused, and its problem is not
            // logged again.
            var stamp = File.Exists(botPath) ? File.GetLastWriteTimeUtc(botPath) : DateTime.MinValue;
            if (stamp != botStamp)
            {
                bot = BotRates.Read(botPath, out botProblem);
                if (botProblem != null) Log.Error("Dashboard: " + botProblem);
                botStamp = stamp;
            }
            return bot;
        }
        // Shared guard of the figure routes: the query runs when there is a database, otherwise
        // the caller gets a 404 with an error text.
        IResult Figures(Func<StudioFigures, object> answer) => figures == null
            ? Results.Json(new { error = "This server keeps no events." }, json, statusCode: 404)
            : Results.Json(answer(figures), json);
        app.MapGet("/api/overview", (HttpContext c) => Figures(f => f.Overview(c.Request.Query["from"], c.Request.Query["to"])));
        // The bot file is looked at on each request for levels, so a new result shows on the next
        // draw without a restart.
        app.MapGet("/api/levels", (HttpContext c) => Figures(f => f.LevelFunnel(c.Request.Query["from"], c.Request.Query["to"], Bot())));
        app.MapGet("/api/ads", (HttpContext c) => Figures(f => f.Advertising(c.Request.Query["from"], c.Request.Query["to"])));
    }

    /// <summary>
    /// The texts are nullable because a request may leave them out; the handlers test for that
    /// before using them.
    /// </summary>
    sealed record TextBody(string? text);
    sealed record PublishBody(string? text, string? note);
    sealed record RollbackBody(int version, string? note);

    /// <summary>
    /// The page's script shows the "error" property of a failed answer, so refusals keep this
    /// shape.
    /// </summary>
    static IResult BadRequest(string why) => Results.Json(new { error = why }, json, statusCode: 400);

    /// <summary>
    /// Text and version are read separately because a live text can exist without a published
    /// version. The version, time and note are then null beside the text, and the page words its
    /// "Live" line by that. With no text at all, live itself is null.
    /// </summary>
    IResult ConfigState()
    {
        var live = versions.Live();
        string? text = versions.LiveText();
        return Results.Json(new
        {
            live = text == null ? null : new { version = live?.version, time = live?.time, note = live?.note, text },
            versions = versions.List().Select(v => new { v.version, v.time, v.note }),
            tokenRequired = TokenRequired,
        }, json);
    }

    /// <summary>
    /// Checks again on the server whatever the page has already checked. One error refuses the
    /// whole text with 422 and the list of problems, before anything is stored; warnings alone let
    /// it through.
    /// </summary>
    IResult Publish(string text, string note)
    {
        var problems = Check(text);
        if (problems.Any(p => p.isError))
            return Results.Json(new { error = "The game would refuse or skip part of this configuration.", problems }, json, statusCode: 422);
        var v = versions.Publish(text, note);
        Log.Info($"Dashboard: configuration v{v.version} published ({Shown.Text(v.note)}).");
        return Results.Json(new { v.version, v.time, v.note }, json);
    }

    /// <summary>
    /// Finds the catalogue, collects the check's remarks about it and has its media reviewed. The
    /// order of the sources matters: the live configuration comes before the file.
    /// </summary>
    IResult Cross()
    {
        var problems = new List<string>();
        // The catalogue the game is served: the live configuration's "cross_ad" when it has one, else the catalogue file.
        string? catalogue = null, source = null;
        string? live = versions.LiveText();
        if (live != null)
        {
            // A live text that is not valid JSON is passed over: catalogue is still null at that
            // point, so the file gets its turn.
            try
            {
                using var doc = JsonDocument.Parse(live);
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("cross_ad", out var c))
                {
                    // The catalogue may be embedded as an object or as a string holding JSON.
                    // Another kind of value leaves null, and the search goes on to the file.
                    catalogue = c.ValueKind == JsonValueKind.String ? c.GetString() : c.ValueKind is JsonValueKind.Object ? c.GetRawText() : null;
                    source = "\"cross_ad\" of the live configuration";
                }
                // Of the whole configuration's findings, those about "cross_ad" are kept, since
                // this page deals with nothing else.
                foreach (var f in Check(live).Where(f => crossKey.Contains(f.key))) problems.Add($"Line {f.line}: {f.message}");
            }
            catch (JsonException) { }
        }
        if (catalogue == null && File.Exists(backend.catalogueFile))
        {
            catalogue = File.ReadAllText(backend.catalogueFile);
            source = "crossad/CrossAd.json of the studio folder";
        }
        // Still a 200 with an empty list of kinds, so the page draws normally and shows the reason
        // as a problem.
        if (catalogue == null) return Results.Json(new { source = "none", kinds = Array.Empty<object>(), problems = noCatalogue }, json);
        var kinds = CrossReview.Review(catalogue, backend.mediaDir, problems);
        return Results.Json(new { source, kinds, problems }, json);
    }

    // The game's check, told what this server does: a configuration without "cross_ad" is sent with the catalogue file in its place.
    List<ConfigFinding> Check(string text) => check(text).Select(f =>
        f.key == "cross_ad" && !f.isError && f.message.StartsWith("no \"cross_ad\"", StringComparison.Ordinal) && File.Exists(backend.catalogueFile)
            ? f with { message = "No \"cross_ad\": this server sends crossad/CrossAd.json in its place." }
            : f).ToList();

    /// <summary>
    /// Turns a request body into a record, or null when it is too large or not valid JSON; the
    /// callers answer null with 400. Other failures, such as an aborted request, are not caught
    /// here.
    /// </summary>
    static async Task<T?> ReadBody<T>(HttpContext c) where T : class
    {
        // The declared length is compared before the body is read. The limit is 1,048,576 bytes,
        // and a body of exactly that size passes.
        if (c.Request.ContentLength > MaxConfigBytes) return null;
        try { return await JsonSerializer.DeserializeAsync<T>(c.Request.Body, json, c.RequestAborted); }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// Resources are looked up as "web/" plus the file name, so the names given in Map must match
    /// those embedded by the build. A missing one throws with the file's name.
    /// </summary>
    static byte[] WebFile(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("web/" + name)
            ?? throw new InvalidOperationException($"the dashboard's {name} is not built into the backend");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
