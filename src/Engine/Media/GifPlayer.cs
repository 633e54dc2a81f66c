using Curbside.Engine.UI;

namespace Curbside.Engine.Media;

/// <summary>
/// Fetches bytes from an address and answers on the main thread: the bytes, or null and the reason.
/// <paramref name="progress"/> gets the share of the download so far (0..1), also on the main thread.
/// </summary>
public delegate void MediaFetch(string address, Action<float> progress, Action<byte[]?, string?> done);

/// <summary>
/// Plays an animated GIF into an <see cref="Image"/> on its object. Loading fetches the file through
/// <see cref="fetcher"/> (the game's HTTP client), decodes it off the main thread and makes every frame's
/// texture and sprite once; <see cref="progress"/> runs from 0 to exactly 1 when the frames are ready. A file that
/// cannot be fetched or decoded, or that takes longer than <see cref="timeoutSeconds"/>, ends the load with
/// <see cref="isUnableToDecode"/> set and <see cref="onUnableToDecode"/> called. Playback runs on the real clock
/// (a full-screen ad stops the game clock) and follows the file's own delays; a playing frame only swaps
/// which ready sprite the image shows.
/// </summary>
public sealed class GifPlayer : Behaviour
{
    /// <summary>How every player fetches an address; the game sets it to its HTTP client.</summary>
    public static MediaFetch? fetcher { get => fetcherSlot.value; set => fetcherSlot.value = value; }

    static readonly WorldSlot<MediaFetch> fetcherSlot = new();

    public Image? image;
    public float timeoutSeconds = 15f;
    public MediaLimits limits = MediaLimits.standard;
    public Action? onUnableToDecode;

    public GifFrames? frames { get; private set; }
    /// <summary>0 before a load, the download's share while it runs, exactly 1 once the frames are ready or the load has failed.</summary>
    public float progress { get; private set; }
    public bool isLoading { get; private set; }
    public bool isUnableToDecode { get; private set; }
    public string? problem { get; private set; }
    public bool isPlaying { get; private set; }
    public int frameCount => frames?.frameCount ?? 0;
    /// <summary>Seconds of play after which the last frame is on screen (0 before a load or with no frames).</summary>
    public float lastFrameTime => frames?.lastFrameTime ?? 0f;
    public int currentFrame { get; private set; }

    float frameTime;
    float loadStarted;
    int loadSerial;

    protected override void Awake()
    {
        image ??= gameObject.GetComponent<Image>() ?? gameObject.AddComponent<Image>();
    }

    /// <summary>Fetches and decodes the GIF at <paramref name="address"/>; a load already under way is given up.</summary>
    public void Load(string address)
    {
        int serial = Begin();
        var fetch = fetcher;
        if (fetch == null)
        {
            Fail(serial, "no way to fetch media is set");
            return;
        }
        fetch(address, share =>
        {
            if (serial == loadSerial && isLoading && !isDestroyed) progress = Math.Clamp(share, 0f, 1f) * 0.9f;
        }, (bytes, failure) =>
        {
            if (bytes == null) Fail(serial, failure ?? "no answer");
            else DecodeOffMainThread(serial, bytes, address);
        });
    }

    /// <summary>Decodes <paramref name="bytes"/> as a GIF; the frames are ready a few frames later.</summary>
    public void LoadBytes(byte[] bytes, string name = "gif") => DecodeOffMainThread(Begin(), bytes, name);

    int Begin()
    {
        Pause();
        frames = null;
        progress = 0f;
        isUnableToDecode = false;
        problem = null;
        isLoading = true;
        currentFrame = 0;
        frameTime = 0f;
        // Nothing to draw until the frames are ready (an image with no sprite would draw a blank box).
        if (image != null) image.enabled = false;
        loadStarted = Time.realtimeSinceStartup;
        return ++loadSerial;
    }

    void DecodeOffMainThread(int serial, byte[] bytes, string name)
    {
        var world = World.Current!;
        var limits = this.limits;
        string label = Path.GetFileName(name);
        _ = Task.Run(() =>
        {
            var decoded = MediaDecoder.DecodeGif(bytes, label, out var why, limits);
            world.Post(() =>
            {
                if (decoded == null) Fail(serial, why ?? "unable to decode");
                else Ready(serial, decoded);
            });
        });
    }

    void Ready(int serial, GifFrames decoded)
    {
        if (serial != loadSerial || !isLoading || isDestroyed) return;
        isLoading = false;
        frames = decoded;
        currentFrame = 0;
        frameTime = 0f;
        if (image != null)
        {
            image.sprite = decoded.sprites[0];
            image.enabled = true;
        }
        progress = 1f;
    }

    void Fail(int serial, string why)
    {
        if (serial != loadSerial || !isLoading || isDestroyed) return;
        isLoading = false;
        isUnableToDecode = true;
        problem = why;
        progress = 1f;
        onUnableToDecode?.Invoke();
    }

    /// <summary>Plays from the frame it stands on; does nothing until frames are loaded.</summary>
    public void Play() => isPlaying = true;

    /// <summary>Holds the frame on screen.</summary>
    public void Pause() => isPlaying = false;

    /// <summary>Back to the first frame.</summary>
    public void Rewind()
    {
        currentFrame = 0;
        frameTime = 0f;
        if (frames != null && image != null) image.sprite = frames.sprites[0];
    }

    protected override void Update()
    {
        if (isLoading)
        {
            // The fetch has its own time-out; this one also covers a decode or a fetcher that never answers.
            if (Time.realtimeSinceStartup - loadStarted > timeoutSeconds) Fail(loadSerial, $"no frames within {timeoutSeconds:0.##} s");
            return;
        }
        if (!isPlaying || frames == null || frames.frameCount < 2) return;
        Advance(Time.unscaledDeltaTime);
    }

    /// <summary>Moves playback on by <paramref name="seconds"/>, following each frame's delay and looping.</summary>
    public void Advance(float seconds)
    {
        var f = frames;
        if (f == null || f.frameCount == 0 || seconds <= 0f) return;
        // Whole passes are skipped at once, so a long stall costs no more than one pass.
        frameTime += f.duration > 0f ? seconds % f.duration : 0f;
        int at = currentFrame;
        while (frameTime >= f.delays[at])
        {
            frameTime -= f.delays[at];
            at = at + 1 == f.frameCount ? 0 : at + 1;
        }
        if (at == currentFrame) return;
        currentFrame = at;
        if (image != null) image.sprite = f.sprites[at];
    }
}
