namespace Curbside.Engine.Media;

/// <summary>
/// Caps on remote pictures and sounds. Media comes from a server we do not control, so a file that would decode
/// into more memory than a small creative needs is refused (or, for frames, cut short) before it is decoded.
/// </summary>
public sealed record MediaLimits(int maxSide, int maxFrames, long maxDecodedBytes, float maxAudioSeconds)
{
    public static readonly MediaLimits standard = new(maxSide: 2048, maxFrames: 240, maxDecodedBytes: 96L << 20, maxAudioSeconds: 90f);
}
