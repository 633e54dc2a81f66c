using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Curbside.Engine.Storage;

namespace Curbside.App.Recording;

/// <summary>
/// One play as a file: how it started (seed, level, preferences, the day, the first scene) and every change of
/// the pointer and keys with the frame it happened in. The world steps by a fixed frame time while recording,
/// so the frame number is the whole of the timing and the same file gives the same play.
/// </summary>
public sealed class PlayRecording
{
    public const int CurrentFormat = 1;
    /// <summary>The longest play a file may hold: a day of frames at 60 a second.</summary>
    public const long MaxFrames = 60L * 60 * 60 * 24;
    /// <summary>Longest frame step a recording may hold (a window dragged or a machine asleep for an hour).</summary>
    public const float MaxStepSeconds = 3600f;
    /// <summary>Largest recording file read (a level's play is a few KB; taps are a few dozen bytes each).</summary>
    public const long MaxFileBytes = 64L << 20;
    /// <summary>The full game: services, settings and the loading scene first.</summary>
    public const string GameStart = "game";
    /// <summary>The bot's start: no services, straight into a scene.</summary>
    public const string BotStart = "bot";

    public int format { get; set; } = CurrentFormat;
    public string build { get; set; } = BuildVersion;
    public int seed { get; set; }
    /// <summary>The saved level (play position) when the play began.</summary>
    public int level { get; set; }
    public string start { get; set; } = GameStart;
    public string scene { get; set; } = "";
    public float frameTime { get; set; } = 1f / 60f;
    public bool quickLoad { get; set; }
    /// <summary>The local day the play began (the daily calendar reads it).</summary>
    public string date { get; set; } = "";
    public int screenWidth { get; set; } = 540;
    public int screenHeight { get; set; } = 960;
    public List<PrefValue> prefs { get; set; } = new();
    /// <summary>Frames played; null while the play still runs (a file left by a crash).</summary>
    public long? frames { get; set; }
    public List<InputEvent> taps { get; set; } = new();
    public List<FrameValue> online { get; set; } = new();
    public List<ScreenSize> screens { get; set; } = new();
    /// <summary>
    /// Each frame's step in seconds, for a play that stepped by the clock (the window's own, kept for crash
    /// reports); null when every frame stepped by <see cref="frameTime"/>.
    /// </summary>
    public List<float>? deltas { get; set; }
    /// <summary>The folder of level files the play used in place of the shipped ones (the bot's <c>--level-dir</c>); null for the shipped levels.</summary>
    public string? levelDir { get; set; }
    /// <summary>Development: the press on which the play was made to throw (<c>--fault-on-tap</c>), so its replay throws there too.</summary>
    public int? faultOnTap { get; set; }
    /// <summary>What the play ended as (<see cref="PlayState"/>); a replay compares itself with it.</summary>
    public string? end { get; set; }
    /// <summary>Why the recording was kept (the bot's outcome), for whoever reads the file.</summary>
    public string? outcome { get; set; }

    static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        // Readable in a bug report: a '+' stays a '+'. The file is data, never put into a page.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>Writes the file whole, through a temporary file, so a reader never sees half of it.</summary>
    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, ToJson());
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Reads a recording; a file that is not one gives a message instead.</summary>
    public static PlayRecording? Load(string path, out string? error)
    {
        error = null;
        try
        {
            var rec = JsonSerializer.Deserialize<PlayRecording>(Engine.Storage.FileCheck.ReadAllText(path, MaxFileBytes), Json);
            if (rec == null) { error = $"{path}: not a recording."; return null; }
            if (rec.format != CurrentFormat) { error = $"{path}: recording format {rec.format}, this build reads {CurrentFormat}."; return null; }
            if (rec.frameTime is not (> 0f and < 1f)) { error = $"{path}: frame time {rec.frameTime} is out of range."; return null; }
            if (rec.screenWidth is < 1 or > 16384 || rec.screenHeight is < 1 or > 16384) { error = $"{path}: screen size out of range."; return null; }
            if (rec.frames is < 0 or > MaxFrames) { error = $"{path}: frame count {rec.frames} is out of range (0 to {MaxFrames})."; return null; }
            if (rec.deltas != null)
            {
                if (rec.deltas.Count > MaxFrames) { error = $"{path}: more than {MaxFrames} frame times."; return null; }
                if (rec.frames is long n && n != rec.deltas.Count) { error = $"{path}: {rec.deltas.Count} frame times for {n} frames."; return null; }
                foreach (var d in rec.deltas)
                    if (!float.IsFinite(d) || d < 0f || d > MaxStepSeconds) { error = $"{path}: a frame time of {d} s is out of range (0 to {MaxStepSeconds})."; return null; }
            }
            if (rec.faultOnTap is < 1) { error = $"{path}: faultOnTap {rec.faultOnTap} is below 1."; return null; }
            rec.taps ??= new(); rec.online ??= new(); rec.screens ??= new(); rec.prefs ??= new();
            rec.scene ??= ""; rec.start ??= GameStart; rec.date ??= ""; rec.build ??= "";
            if (rec.start is not (GameStart or BotStart)) { error = $"{path}: start \"{rec.start}\" is neither \"{GameStart}\" nor \"{BotStart}\"."; return null; }
            foreach (var t in rec.taps)
                if (t == null || t.frame is < 0 or > MaxFrames || !float.IsFinite(t.x) || !float.IsFinite(t.y))
                { error = $"{path}: a tap with a frame or position out of range."; return null; }
            foreach (var sc in rec.screens)
                if (sc == null || sc.width is < 1 or > 16384 || sc.height is < 1 or > 16384) { error = $"{path}: a screen size out of range."; return null; }
            if (rec.online.Any(o => o == null) || rec.prefs.Any(p => p == null)) { error = $"{path}: an empty entry."; return null; }
            if (rec.date.Length > 0 && !DateTime.TryParseExact(rec.date, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out _))
            { error = $"{path}: the date \"{rec.date}\" is not yyyy-MM-dd."; return null; }
            return rec;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            error = $"{path}: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// This build: the version and a digest of the compiled game, engine and app. A build is reproducible, so
    /// the same sources give the same digest; any change to the code gives another.
    /// </summary>
    public static string BuildVersion { get; } = MakeBuildVersion();

    /// <summary>The release this executable is (its version, without the source revision).</summary>
    public static string ReleaseVersion
    {
        get
        {
            var version = typeof(PlayRecording).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
            int plus = version.IndexOf('+');
            return plus >= 0 ? version[..plus] : version;
        }
    }

    static string MakeBuildVersion()
    {
        var app = typeof(PlayRecording).Assembly;
        var version = ReleaseVersion;
        var ids = new StringBuilder();
        foreach (var a in new[] { app, typeof(Engine.World).Assembly, typeof(Game.Mng).Assembly, typeof(Services.Analytics.AnalyticsService).Assembly })
            ids.Append(a.ManifestModule.ModuleVersionId.ToString("N"));
        // An identifier, not a protection: our own MD5 keeps the system's crypto library (some 5 MB resident)
        // out of a plain run, which starts a play trail and so asks for this at once.
        var hash = Game.Analytics.Md5.HashData(Encoding.ASCII.GetBytes(ids.ToString()));
        return version + "+" + Convert.ToHexString(hash, 0, 6).ToLowerInvariant();
    }

    /// <summary>Every preference as it stands, typed.</summary>
    public static List<PrefValue> SnapshotPrefs(PrefsStore store)
    {
        const string none = "\u0000none";
        var list = new List<PrefValue>();
        foreach (var key in store.Keys())
        {
            var s = store.GetString(key, none);
            if (s != none) { list.Add(new PrefValue { key = key, s = s }); continue; }
            float f = store.GetFloat(key, float.NaN);
            if (!float.IsNaN(f)) { list.Add(new PrefValue { key = key, f = f }); continue; }
            list.Add(new PrefValue { key = key, i = store.GetInt(key) });
        }
        return list;
    }

    public static void RestorePrefs(PrefsStore store, IEnumerable<PrefValue> values)
    {
        foreach (var v in values)
        {
            if (v.key == null) continue;
            if (v.s != null) store.SetString(v.key, v.s);
            else if (v.f is float f) store.SetFloat(v.key, f);
            else store.SetInt(v.key, v.i ?? 0);
        }
    }
}

/// <summary>One preference: exactly one of i, f, s is set.</summary>
public sealed class PrefValue
{
    public string key { get; set; } = "";
    public int? i { get; set; }
    public float? f { get; set; }
    public string? s { get; set; }
}

/// <summary>
/// The pointer as a frame saw it, recorded when it changes: where, whether it is held, and whether the press
/// began or ended in that frame. Keys pressed or held in that frame ride along.
/// </summary>
public sealed class InputEvent
{
    public long frame { get; set; }
    public float x { get; set; }
    public float y { get; set; }
    public bool held { get; set; }
    public bool down { get; set; }
    public bool up { get; set; }
    public List<string>? keysDown { get; set; }
    public List<string>? keysHeld { get; set; }
}

public sealed class FrameValue
{
    public long frame { get; set; }
    public string value { get; set; } = "";
}

public sealed class ScreenSize
{
    public long frame { get; set; }
    public int width { get; set; }
    public int height { get; set; }
}
