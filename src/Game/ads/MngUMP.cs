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
        isGathering = true;
        platform.RequestInfoUpdate(error =>
        {
            if (error != null)
            {
                isGathering = false;
                onComplete?.Invoke(error);
                return;
            }
            platform.LoadAndShowFormIfRequired(formError =>
            {
                isGathering = false;
                onComplete?.Invoke(formError);
            });
        });
    }

    /// <summary>
    /// From the start of <see cref="GatherConsent"/> until it completes: whether consent is needed is not yet
    /// known, or the form waits for the player's answer. No ad is shown meanwhile.
    /// </summary>
    public bool isGathering { get; private set; }

    /// <summary>The consent step is under way and the form is up or about to be: no ad may be shown yet.</summary>
    public bool isAwaitingAnswer => isGathering && platform.awaitingAnswer;

    /// <summary>The consent form on the player's asking, to change an earlier answer.</summary>
    public void ShowPrivacyOptionsForm(Action<string?>? onComplete) =>
        platform.ShowPrivacyOptionsForm(error => onComplete?.Invoke(error));

    /// <summary>Ads may be personalised: consent is not needed here, or the player has given it.</summary>
    public bool CanRequestAds => platform.canRequestAds;
}
