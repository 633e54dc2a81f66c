using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Curbside.Engine.Audio;

/// <summary>
/// 16-bit little-endian samples read from a file as they are played, so a long clip (the music loop, 2.35 MB)
/// is not held in memory for the whole run: the mixer reads the few hundred samples a frame needs (from the
/// system's file cache once read). The file stays open for the clip's life.
/// </summary>
public sealed class Pcm16File : IDisposable
{
    readonly SafeFileHandle file;
    readonly long start;
    /// <summary>Samples in the file after its header.</summary>
    public readonly int count;
    bool failed;

    /// <summary>Reads <paramref name="count"/> samples starting <paramref name="start"/> bytes into the open <paramref name="file"/>.</summary>
    public Pcm16File(SafeFileHandle file, long start, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        this.file = file;
        this.start = start;
        this.count = count;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the samples from <paramref name="first"/> on (within the clip); false,
    /// with silence, when the file cannot be read (said once).
    /// </summary>
    public bool Read(int first, Span<short> into)
    {
        if (failed || first < 0 || first + into.Length > count)
        {
            into.Clear();
            return false;
        }
        var bytes = MemoryMarshal.AsBytes(into);
        try
        {
            long at = start + first * 2L;
            while (bytes.Length > 0)
            {
                int n = RandomAccess.Read(file, bytes, at);
                if (n <= 0) throw new EndOfStreamException("the file is shorter than its header says");
                bytes = bytes[n..];
                at += n;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            failed = true;
            into.Clear();
            Log.Error($"A sound's samples could not be read from their file ({e.Message}); it plays silent.");
            return false;
        }
        if (!BitConverter.IsLittleEndian)
            for (int i = 0; i < into.Length; i++) into[i] = BinaryPrimitives.ReverseEndianness(into[i]);
        return true;
    }

    public void Dispose() => file.Dispose();
}
