using BenchmarkDotNet.Attributes;
using Curbside.Engine.Media;

namespace Curbside.Bench;

/// <summary>
/// Decoding a house video (270×480, 14 frames stored optimised) into whole frames, as the cross-promotion does
/// once per creative off the main thread.
/// </summary>
[MemoryDiagnoser]
public class GifDecodeBench
{
    byte[] bytes = [];

    [GlobalSetup]
    public void Setup() => bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "crossad", "media", "towtangle_video.gif"));

    [Benchmark]
    public int Decode() => MediaDecoder.DecodeGif(bytes, "towtangle_video", out _)?.frameCount ?? throw new InvalidOperationException("the creative did not decode");
}
