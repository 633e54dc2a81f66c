using Curbside.Engine;
using Curbside.Engine.UI;

namespace Curbside.Game;

// The screens and dialogs of the gameplay scene, as far as the board talks to them today. Each opens by
// being activated and closes by deactivating itself; their own content comes with the screens.

/// <summary>The play screen. The level set-up reads its bottom edge and its level badge.</summary>
public partial class UIPlay : Behaviour
{
    /// <summary>The bottom bar; the lot is framed so that no bus hides behind it.</summary>
    public RectTransform bottom = null!;
    /// <summary>The level badge; it fades out when the queue would run under it.</summary>
    public CanvasGroup groupLevel = null!;
}

/// <summary>The extra-slot offer.</summary>
public partial class Parking : Behaviour
{
    /// <summary>Opened by the lost-level check rather than by a tap.</summary>
    public bool isFailed;
    /// <summary>Run when the player takes the offer: the slot's unlock.</summary>
    public Action? callback;
}

/// <summary>The level-complete screen.</summary>
public partial class LevelComplete : Behaviour
{
    /// <summary>Passengers of the level, given by the set-up.</summary>
    public int countHuman;
}

/// <summary>The tutorial overlay.</summary>
public partial class Tutorials : Behaviour
{
    /// <summary>The pointing hand.</summary>
    public GameObject? hand;
}

/// <summary>The hard-level notice: shown once at the start of every fifth level, it closes itself after 2 seconds.</summary>
public partial class LevelHard : Behaviour
{
    public const float showSeconds = 2f;

    protected override void Start() => Invoke(nameof(End), showSeconds);

    public void End() => gameObject.SetActive(false);
}

public partial class Setting : Behaviour { }
public partial class Replay : Behaviour { }
public partial class Shuffle : Behaviour { }
public partial class Sort : Behaviour { }
public partial class SlotVIP : Behaviour { }
public partial class Failed : Behaviour { }
public partial class DailyLogin : Behaviour { }
public partial class OneSpaceLeft : Behaviour { }
public partial class TicketCollected : Behaviour { }
public partial class Message : Behaviour { }
public partial class Rate : Behaviour { }
