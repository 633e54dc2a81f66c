using System.Globalization;
using System.Text.Json;

namespace Curbside.Engine.Storage;

/// <summary>
/// The preference store: string keys to ints, floats and strings, kept in <c>prefs.json</c> in the data folder.
/// <para>
/// File format: one JSON object; each key maps to an object with a single member whose name says the type:
/// <c>{"Level": {"i": 3}, "Music": {"f": 1.0}, "DayStart": {"s": "2024-05-01"}}</c>. "i" is a 32-bit int,
/// "f" a float (a JSON number, or the string "NaN", "Infinity" or "-Infinity", which JSON cannot spell as
/// numbers), "s" a string. An entry of another shape, or whose text is not UTF-8 or holds half a UTF-16 pair, is
/// unreadable: the other entries are kept and the unreadable ones go, byte for byte, to a damaged-file. A file that
/// is not one JSON object, or holds nothing readable, is damaged as a whole.
/// </para>
/// <para>
/// Each value keeps its type: reading a key with another type's getter returns the default, as does a missing key.
/// Changes are written once at the end of the frame they happen in (<see cref="AttachTo"/>) and on
/// <see cref="Save"/>. A write goes to <c>prefs.json.tmp</c>, is flushed to disk, then renamed over
/// <c>prefs.json</c>, so a crash leaves either the old file or the new one. A file damaged as a whole is moved aside
/// to <c>prefs.json.damaged-&lt;UTC time&gt;</c> and play starts from defaults; a leftover <c>.tmp</c> is an
/// interrupted write and is deleted. A failed write is logged; the values stay in memory and the next change
/// (or <see cref="Save"/>) tries again.
/// </para>
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";
    /// <summary>Largest preference file read; a bigger one is set aside as damaged (the game's own stay under a few KB).</summary>
    public const long MaxFileBytes = 8 << 20;

    enum Kind : byte { Int, Float, String }

    readonly record struct Value(Kind kind, int i, float f, string? s);

    readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    readonly object gate = new();
    readonly HashSet<World> attached = new();
    bool dirty;
    bool lastWriteFailed;

    /// <summary>The prefs file, or null for a store that only lives in memory.</summary>
    public readonly string? path;
    /// <summary>Completed writes since opening (tests check the one-write-per-frame rule with it).</summary>
    public int writeCount { get; private set; }

    PrefsStore(string? path) { this.path = path; }

    /// <summary>A store that never touches the disk.</summary>
    public static PrefsStore InMemory() => new(null);

    /// <summary>Opens <c>prefs.json</c> in <paramref name="dataDir"/> (creating the folder), setting aside a damaged file.</summary>
    public static PrefsStore Open(string dataDir)
    {
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot create prefs folder {dataDir}: {e.Message}");
        }
        var store = new PrefsStore(Path.Combine(dataDir, FileName));
        store.Load();
        return store;
    }

    /// <summary>Writes pending changes at the end of every frame of <paramref name="world"/>.</summary>
    public PrefsStore AttachTo(World world)
    {
        lock (gate)
        {
            if (!attached.Add(world)) return this;
        }
        world.AddFrameEndHook(FlushIfDirty);
        return this;
    }

    // ---------------- reading and writing values ----------------

    public int GetInt(string key, int def = 0)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v.kind == Kind.Int ? v.i : def;
    }

    public float GetFloat(string key, float def = 0f)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v.kind == Kind.Float ? v.f : def;
    }

    public string GetString(string key, string def = "")
    {
        lock (gate) return values.TryGetValue(key, out var v) && v.kind == Kind.String ? v.s! : def;
    }

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0, WellFormed(value ?? "")));

    // JSON cannot carry a lone UTF-16 surrogate; swap it for U+FFFD here rather than fail every later write.
    static string WellFormed(string s)
    {
        foreach (var c in s)
            if (char.IsSurrogate(c)) return System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(s));
        return s;
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (values.Remove(key)) dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            dirty = true;
        }
    }

    /// <summary>Every key, in ordinal order.</summary>
    public string[] Keys()
    {
        lock (gate)
        {
            var keys = values.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            return keys;
        }
    }

    void Set(string key, Value v)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // Writing the same value again is common (settings toggled back, counters re-saved): skip the disk.
            if (values.TryGetValue(key, out var old) && old.kind == v.kind && old.i == v.i && old.s == v.s
                && old.f.Equals(v.f)) return;
            values[key] = v;
            dirty = true;
        }
    }

    /// <summary>Writes now if anything changed since the last good write.</summary>
    public void Save()
    {
        lock (gate)
        {
            if (!dirty && !lastWriteFailed) return;
            Write();
        }
    }

    void FlushIfDirty()
    {
        lock (gate)
        {
            // After a failed write only a new change retries, so a full disk does not log every frame.
            if (dirty) Write();
        }
    }

    // ---------------- the file ----------------

    string? tmpPath;

    void Write()
    {
        dirty = false;
        if (path == null) { lastWriteFailed = false; return; }
        string tmp = tmpPath ??= path + ".tmp";
        try
        {
            var bytes = Serialize();
            // A bare handle: the bytes are ready in one piece, and a stream (with its strategy and buffer) for
            // each write was garbage. Only the handle itself is made a write.
            using (var handle = File.OpenHandle(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(tmp, path, overwrite: true);
            writeCount++;
            if (lastWriteFailed) Log.Info($"prefs written to {path} again");
            lastWriteFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            lastWriteFailed = true;
            Log.Error($"cannot write prefs file {path}: {e.Message}; keeping the values in memory, retrying on the next change");
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
        }
    }

    // The store writes at the end of every frame that changed a value (a departure pays its tickets), so the
    // text is made in a kept buffer and the sorted keys are kept while the set of keys stays the same.
    readonly System.Buffers.ArrayBufferWriter<byte> buffer = new(4096);
    Utf8JsonWriter? writer;
    string[] sortedKeys = [];

    string[] SortedKeys()
    {
        bool same = sortedKeys.Length == values.Count;
        for (int i = 0; same && i < sortedKeys.Length; i++) same = values.ContainsKey(sortedKeys[i]);
        if (same) return sortedKeys;
        sortedKeys = values.Keys.ToArray();
        Array.Sort(sortedKeys, StringComparer.Ordinal);
        return sortedKeys;
    }

    ReadOnlySpan<byte> Serialize()
    {
        buffer.ResetWrittenCount();
        if (writer == null) writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
        else writer.Reset(buffer);
        var w = writer;
        {
            w.WriteStartObject();
            foreach (var key in SortedKeys())
            {
                var v = values[key];
                w.WriteStartObject(key);
                switch (v.kind)
                {
                    case Kind.Int: w.WriteNumber("i", v.i); break;
                    case Kind.Float:
                        if (float.IsFinite(v.f)) w.WriteNumber("f", v.f);
                        else w.WriteString("f", v.f.ToString(CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString("s", v.s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.Flush();
        }
        return buffer.WrittenSpan;
    }

    void Load()
    {
        string file = path!;
        string tmp = file + ".tmp";
        if (File.Exists(tmp))
        {
            // An interrupted write: the rename never happened, so prefs.json is still the last complete state.
            Log.Info($"removing unfinished prefs write {tmp}");
            try { File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"cannot remove {tmp}: {e.Message}");
            }
        }
        if (!File.Exists(file)) return;

        byte[] bytes;
        // Not a regular file (a pipe would block the start, a device never end) or a runaway size: set aside as damaged.
        try { bytes = FileCheck.ReadAllBytes(file, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(file, e.Message);
            return;
        }

        if (!TryParse(bytes, values, out var unreadable, out string problem))
        {
            values.Clear();
            SetAside(file, problem);
            return;
        }
        if (unreadable.Count == 0) return;
        if (values.Count == 0)
        {
            // Nothing in it could be read: the whole file goes aside, as it is.
            SetAside(file, DescribeUnreadable(unreadable));
            return;
        }
        // The damage is local: keep what was read, put the unreadable entries aside as they stood, and write the
        // file again at once so the next start does not find the same damage.
        KeepAside(file, bytes, unreadable);
        dirty = true;
        Write();
    }

    /// <summary>An entry that could not be read: its name as far as it could be read, and where its bytes lie.</summary>
    readonly record struct Unreadable(string name, int start, int end);

    static string DescribeUnreadable(List<Unreadable> entries) =>
        (entries.Count == 1 ? "unreadable entry " : $"{entries.Count} unreadable entries, the first ") + $"\"{entries[0].name}\"";

    static void SetAside(string file, string problem)
    {
        string target = AsideName(file);
        try
        {
            File.Move(file, target);
            Log.Error($"prefs file {file} is damaged ({problem}); moved it to {target} and starting from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"prefs file {file} is damaged ({problem}) and could not be moved aside ({e.Message}); starting from defaults");
        }
    }

    static string AsideName(string file)
    {
        string aside = file + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = aside;
        for (int n = 2; File.Exists(target); n++) target = aside + "-" + n;
        return target;
    }

    /// <summary>Writes the unreadable entries, byte for byte, into one object in a damaged-file next to the store.</summary>
    static void KeepAside(string file, byte[] bytes, List<Unreadable> entries)
    {
        string target = AsideName(file);
        try
        {
            using (var fs = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write("{\n"u8);
                for (int i = 0; i < entries.Count; i++)
                {
                    if (i > 0) fs.Write(",\n"u8);
                    fs.Write(bytes.AsSpan(entries[i].start, entries[i].end - entries[i].start));
                }
                fs.Write("\n}\n"u8);
                fs.Flush(flushToDisk: true);
            }
            Log.Error($"prefs file {file} is damaged ({DescribeUnreadable(entries)}); kept the other entries, moved the unreadable ones to {target}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"prefs file {file} is damaged ({DescribeUnreadable(entries)}); kept the other entries, could not keep the rest aside ({e.Message})");
        }
    }

    /// <summary>
    /// Reads the file's entries into <paramref name="into"/>. False when the file as a whole is not a JSON object
    /// (cut off, not JSON, another shape). An entry that cannot be read (text that is not UTF-8 or holds half a
    /// UTF-16 pair, a value of another shape) is listed in <paramref name="unreadable"/> and the rest still read.
    /// </summary>
    static bool TryParse(byte[] bytes, Dictionary<string, Value> into, out List<Unreadable> unreadable, out string problem)
    {
        unreadable = new List<Unreadable>();
        problem = "";
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) { problem = "top level is not an object"; return false; }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                int start = (int)reader.TokenStartIndex;
                string? name = TryGetString(ref reader);
                string shownName = name ?? Printable(reader.ValueSpan);
                if (!reader.Read()) break;
                int valueStart = (int)reader.TokenStartIndex;
                reader.Skip();
                int end = (int)reader.BytesConsumed;
                if (name != null && TryReadValue(bytes.AsMemory(valueStart, end - valueStart), out var v)) into[name] = v;
                else unreadable.Add(new Unreadable(shownName, start, end));
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) { problem = "not JSON: the object does not end where the file does"; return false; }
            return true;
        }
        catch (JsonException e)
        {
            problem = "not JSON: " + e.Message;
            return false;
        }
    }

    static string? TryGetString(ref Utf8JsonReader reader)
    {
        try { return reader.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    // A name the log can carry: what decodes, with the undecodable bytes shown as U+FFFD.
    static string Printable(ReadOnlySpan<byte> raw) => System.Text.Encoding.UTF8.GetString(raw);

    static bool TryReadValue(ReadOnlyMemory<byte> raw, out Value v)
    {
        v = default;
        try
        {
            using var doc = JsonDocument.Parse(raw);
            return TryReadValue(doc.RootElement, out v);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
    }

    static bool TryReadValue(JsonElement e, out Value v)
    {
        v = default;
        if (e.ValueKind != JsonValueKind.Object) return false;
        JsonProperty? only = null;
        foreach (var p in e.EnumerateObject())
        {
            if (only != null) return false;
            only = p;
        }
        if (only is not { } member) return false;
        var x = member.Value;
        switch (member.Name)
        {
            case "i":
                if (x.ValueKind != JsonValueKind.Number || !x.TryGetInt32(out int i)) return false;
                v = new Value(Kind.Int, i, 0, null);
                return true;
            case "f":
                if (x.ValueKind == JsonValueKind.Number && x.TryGetDouble(out double d))
                {
                    v = new Value(Kind.Float, 0, (float)d, null);
                    return true;
                }
                if (x.ValueKind == JsonValueKind.String && x.GetString() is "NaN" or "Infinity" or "-Infinity")
                {
                    v = new Value(Kind.Float, 0, float.Parse(x.GetString()!, CultureInfo.InvariantCulture), null);
                    return true;
                }
                return false;
            case "s":
                if (x.ValueKind != JsonValueKind.String) return false;
                v = new Value(Kind.String, 0, 0, x.GetString());
                return true;
            default:
                return false;
        }
    }
}
