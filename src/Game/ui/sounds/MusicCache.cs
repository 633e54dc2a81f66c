using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Curbside.Engine;
using Curbside.Engine.Audio;

namespace Curbside.Game;

/// <summary>
/// The music loop takes about a second to synthesise, too long for the main thread before the first frame.
/// It is made on a worker thread (see <see cref="GameSounds.MusicInBackground"/>) once and kept in the data folder ("cache/"); later starts read it back.
/// The file is keyed by the build of the synthesiser and the loop's settings, so a new build or new
/// settings make it again; a file that does not read back cleanly is logged and replaced.
/// </summary>
public static class MusicCache
{
    const uint Magic = 0x4D43534D; // "MSCM": float samples
    const uint Magic16 = 0x3631434D; // "MC16": 16-bit samples
    const string Folder = "cache";

    /// <summary>The clip from the cache file for <paramref name="key"/>, or made and written there.</summary>
    public static AudioClip Load(string? dataDir, string key, Func<AudioClip> make)
    {
        string? path = dataDir == null ? null : PathFor(dataDir, key);
        if (path != null && File.Exists(path))
        {
            var read = TryRead(path, key);
            if (read != null) return read;
            Log.Info($"Music cache {path} does not read back; making it again.");
        }
        var clip = make();
        // Written, the 16-bit loop is played from the file like a later start's, and the made copy goes.
        if (path != null && TryWrite(path, clip) && clip.pcm16 != null && TryRead(path, key) is { } written) return written;
        return clip;
    }

    /// <summary>The cache file: the key with the synthesiser's build, so a rebuilt synthesiser never reads an old file.</summary>
    public static string PathFor(string dataDir, string key)
    {
        var build = typeof(ToneSynth).Assembly.ManifestModule.ModuleVersionId;
        string name = $"{key}-{build:N}.pcm";
        return Path.Combine(dataDir, Folder, name);
    }

    // 16-bit samples are played from the file as they are needed (Pcm16File: the loop is not held in memory);
    // float samples go straight between the file and the clip's own array, so no second copy of several
    // megabytes is made on the way.
    static AudioClip? TryRead(string path, string key)
    {
        try
        {
            var stream = TryStream(path, key);
            if (stream != null) return stream;
            using var file = File.OpenRead(path);
            Span<byte> head = stackalloc byte[12];
            if (file.Read(head) != head.Length) return null;
            uint magic = BinaryPrimitives.ReadUInt32LittleEndian(head);
            if (magic != Magic && magic != Magic16) return null;
            int rate = BinaryPrimitives.ReadInt32LittleEndian(head[4..]);
            int count = BinaryPrimitives.ReadInt32LittleEndian(head[8..]);
            int width = magic == Magic16 ? 2 : 4;
            if (rate <= 0 || count < 0 || file.Length != 12 + (long)count * width) return null;
            if (magic == Magic16)
            {
                // Straight into the clip's 16-bit array: no float copy of the loop is ever made.
                var pcm = new short[count];
                file.ReadExactly(MemoryMarshal.AsBytes(pcm.AsSpan()));
                if (!BitConverter.IsLittleEndian)
                    for (int i = 0; i < count; i++) pcm[i] = BinaryPrimitives.ReverseEndianness(pcm[i]);
                return new AudioClip(key, [], rate) { pcm16 = pcm };
            }
            var samples = new float[count];
            var body = MemoryMarshal.AsBytes(samples.AsSpan());
            file.ReadExactly(body);
            if (!BitConverter.IsLittleEndian)
                for (int i = 0; i < count; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(body[(i * 4)..]);
            foreach (float v in samples)
                if (!float.IsFinite(v)) return null;
            return new AudioClip(key, samples, rate);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Music cache {path} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The clip played from its 16-bit file, or null when the file holds float samples or is not whole.</summary>
    static AudioClip? TryStream(string path, string key)
    {
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        try
        {
            Span<byte> head = stackalloc byte[12];
            if (RandomAccess.Read(handle, head, 0) != head.Length || BinaryPrimitives.ReadUInt32LittleEndian(head) != Magic16) return null;
            int rate = BinaryPrimitives.ReadInt32LittleEndian(head[4..]);
            int count = BinaryPrimitives.ReadInt32LittleEndian(head[8..]);
            if (rate <= 0 || count < 0 || RandomAccess.GetLength(handle) != 12 + (long)count * 2) return null;
            var clip = new AudioClip(key, [], rate) { pcm16File = new Pcm16File(handle, 12, count) };
            handle = null;
            return clip;
        }
        finally { handle?.Dispose(); }
    }

    static bool TryWrite(string path, AudioClip clip)
    {
        string temp = path + ".tmp" + Environment.ProcessId;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var file = File.Create(temp))
            {
                Span<byte> head = stackalloc byte[12];
                BinaryPrimitives.WriteUInt32LittleEndian(head, clip.pcm16 != null ? Magic16 : Magic);
                BinaryPrimitives.WriteInt32LittleEndian(head[4..], clip.sampleRate);
                BinaryPrimitives.WriteInt32LittleEndian(head[8..], clip.sampleCount);
                file.Write(head);
                if (clip.pcm16 is { } pcm)
                {
                    if (BitConverter.IsLittleEndian) file.Write(MemoryMarshal.AsBytes(pcm.AsSpan()));
                    else
                    {
                        Span<byte> two = stackalloc byte[2];
                        foreach (short v in pcm) { BinaryPrimitives.WriteInt16LittleEndian(two, v); file.Write(two); }
                    }
                }
                else if (BitConverter.IsLittleEndian) file.Write(MemoryMarshal.AsBytes(clip.samples.AsSpan()));
                else
                {
                    Span<byte> one = stackalloc byte[4];
                    foreach (float v in clip.samples) { BinaryPrimitives.WriteSingleLittleEndian(one, v); file.Write(one); }
                }
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Music cache {path} could not be written: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
            return false;
        }
    }
}
