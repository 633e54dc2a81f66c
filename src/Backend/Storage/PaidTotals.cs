namespace Curbside.Backend.Storage;

/// <summary>
/// What one batch of paid impressions adds to the totals per day, network, format and currency, worked out once
/// here for both engines and applied in the same transaction as the impressions, so the two never disagree.
/// </summary>
internal sealed class PaidTotals
{
    public readonly Dictionary<(DateOnly day, string network, string format, string currency), (long impressions, double revenue)> ads = new();

    public static PaidTotals Of(IReadOnlyList<PaidImpression> impressions)
    {
        var r = new PaidTotals();
        foreach (var i in impressions)
        {
            var day = DateOnly.FromDateTime(i.timeUtc.ToUniversalTime());
            var key = (day, StoredText.Clean(i.network), StoredText.Clean(i.format), StoredText.Clean(i.currency));
            var c = r.ads.GetValueOrDefault(key);
            r.ads[key] = (c.impressions + 1, c.revenue + i.value);
        }
        return r;
    }

    public static string Text(DateOnly day) => day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
}
