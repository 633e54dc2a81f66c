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
    // Each world's own count of what covers it.
    sealed class State : WorldSlots.Copied
    {
        public int open;
        public float savedTimeScale = 1f;
        public World? world;
        public int openInGame;
        // The posted focus and pause calls, made once per world: every full-screen ad posts both.
        public World? callsWorld;
        public (Action lose, Action regain) calls;
    }

    static readonly WorldState<State> state = new(() => new State());

    public static bool isShowing
    {
        get
        {
            var s = state.value;
            return (s.open > 0 || s.openInGame > 0) && s.world == World.Current;
        }
    }

    /// <summary>
    /// A full-screen ad the game draws itself (the house ads) went up: it counts as showing, but nothing is
    /// paused under it, as no other activity takes the screen; the presenter stops the clock itself.
    /// </summary>
    public static void OpenedInGame()
    {
        var w = World.Current;
        if (w == null) return;
        var s = state.value;
        if (s.world != w) { s.world = w; s.open = 0; s.openInGame = 0; }
        s.openInGame++;
    }

    public static void ClosedInGame()
    {
        var s = state.value;
        if (World.Current == s.world && s.openInGame > 0) s.openInGame--;
    }

    /// <summary>A full-screen ad went up: the game clock stops; focus and pause follow in the next frame, as a phone's would.</summary>
    public static void Opened()
    {
        var w = World.Current;
        if (w == null) return;
        var s = state.value;
        if (s.world != w) { s.world = w; s.open = 0; s.openInGame = 0; }
        if (s.open++ > 0) return;
        s.savedTimeScale = Time.timeScale;
        Time.timeScale = 0f;
        w.Post(Calls(w).lose);
    }

    /// <summary>The ad closed: the game clock runs again and the game is resumed and focused.</summary>
    public static void Closed()
    {
        var w = World.Current;
        var s = state.value;
        if (w == null || w != s.world || s.open == 0) return;
        if (--s.open > 0) return;
        Time.timeScale = s.savedTimeScale;
        w.Post(Calls(w).regain);
    }

    static (Action lose, Action regain) Calls(World w)
    {
        var s = state.value;
        if (s.callsWorld != w)
        {
            s.callsWorld = w;
            s.calls = MakeCalls(w);
        }
        return s.calls;
    }

    // Apart from Calls: a lambda's captured world would be made on every call of the method that holds it.
    static (Action lose, Action regain) MakeCalls(World w) =>
        (() => { w.SetFocused(false); w.SetPaused(true); }, () => { w.SetPaused(false); w.SetFocused(true); });
}
