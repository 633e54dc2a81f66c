using Curbside.Engine.Storage;

namespace Curbside.Game;

/// <summary>
/// Every key the game keeps in the preference store. The texts are stored on players' machines:
/// never change one, or saved progress is lost.
/// </summary>
public static class PrefKeys
{
    /// <summary>Saved level number, 1-based (default <see cref="DefaultLevel"/>); read it through <see cref="SavedLevel"/>.</summary>
    public const string Level = "Level";
    /// <summary>Tickets, the currency (default 0).</summary>
    public const string Ticket = "Ticket";
    /// <summary>Sort boosters in stock (default 0).</summary>
    public const string Sort = "Sort";
    /// <summary>Shuffle boosters in stock (default 0).</summary>
    public const string Shuffle = "Shuffle";
    /// <summary>VIP-slot boosters in stock (default 0).</summary>
    public const string SlotVIP = "SlotVIP";
    /// <summary>Tutorial stage: 0 first-level tutorial pending, 1 slot tutorial pending, 2 both done (default 0).</summary>
    public const string Tutorial = "Tutorial";
    /// <summary>Settings, 1 = on (default <see cref="DefaultSetting"/>).</summary>
    public const string Sound = "Sound";
    public const string Music = "Music";
    public const string Vibration = "Vibration";
    /// <summary>Colour-symbol mode, 1 = on (default 0): a shape for each colour on buses and passengers.</summary>
    public const string ColorSymbol = "ColorSymbol";
    /// <summary>Number of launches (default 0).</summary>
    public const string OpenGame = "OpenGame";
    /// <summary>Daily-login calendar start, a string (default empty).</summary>
    public const string DayStart = "DayStart";

    public const int DefaultLevel = 1;

    /// <summary>The saved level number as the game plays it: 1 or more, whatever the store holds.</summary>
    public static int SavedLevel() => Math.Max(DefaultLevel, PlayerPrefs.GetInt(Level, DefaultLevel));

    /// <summary>The level number after a win. The largest one the store can hold stays where it is.</summary>
    public static int NextLevel(int level) => level >= int.MaxValue ? int.MaxValue : Math.Max(DefaultLevel, level + 1);
    public const int DefaultSetting = 1;

    /// <summary>Daily-login calendar, day <paramref name="n"/>.</summary>
    public static string Login(int n) => "Login" + n;
    public static string Receive(int n) => "Receive" + n;
    public static string OpenDaily(int n) => "OpenDaily" + n;
}
