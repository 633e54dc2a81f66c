/*
 * Turns the results of the waterfall simulation into text, either aligned lines or JSON objects.
 * AdsSimulation.Run calls Line or Json for each outcome and, when a banner or rectangle was
 * requested, Placements on the simulators' log. It then sorts everything by time, which is why
 * Placements returns the time beside its text.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Curbside.App.Verbs;

/// <summary>
/// What the waterfall simulation prints: one line (or JSON object) per request, saying what was on offer, the
/// floor, what was shown and whether it paid, and a line for each switch of a banner or rectangle placement.
/// </summary>
static class AdsLines
{
    internal static IEnumerable<(double at, string line)> Placements(List<string> lines, bool json)
    {
        foreach (var l in lines)
        {
            // "t waterfall what [network, ]cycle c s"
            var parts = l.Split(' ', 4);
            // The split stops at four parts, so the detail keeps its own spaces. Entries from
            // other sources are skipped before their time is parsed.
            if (parts.Length < 3 || parts[1] != "waterfall") continue;
            double t = double.Parse(parts[0], CultureInfo.InvariantCulture);
            string what = parts[2], detail = parts.Length > 3 ? parts[3] : "";
            yield return (t, json
                ? JsonSerializer.Serialize(new { time = Math.Round(t, 3), kind = "placement", what, detail })
                : string.Create(CultureInfo.InvariantCulture, $"{F(t),7}s   placement {what,-20} {detail}"));
        }
    }

    /// <summary>
    /// Invariant, so the decimal point doesn't change with the machine's language.
    /// </summary>
    static string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    internal static string Line(AdsSimulation.Outcome o)
    {
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"{F(o.request.at),7}s {o.request.kind,-21}");
        // The index counts from 0 and is printed from 1: index 0 of 3 gives 1/3, and a negative
        // index gives -/3.
        b.Append(o.count == 0 ? " waterfall empty" : $" waterfall {(o.index < 0 ? "-" : (o.index + 1).ToString(CultureInfo.InvariantCulture))}/{o.count}{(o.loading ? " loading" : "")}");
        if (o.busy) b.Append(" | an ad is still up");
        b.Append(" | offers: ");
        b.Append(o.candidates.Count == 0 ? "none" : string.Join(", ", o.candidates.Select(c => $"{c.what} @{F(c.ecpm)}")));
        b.Append(o.floor is { } f ? $" | floor {F(f)}" : " | no floor");
        b.Append(" | ").Append(o.choice);
        // A house ad has no price, so its name is printed without the @ part.
        b.Append(o.shown == null ? " -> nothing shown" : o.shownEcpm is { } e ? $" -> shown {o.shown} @{F(e)}" : $" -> shown {o.shown}");
        // Null means the request wasn't for a rewarded ad, and nothing is added.
        if (o.rewarded is { } paid) b.Append(paid ? " | reward paid" : " | no reward");
        return b.ToString();
    }

    /// <summary>
    /// Unlike Line, position stays counted from 0 and prices keep four decimals instead of two.
    /// </summary>
    internal static string Json(AdsSimulation.Outcome o) => JsonSerializer.Serialize(new
    {
        time = o.request.at,
        o.request.kind,
        position = o.index,
        count = o.count,
        o.loading,
        adStillUp = o.busy,
        candidates = o.candidates.Select(c => new { offer = c.what, ecpm = Math.Round(c.ecpm, 4) }),
        floor = o.floor is { } f ? Math.Round(f, 4) : (double?)null,
        o.choice,
        o.shown,
        shownEcpm = o.shownEcpm is { } e ? Math.Round(e, 4) : (double?)null,
        rewardPaid = o.rewarded,
    });
}
