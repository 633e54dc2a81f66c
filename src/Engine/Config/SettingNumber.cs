using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Curbside.Engine.Config;

/// <summary>
/// Reads a number from the build settings with its range, where it is read: a value that is no number, not finite,
/// or outside the range is refused with one error line naming the setting, and the reader's default stands. A huge
/// time-out once overflowed a time span; a negative fill rate or price turned the simulators upside down.
/// </summary>
public static class SettingNumber
{
    /// <summary>The setting's number, or <paramref name="fallback"/> when it is unset (silently) or refused (with a line).</summary>
    public static double Read(IConfiguration settings, string key, double min, double max, double fallback) =>
        Read(settings[key], key, min, max, fallback);

    /// <summary>A key of a section; its full name is made only for the line of a refusal (profiles are read often).</summary>
    public static double Read(IConfigurationSection section, string key, double min, double max, double fallback)
    {
        string? text = section[key];
        if (text == null) return fallback;
        if (TryRange(text, min, max, out double v)) return v;
        Refuse(section.Path + ":" + key, text, min, max, fallback);
        return fallback;
    }

    /// <summary>As <see cref="Read(IConfiguration, string, double, double, double)"/>, for a text already looked up.</summary>
    public static double Read(string? text, string key, double min, double max, double fallback)
    {
        if (text == null) return fallback;
        if (TryRange(text, min, max, out double v)) return v;
        Refuse(key, text, min, max, fallback);
        return fallback;
    }

    static bool TryRange(string text, double min, double max, out double v) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && double.IsFinite(v) && v >= min && v <= max;

    static void Refuse(string key, string text, double min, double max, double fallback)
    {
        string shown = text.Length > 40 ? text[..40] + "..." : text;
        Log.Error($"setting {key} \"{shown}\" is not a number from {Text(min)} to {Text(max)}; using {Text(fallback)}");
    }

    static string Text(double v) => v.ToString("G6", CultureInfo.InvariantCulture);
}
