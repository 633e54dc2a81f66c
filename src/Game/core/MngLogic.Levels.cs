using System.Text.Json;
using Curbside.Engine;

namespace Curbside.Game;

/// <summary>
/// The puzzle rules of the gameplay scene. This file holds the level data part: which asset a saved
/// level number plays, in which theme, and the level-order table. The statics outlive the scene reload.
/// </summary>
public partial class MngLogic : Behaviour
{
    /// <summary>The shipped level order, as the text the remote-configuration manager parses.</summary>
    public const string defaultConfigLvJson =
        "[1, 2, 3, 4, 70, 71, 72, 74, 73, 75, 76, 60, 66, 67, 8, 7, 68, 69, 6, 5, 9, 65, 55, 56, 57, 36, 58, 59, 77, 78, "
        + "79, 61, 62, 63, 64, 48, 50, 12, 80, 81, 82, 83, 84, 85, 42, 17, 10, 39, 47, 13, 37, 15, 21, 24, 14, 54, 20, 18, "
        + "22, 26, 30, 19, 33, 28, 29, 31, 16, 11, 27, 41, 52, 32, 40, 25, 23, 53, 34, 35, 44, 46, 49, 43, 38, 45, 51]";

    /// <summary>Level positions up to this one play once; later saved levels cycle.</summary>
    public const int lastFirstRunLevel = 85;
    /// <summary>The repeating cycle after the first run: positions 32..84, then 31.</summary>
    public const int cycleLength = 54;
    public const int cycleBase = 31;
    public const int themeCount = 3;
    /// <summary>Consecutive positions sharing a theme.</summary>
    public const int levelsPerTheme = 3;

    // These two are kept by the world on purpose: they must outlive the gameplay scene's reload.
    /// <summary>Level-order table: entry i is the 1-based authoring number of the asset played at position i + 1.</summary>
    public static int[] configLv { get => launch.value.configLv; set => launch.value.configLv = value; }

    /// <summary>1-based position, in the re-ordered <see cref="levels"/>, of the level being played.</summary>
    public static int indexLevel { get => launch.value.indexLevel; set => launch.value.indexLevel = value; }

    // What a launch of the game keeps across the gameplay scene's reloads.
    sealed class Launch : WorldSlots.Copied
    {
        public int[] configLv = DefaultConfigLv();
        public int indexLevel = 1;
        public int countReward = -1;
        public int countEasy;
    }

    static readonly WorldState<Launch> launch = new(() => new Launch());

    /// <summary>The level assets: authoring order until <see cref="ReorderLevels"/> runs, play order after.</summary>
    public Level[] levels = [];

    /// <summary>Visual theme of the level being played, 0 to 2.</summary>
    public int indexMap;

    /// <summary>A fresh copy of the shipped level order.</summary>
    public static int[] DefaultConfigLv()
    {
        // Read as a plain document: the serializer would build its converters first (tens of milliseconds of a
        // short tool run) and keep its reflection and emitted code resident (about 2 MB) for one array of numbers.
        using var doc = JsonDocument.Parse(defaultConfigLvJson);
        var table = new int[doc.RootElement.GetArrayLength()];
        int i = 0;
        foreach (var n in doc.RootElement.EnumerateArray()) table[i++] = n.GetInt32();
        return table;
    }

    /// <summary>Level position of saved level number <paramref name="level"/>; below 1 counts as 1.</summary>
    public static int GetIndexLevel(int level) =>
        level < 1 ? 1 : level <= lastFirstRunLevel ? level : ((level - lastFirstRunLevel) % cycleLength) + cycleBase;

    /// <summary>Theme of level position <paramref name="indexLevel"/>: three positions per theme, themes in turn.</summary>
    public static int GetIndexMap(int indexLevel) => ((indexLevel - 1) / levelsPerTheme) % themeCount;

    /// <summary>Sets <see cref="indexLevel"/> and <see cref="indexMap"/> from the saved level number (the "Level" preference).</summary>
    public void SetLevelPosition(int level)
    {
        indexLevel = GetIndexLevel(level);
        indexMap = GetIndexMap(indexLevel);
    }

    /// <summary>Puts <see cref="levels"/> into play order by <see cref="configLv"/>; done once per gameplay scene, before set-up.</summary>
    public void ReorderLevels() => levels = Reorder(levels, configLv);

    /// <summary>
    /// Entry i of the result is <paramref name="levels"/>[<paramref name="table"/>[i] − 1]. Positions past the
    /// end of a short table keep the asset of the same authoring number. A table entry outside 1..levels
    /// (or a table longer than the levels) abandons the whole re-ordering: the authoring order is returned as it is.
    /// </summary>
    public static Level[] Reorder(Level[] levels, int[]? table)
    {
        if (levels.Length == 0) return levels;
        if (table == null)
        {
            Log.Error("level order: configLv is not set; levels stay in authoring order");
            return levels;
        }
        if (table.Length > levels.Length)
        {
            Log.Error($"level order: configLv has {table.Length} entries for {levels.Length} levels; levels stay in authoring order");
            return levels;
        }
        var ordered = new Level[levels.Length];
        for (int i = 0; i < table.Length; i++)
        {
            int n = table[i];
            if (n < 1 || n > levels.Length)
            {
                Log.Error($"level order: configLv[{i}] = {n} is outside 1..{levels.Length}; levels stay in authoring order");
                return levels;
            }
            ordered[i] = levels[n - 1];
        }
        for (int i = table.Length; i < levels.Length; i++) ordered[i] = levels[i];
        return ordered;
    }

    /// <summary>The asset to play, levels[indexLevel − 1]; null (with an error line) when there is none.</summary>
    public Level? GetLevelCurrent()
    {
        int i = indexLevel - 1;
        if (i >= 0 && i < levels.Length && levels[i] != null) return levels[i];
        Log.Error($"level position {indexLevel}: no level asset ({levels.Length} levels)");
        return null;
    }
}
