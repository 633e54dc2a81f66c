using Curbside.Services.Ads;

namespace Curbside.Game.WaterfallAds;

/// <summary>
/// One kind's load at a network: a newer request makes the answer to an older one stale, and a stale ad
/// is let go as it arrives, so a kind never holds two ads or acts on an answer nobody waits for.
/// </summary>
public sealed class LoadSlot
{
    int current;

    public void Load(SimAdNetwork network, AdFormat format, string id, bool nonPersonalized, Action<SimAd> loaded, Action<SimAdError> failed)
    {
        int request = ++current;
        network.Load(format, id, nonPersonalized, (ad, error) =>
        {
            if (request != current)
            {
                network.Destroy(ad);
                return;
            }
            if (ad != null) loaded(ad);
            else failed(error!);
        });
    }
}
