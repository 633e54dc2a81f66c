using Curbside.Engine;

namespace Curbside.Game;

/// <summary>The registry of the gameplay scene's screens and dialogs, wired in the scene.</summary>
public sealed class MngUI : Behaviour
{
    public UIPlay uiplay = null!;
    public Setting setting = null!;
    public Replay replay = null!;
    public Shuffle shuffle = null!;
    public Sort sort = null!;
    public SlotVIP slotVIP = null!;
    public Parking parking = null!;
    public LevelHard levelHard = null!;
    public Failed failed = null!;
    public LevelComplete levelComplete = null!;
    public DailyLogin dailyLogin = null!;
    public OneSpaceLeft oneSpaceLeft = null!;
    public Tutorials tutorials = null!;
    public TicketCollected ticketCollected = null!;
    public Message message = null!;
    public Rate rate = null!;

    /// <summary>
    /// True when no dialog covers the board. The one-space-left notice, the tutorial overlay and the
    /// ticket animation sit over the board without taking the taps.
    /// </summary>
    public bool IsClickObject() =>
        !Shown(setting) && !Shown(replay) && !Shown(shuffle) && !Shown(sort) && !Shown(slotVIP)
        && !Shown(parking) && !Shown(levelHard) && !Shown(failed) && !Shown(levelComplete)
        && !Shown(dailyLogin) && !Shown(message) && !Shown(rate);

    /// <summary>True while the screen is open: it exists and is active in the scene.</summary>
    public static bool Shown(Component? screen) => screen != null && !screen.isDestroyed && screen.gameObject.activeInHierarchy;
}
