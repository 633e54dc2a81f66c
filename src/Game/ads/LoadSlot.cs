using Curbside.Services.Ads;

namespace Curbside.Game.WaterfallAds;

/// <summary>
/// One kind's load at a network: a newer request makes the answer to an older one stale, and a stale ad
/// is let go as it arrives, so a kind never holds two ads or acts on an answer nobody waits for. Only the
/// newest request's answer is acted on, so the slot keeps that request's handlers and answers every request
/// through one kept delegate.
/// </summary>
public sealed class LoadSlot
{
    int current;
    SimAdNetwork? network;
    Action<SimAd>? loaded;
    Action<SimAdError>? failed;
    Action<SimAd?, SimAdError?, int>? answer;

    /// <param name="letGo">The kind's last ad, destroyed and held by nobody any more: the network may load into it.</param>
    public void Load(SimAdNetwork network, AdFormat format, string id, bool nonPersonalized, Action<SimAd> loaded, Action<SimAdError> failed, SimAd? letGo = null)
    {
        int request = ++current;
        this.network = network;
        this.loaded = loaded;
        this.failed = failed;
        network.Load(format, id, nonPersonalized, answer ??= Answered, request, letGo);
    }

    void Answered(SimAd? ad, SimAdError? error, int request)
    {
        if (request != current)
        {
            network?.Destroy(ad);
            return;
        }
        if (ad != null) loaded?.Invoke(ad);
        else failed?.Invoke(error!);
    }
}
