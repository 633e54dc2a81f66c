using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Curbside.Engine.Raylib;

/// <summary>How the window host runs.</summary>
public sealed class WindowOptions
{
    public int width = 540;
    public int height = 960;
    public required string title;
    /// <summary>What a screenshot's file name starts with, before its time stamp.</summary>
    public required string shotPrefix;
    /// <summary>Stop after this many frames (exit code 0).</summary>
    public int? frames;
    /// <summary>Save the window to this PNG after <see cref="shotAfter"/> seconds, then stop.</summary>
    public string? shotFile;
    public float shotAfter;
    /// <summary>Where F12 screenshots go.</summary>
    public string screenshotDir = ".";
    /// <summary>Folder with fonts and other shipped files.</summary>
    public string contentDir = "content";
    /// <summary>Font file inside <see cref="contentDir"/>; raylib's built-in font is used when it cannot be loaded.</summary>
    public string fontFile = "fonts/Lato-Bold.ttf";
    /// <summary>The window's icon inside <see cref="contentDir"/> (a PNG); the window keeps the system's when it cannot be read.</summary>
    public string iconFile = "icon.png";
    /// <summary>Pixel size the font atlas is rasterised at; text is scaled from it.</summary>
    public int fontAtlasSize = 64;
    /// <summary>Try to open the sound device; false keeps the run silent on purpose.</summary>
    public bool audio = true;
    /// <summary>Keep raylib's own start-up chatter on the console (off: only its warnings and errors).</summary>
    public bool verboseNativeLog;
    /// <summary>Step the world by this much every frame instead of by the clock (a recorded or replayed play).</summary>
    public float? fixedFrameTime;
    /// <summary>Feeds the pointer and keys in place of the window's own (a replay); runs just before each step.</summary>
    public Action<World>? input;
    /// <summary>
    /// A frame that changed in a small part only draws that part again over the last frame (off: every changed
    /// frame is drawn whole, to compare the two).
    /// </summary>
    public bool redrawChangedParts = true;
    /// <summary>Development: log every frame that allocates on the main thread, with the steps that allocated (<see cref="AllocationTrace"/>).</summary>
    public bool traceAllocations;
}

/// <summary>The real window: the same frame loop as headless, plus drawing, input and sound.</summary>
public static class RaylibHost
{
    static readonly (Key key, KeyboardKey rl)[] keyMap =
    {
        (Key.Escape, KeyboardKey.Escape), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down), (Key.S, KeyboardKey.S), (Key.R, KeyboardKey.R), (Key.N, KeyboardKey.N),
        (Key.P, KeyboardKey.P), (Key.Delete, KeyboardKey.Delete),
        (Key.F5, KeyboardKey.F5), (Key.Z, KeyboardKey.Z), (Key.Y, KeyboardKey.Y), (Key.E, KeyboardKey.E),
        (Key.Q, KeyboardKey.Q), (Key.M, KeyboardKey.M), (Key.G, KeyboardKey.G), (Key.Minus, KeyboardKey.Minus),
        (Key.Equal, KeyboardKey.Equal), (Key.Alpha0, KeyboardKey.Zero), (Key.Alpha1, KeyboardKey.One),
        (Key.Alpha2, KeyboardKey.Two), (Key.Alpha3, KeyboardKey.Three), (Key.Alpha4, KeyboardKey.Four),
        (Key.Alpha5, KeyboardKey.Five), (Key.Alpha6, KeyboardKey.Six), (Key.Alpha7, KeyboardKey.Seven),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        (Key.Tab, KeyboardKey.Tab), (Key.A, KeyboardKey.A), (Key.C, KeyboardKey.C), (Key.D, KeyboardKey.D),
        (Key.F, KeyboardKey.F), (Key.O, KeyboardKey.O), (Key.V, KeyboardKey.V), (Key.F6, KeyboardKey.F6),
        (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract), (Key.Home, KeyboardKey.Home),
    };

    static bool running;
    static readonly bool dbgLong = Environment.GetEnvironmentVariable("DBG_LONG") != null;
    static double shakeUntil;
    static Vector2 shakeHome;
    static bool shaking;
    static readonly Random shakeRandom = new();

    /// <summary>Frames drawn by the last (or current) run, and the real seconds it took.</summary>
    public static int framesDrawn { get; private set; }
    public static double secondsRun { get; private set; }
    /// <summary>
    /// Seconds spent on frames (input, step, drawing, sound) without the pacer's wait. The game paces itself in
    /// an end-of-frame routine, inside the step after the drawing, so that part of the step (end-of-frame
    /// routines, destroys, frame-end hooks) is left out too: counted, it made every frame look 16 ms long.
    /// </summary>
    public static double secondsWorked { get; private set; }

    /// <summary>
    /// The desktop stand-in for a phone's vibration: the window jiggles a few pixels for that long.
    /// Does nothing when no window is open. Call it from the main thread.
    /// </summary>
    public static void Shake(float seconds)
    {
        if (!running || seconds <= 0) return;
        if (!shaking)
        {
            shakeHome = RL.GetWindowPosition();
            shaking = true;
        }
        shakeUntil = Math.Max(shakeUntil, RL.GetTime() + seconds);
    }

    /// <summary>Runs until the window closes or the options say stop; returns the process exit code.</summary>
    public static int Run(World world, WindowOptions options)
    {
        if (running) throw new InvalidOperationException("A window is already open.");
        if (DisplayCheck.Problem() is { } problem)
        {
            Log.Error(problem);
            return 1;
        }
        running = true;
        framesDrawn = 0;
        FrameStats.Reset();
        FrameAllocationStats.Reset();
        FrameAllocationStats.logFrames = AllocationTrace.on = options.traceAllocations;
        secondsRun = 0;
        secondsWorked = 0;
        RL.SetTraceLogLevel(options.verboseNativeLog ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // Minimised, raylib would hold the loop in its event wait; the game steps on (undrawn) as it would behind another app.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        RL.InitWindow(options.width, options.height, options.title);
        DisplayCheck.Release();
        if (!RL.IsWindowReady())
        {
            Log.Error("The window could not be opened (no display?).");
            running = false;
            return 1;
        }
        SetIcon(Path.Combine(options.contentDir, options.iconFile));
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(0);
        ClickQueue.Install();
        RL.SetWindowMinSize(160, 240);

        var fonts = new FontStore();
        var textures = new TextureStore();
        var ui = new UiRenderer(fonts, textures);
        var stillFrame = new StillFrame();
        var scene = new SceneRenderer(textures, fonts, stillFrame);
        var audio = new AudioOutput();
        try
        {
            fonts.Load(Path.Combine(options.contentDir, options.fontFile), options.fontAtlasSize);
            world.ui.textMeasurer = fonts;
            if (options.audio) audio.Open();
            else Log.Info("Sound is off for this run.");
            return Loop(world, options, ui, scene, audio, stillFrame);
        }
        finally
        {
            world.ui.textMeasurer = null;
            audio.Dispose();
            stillFrame.Dispose();
            scene.Dispose();
            textures.Dispose();
            fonts.Dispose();
            ClickQueue.Uninstall();
            RL.CloseWindow();
            running = false;
            shaking = false;
        }
    }

    static void SetIcon(string path)
    {
        if (!File.Exists(path))
        {
            Log.Info($"No window icon at {path}.");
            return;
        }
        var image = RL.LoadImage(path);
        if (!RL.IsImageValid(image))
        {
            Log.Error($"The window icon {path} could not be read.");
            return;
        }
        // The window manager wants 8-bit RGBA; raylib copies the pixels, so the image goes at once.
        RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        RL.SetWindowIcon(image);
        RL.UnloadImage(image);
    }

    static int Loop(World world, WindowOptions options, UiRenderer ui, SceneRenderer scene, AudioOutput audio, StillFrame stillFrame)
    {
        var clock = Stopwatch.StartNew();
        // Used when the game has not installed its own pacer.
        var fallbackPacer = new Hosting.RealTimePacer(60);
        double last = 0;
        bool focused = RL.IsWindowFocused();
        bool minimized = RL.IsWindowMinimized();
        string? shotThisFrame = null;
        bool stopAfterFrame = false;
        bool ctrlBefore = false;

        long drawStart = 0, drawEnd = 0, drawTicks = 0, sceneTicks = 0, uiTicks = 0, swapTicks = 0;
        ulong lastUiDigest = 0;
        bool frameTaken = false, lastSmall = false;
        int framesKept = 0, framesUnswapped = 0, framesPartial = 0;
        void Draw()
        {
            long t0 = Stopwatch.GetTimestamp();
            drawStart = t0;
            int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
            // The UI is laid out first: under an opaque full-screen canvas (an ad) the cameras would draw for nobody.
            var uiList = ui.Build(world);
            if (AllocationTrace.on) AllocationTrace.Mark("UI layout");
            // A still scene under the same UI as last frame: the whole frame as last drawn is kept and shown
            // again, one quad instead of the UI's layers (a dialog's veil alone blends every pixel of the window).
            ulong uiDigest = uiList.Digest();
            bool uiSame = uiDigest == lastUiDigest;
            lastUiDigest = uiDigest;
            bool sceneSame = !uiList.hidesScene && scene.Prepare(world, w, h);
            if (AllocationTrace.on) AllocationTrace.Mark("scene digest");
            bool frameSame = sceneSame && uiSame && frameTaken && stillFrame.Holds(w, h);
            // Nothing on screen would change: the picture on the window stays up, not even swapped, but for a
            // redraw now and then (a window uncovered without a compositor needs its pixels again).
            if (frameSame && shotThisFrame == null && framesUnswapped < RedrawStillEvery)
            {
                framesUnswapped++;
                framesKept++;
                scene.Unchanged();
                RL.PollInputEvents();
                drawEnd = Stopwatch.GetTimestamp();
                uiTicks = drawEnd - t0;
                drawTicks = uiTicks;
                return;
            }
            framesUnswapped = 0;
            // The scene changed in one small part under the same UI (a bubble over a passenger under a dialog):
            // the kept frame goes back up and only that part is drawn again, scene and UI, inside a scissor.
            int px = 0, py = 0, pw = 0, ph = 0;
            bool smallChange = options.redrawChangedParts && !frameSame && uiSame && !uiList.hidesScene
                && scene.TryGetDamage(out px, out py, out pw, out ph)
                && Clamp(ref px, ref py, ref pw, ref ph, w, h) <= w * (long)h * SceneRenderer.MaxPartShare;
            bool smallBefore = lastSmall;
            lastSmall = smallChange;
            if (smallChange && frameTaken && stillFrame.Holds(w, h))
            {
                RL.BeginDrawing();
                stillFrame.Show();
                long tPart = Stopwatch.GetTimestamp();
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(px, py, pw, ph);
                Rlgl.ClearColor(0, 0, 0, 255);
                Rlgl.ClearScreenBuffers();
                scene.DrawPart(world, w, h, px, py, pw, ph);
                if (AllocationTrace.on) AllocationTrace.Mark("scene part drawing");
                long tPartUi = Stopwatch.GetTimestamp();
                ui.Draw(h);
                stillFrame.TakePart(px, py, pw, ph);
                Rlgl.DisableScissorTest();
                framesPartial++;
                if (AllocationTrace.on) AllocationTrace.Mark("UI part drawing");
                SaveShot(shotThisFrame);
                long tPartSwap = Stopwatch.GetTimestamp();
                RL.EndDrawing();
                if (AllocationTrace.on) AllocationTrace.Mark("swap");
                drawEnd = Stopwatch.GetTimestamp();
                sceneTicks = tPartUi - tPart;
                uiTicks = tPartSwap - tPartUi + (tPart - t0);
                swapTicks = drawEnd - tPartSwap;
                drawTicks = drawEnd - t0;
                return;
            }
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            long tUi = Stopwatch.GetTimestamp();
            bool sceneStill = false;
            if (uiList.hidesScene) scene.Skip();
            else sceneStill = scene.Draw(world, w, h, pictureNotNeeded: frameSame);
            if (AllocationTrace.on) AllocationTrace.Mark("scene drawing");
            long t1 = Stopwatch.GetTimestamp();
            if (sceneStill && frameSame)
            {
                stillFrame.Show();
                framesKept++;
            }
            else
            {
                ui.Draw(h);
                if (AllocationTrace.on) AllocationTrace.Mark("UI drawing");
                // The scene's own picture, just taken, went where the whole frame was kept.
                if (scene.tookPicture) frameTaken = false;
                // A still frame is kept to be shown again; so is one that changed in a small part only, for the
                // next frame to draw just its changes over it, once two such frames come running (a board in
                // play mostly changes all over, and the copy is not free).
                else if ((sceneStill && uiSame) || (smallChange && smallBefore))
                {
                    stillFrame.Take(w, h);
                    scene.PictureTaken();
                    frameTaken = true;
                }
                else frameTaken = false;
            }
            SaveShot(shotThisFrame);
            long t2 = Stopwatch.GetTimestamp();
            RL.EndDrawing();
            if (AllocationTrace.on) AllocationTrace.Mark("swap");
            long t3 = Stopwatch.GetTimestamp();
            drawEnd = t3;
            sceneTicks = t1 - tUi;
            uiTicks = t2 - t1 + (tUi - t0);
            swapTicks = t3 - t2;
            drawTicks = t3 - t0;
        }

        // Minimised: the draw step only marks where it stands, so the frame's work leaves out the pacer's wait after it.
        void Undrawn()
        {
            drawStart = drawEnd = Stopwatch.GetTimestamp();
            drawTicks = sceneTicks = uiTicks = swapTicks = 0;
            scene.Skip();
        }

        // One delegate for the whole run: handing the local function over each frame would make a new one every time.
        Action draw = Draw, undrawn = Undrawn;
        int settleAtFrame = -1;
        SceneManager.sceneLoaded += _ => settleAtFrame = framesDrawn + SettleFramesAfterLoad;
        while (!RL.WindowShouldClose())
        {
            FrameAllocationStats.Mark();
            double now = clock.Elapsed.TotalSeconds;
            double frameStart = now;
            float dt = options.fixedFrameTime ?? (float)(now - last);
            last = now;

            CollectTappedKeys();
            if (options.input == null) FeedInput(world);
            if (AllocationTrace.on) AllocationTrace.Mark("window input");

            // Ctrl+Q leaves at once, as the window's close button does.
            // A quick chord (xdotool's "key ctrl+q") may be pressed and let go between two polls, or split over
            // two: Control counts when it was down or pressed in this frame or the one before.
            bool ctrlNow = Held(KeyboardKey.LeftControl) || Held(KeyboardKey.RightControl);
            if (Pressed(KeyboardKey.Q) && (ctrlNow || ctrlBefore)) world.RequestQuit();
            ctrlBefore = ctrlNow;
            bool f11 = Pressed(KeyboardKey.F11);
            bool f12 = Pressed(KeyboardKey.F12);
            if (f11) RL.ToggleBorderlessWindowed();

            shotThisFrame = null;
            int framesAfterThis = framesDrawn + 1;
            double played = options.fixedFrameTime is float step ? framesDrawn * (double)step : now;
            if (options.shotFile != null && played >= options.shotAfter)
            {
                shotThisFrame = options.shotFile;
                stopAfterFrame = true;
            }
            else if (options.frames is int n && framesAfterThis >= n)
            {
                // A run cut short by a frame count still leaves the picture it was asked for.
                shotThisFrame = options.shotFile;
                stopAfterFrame = true;
            }
            else if (f12)
            {
                shotThisFrame = Path.Combine(options.screenshotDir, $"{options.shotPrefix}{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            }

            world.screenWidth = RL.GetRenderWidth();
            world.screenHeight = RL.GetRenderHeight();

            bool nowFocused = RL.IsWindowFocused();
            if (nowFocused != focused) { focused = nowFocused; world.SetFocused(focused); }
            bool nowMinimized = RL.IsWindowMinimized();
            if (nowMinimized != minimized)
            {
                minimized = nowMinimized;
                world.windowHidden = minimized;
                Log.Info(minimized ? "The window is minimised: nothing is drawn until it is back." : "The window is back.");
                world.SetPaused(minimized);
            }

            options.input?.Invoke(world);
            if (AllocationTrace.on) AllocationTrace.Mark("window events and the fed input");
            drawTicks = sceneTicks = uiTicks = swapTicks = 0;
            long stepStart = Stopwatch.GetTimestamp();
            drawStart = 0;
            // Minimised, nothing would show: the game steps on undrawn. Drawing is where raylib reads the window's
            // events, so they are read here instead (or the window would never hear it is back).
            if (minimized && shotThisFrame == null)
            {
                world.Step(dt, undrawn);
                RL.PollInputEvents();
            }
            else world.Step(dt, draw);
            long afterDraw = drawStart != 0 ? Stopwatch.GetTimestamp() - drawEnd : 0;
            // The simulation is the step up to the drawing; what follows it is end-of-frame work, where the
            // game's own pacer waits for the next frame's slot.
            long simTicks = drawStart != 0 ? drawStart - stepStart : Stopwatch.GetTimestamp() - stepStart;
            FrameStats.Add(FrameStats.Ms(simTicks), FrameStats.Ms(sceneTicks), FrameStats.Ms(uiTicks),
                FrameStats.Ms(swapTicks), scene.trianglesSent, scene.drawCalls);
            if (dbgLong && FrameStats.Ms(simTicks) + FrameStats.Ms(sceneTicks) + FrameStats.Ms(uiTicks) + FrameStats.Ms(swapTicks) > 12)
                Console.Error.WriteLine($"DBGL {framesDrawn} sim {FrameStats.Ms(simTicks):0.0} scene {FrameStats.Ms(sceneTicks):0.0} ui {FrameStats.Ms(uiTicks):0.0} swap {FrameStats.Ms(swapTicks):0.0} tris {scene.trianglesSent} part {framesPartial} gc {GC.CollectionCount(0)}");
            framesDrawn++;
            if (AllocationTrace.on) AllocationTrace.Mark("frame figures");
            if (framesDrawn == 1) LogFirstFrame();
            if (framesDrawn == settleAtFrame) SettleMemory(framesDrawn);
            if (AllocationTrace.on) AllocationTrace.Mark("first-frame and settling lines");

            if (f12) ScreenCapture.RemoveNativeDuplicate();

            audio.Update(world, dt);
            UpdateShake();
            if (AllocationTrace.on) AllocationTrace.Mark("sound and shake");

            secondsWorked += clock.Elapsed.TotalSeconds - frameStart - afterDraw / (double)Stopwatch.Frequency;
            if (stopAfterFrame || world.quitRequested) break;
            (world.framePacer ?? fallbackPacer).WaitForNextFrame();
        }
        secondsRun = clock.Elapsed.TotalSeconds;
        if (scene.framesReused > 0)
            Log.Info($"The scene stood still in {scene.framesReused} of {framesDrawn} frames: its last picture was shown again " +
                     $"({framesKept} of them the whole frame, the UI unchanged too).");
        if (framesPartial > 0)
            Log.Info($"In {framesPartial} of {framesDrawn} frames only a part of the window changed and only that part was drawn again.");
        return 0;
    }

    /// <summary>
    /// Frames after a scene is set up before the memory its set-up left behind is given back: by then its first
    /// draws have uploaded the pictures and meshes (whose CPU copies go) and the art asked for at once is painted.
    /// </summary>
    const int SettleFramesAfterLoad = 10;

    static void SaveShot(string? file)
    {
        if (file != null && ScreenCapture.SavePng(file)) Log.Info($"Screenshot saved: {Path.GetFullPath(file)}");
    }

    /// <summary>Cuts a rect to the window; returns its area.</summary>
    static long Clamp(ref int x, ref int y, ref int width, ref int height, int windowWidth, int windowHeight)
    {
        int x1 = Math.Min(windowWidth, x + width), y1 = Math.Min(windowHeight, y + height);
        x = Math.Clamp(x, 0, windowWidth);
        y = Math.Clamp(y, 0, windowHeight);
        width = Math.Max(0, x1 - x);
        height = Math.Max(0, y1 - y);
        return width * (long)height;
    }

    /// <summary>A frame that would show nothing new is not drawn, but at least one frame in this many is.</summary>
    const int RedrawStillEvery = 30;

    /// <summary>
    /// Gives back what a scene's set-up left behind, once per scene: a compacting collection that returns the
    /// collector's emptied regions, then glibc's trim of the native heaps' free pages (the renderer's set-up
    /// frees much of what it took). Play allocates next to nothing afterwards, so without this the resident
    /// size stays at the set-up's high-water mark for the whole scene. About 2-4 ms, once.
    /// </summary>
    static void SettleMemory(int frame)
    {
        long t0 = Stopwatch.GetTimestamp();
        // The art asked for ahead (a passenger's emoji, the touch ring) is painted by now, or waited for: on a busy
        // machine the worker may still be at it, and what it paints later would be made in the middle of play.
        if (!Curbside.Engine.Rendering.Texture2D.AwaitWorkerPainting(TimeSpan.FromSeconds(2))) Log.Info("The art painted ahead was not ready within 2 s; the rest is painted as it is drawn.");
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        string trimmed = "no native trim";
        if (OperatingSystem.IsLinux())
        {
            try { trimmed = malloc_trim(0) != 0 ? "native heap trimmed" : "nothing to trim"; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { trimmed = "no malloc_trim here"; }
        }
        FrameAllocationStats.Settled();
        Log.Info($"Settled memory at frame {frame}, {SettleFramesAfterLoad} frames after a scene's set-up, in " +
                 $"{Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0.0} ms ({trimmed}).");
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int malloc_trim(nuint pad);

    /// <summary>How long the process took to show its first picture, for start-up measurements.</summary>
    static void LogFirstFrame()
    {
        // No start time to be had: nothing to report.
        if (Curbside.Engine.Platform.ProcessAge.Milliseconds() is double since)
            Log.Info($"First frame drawn {since:0} ms after the process started.");
    }

    static readonly HashSet<KeyboardKey> tappedKeys = new();
    static string? shownTitle;
    static readonly List<Key> releaseNext = new();
    static readonly IClipboard desktopClipboard = new DesktopClipboard();

    /// <summary>The desktop's clipboard, so a copy in one editor window pastes in another (or in a text editor).</summary>
    sealed class DesktopClipboard : IClipboard
    {
        public string? GetText() => RL.GetClipboardText_();
        public void SetText(string text) => RL.SetClipboardText(text);
    }

    /// <summary>A press and release inside one frame leaves no "down" state behind, only raylib's queue of presses.</summary>
    static void CollectTappedKeys()
    {
        tappedKeys.Clear();
        for (var k = (KeyboardKey)RL.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)RL.GetKeyPressed()) tappedKeys.Add(k);
    }

    static bool Pressed(KeyboardKey k) => RL.IsKeyPressed(k) || tappedKeys.Contains(k);

    static bool Held(KeyboardKey k) => RL.IsKeyDown(k) || tappedKeys.Contains(k);

    static void FeedInput(World world)
    {
        var input = world.inputState;
        int h = RL.GetRenderHeight();
        Vector2 p;
        bool pressed;
        // Each press and release the window system sent gets a frame of its own, so a click shorter than a
        // frame still reaches the game as a press, then a release, as a held one would.
        if (ClickQueue.TryTake(out bool press, out var at))
        {
            p = at;
            pressed = press;
        }
        else if (RL.GetTouchPointCount() > 0)
        {
            p = RL.GetTouchPosition(0);
            pressed = true;
        }
        else
        {
            p = RL.GetMousePosition();
            pressed = RL.IsMouseButtonDown(MouseButton.Left);
        }
        // The window's pixels may differ from its logical size on high-density screens.
        float sx = RL.GetScreenWidth() > 0 ? RL.GetRenderWidth() / (float)RL.GetScreenWidth() : 1f;
        float sy = RL.GetScreenHeight() > 0 ? h / (float)RL.GetScreenHeight() : 1f;
        input.SetPointer(new Vector2(p.X * sx, h - p.Y * sy), pressed);
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0f) input.AddScroll(wheel);
        input.SetMiddleButton(RL.IsMouseButtonDown(MouseButton.Middle));
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c >= 32 && c != 127) input.QueueText(char.ConvertFromUtf32(c));
        if (input.clipboard is MemoryClipboard) input.clipboard = desktopClipboard;
        if (world.windowTitle is { } t && t != shownTitle)
        {
            RL.SetWindowTitle(t);
            shownTitle = t;
        }

        // A key tapped within one frame was held through it: let go of it now.
        foreach (var key in releaseNext) input.QueueKey(key, false);
        releaseNext.Clear();
        foreach (var (key, rl) in keyMap)
        {
            if (Pressed(rl))
            {
                input.QueueKey(key, true);
                // A tap shorter than a frame still counts as a press, and is held for that frame, so a quick
                // chord (xdotool's "key ctrl+d") finds Ctrl held while D goes down.
                if (!RL.IsKeyDown(rl)) releaseNext.Add(key);
            }
            // A key let go is still held for this frame: a chord whose Ctrl comes up in the frame its letter goes
            // down (a slow frame under xdotool's "key ctrl+z") keeps its Ctrl.
            else if (RL.IsKeyReleased(rl)) releaseNext.Add(key);
            else if (!RL.IsKeyDown(rl)) input.QueueKey(key, false);
        }
    }

    static void UpdateShake()
    {
        if (!shaking) return;
        if (RL.GetTime() >= shakeUntil)
        {
            RL.SetWindowPosition((int)shakeHome.X, (int)shakeHome.Y);
            shaking = false;
            return;
        }
        int dx = shakeRandom.Next(-4, 5), dy = shakeRandom.Next(-4, 5);
        RL.SetWindowPosition((int)shakeHome.X + dx, (int)shakeHome.Y + dy);
    }
}
