using System.Buffers.Binary;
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
    const uint Magic = 0x4D43534D; // "MSCM"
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
        if (path != null) TryWrite(path, clip);
        return clip;
    }

    /// <summary>The cache file: the key with the synthesiser's build, so a rebuilt synthesiser never reads an old file.</summary>
    public static string PathFor(string dataDir, string key)
    {
        var build = typeof(ToneSynth).Assembly.ManifestModule.ModuleVersionId;
        string name = $"{key}-{build:N}.f32";
        return Path.Combine(dataDir, Folder, name);
    }

    static AudioClip? TryRead(string path, string key)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length < 12) return null;
            var span = bytes.AsSpan();
            if (BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic) return null;
            int rate = BinaryPrimitives.ReadInt32LittleEndian(span[4..]);
            int count = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
            if (rate <= 0 || count < 0 || bytes.Length != 12 + (long)count * 4) return null;
            var samples = new float[count];
            var body = span[12..];
            for (int i = 0; i < count; i++)
            {
                float v = BinaryPrimitives.ReadSingleLittleEndian(body[(i * 4)..]);
                if (!float.IsFinite(v)) return null;
                samples[i] = v;
            }
            return new AudioClip(key, samples, rate);
        }
        catch (IOException e)
        {
            Log.Info($"Music cache {path} could not be read: {e.Message}");
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Info($"Music cache {path} could not be read: {e.Message}");
            return null;
        }
    }

    static void TryWrite(string path, AudioClip clip)
    {
        string temp = path + ".tmp" + Environment.ProcessId;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var bytes = new byte[12 + clip.samples.Length * 4];
            var span = bytes.AsSpan();
            BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(span[4..], clip.sampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(span[8..], clip.samples.Length);
            for (int i = 0; i < clip.samples.Length; i++)
                BinaryPrimitives.WriteSingleLittleEndian(span[(12 + i * 4)..], clip.samples[i]);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Music cache {path} could not be written: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
        }
    }
}
