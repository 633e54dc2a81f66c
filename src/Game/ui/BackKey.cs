using Curbside.Engine;

namespace Curbside.Game;

/// <summary>
/// Esc, the desktop's back button: it closes the dialog on top, or on the bare play screen asks whether to
/// replay the level. The level's end screens and the notices that close themselves ignore it.
/// </summary>
public sealed class BackKey : Behaviour
{
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        Back(Mng.ins.ui);
    }

    /// <summary>What Esc does: true when it closed or opened something.</summary>
    public static bool Back(MngUI ui)
    {
        static bool Open(Component? c) => MngUI.Shown(c);
        // Topmost first: the message box and the rating request open over other dialogs.
        if (Open(ui.message)) { ui.message.Exit(); return true; }
        if (Open(ui.rate)) { ui.rate.Exit(); return true; }
        if (Open(ui.levelComplete) || Open(ui.failed)) return false;
        if (Open(ui.setting)) { ui.setting.Exit(); return true; }
        if (Open(ui.dailyLogin)) { ui.dailyLogin.Exit(); return true; }
        if (Open(ui.replay)) { ui.replay.Exit(); return true; }
        if (Open(ui.parking)) { ui.parking.Exit(); return true; }
        if (Open(ui.sort)) { ui.sort.Exit(); return true; }
        if (Open(ui.shuffle)) { ui.shuffle.Exit(); return true; }
        if (Open(ui.slotVIP)) { ui.slotVIP.Exit(); return true; }
        if (Open(ui.levelHard)) return false;
        if (ui.uiplay != null && Open(ui.uiplay))
        {
            ui.uiplay.Replay();
            return true;
        }
        return false;
    }
}
