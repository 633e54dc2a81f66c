using System.Globalization;
using Curbside.Services.Analytics;

namespace Curbside.Game.Analytics;

/// <summary>
/// The call sites' side of the event channels: the event-server calling pattern and the level events,
/// which go both to analytics (versioned names, zero-padded level) and to the event server (plain names).
/// </summary>
public static class GameEvents
{
    /// <summary>"v" and the version with "_" for ".", the prefix of the level events' analytics names.</summary>
    public static string VersionPrefix => "v" + GameNetwork.appVersion.Replace('.', '_');

    /// <summary>The level number as the analytics "level" parameter: at least three digits.</summary>
    public static string LevelParameter(int level) => level.ToString("D3", CultureInfo.InvariantCulture);

    /// <summary>
    /// The one "version" parameter the ad adapters send with every showing, made once per version: parameters are
    /// never changed once made, so every such event can share it.
    /// </summary>
    public static AnalyticsParameter[] VersionParameters(string version)
    {
        var kept = versionParameters;
        if (kept == null || kept[0].stringValue != version) versionParameters = kept = [new AnalyticsParameter("version", version)];
        return kept;
    }

    static AnalyticsParameter[]? versionParameters;

    /// <summary>To the event server if its client exists, else kept until it does.</summary>
    public static void Server(string eventName)
    {
        if (GameNetwork.ins != null) GameNetwork.ins.LogEvent(eventName);
        else GameNetwork.SaveEvent(eventName);
    }

    /// <summary>To analytics, when its manager exists.</summary>
    public static void Analytics(string name, AnalyticsParameter[]? parameters) => MngFirebase.ins?.Log(name, parameters);

    /// <summary>The play screen starts level <paramref name="level"/>.</summary>
    public static void LevelStart(int level) => Level("_play_lv_event_para", "PlayLv", level);

    /// <summary>The level-complete screen starts, before the level number advances.</summary>
    public static void LevelWin(int level) => Level("_win_lv_event_para", "WinLv", level);

    /// <summary>The level-failed screen opens.</summary>
    public static void LevelLose(int level) => Level("_lose_lv_event_para", "FailLv", level);

    static void Level(string analyticsSuffix, string serverPrefix, int level)
    {
        Analytics(VersionPrefix + analyticsSuffix, [new AnalyticsParameter("level", LevelParameter(level))]);
        Server(serverPrefix + level.ToString(CultureInfo.InvariantCulture));
    }
}
