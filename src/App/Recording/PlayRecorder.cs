using System.Globalization;
using Curbside.Engine;
using Curbside.Engine.Platform;
using Curbside.Engine.Storage;

namespace Curbside.App.Recording;

/// <summary>
/// Writes down a play as it runs. It reads the input a frame saw at the end of that frame, so whatever fed the
/// input (the window's mouse, the bot's taps, a test) is recorded the same way.
/// </summary>
public sealed class PlayRecorder : IOnlineNotes
{
    public readonly PlayRecording recording;
    readonly World world;
    readonly string? path;
    static readonly Key[] AllKeys = Enum.GetValues<Key>();

    /// <summary>The frame being played (0 is the first).</summary>
    public long frame { get; private set; }

    Vector2Like lastPointer;
    bool lastHeld;
    readonly List<string> lastKeysHeld = new();
    int lastWidth, lastHeight;

    readonly record struct Vector2Like(float x, float y);

    /// <param name="path">Where the file goes, rewritten after each tap; null keeps it in memory.</param>
    public PlayRecorder(World world, PlayRecording recording, string? path)
    {
        this.world = world;
        this.recording = recording;
        this.path = path;
        lastWidth = recording.screenWidth = world.screenWidth;
        lastHeight = recording.screenHeight = world.screenHeight;
        world.AddFrameEndHook(OnFrameEnd);
        if (path != null) TrySave();
    }

    /// <summary>A recording of the play about to start in <paramref name="world"/>, with today's preferences.</summary>
    public static PlayRecording Begin(string start, string scene, int seed, bool quickLoad)
    {
        return new PlayRecording
        {
            seed = seed,
            start = start,
            scene = scene,
            quickLoad = quickLoad,
            level = PlayerPrefs.GetInt(Game.PrefKeys.Level, 1),
            date = Game.UIPlay.today().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            prefs = PlayRecording.SnapshotPrefs(PlayerPrefs.current),
        };
    }

    /// <summary>Records the full game about to start in <paramref name="world"/> (after its services and saved level are set).</summary>
    public static PlayRecorder StartGame(World world, RunOptions options)
    {
        var rec = Begin(PlayRecording.GameStart, Scenes.First, options.seed, options.quickLoad);
        rec.faultOnTap = options.faultOnTap;
        // The day is part of the play (the daily calendar), so a play that runs past midnight keeps its day.
        var day = Game.UIPlay.today();
        Game.UIPlay.today = () => day;
        // The advertising calendar follows the play's own frames from that day, as its replay's does.
        Services.Ads.AdClock.FollowWorld(day.Date);
        var recorder = new PlayRecorder(world, rec, options.recordFile);
        Platform.current = new RecordingPlatform(Platform.current, recorder);
        Log.Info($"Recording the play to {options.recordFile}.");
        return recorder;
    }

    void OnFrameEnd()
    {
        var input = world.inputState;
        var p = new Vector2Like(input.Pointer.X, input.Pointer.Y);
        List<string>? keysDown = null, keysHeld = null;
        foreach (var k in AllKeys)
        {
            if (Input.GetKeyDown(k)) (keysDown ??= new()).Add(k.ToString());
            if (Input.GetKey(k)) (keysHeld ??= new()).Add(k.ToString());
        }
        bool heldChanged = !SameKeys(keysHeld, lastKeysHeld);
        if (input.Down || input.Up || input.Held != lastHeld || (input.Held && p != lastPointer) || keysDown != null || heldChanged)
        {
            recording.taps.Add(new InputEvent
            {
                frame = frame, x = p.x, y = p.y, held = input.Held, down = input.Down, up = input.Up,
                keysDown = keysDown, keysHeld = keysHeld,
            });
            lastPointer = p;
            lastHeld = input.Held;
            lastKeysHeld.Clear();
            if (keysHeld != null) lastKeysHeld.AddRange(keysHeld);
            if (path != null && (input.Up || keysDown != null)) TrySave();
        }
        if (world.screenWidth != lastWidth || world.screenHeight != lastHeight)
        {
            lastWidth = world.screenWidth;
            lastHeight = world.screenHeight;
            recording.screens.Add(new ScreenSize { frame = frame + 1, width = lastWidth, height = lastHeight });
        }
        frame++;
    }

    static bool SameKeys(List<string>? now, List<string> before)
    {
        if (now == null) return before.Count == 0;
        return now.SequenceEqual(before);
    }

    /// <summary>Notes a reachability answer the game got this frame, when it differs from the last one.</summary>
    public void NoteOnline(NetworkReachability value)
    {
        var text = value.ToString();
        if (recording.online.Count > 0 && recording.online[^1].value == text) return;
        recording.online.Add(new FrameValue { frame = frame, value = text });
    }

    /// <summary>The play is over: the frame count and the end state go in, and the file is written.</summary>
    public void Finish(string? outcome = null)
    {
        recording.frames = frame;
        recording.end = PlayState.Capture(world, frame);
        recording.outcome = outcome;
        if (path != null) TrySave();
    }

    void TrySave()
    {
        try { recording.Save(path!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write the recording {path}: {e.Message}");
        }
    }
}

/// <summary>Whatever keeps the reachability answers a play got.</summary>
public interface IOnlineNotes
{
    void NoteOnline(NetworkReachability value);
}

/// <summary>The real platform, with every reachability answer the game got written into the recording.</summary>
sealed class RecordingPlatform(IPlatform inner, IOnlineNotes recorder) : IPlatform
{
    public NetworkReachability internetReachability
    {
        get
        {
            var v = inner.internetReachability;
            recorder.NoteOnline(v);
            return v;
        }
    }
    public string appVersion => inner.appVersion;
    public string packageId => inner.packageId;
    public string deviceIdSource => inner.deviceIdSource;
    public bool OpenUrl(string url) => inner.OpenUrl(url);
    public void Vibrate(int ms) => inner.Vibrate(ms);
    public bool IsPackageInstalled(string packageName) => inner.IsPackageInstalled(packageName);
    public bool OpenNetworkSettings() => inner.OpenNetworkSettings();
}
