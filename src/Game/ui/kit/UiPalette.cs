/*
 * Holds the fixed colours that the icon painting and the widget builders both read, so a change
 * here shows in both. Opaque colours are mainly parsed from hex text, while translucent ones are
 * given as fractions with alpha last. Button fills come with an Edge partner, used for the lip
 * under the face, so change the two together.
 */
using Curbside.Engine;

namespace Curbside.Game;

/// <summary>The colours every screen shares, so the dialogs read as one family.</summary>
public static class UiPalette
{
    /// <summary>
    /// Text that fails to parse gives white instead of an exception, so a mistyped colour shows up
    /// only on screen.
    /// </summary>
    static Color Hex(string s) => Color.TryParseHex(s, out var c) ? c : Color.white;

    /// <summary>Dims the board behind an open dialog.</summary>
    public static readonly Color backdrop = new(0.05f, 0.07f, 0.16f, 0.62f);
    public static readonly Color panel = Hex("#FFF8EC");
    /// <summary>
    /// Also the rim colour of many icons, through their shared outline field.
    /// </summary>
    public static readonly Color panelEdge = Hex("#2B3A67");
    public static readonly Color header = Hex("#3D6FE0");
    public static readonly Color inset = Hex("#F0E4CF");

    public static readonly Color primary = Hex("#3FBF5A");
    public static readonly Color primaryEdge = Hex("#23873A");
    public static readonly Color secondary = Hex("#3D9BF0");
    public static readonly Color secondaryEdge = Hex("#2168B5");
    /// <summary>Buttons that play a rewarded advertisement.</summary>
    public static readonly Color ads = Hex("#A25CE6");
    public static readonly Color adsEdge = Hex("#6D33A6");
    public static readonly Color danger = Hex("#EE5448");
    public static readonly Color dangerEdge = Hex("#A8302A");

    /// <summary>
    /// Same value as panelEdge but set separately, so changing one leaves the other.
    /// </summary>
    public static readonly Color ink = Hex("#2B3A67");
    public static readonly Color inkSoft = Hex("#6A7390");
    public static readonly Color light = Color.white;

    public static readonly Color gold = Hex("#FFC83D");
    public static readonly Color goldDark = Hex("#E08F12");
    public static readonly Color badge = Hex("#EE4646");

    /// <summary>The play screen's top and bottom bars.</summary>
    public static readonly Color hudBar = new(0.10f, 0.14f, 0.30f, 0.72f);
    public static readonly Color hudChip = new(0.05f, 0.08f, 0.2f, 0.78f);
    public static readonly Color boosterFace = Hex("#FFFFFF");
    public static readonly Color skin = Hex("#FFD2A8");
}
