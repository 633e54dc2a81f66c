using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.UI;
using Curbside.Game.Tests.Board;
using static Curbside.Game.Tests.Board.LevelOf;

namespace Curbside.Game.Tests.Screens.PlayScreen;

/// <summary>Taps on the screens by the place the player sees them, not by calling their handlers.</summary>
static class ScreenTaps
{
    /// <summary>A level of one bus and a board of thirty positions, so any saved level up to 30 plays it.</summary>
    public static BoardRun Run(int savedLevel, Microsoft.Extensions.Configuration.IConfiguration? settings = null) =>
        new BoardRun(settings, savedLevel, BoardRun.Repeat(Lot(Bus(0, 0, 0, 1)), 30));

    public static void Tap(this BoardRun run, Component target) => run.Tap(target.transform);

    public static void Tap(this BoardRun run, Transform target)
    {
        var rt = target.gameObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException(target.name + " is not on the canvas");
        var p = rt.GetWorldCenterOnScreen();
        run.driver.TapScreen(new Vector2(p.X, p.Y));
    }

    /// <summary>A dialog's button by its path under the dialog's panel.</summary>
    public static Transform Part(Transform popup, string path) =>
        popup.Find(path) ?? throw new InvalidOperationException($"no {path} under {popup.name}");

    /// <summary>Lets the opening animation finish, so taps land where the button is drawn.</summary>
    public static void Settle(this BoardRun run) => run.driver.RunSeconds(UiKit.popupSeconds + 0.05f);
}
