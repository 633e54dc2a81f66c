using System.Globalization;
using System.Text;
using Curbside.Engine;

namespace Curbside.Game;

/// <summary>
/// The level assets in authoring order, read from content/levels/NNN.json. Every level number from 1 to
/// <see cref="levelCount"/> gets an asset: a number whose file is absent or was turned away plays a stand-in,
/// the ((n − 1) mod k + 1)-th of the k files that did load, so the level order always finds a level and a
/// player sees a real (if repeated) board instead of an empty lot.
/// </summary>
public sealed class LevelLibrary
{
    public const int defaultLevelCount = 85;

    readonly Level[] levels;
    readonly SortedDictionary<int, int> standIns;

    /// <summary>Where the shipped level files sit next to the executable.</summary>
    public static string defaultDirectory => Path.Combine(Engine.Storage.ContentFolder.path, "levels");

    /// <summary>Number of assets: the level count asked for, or 0 when no file loaded at all.</summary>
    public int levelCount => levels.Length;
    /// <summary>1-based numbers whose own file loaded, ascending.</summary>
    public IReadOnlyList<int> loadedNumbers { get; }
    /// <summary>1-based numbers that play a stand-in, mapped to the number of the file they play.</summary>
    public IReadOnlyDictionary<int, int> standInFor => standIns;
    /// <summary>Files that were turned away (bad JSON, impossible values, unreadable), by file name.</summary>
    public IReadOnlyList<string> rejectedFiles { get; }

    LevelLibrary(Level[] levels, List<int> loaded, SortedDictionary<int, int> standIns, List<string> rejected)
    {
        this.levels = levels;
        this.standIns = standIns;
        loadedNumbers = loaded;
        rejectedFiles = rejected;
    }

    /// <summary>
    /// The assets in authoring order, a fresh array (the logic re-orders its own copy). A stand-in is the
    /// same object as the asset it repeats.
    /// </summary>
    public Level[] GetLevels() => (Level[])levels.Clone();

    /// <summary>The asset of 1-based level number <paramref name="number"/>, or null outside 1..levelCount.</summary>
    public Level? Get(int number) => number >= 1 && number <= levels.Length ? levels[number - 1] : null;

    // Process-wide on purpose: the assets are only read once loaded, and worlds playing side by side (the bot's)
    // would each read the whole folder again.
    static readonly object sharedGate = new();
    static LevelLibrary? shared;
    static (string dir, int count, int bodies) sharedKey;

    /// <summary>
    /// Loads once per process and hands the same library to every later gameplay scene, in any world, so a
    /// reload neither reads the folder again nor repeats its log lines.
    /// </summary>
    public static LevelLibrary Shared(string? directory = null, int levelCount = defaultLevelCount, int bodyTypeCount = LevelJson.defaultBodyTypeCount)
    {
        string dir = directory ?? defaultDirectory;
        try { dir = Path.GetFullPath(dir); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { }
        var key = (dir, levelCount, bodyTypeCount);
        lock (sharedGate)
        {
            if (shared == null || sharedKey != key)
            {
                shared = Load(key.Item1, levelCount, bodyTypeCount);
                sharedKey = key;
            }
            return shared;
        }
    }

    /// <summary>
    /// Reads every NNN.json of <paramref name="directory"/>. Faulty files are logged as errors and left out;
    /// the rest load. Never throws.
    /// </summary>
    public static LevelLibrary Load(string directory, int levelCount = defaultLevelCount, int bodyTypeCount = LevelJson.defaultBodyTypeCount)
    {
        var byNumber = new SortedDictionary<int, Level>();
        var rejected = new List<string>();
        foreach (var (number, path) in ListFiles(directory, levelCount))
        {
            string file = Path.GetFileName(path);
            string text;
            try
            {
                // A runaway file is not read into memory at all, nor a pipe or a device named like a level.
                long bytes = new FileInfo(path).Length;
                if (bytes > LevelJson.maxTextLength)
                {
                    Log.Error($"level {file}: {LevelJson.TooLong(bytes)}");
                    rejected.Add(file);
                    continue;
                }
                text = Engine.Storage.FileCheck.ReadAllText(path, LevelJson.maxTextLength);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"level {file}: cannot be read ({e.Message})");
                rejected.Add(file);
                continue;
            }
            var level = LevelJson.Read(text, file, bodyTypeCount);
            if (level == null) { rejected.Add(file); continue; }
            byNumber[number] = level;
        }

        var loaded = byNumber.Keys.ToList();
        var standIns = new SortedDictionary<int, int>();
        if (loaded.Count == 0)
        {
            Log.Error($"levels: no usable level file in {directory}; there is nothing to play");
            return new LevelLibrary([], loaded, standIns, rejected);
        }

        var levels = new Level[levelCount];
        for (int n = 1; n <= levelCount; n++)
        {
            if (byNumber.TryGetValue(n, out var own)) { levels[n - 1] = own; continue; }
            int stand = StandInNumber(n, loaded);
            standIns[n] = stand;
            levels[n - 1] = byNumber[stand];
        }
        if (standIns.Count > 0)
            Log.Info($"levels: {standIns.Count} of {levelCount} level numbers have no usable file ({Ranges(standIns.Keys)}); "
                + $"number n plays the ((n - 1) mod {loaded.Count} + 1)-th of the {loaded.Count} loaded files, e.g. "
                + $"{standIns.First().Key} plays {FileName(standIns.First().Value)}");
        return new LevelLibrary(levels, loaded, standIns, rejected);
    }

    /// <summary>The loaded number that stands in for missing number <paramref name="n"/>.</summary>
    public static int StandInNumber(int n, IReadOnlyList<int> loadedAscending) => loadedAscending[(n - 1) % loadedAscending.Count];

    public static string FileName(int number) => number.ToString("000", CultureInfo.InvariantCulture) + ".json";

    static List<(int number, string path)> ListFiles(string directory, int levelCount)
    {
        var found = new List<(int, string)>();
        string[] paths;
        try { paths = Directory.GetFiles(directory, "*.json"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"levels: cannot list {directory} ({e.Message})");
            return found;
        }
        Array.Sort(paths, StringComparer.Ordinal);
        var taken = new HashSet<int>();
        foreach (var path in paths)
        {
            string stem = Path.GetFileNameWithoutExtension(path);
            string file = Path.GetFileName(path);
            if (stem.Length == 0 || !stem.All(char.IsAsciiDigit)
                || !int.TryParse(stem, NumberStyles.None, CultureInfo.InvariantCulture, out int number)
                || number < 1 || number > levelCount)
            {
                Log.Info($"levels: {file} is not named by a level number 1..{levelCount}; skipped");
                continue;
            }
            if (!taken.Add(number))
            {
                Log.Error($"level {file}: level {number} already has a file; skipped");
                continue;
            }
            found.Add((number, path));
        }
        return found;
    }

    /// <summary>"3, 6–85": keeps the stand-in line short when most numbers are missing.</summary>
    static string Ranges(IEnumerable<int> ascending)
    {
        var sb = new StringBuilder();
        int start = -1, prev = -1;
        void Flush()
        {
            if (start < 0) return;
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(start.ToString(CultureInfo.InvariantCulture));
            if (prev > start) sb.Append(prev == start + 1 ? ", " : "–").Append(prev.ToString(CultureInfo.InvariantCulture));
        }
        foreach (int n in ascending)
        {
            if (n != prev + 1) { Flush(); start = n; }
            prev = n;
        }
        Flush();
        return sb.ToString();
    }
}
