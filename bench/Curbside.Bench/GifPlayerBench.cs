using BenchmarkDotNet.Attributes;
using Curbside.Engine;
using Curbside.Engine.Media;
using Curbside.Engine.UI;

namespace Curbside.Bench;

/// <summary>
/// One engine frame with the shipped full-screen creative (14 frames, 270×480) playing in a UI image, against
/// the same frame with it paused: the difference is what playing costs a frame, and a frame allocates nothing.
/// The draw list is built each frame too, as the window does.
/// </summary>
[MemoryDiagnoser]
public class GifPlayerBench
{
    World world = null!;
    GifPlayer gif = null!;
    UiDrawList list = null!;
    Action draw = null!;

    [Params(true, false)]
    public bool playing;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(3);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.gameObject.AddComponent<RectTransform>().Stretch();
        var go = new GameObject("Gif", canvas.transform);
        go.AddComponent<RectTransform>().sizeDelta = new System.Numerics.Vector2(810, 1440);
        gif = go.AddComponent<GifPlayer>();
        string file = Path.Combine(AppContext.BaseDirectory, "content", "crossad", "media", "towtangle_video.gif");
        gif.LoadBytes(File.ReadAllBytes(file), file);
        var until = DateTime.UtcNow.AddSeconds(30);
        while (gif.progress < 1f && DateTime.UtcNow < until)
        {
            world.Step(1f / 60f);
            Thread.Sleep(1);
        }
        if (gif.frameCount < 2) throw new InvalidOperationException("The creative did not decode: " + gif.problem);
        if (playing) gif.Play();
        list = new UiDrawList();
        draw = () => world.ui.BuildDrawList(list);
        for (int i = 0; i < 240; i++) Frame();
    }

    void Frame() => world.Step(1f / 60f, draw);

    [Benchmark]
    public void Step() => Frame();

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
