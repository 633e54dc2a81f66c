using System.Collections;
using System.Globalization;
using System.Net.Http.Headers;
using Curbside.Engine;
using Microsoft.Extensions.Configuration;

namespace Curbside.Game.Analytics;

/// <summary>
/// Reports named game events to the studio's event server: one POST per event, one request in flight,
/// the rest queued in the order they were logged, each carrying the moment it was logged. The request
/// runs on the HTTP client's threads; its end is posted back to the main thread, so a slow or dead
/// server never holds up a frame. The same object keeps the waterfall ad manager switched on.
/// </summary>
public sealed class GameNetwork : Behaviour
{
    public const string PathPrefix = "/kolvra/v144/";
    public const string AddressKey = "EventServer:Address";
    public const string TimeoutKey = "EventServer:TimeoutSeconds";

    public static GameNetwork? ins { get => insSlot.value; private set => insSlot.value = value; }
    static readonly WorldSlot<GameNetwork> insSlot = new();

    /// <summary>Events logged while no instance existed; they follow the start-up event out.</summary>
    public static List<EventServer> eventServerSaves { get => state.value.saves; private set => state.value.saves = value; }

    /// <summary>The device id: MD5 of the per-machine source, 32 upper-case hexadecimal digits.</summary>
    public string idDevice = "";
    /// <summary>A request is in flight.</summary>
    public bool isSending;
    /// <summary>Events waiting for the request in flight, oldest first.</summary>
    public List<EventServer> eventServers = new();

    // ---- set-up, shared by every instance ----

    // Made on the first request, not with the class: a run with no server then never loads the HTTP stack
    // (about 2 MB of resident code and data).
    static class Client
    {
        internal static readonly HttpClient http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        {
            // Each request carries its own time-out (a setting), so the shared client never gives up on its own.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    // Each world's set-up and saved events.
    sealed class State : WorldSlots.Copied
    {
        public List<EventServer> saves = new();
        public string? serverBase;
        public string dropReason = "no event-server address is set (" + AddressKey + ")";
        public bool dropLogged;
        public bool serverAnswering = true;
        public string deviceIdSource = "";
        public string appVersion = "0.0.0";
        public TimeSpan requestTimeout = TimeSpan.FromSeconds(5);

        protected override object Copy()
        {
            var copy = (State)base.Copy();
            copy.saves = new List<EventServer>(saves);
            return copy;
        }
    }

    static readonly WorldState<State> state = new(() => new State());

    static string? serverBase { get => state.value.serverBase; set => state.value.serverBase = value; }
    static string dropReason { get => state.value.dropReason; set => state.value.dropReason = value; }
    static bool dropLogged { get => state.value.dropLogged; set => state.value.dropLogged = value; }
    static bool serverAnswering { get => state.value.serverAnswering; set => state.value.serverAnswering = value; }

    /// <summary>The string hashed into the device id. On the desktop: /etc/machine-id plus the user name.</summary>
    public static string deviceIdSource { get => state.value.deviceIdSource; private set => state.value.deviceIdSource = value; }
    /// <summary>The application's version string, as it goes into "OpenGame_" and the analytics prefix.</summary>
    public static string appVersion { get => state.value.appVersion; private set => state.value.appVersion = value; }
    /// <summary>How long one request may take before it is dropped.</summary>
    public static TimeSpan requestTimeout { get => state.value.requestTimeout; private set => state.value.requestTimeout = value; }

    /// <summary>
    /// Sets the server address, the device-id source and the version before the first instance wakes.
    /// The address must be HTTPS; plain HTTP is taken only for 127.0.0.1, localhost or [::1] (development).
    /// Anything else, or no address, means events are dropped with one log line.
    /// </summary>
    public static void Configure(string? address, string deviceIdSource, string appVersion, TimeSpan? timeout = null)
    {
        GameNetwork.deviceIdSource = deviceIdSource;
        GameNetwork.appVersion = appVersion;
        requestTimeout = timeout is { } t && t >= TimeSpan.FromSeconds(MinTimeoutSeconds) && t <= TimeSpan.FromSeconds(MaxTimeoutSeconds)
            ? t
            : defaultTimeout;
        dropLogged = false;
        serverAnswering = true;
        if (TryGetServerBase(address, out var b, out var problem))
        {
            serverBase = b;
            return;
        }
        serverBase = null;
        dropReason = problem;
        // A refused address is worth saying at once; a missing one is said when the first event is dropped.
        if (!string.IsNullOrWhiteSpace(address))
        {
            Log.Error("Event server: " + problem + "; events are not sent.");
            dropLogged = true;
        }
    }

    /// <summary>Reads <c>EventServer:Address</c> and <c>EventServer:TimeoutSeconds</c> from the game's settings.</summary>
    public static void ConfigureFromSettings(IConfiguration settings, string deviceIdSource, string appVersion)
    {
        Configure(settings[AddressKey], deviceIdSource, appVersion, ReadTimeout(settings[TimeoutKey]));
    }

    /// <summary>Shortest and longest request time-out taken from the settings, in seconds.</summary>
    public const double MinTimeoutSeconds = 0.1, MaxTimeoutSeconds = 120;
    static readonly TimeSpan defaultTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The time-out setting, or null (the default) when unset. A value that is not a number in range falls back
    /// with a line: a huge one would overflow the time span or outlast what a cancellation timer can hold, and a
    /// request that could wait for days would hold every later event back.
    /// </summary>
    static TimeSpan? ReadTimeout(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s)
            && s >= MinTimeoutSeconds && s <= MaxTimeoutSeconds)
            return TimeSpan.FromSeconds(s);
        Log.Error($"setting {TimeoutKey} \"{(text.Length > 40 ? text[..40] + "..." : text)}\" is not a number of seconds from " +
                  $"{MinTimeoutSeconds.ToString(CultureInfo.InvariantCulture)} to {MaxTimeoutSeconds.ToString(CultureInfo.InvariantCulture)}; " +
                  $"using {defaultTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
        return null;
    }

    /// <summary>
    /// The address rule: an absolute HTTPS address, or plain HTTP on a loopback host. Gives the request
    /// base ending in "/kolvra/v144/", or says why the address is refused.
    /// </summary>
    public static bool TryGetServerBase(string? address, out string serverBase, out string problem)
    {
        serverBase = "";
        if (string.IsNullOrWhiteSpace(address))
        {
            problem = "no event-server address is set (" + AddressKey + ")";
            return false;
        }
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
        {
            problem = $"the event-server address \"{address}\" is not an absolute address";
            return false;
        }
        bool loopback = uri.Host is "127.0.0.1" or "[::1]" || uri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase);
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && loopback))
        {
            problem = uri.Scheme == Uri.UriSchemeHttp
                ? $"the event-server address \"{address}\" is plain HTTP and not loopback; only HTTPS is allowed"
                : $"the event-server address \"{address}\" is not HTTPS";
            return false;
        }
        serverBase = uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + PathPrefix;
        problem = "";
        return true;
    }

    /// <summary>MD5 of the source's bytes (one per UTF-16 unit, '?' above 127) as 32 upper-case hexadecimal digits.</summary>
    public static string DeviceId(string source)
    {
        var bytes = new byte[source.Length];
        for (int i = 0; i < source.Length; i++) bytes[i] = source[i] < 128 ? (byte)source[i] : (byte)63;
        // The id format the event server keys on is MD5; our own (Md5) keeps the system crypto library unloaded.
        return Convert.ToHexString(Md5.HashData(bytes));
    }

    /// <summary>The request address of one event; each segment is percent-encoded so spaces, colons and slashes stay inside it.</summary>
    public static string EventUrl(string serverBase, string idDevice, string eventName, string time) =>
        serverBase + Uri.EscapeDataString(idDevice) + "/" + Uri.EscapeDataString(eventName) + "/" + Uri.EscapeDataString(time);

    static string Now() => DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);

    // ---- life ----

    protected override void Awake()
    {
        if (!insSlot.Claim(this)) return;
        idDevice = DeviceId(deviceIdSource);
        LogEvent("OpenGame_" + appVersion.Replace('.', '_'));
        eventServers.AddRange(eventServerSaves);
        eventServerSaves = new List<EventServer>();
    }

    protected override void OnDestroy()
    {
        insSlot.Release(this);
    }

    protected override void Update() => KeepWaterfallEnabled();

    /// <summary>The waterfall ad manager this client keeps switched on; the live one when not set.</summary>
    public WaterfallAds.Mng? wallterfall;

    /// <summary>Watchdog over the waterfall ad manager: each frame, a disabled manager is enabled again.</summary>
    void KeepWaterfallEnabled()
    {
        var w = wallterfall != null && !wallterfall.isDestroyed ? wallterfall : WaterfallAds.Mng.ins;
        if (w != null && !w.enabled) w.enabled = true;
    }

    // ---- events ----

    /// <summary>Stamps the event with the current UTC time and sends it, or queues it behind the request in flight.</summary>
    public void LogEvent(string eventName)
    {
        if (DroppedAtOnce(eventName)) return;
        string time = Now();
        if (!isSending)
        {
            isSending = true;
            StartCoroutine(WaitEvent(eventName, time));
        }
        else eventServers.Add(new EventServer(eventName, time));
    }

    /// <summary>Starts a request for an event with a given stamp at once, whatever is in flight.</summary>
    public void LogEvent(string eventName, string time)
    {
        if (!DroppedAtOnce(eventName)) StartCoroutine(WaitEvent(eventName, time));
    }

    /// <summary>
    /// With no server and nothing in flight an event ends where it starts: dropped (the first with a log line),
    /// with whatever was queued, as a request would end, but without the stamp, routine and wait a request makes.
    /// </summary>
    bool DroppedAtOnce(string eventName)
    {
        if (serverBase != null || isSending) return false;
        Send(eventName, "");
        eventServers.Clear();
        return true;
    }

    /// <summary>Keeps an event, stamped now, until the first instance exists.</summary>
    public static void SaveEvent(string eventName)
    {
        eventServerSaves ??= new List<EventServer>();
        eventServerSaves.Add(new EventServer(eventName, Now()));
    }

    /// <summary>One request: send, wait for it to end however it ends, then start the next queued event.</summary>
    public IEnumerator WaitEvent(string eventName, string time)
    {
        var request = Send(eventName, time);
        if (request != null) yield return new WaitUntil(() => request.done);
        isSending = false;
        if (eventServers.Count > 0)
        {
            isSending = true;
            var next = eventServers[0];
            // Taken off the queue before it starts: a dropped event finishes inside StartCoroutine.
            eventServers.RemoveAt(0);
            StartCoroutine(WaitEvent(next.name, next.time));
        }
    }

    sealed class Request
    {
        public bool done;
    }

    Request? Send(string eventName, string time)
    {
        if (serverBase == null)
        {
            if (!dropLogged)
            {
                dropLogged = true;
                Log.Info("Event server: " + dropReason + "; events are not sent.");
            }
            return null;
        }
        return Start(EventUrl(serverBase, idDevice, eventName, time));
    }

    // Apart from Send, so an event dropped there makes no closure: the request's captures live here.
    static Request Start(string url)
    {
        var request = new Request();
        var world = World.Current!;
        var timeout = requestTimeout;
        _ = Task.Run(async () =>
        {
            string? failure = null;
            try
            {
                using var cts = new CancellationTokenSource(timeout);
                using var message = new HttpRequestMessage(HttpMethod.Post, url);
                message.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
                message.Content = new ByteArrayContent(Array.Empty<byte>());
                message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                using var response = await Client.http.SendAsync(message, cts.Token).ConfigureAwait(false);
                // Read and ignored: the server's answer carries nothing the game uses.
                await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) { failure = $"no answer within {timeout.TotalSeconds:0.##} s"; }
            catch (HttpRequestException e) { failure = e.Message; }
            catch (Exception e) { failure = e.GetType().Name + ": " + e.Message; }
            world.Post(() =>
            {
                NoteOutcome(failure);
                request.done = true;
            });
        });
        return request;
    }

    // Failed events are dropped without retry; one line when the server stops answering and one when it is back,
    // so a dead server during play is visible in the log without a line per event.
    static void NoteOutcome(string? failure)
    {
        if (failure != null && serverAnswering)
        {
            serverAnswering = false;
            Log.Info("Event server: request failed (" + failure + "); events are dropped until it answers.");
        }
        else if (failure == null && !serverAnswering)
        {
            serverAnswering = true;
            Log.Info("Event server: answering again.");
        }
    }
}
