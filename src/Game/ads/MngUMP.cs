using Curbside.Engine;
using Curbside.Services.Ads;

namespace Curbside.Game.WaterfallAds;

/// <summary>Asks the player for advertising consent through the consent platform that comes with Admob.</summary>
public sealed class MngUMP : Behaviour
{
    static ConsentPlatform platform => AdSimulators.current.consent;

    /// <summary>
    /// Updates the consent information and, when consent is required and not yet given or refused, shows
    /// the consent form. <paramref name="onComplete"/> gets an error message, or null when there was none.
    /// </summary>
    public void GatherConsent(Action<string?>? onComplete)
    {
        platform.RequestInfoUpdate(error =>
        {
            if (error != null)
            {
                onComplete?.Invoke(error);
                return;
            }
            platform.LoadAndShowFormIfRequired(formError => onComplete?.Invoke(formError));
        });
    }

    /// <summary>Ads may be personalised: consent is not needed here, or the player has given it.</summary>
    public bool CanRequestAds => platform.canRequestAds;
}
