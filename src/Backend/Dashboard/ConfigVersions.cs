using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Curbside.Backend.Dashboard;

/// <summary>One published configuration: its number, when, the note given, and the text exactly as published.</summary>
public sealed record ConfigVersion(int version, DateTime time, string note, string text);

/// <summary>
/// Every configuration published from the dashboard, kept in the studio folder (config-versions/NNNN.json with
/// NNNN.meta.json beside it), and the live file the server hands the game (remote-config.json). Publishing writes
/// the version first, then replaces the live file in one rename, so a crash leaves either the old or the new
/// configuration live, never half of one. A live file edited by hand since the last publish is kept as a version
/// of its own before it is replaced: nothing a person wrote is lost.
/// </summary>
public sealed class ConfigVersions(string dir, string liveFile)
{
    public const string Folder = "config-versions";
    readonly object gate = new();

    public string folder => Path.Combine(dir, Folder);
    string LivePath => Path.Combine(dir, liveFile);

    /// <summary>The live file's text, or null when there is none.</summary>
    public string? LiveText()
    {
        try { return File.Exists(LivePath) ? File.ReadAllText(LivePath) : null; }
        catch (IOException) { return null; }
    }

    /// <summary>Every version, newest first, without the texts.</summary>
    public List<ConfigVersion> List()
    {
        lock (gate) return ReadAll().OrderByDescending(v => v.version).ToList();
    }

    public ConfigVersion? Get(int version)
    {
        lock (gate) return ReadAll().FirstOrDefault(v => v.version == version);
    }

    /// <summary>The version the live file holds, or null when it was never published here or was edited since.</summary>
    public ConfigVersion? Live()
    {
        lock (gate)
        {
            string? live = LiveText();
            if (live == null) return null;
            return ReadAll().OrderByDescending(v => v.version).FirstOrDefault(v => v.text == live);
        }
    }

    /// <summary>Keeps <paramref name="text"/> as the next version and makes it live.</summary>
    public ConfigVersion Publish(string text, string note, DateTime? now = null)
    {
        lock (gate)
        {
            Directory.CreateDirectory(folder);
            var all = ReadAll();
            int next = all.Count == 0 ? 1 : all.Max(v => v.version) + 1;
            string? live = LiveText();
            var latest = all.OrderByDescending(v => v.version).FirstOrDefault();
            if (live != null && live != latest?.text && live != text)
            {
                Write(new ConfigVersion(next, File.GetLastWriteTimeUtc(LivePath), "kept from the studio folder (written outside the dashboard)", live));
                next++;
            }
            var version = new ConfigVersion(next, (now ?? DateTime.UtcNow).ToUniversalTime(), note.Trim(), text);
            Write(version);
            string temp = LivePath + ".publishing";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, LivePath, overwrite: true);
            return version;
        }
    }

    string TextFile(int v) => Path.Combine(folder, v.ToString("D4", CultureInfo.InvariantCulture) + ".json");
    string MetaFile(int v) => Path.Combine(folder, v.ToString("D4", CultureInfo.InvariantCulture) + ".meta.json");

    void Write(ConfigVersion v)
    {
        // The text first: a meta file is only ever beside a complete text.
        WriteDurably(TextFile(v.version), Encoding.UTF8.GetBytes(v.text));
        WriteDurably(MetaFile(v.version), JsonSerializer.SerializeToUtf8Bytes(new Meta(v.version, v.time, v.note, Hash(v.text))));
    }

    static void WriteDurably(string file, byte[] bytes)
    {
        string temp = file + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, file, overwrite: true);
    }

    static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    sealed record Meta(int version, DateTime time, string note, string sha256);

    List<ConfigVersion> ReadAll()
    {
        var list = new List<ConfigVersion>();
        if (!Directory.Exists(folder)) return list;
        foreach (var metaFile in Directory.GetFiles(folder, "*.meta.json"))
        {
            try
            {
                var meta = JsonSerializer.Deserialize<Meta>(File.ReadAllBytes(metaFile));
                if (meta == null) continue;
                string text = File.ReadAllText(TextFile(meta.version));
                // A text that does not match its hash was damaged on disk: leave it out rather than offer it for a roll-back.
                if (Hash(text) != meta.sha256)
                {
                    Curbside.Engine.Log.Error($"Dashboard: {TextFile(meta.version)} does not match its hash; left out of the versions.");
                    continue;
                }
                list.Add(new ConfigVersion(meta.version, DateTime.SpecifyKind(meta.time, DateTimeKind.Utc), meta.note, text));
            }
            catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
            {
                Curbside.Engine.Log.Error($"Dashboard: cannot read {metaFile} ({e.Message}); left out of the versions.");
            }
        }
        return list;
    }
}
