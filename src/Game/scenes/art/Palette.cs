using Curbside.Engine;

namespace Curbside.Game;

/// <summary>
/// The eight bus colours and their passenger colours. Chosen to differ in lightness as well as hue, so the
/// common red-green and blue-yellow colour-vision deficiencies still leave every pair apart; grey is kept
/// out of the set because a masked bus is painted grey.
/// </summary>
public static class Palette
{
    static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>Red, blue, yellow, teal, orchid, orange, sky, white, by colour index.</summary>
    public static readonly Color[] colorBus =
    [
        Hex(0xD6141B),
        Hex(0x3320E8),
        Hex(0xF2F000),
        Hex(0x18A77C),
        Hex(0xC669E8),
        Hex(0xFF9F2A),
        Hex(0x5DD7FF),
        Hex(0xFAFAF5),
    ];

    /// <summary>Passengers wear their bus's colour, so a glance matches a passenger to a bus.</summary>
    public static readonly Color[] colorHumans = (Color[])colorBus.Clone();

    /// <summary>A masked bus's body (grey 80/255).</summary>
    public static readonly Color colorMask = new(0.3137255f, 0.3137255f, 0.3137255f, 1f);

    public static readonly string[] names = ["red", "blue", "yellow", "teal", "orchid", "orange", "sky", "white"];
}
