/*
 * Receives batches of analytics or attribution lines over HTTP and turns them into rows for the
 * event store. Handle checks the kit, the device id and the store in that order, buffers the body,
 * passes it to Read, and hands both resulting lists to the store in one call before it answers.
 * Read works line by line, so one bad line does not reject the batch, and uses Paid and Format to
 * derive impressions from analytics lines.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Curbside.Backend.Storage;
using Curbside.Engine;
using Microsoft.AspNetCore.Http;

namespace Curbside.Backend;

/// <summary>
/// POST /collect/v1/{kit} (kit "analytics" or "attribution"), the device id in <see cref="DeviceHeader"/>, a body of
/// JSON lines as the stand-in wrote them to its file. Every line that reads is stored as it came; the analytics
/// kit's ad-impression events also become paid impressions. Answered 200 once durable, saying how many lines were
/// stored and how many skipped: a line that does not read now never will, so the sender must not send it again.
/// </summary>
internal sealed class KitIngest(IEventStore? store)
{
    public const string PathPrefix = "/collect/v1/";
    public const string DeviceHeader = "X-Device-Id";
    public static readonly string[] Kits = ["analytics", "attribution"];

    public async Task Handle(HttpContext context, string kit)
    {
        var response = context.Response;
        if (!Kits.Contains(kit, StringComparer.Ordinal))
        {
            await HttpReply.Empty(404).Write(response, context.RequestAborted);
            return;
        }
        string device = context.Request.Headers[DeviceHeader].ToString();
        // Accepts 1 to 64 ASCII letters or digits, so an id with dashes, such as a hyphenated
        // GUID, gets 400.
        if (device.Length is 0 or > 64 || !device.All(char.IsAsciiLetterOrDigit))
        {
            await HttpReply.Json(400, """{"error":"the device id header is missing or not letters and digits"}""").Write(response, context.RequestAborted);
            return;
        }
        if (store == null)
        {
            await HttpReply.Empty(503).Write(response, context.RequestAborted);
            return;
        }
        byte[] body;
        try
        {
            // The whole body is buffered before parsing, so a body that breaks off midway stores
            // nothing; one over the server's size limit is answered with the exception's own
            // status.
            using var buffer = new MemoryStream();
            await context.Request.Body.CopyToAsync(buffer, context.RequestAborted);
            body = buffer.ToArray();
        }
        catch (BadHttpRequestException e)
        {
            await HttpReply.Empty(e.StatusCode).Write(response, context.RequestAborted);
            return;
        }
        catch (Exception e) when (e is IOException or OperationCanceledException) { return; }

        var now = DateTime.UtcNow;
        var (records, impressions, skipped) = Read(kit, device, body, now);
        // The 200 must wait for this call, because the sender drops lines once they are
        // acknowledged. A failure gives 500 instead, and a cancelled request gets no answer.
        try { await store.AddKitRecordsAsync(records, impressions, context.RequestAborted); }
        catch (OperationCanceledException) { return; }
        catch (Exception e)
        {
            Log.Error($"Kit delivery: cannot store {records.Count} {kit} lines in {store.description} ({e.Message}).");
            await HttpReply.Empty(500).Write(response, context.RequestAborted);
            return;
        }
        await HttpReply.Json(200, $$"""{"stored":{{records.Count}},"skipped":{{skipped}}}""").Write(response, context.RequestAborted);
    }

    internal static (List<KitRecord> records, List<PaidImpression> impressions, int skipped) Read(string kit, string device, byte[] body, DateTime now)
    {
        var records = new List<KitRecord>();
        var impressions = new List<PaidImpression>();
        int skipped = 0;
        // A final newline leaves an empty last piece, and blank lines are passed over without
        // counting as skipped.
        foreach (var raw in Encoding.UTF8.GetString(body).Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                // A line needs a readable time. One without an offset is taken as UTC, and one
                // with an offset is converted: 12:00+02:00 becomes 10:00 UTC. A time that is a
                // number makes GetString throw, which the catch below counts as skipped.
                if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("time", out var t)
                    || !DateTime.TryParse(t.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var time))
                {
                    skipped++;
                    continue;
                }
                // Attribution lines have their name composed: kind "event" with token "abc" gives
                // "event:abc", and without a token just "event".
                string name = kit == "analytics" ? Text(root, "name") : Text(root, "kind") + (root.TryGetProperty("token", out var token) ? ":" + token.GetString() : "");
                if (name.Length == 0) { skipped++; continue; }
                records.Add(new KitRecord(kit, device, time, name, line, now));
                if (kit == "analytics" && name == "ad_impression" && root.TryGetProperty("parameters", out var p) && Paid(device, time, p, now) is { } paid)
                    impressions.Add(paid);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                skipped++;
            }
        }
        return (records, impressions, skipped);
    }

    static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    // The standard ad-impression parameters: the mediation platform is the network the studio's figures know.
    static PaidImpression? Paid(string device, DateTime time, JsonElement p, DateTime now)
    {
        // Zero is a valid value, while a negative one is refused. The finite check matters because
        // an oversized number such as 1e999 can parse as infinity. Null drops only the impression,
        // as the caller has already added the record.
        if (!p.TryGetProperty("value", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double value) || !double.IsFinite(value) || value < 0)
            return null;
        // Trimming and lower-casing make " AdMob " and "admob" one network; ad_source is consulted
        // only when ad_platform is missing or blank.
        string network = Text(p, "ad_platform").Trim().ToLowerInvariant();
        if (network.Length == 0) network = Text(p, "ad_source").Trim().ToLowerInvariant();
        string currency = Text(p, "currency");
        return new PaidImpression(device, time, network.Length == 0 ? "unknown" : network, Format(Text(p, "ad_format")), Text(p, "ad_unit_name"),
            value, currency.Length == 0 ? "USD" : currency.ToUpperInvariant(), now);
    }

    /// <summary>The SDKs' many spellings of a format ("BannerAds", "INTER", "RewardedVideo") as the figures name it.</summary>
    internal static string Format(string given)
    {
        // The order of the tests decides names that match several: "RewardedInterstitial" contains
        // both "reward" and "inter" and must come out as "rewarded". An unrecognised format is
        // kept, trimmed and in lower case.
        string f = given.Trim().ToLowerInvariant();
        if (f.Contains("banner", StringComparison.Ordinal)) return "banner";
        if (f.Contains("mrec", StringComparison.Ordinal) || f.Contains("rectangle", StringComparison.Ordinal)) return "mrec";
        if (f.Contains("reward", StringComparison.Ordinal)) return "rewarded";
        if (f.Contains("inter", StringComparison.Ordinal)) return "interstitial";
        if (f.Contains("open", StringComparison.Ordinal)) return "app-open";
        if (f.Contains("native", StringComparison.Ordinal)) return "native";
        return f.Length == 0 ? "unknown" : f;
    }
}
