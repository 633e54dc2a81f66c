using System.Text.Json;
using Curbside.Engine;
using Curbside.Game.Analytics;
using Curbside.Services.Ads;
using Curbside.Services.Analytics;

namespace Curbside.Game.WaterfallAds;

public sealed partial class MngAdmob
{
    /// <summary>The ad on the native panel.</summary>
    public NativeAd? nativeAd;
    readonly LoadSlot nativeSlot = new();
    bool isNativeStartWaiting;

    /// <summary>
    /// The remote "native_ads" list (a JSON array of unit ids, or of { "id" } objects as the other ad lists):
    /// it sets the native units and, with at least one, starts the loader at the first once the network is
    /// ready. An empty or unreadable list changes nothing.
    /// </summary>
    public void ConfigNative(string? json)
    {
        var units = ReadNativeUnits(json);
        if (units.Length == 0) return;
        ConfigId(units);
        if (isNativeStartWaiting) return;
        isNativeStartWaiting = true;
        StartCoroutine(LoadNativeWhenReady());
    }

    System.Collections.IEnumerator LoadNativeWhenReady()
    {
        yield return new Engine.WaitUntil(() => isInitialized);
        isNativeStartWaiting = false;
        LoadNativeAd(0);
    }

    static string[] ReadNativeUnits(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return [];
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Info("Native ads: the configuration is not a JSON array; no native units.");
                return [];
            }
            var ids = new List<string>();
            foreach (var el in doc.RootElement.EnumerateArray())
            {
                if (el.ValueKind == JsonValueKind.String && el.GetString() is { Length: > 0 } s) ids.Add(s);
                else if (el.ValueKind == JsonValueKind.Object && el.TryGetProperty("id", out var id)
                         && id.ValueKind == JsonValueKind.String && id.GetString() is { Length: > 0 } i) ids.Add(i);
            }
            return ids.ToArray();
        }
        // InvalidOperationException: a text that cannot be decoded (a lone surrogate escape).
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Info($"Native ads: the configuration is not valid JSON ({e.Message}); no native units.");
            return [];
        }
    }

    /// <summary>Loads the native unit at <paramref name="index"/>; on a failure the next one, until the list ends.</summary>
    public void LoadNativeAd(int index)
    {
        // An empty list, or a position past its end, has nothing to load.
        if (index < 0 || index >= nativeAds.Length) return;
        string id = nativeAds[index];
        nativeSlot.Load(network, AdFormat.native, id, nonPersonalized, ad =>
        {
            Log.Info(AdText.Join("Native ad loaded id: ", id));
            if (mng == null || !mng.isShowAds || ad.native == null)
            {
                network.Destroy(ad);
                return;
            }
            var previous = nativeAd;
            nativeAd = ad.native;
            if (previous != null && previous != nativeAd) previous.Destroy();
            var panel = MngNativeAd.ins ?? MngNativeAd.Build(mng.transform);
            panel.ChangeContent(nativeAd);
            timeRefreshNativeCurrent = 0;
            isNativeAdLoading = true;
            nativeAd.onPaid = OnPaidNative;
            nativeAd.onClicked = () =>
            {
                if (mng != null) mng.isSkipResumeAd = true;
            };
        }, error =>
        {
            Log.Info(AdText.Join("Native ad fail id: ", id));
            if (index < nativeAds.Length - 1) LoadNativeAd(index + 1);
            else isNativeAdLoading = true;
        });
    }

    /// <summary>The native ad's paid impression, to analytics and attribution.</summary>
    public void OnPaidNative(AdValue paid)
    {
        float value = paid.valueMicros / 1000000f;
        Log.Info("Native ad paid: " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Log.Info(AdText.Join("Native ad Adapter: ", paid.adSourceName));
        GameEvents.Analytics(AnalyticsService.EventAdImpression,
            AnalyticsService.AdImpressionParameters(Platform, paid.adSourceName, paid.adSourceId, "NativeAd", value, paid.currencyCode));
        // Attribution names the network itself for native ads, not the source behind it.
        MngAdjust.ins?.SendRevenue(RevenueSource, value, Platform, paid.adSourceId, "NativeAd");
    }
}
