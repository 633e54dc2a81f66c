namespace Curbside.Engine.Rendering;

/// <summary>
/// An image: either a file to load (the backend loads it) or pixels made in code (RGBA, rows from the top).
/// <see cref="version"/> changes when the pixels change so the backend re-uploads.
/// </summary>
public sealed class Texture2D
{
    public string? path;
    byte[]? pixels_;
    Func<byte[]>? paint;
    readonly Lock paintGate = new();

    /// <summary>RGBA rows from the top; a texture painted on demand is painted at the first read.</summary>
    public byte[]? pixels
    {
        get
        {
            if (paint != null) Paint();
            return pixels_;
        }
        set
        {
            lock (paintGate) { paint = null; pixels_ = value; }
        }
    }

    public int width;
    public int height;
    public int version;
    public string name = "texture";
    /// <summary>The frames of one animation this texture belongs to; the backend uploads them together, once.</summary>
    public Texture2D[]? frameSet;

    public static Texture2D FromFile(string path) => new() { path = path, name = Path.GetFileName(path) };

    public static Texture2D FromPixels(int width, int height, byte[] rgba, string name = "texture")
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        return new Texture2D { width = width, height = height, pixels = rgba, name = name };
    }

    /// <summary>
    /// A texture whose pixels <paramref name="paint"/> makes the first time anyone reads them: a run that never
    /// draws (the headless host, the bot) never pays for art it does not show, and a window paints only what it
    /// draws. Painting may happen on any thread, once.
    /// </summary>
    public static Texture2D Painted(int width, int height, Func<byte[]> paint, string name = "texture")
    {
        ArgumentNullException.ThrowIfNull(paint);
        return new Texture2D { width = width, height = height, paint = paint, name = name };
    }

    /// <summary>True once the pixels exist (always, for a texture not painted on demand).</summary>
    public bool isPainted => paint == null;

    static long paintedCount;
    /// <summary>Textures painted on demand so far in this process: a run that never draws should paint none.</summary>
    public static long paintedOnDemand => Interlocked.Read(ref paintedCount);

    static readonly object workerGate = new();
    static Task workerPainting = Task.CompletedTask;

    /// <summary>
    /// Queues the painting on a worker thread (nothing if it is painted): a frame that then draws the texture only
    /// uploads it. One worker paints them in the order asked: a dozen at once would each want a canvas of their own.
    /// </summary>
    public void PaintOnWorker()
    {
        if (paint == null) return;
        lock (workerGate)
            workerPainting = workerPainting.ContinueWith(static (_, t) => ((Texture2D)t!).Paint(), this, TaskScheduler.Default);
    }

    /// <summary>Waits at most <paramref name="most"/> for the paintings queued on the worker; true when all are done.</summary>
    public static bool AwaitWorkerPainting(TimeSpan most)
    {
        Task t;
        lock (workerGate) t = workerPainting;
        try { return t.Wait(most); }
        // A painting that failed leaves its texture to be painted where it is drawn, as before.
        catch (AggregateException) { return true; }
    }

    void Paint()
    {
        lock (paintGate)
        {
            var p = paint;
            if (p == null) return;
            var rgba = p();
            if (rgba.Length != width * height * 4) throw new InvalidOperationException($"Texture {name}: painted pixels do not match the size.");
            pixels_ = rgba;
            paint = null;
            Interlocked.Increment(ref paintedCount);
        }
    }

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        pixels = rgba;
        version++;
    }
}
