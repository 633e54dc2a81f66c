using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Platform;

namespace Curbside.App.Recording;

/// <summary>
/// The recording every play keeps in memory, so that a crash leaves a play a developer can replay. Unlike
/// <see cref="PlayRecorder"/> it writes nothing while the game runs and allocates nothing after its start: the
/// frame times, the pointer and key changes, the screen sizes and the reachability answers go into arrays sized
/// once. The window steps by the clock, so each frame's step is kept with it. When an array is full the trail
/// stops (the first <see cref="DefaultFrames"/> frames, half an hour, are what a report then holds).
/// </summary>
public sealed class PlayTrail : IOnlineNotes
{
    /// <summary>Half an hour at 60 frames a second: 432 KB of frame times.</summary>
    public const int DefaultFrames = 60 * 60 * 30;
    public const int DefaultInputs = 20_000;
    const int MaxChanges = 512;

    static readonly Key[] AllKeys = Enum.GetValues<Key>();

    readonly World world;
    readonly PlayRecording header;
    // Sized for the longest trail, but resident only as far as they are filled (a few KB a play).
    readonly ZeroedBlock<float> deltas;
    readonly ZeroedBlock<InputSample> inputs;
    int inputCount;
    readonly (long frame, int width, int height)[] screens = new (long, int, int)[MaxChanges];
    int screenCount;
    readonly (long frame, NetworkReachability value)[] online = new (long, NetworkReachability)[MaxChanges];
    int onlineCount;
    int lastSteppedFrame;

    Vector2 lastPointer;
    bool lastHeld;
    ulong lastKeysHeld;
    int lastWidth, lastHeight;

    struct InputSample
    {
        public long frame;
        public float x, y;
        public bool held, down, up;
        public ulong keysDown, keysHeld;
    }

    /// <summary>Frames kept so far.</summary>
    public long frame { get; private set; }
    /// <summary>An array filled up and the trail stopped there.</summary>
    public bool full { get; private set; }

    static PlayTrail()
    {
        // Keys are kept as bits of one word.
        if (AllKeys.Length > 64 || AllKeys.Any(k => (int)k is < 0 or >= 64)) throw new InvalidOperationException("more keys than a trail's key mask holds");
    }

    /// <param name="header">How the play began (seed, level, preferences, the day); its input lists stay empty.</param>
    public PlayTrail(World world, PlayRecording header, int maxFrames = DefaultFrames, int maxInputs = DefaultInputs)
    {
        this.world = world;
        this.header = header;
        deltas = new ZeroedBlock<float>(maxFrames);
        inputs = new ZeroedBlock<InputSample>(maxInputs);
        lastWidth = header.screenWidth = world.screenWidth;
        lastHeight = header.screenHeight = world.screenHeight;
        lastSteppedFrame = -1;
        world.AddFrameEndHook(OnFrameEnd);
    }

    /// <summary>Keeps the trail of the full game about to start in <paramref name="world"/> (after its services and saved level are set).</summary>
    public static PlayTrail StartGame(World world, RunOptions options)
    {
        var header = PlayRecorder.Begin(PlayRecording.GameStart, Scenes.First, options.seed, options.quickLoad);
        header.faultOnTap = options.faultOnTap;
        var trail = new PlayTrail(world, header);
        Platform.current = new RecordingPlatform(Platform.current, trail);
        return trail;
    }

    void OnFrameEnd()
    {
        Keep();
        lastSteppedFrame = world.frameCount;
    }

    void Keep()
    {
        if (full) return;
        if (frame >= deltas.Length) { Stop(); return; }
        deltas[(int)frame] = world.realDeltaTime;

        var input = world.inputState;
        var p = input.Pointer;
        ulong down = 0, held = 0;
        foreach (var k in AllKeys)
        {
            if (Input.GetKeyDown(k)) down |= 1UL << (int)k;
            if (Input.GetKey(k)) held |= 1UL << (int)k;
        }
        if (input.Down || input.Up || input.Held != lastHeld || (input.Held && p != lastPointer) || down != 0 || held != lastKeysHeld)
        {
            if (inputCount >= inputs.Length) { Stop(); return; }
            inputs[inputCount++] = new InputSample
            {
                frame = frame, x = p.X, y = p.Y, held = input.Held, down = input.Down, up = input.Up, keysDown = down, keysHeld = held,
            };
            lastPointer = p;
            lastHeld = input.Held;
            lastKeysHeld = held;
        }
        if (world.screenWidth != lastWidth || world.screenHeight != lastHeight)
        {
            lastWidth = world.screenWidth;
            lastHeight = world.screenHeight;
            if (screenCount >= screens.Length) { Stop(); return; }
            screens[screenCount++] = (frame + 1, lastWidth, lastHeight);
        }
        frame++;
    }

    void Stop()
    {
        full = true;
        Log.Info($"The play's trail is full at frame {frame}; a crash report from now on holds only its first {frame} frames.");
    }

    public void NoteOnline(NetworkReachability value)
    {
        if (full || (onlineCount > 0 && online[onlineCount - 1].value == value)) return;
        if (onlineCount >= online.Length) { Stop(); return; }
        online[onlineCount++] = (frame, value);
    }

    /// <summary>
    /// The play so far as a recording, for a crash report. Called after the frame that threw: that frame never
    /// reached its end, so its step and input are kept first, and the recording ends with it.
    /// </summary>
    public PlayRecording ToCrashRecording(string outcome)
    {
        if (world.frameCount != lastSteppedFrame) Keep();
        var rec = new PlayRecording
        {
            build = header.build, seed = header.seed, level = header.level, start = header.start, scene = header.scene,
            quickLoad = header.quickLoad, date = header.date, screenWidth = header.screenWidth, screenHeight = header.screenHeight,
            prefs = header.prefs, faultOnTap = header.faultOnTap,
            frames = frame, outcome = outcome,
            deltas = new List<float>(deltas.AsSpan(0, (int)frame).ToArray()),
        };
        for (int i = 0; i < inputCount; i++)
        {
            var s = inputs[i];
            rec.taps.Add(new InputEvent
            {
                frame = s.frame, x = s.x, y = s.y, held = s.held, down = s.down, up = s.up,
                keysDown = KeyNames(s.keysDown), keysHeld = KeyNames(s.keysHeld),
            });
        }
        for (int i = 0; i < screenCount; i++) rec.screens.Add(new ScreenSize { frame = screens[i].frame, width = screens[i].width, height = screens[i].height });
        for (int i = 0; i < onlineCount; i++) rec.online.Add(new FrameValue { frame = online[i].frame, value = online[i].value.ToString() });
        return rec;
    }

    static List<string>? KeyNames(ulong mask)
    {
        if (mask == 0) return null;
        var names = new List<string>();
        foreach (var k in AllKeys)
            if ((mask & (1UL << (int)k)) != 0) names.Add(k.ToString());
        return names;
    }
}
