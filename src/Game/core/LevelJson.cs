using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Curbside.Engine;

namespace Curbside.Game;

/// <summary>
/// The level file format (docs/LEVEL_FORMAT.md). Keys are the record field names, letter for letter.
/// Reading is strict: a file with an unknown key, a missing position or an index the board cannot show
/// is turned away whole, so a typo never turns into a silently different level.
/// </summary>
public static class LevelJson
{
    public const int colorCount = 8;
    public const int defaultBodyTypeCount = 3;

    // What one level may hold. The lot takes a few dozen buses at most and the shipped levels stay far below
    // every figure (20 buses, 2 garages, 1 belt, 6 in a queue); past them a file is a mistake, not a design.
    /// <summary>Most lot buses in one level.</summary>
    public const int maxBuses = 100;
    /// <summary>Most garages, and most moving garages (belts), in one level.</summary>
    public const int maxGarages = 10, maxBelts = 4;
    /// <summary>Most buses queued in one garage or on one belt.</summary>
    public const int maxQueue = 100;
    /// <summary>Longest level file, in characters (the shipped ones take about 2,000).</summary>
    public const int maxTextLength = 1_000_000;

    /// <summary>
    /// Reads one level. On any fault, writes one error line naming <paramref name="fileName"/> and the
    /// field, and returns null; it never throws.
    /// </summary>
    /// <param name="bodyTypeCount">How many bus bodies the pool has; body types run 0 to this minus 1.</param>
    public static Level? Read(string json, string fileName, int bodyTypeCount = defaultBodyTypeCount) =>
        Read(json, fileName, bodyTypeCount, whole: true);

    /// <summary>
    /// As <see cref="Read(string, string, int)"/> for a part of a level (the editor's clipboard, one record being
    /// typed in): every record and field is checked the same way, but it need not be a whole level on its own
    /// (a belt may come without lot buses, and the part may be empty).
    /// </summary>
    public static Level? ReadPart(string json, string name, int bodyTypeCount = defaultBodyTypeCount) =>
        Read(json, name, bodyTypeCount, whole: false);

    static Level? Read(string json, string fileName, int bodyTypeCount, bool whole)
    {
        try
        {
            if (json.Length > maxTextLength) throw new FormatFault(TooLong(json.Length));
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            var level = new Reader(bodyTypeCount, whole).ReadLevel(doc.RootElement);
            level.name = Path.GetFileNameWithoutExtension(fileName);
            return level;
        }
        catch (JsonException e)
        {
            Log.Error($"level {fileName}: not valid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}");
        }
        catch (FormatFault f)
        {
            Log.Error($"level {fileName}: {f.Message}");
        }
        catch (Exception e)
        {
            // Content must never take the game down; whatever slipped past the checks is logged and skipped.
            Log.Error($"level {fileName}: could not be read ({e.GetType().Name}: {e.Message})");
        }
        return null;
    }

    /// <summary>Writes a level in the same format, one record per line, so diffs of level files stay readable.</summary>
    public static string Write(Level level) => Write(level, null);

    /// <summary>
    /// As <see cref="Write(Level)"/>, with the generator's seed first when given: the optional "seed" key says the
    /// file is the level generator's output for that seed (docs/levels.md). The game itself ignores it.
    /// </summary>
    public static string Write(Level level, long? seed)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        if (seed is long s) sb.Append("  \"seed\": ").Append(s.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        WriteArray(sb, "busDatas", level.busDatas, WriteBus, comma: true);
        WriteArray(sb, "garaDatas", level.garaDatas, WriteGara, comma: true);
        WriteArray(sb, "garaMoveDatas", level.garaMoveDatas, WriteGaraMove, comma: false);
        sb.Append("}\n");
        return sb.ToString();
    }

    static void WriteArray<T>(StringBuilder sb, string key, T[] items, Action<Utf8JsonWriter, T> write, bool comma)
    {
        sb.Append("  \"").Append(key).Append("\": [");
        for (int i = 0; i < items.Length; i++)
        {
            sb.Append(i == 0 ? "\n    " : ",\n    ");
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms)) write(w, items[i]);
            sb.Append(Encoding.UTF8.GetString(ms.ToArray()));
        }
        sb.Append(items.Length > 0 ? "\n  ]" : "]").Append(comma ? ",\n" : "\n");
    }

    static void WriteBus(Utf8JsonWriter w, BusData b)
    {
        w.WriteStartObject();
        w.WriteNumber("angle", b.angle);
        WritePos(w, b.pos);
        w.WriteBoolean("isMask", b.isMask);
        w.WriteNumber("indexType", b.indexType);
        w.WriteNumber("indexColor", b.indexColor);
        w.WriteEndObject();
    }

    static void WriteGara(Utf8JsonWriter w, GaraData g)
    {
        w.WriteStartObject();
        w.WriteNumber("angle", g.angle);
        WritePos(w, g.pos);
        WriteBuss(w, g.buss);
        w.WriteEndObject();
    }

    static void WriteGaraMove(Utf8JsonWriter w, GaraMoveData m)
    {
        w.WriteStartObject();
        WritePos(w, m.pos);
        WriteBuss(w, m.buss);
        w.WriteEndObject();
    }

    static void WritePos(Utf8JsonWriter w, Vector3 p)
    {
        w.WriteStartObject("pos");
        w.WriteNumber("x", p.X);
        w.WriteNumber("y", p.Y);
        w.WriteNumber("z", p.Z);
        w.WriteEndObject();
    }

    static void WriteBuss(Utf8JsonWriter w, Vector2Int[] buss)
    {
        w.WriteStartArray("buss");
        foreach (var e in buss)
        {
            w.WriteStartArray();
            w.WriteNumberValue(e.x);
            w.WriteNumberValue(e.y);
            w.WriteEndArray();
        }
        w.WriteEndArray();
    }

    /// <summary>The optional generator seed of a level file, or null when it has none or does not parse.</summary>
    public static long? ReadSeed(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("seed", out var s)
                && s.TryGetInt64(out long v) ? v : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>The error for a file longer than <see cref="maxTextLength"/> (characters, or bytes on disk).</summary>
    public static string TooLong(long length) =>
        $"the file is {length.ToString(CultureInfo.InvariantCulture)} long; a level file holds at most {maxTextLength.ToString(CultureInfo.InvariantCulture)} characters";

    /// <summary>The error for a list longer than its limit, or null.</summary>
    public static string? OverLimit(string field, int count, int limit) => count <= limit ? null
        : $"{field} holds {count.ToString(CultureInfo.InvariantCulture)} entries; a level holds at most {limit.ToString(CultureInfo.InvariantCulture)}";

    sealed class FormatFault(string message) : Exception(message);

    /// <summary>Walks the document with the path of the current field at hand, for the error line.</summary>
    sealed class Reader(int bodyTypeCount, bool whole)
    {
        static readonly string[] levelKeys = ["busDatas", "garaDatas", "garaMoveDatas", "seed"];
        static readonly string[] busKeys = ["angle", "pos", "isMask", "indexType", "indexColor"];
        static readonly string[] garaKeys = ["angle", "pos", "buss"];
        static readonly string[] garaMoveKeys = ["pos", "buss"];

        public Level ReadLevel(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) throw new FormatFault("the file must hold one JSON object");
            CheckKeys(root, "", "Level", levelKeys);
            if (root.TryGetProperty("seed", out var seed) && (seed.ValueKind != JsonValueKind.Number || !seed.TryGetInt64(out _)))
                throw new FormatFault($"seed = {Raw(seed)} is not a whole number");
            var level = new Level
            {
                busDatas = ReadArray(root, "busDatas", maxBuses, ReadBus),
                garaDatas = ReadArray(root, "garaDatas", maxGarages, ReadGara),
                garaMoveDatas = ReadArray(root, "garaMoveDatas", maxBelts, ReadGaraMove),
            };
            if (whole && level.busDatas.Length == 0)
            {
                // Conveyor colours are drawn from the lot's buses; with none the draw has nothing to pick.
                if (level.garaMoveDatas.Length > 0)
                    throw new FormatFault("busDatas is empty, but garaMoveDatas needs at least one bus in the lot to draw colours from");
                if (level.garaDatas.Length == 0)
                    throw new FormatFault("busDatas, garaDatas and garaMoveDatas are all empty: the level has no bus");
            }
            return level;
        }

        BusData ReadBus(JsonElement e, string path)
        {
            CheckObject(e, path);
            CheckKeys(e, path, "BusData", busKeys);
            return new BusData(
                Optional(e, path, "angle", ReadFloat, 0f),
                ReadPos(e, path),
                Optional(e, path, "isMask", ReadBool, false),
                ReadIndex(Required(e, path, "indexType"), path + ".indexType", bodyTypeCount),
                ReadIndex(Required(e, path, "indexColor"), path + ".indexColor", colorCount));
        }

        GaraData ReadGara(JsonElement e, string path)
        {
            CheckObject(e, path);
            CheckKeys(e, path, "GaraData", garaKeys);
            return new GaraData(Optional(e, path, "angle", ReadFloat, 0f), ReadPos(e, path), ReadBuss(e, path));
        }

        GaraMoveData ReadGaraMove(JsonElement e, string path)
        {
            CheckObject(e, path);
            CheckKeys(e, path, "GaraMoveData", garaMoveKeys);
            return new GaraMoveData(ReadPos(e, path), ReadBuss(e, path));
        }

        Vector3 ReadPos(JsonElement owner, string ownerPath)
        {
            string path = ownerPath + ".pos";
            var p = Required(owner, ownerPath, "pos");
            if (p.ValueKind != JsonValueKind.Object) throw new FormatFault($"{path} must be an object {{\"x\", \"y\", \"z\"}}");
            CheckKeys(p, path, "pos", ["x", "y", "z"]);
            // Lot records lie on the ground, so y may be left out.
            return new Vector3(
                ReadFloat(Required(p, path, "x"), path + ".x"),
                Optional(p, path, "y", ReadFloat, 0f),
                ReadFloat(Required(p, path, "z"), path + ".z"));
        }

        Vector2Int[] ReadBuss(JsonElement owner, string ownerPath)
        {
            string path = ownerPath + ".buss";
            var a = Required(owner, ownerPath, "buss");
            if (a.ValueKind != JsonValueKind.Array) throw new FormatFault($"{path} must be an array of [type, color] pairs");
            if (OverLimit(path, a.GetArrayLength(), maxQueue) is { } over) throw new FormatFault(over);
            var list = new Vector2Int[a.GetArrayLength()];
            int i = 0;
            foreach (var pair in a.EnumerateArray())
            {
                string p = $"{path}[{i}]";
                if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
                    throw new FormatFault($"{p} = {Raw(pair)} must be a pair [type, color]");
                list[i] = new Vector2Int(ReadIndex(pair[0], p + "[0]", bodyTypeCount), ReadIndex(pair[1], p + "[1]", colorCount));
                i++;
            }
            return list;
        }

        static T[] ReadArray<T>(JsonElement owner, string key, int limit, Func<JsonElement, string, T> read)
        {
            // Any of the three lists may be left out of a file; an absent list is an empty one.
            if (!owner.TryGetProperty(key, out var a) || a.ValueKind == JsonValueKind.Null) return [];
            if (a.ValueKind != JsonValueKind.Array) throw new FormatFault($"{key} must be an array");
            if (OverLimit(key, a.GetArrayLength(), limit) is { } over) throw new FormatFault(over);
            var list = new T[a.GetArrayLength()];
            int i = 0;
            foreach (var item in a.EnumerateArray())
            {
                list[i] = read(item, $"{key}[{i}]");
                i++;
            }
            return list;
        }

        static void CheckObject(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Object) throw new FormatFault($"{path} must be an object");
        }

        static void CheckKeys(JsonElement e, string path, string type, string[] allowed)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var prop in e.EnumerateObject())
            {
                string at = path.Length == 0 ? prop.Name : path + "." + prop.Name;
                if (Array.IndexOf(allowed, prop.Name) < 0) throw new FormatFault($"{at} is not a field of {type}");
                if (!seen.Add(prop.Name)) throw new FormatFault($"{at} appears twice");
            }
        }

        static JsonElement Required(JsonElement owner, string ownerPath, string key)
        {
            if (!owner.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
                throw new FormatFault($"{ownerPath}.{key} is missing");
            return v;
        }

        static T Optional<T>(JsonElement owner, string ownerPath, string key, Func<JsonElement, string, T> read, T fallback)
        {
            if (!owner.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
            return read(v, ownerPath + "." + key);
        }

        static float ReadFloat(JsonElement v, string path)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
                throw new FormatFault($"{path} = {Raw(v)} is not a finite number");
            return f;
        }

        static bool ReadBool(JsonElement v, string path) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatFault($"{path} = {Raw(v)} must be true or false"),
        };

        static int ReadIndex(JsonElement v, string path, int count)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
                throw new FormatFault($"{path} = {Raw(v)} is not a whole number");
            if (i < 0 || i >= count)
                throw new FormatFault($"{path} = {i.ToString(CultureInfo.InvariantCulture)} is outside 0..{(count - 1).ToString(CultureInfo.InvariantCulture)}");
            return i;
        }

        static string Raw(JsonElement v)
        {
            string raw = v.GetRawText();
            return raw.Length <= 40 ? raw : raw[..40] + "…";
        }
    }
}
