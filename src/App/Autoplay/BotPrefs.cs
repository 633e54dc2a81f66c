using Curbside.Engine.Storage;
using Curbside.Game;

namespace Curbside.App.Autoplay;

/// <summary>Preference values of a player who has been through the introductions, so the bot starts playing at once.</summary>
static class BotPrefs
{
    public static void SkipIntroductions()
    {
        // The lessons have been seen.
        PlayerPrefs.SetInt(PrefKeys.Tutorial, 99);
        // Today's calendar has already opened by itself, so it does not cover the board.
        PlayerPrefs.SetInt("OpenDaily0", 1);
    }
}
