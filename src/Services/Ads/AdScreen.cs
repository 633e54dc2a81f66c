using Curbside.Engine;

namespace Curbside.Services.Ads;

/// <summary>
/// Whether a full-screen advertisement covers the game, and the pause that goes with it. On a phone a
/// full-screen ad is another activity: the game loses focus and is paused underneath, and gets both back
/// when the ad closes. Every full-screen presenter (the simulated networks', the cross-promotion's) opens
/// and closes through here, so the game sees one pause per ad and the waterfall can tell whether anything
/// went on screen.
/// </summary>
public static class AdScreen
{
    static int open;
    static float savedTimeScale = 1f;
    static World? world;

    static int openInGame;

    public static bool isShowing => (open > 0 || openInGame > 0) && world == World.Current;

    /// <summary>
    /// A full-screen ad the game draws itself (the house ads) went up: it counts as showing, but nothing is
    /// paused under it, as no other activity takes the screen; the presenter stops the clock itself.
    /// </summary>
    public static void OpenedInGame()
    {
        var w = World.Current;
        if (w == null) return;
        if (world != w) { world = w; open = 0; openInGame = 0; }
        openInGame++;
    }

    public static void ClosedInGame()
    {
        if (World.Current == world && openInGame > 0) openInGame--;
    }

    /// <summary>A full-screen ad went up: the game clock stops; focus and pause follow in the next frame, as a phone's would.</summary>
    public static void Opened()
    {
        var w = World.Current;
        if (w == null) return;
        if (world != w) { world = w; open = 0; openInGame = 0; }
        if (open++ > 0) return;
        savedTimeScale = Time.timeScale;
        Time.timeScale = 0f;
        w.Post(Calls(w).lose);
    }

    /// <summary>The ad closed: the game clock runs again and the game is resumed and focused.</summary>
    public static void Closed()
    {
        var w = World.Current;
        if (w == null || w != world || open == 0) return;
        if (--open > 0) return;
        Time.timeScale = savedTimeScale;
        w.Post(Calls(w).regain);
    }

    // The posted focus and pause calls, made once per world: every full-screen ad posts both.
    static World? callsWorld;
    static (Action lose, Action regain) calls;

    static (Action lose, Action regain) Calls(World w)
    {
        if (callsWorld != w)
        {
            callsWorld = w;
            calls = MakeCalls(w);
        }
        return calls;
    }

    // Apart from Calls: a lambda's captured world would be made on every call of the method that holds it.
    static (Action lose, Action regain) MakeCalls(World w) =>
        (() => { w.SetFocused(false); w.SetPaused(true); }, () => { w.SetPaused(false); w.SetFocused(true); });
}
