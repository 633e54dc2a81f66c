/*
 * Runs launches with consent required and follows the answer through the form on screen, the
 * answer file in dataDir, and the personalisation flag the ad requests carry. Launch starts a run
 * over the test's own dataDir, so a second Launch in the same test reads what the first one wrote,
 * once the first run's using block has ended. Press answers the form the way a player would, by a
 * tap and a frame, after which the tests assert at once. Loads and the form's appearance take
 * frames, so these are awaited with RunUntil.
 */
using Curbside.Engine.UI;
using Curbside.Game.Tests.Screens.PlayScreen;
using Curbside.Services.Ads;

namespace Curbside.Game.Tests.Ads;

/// <summary>The consent form in the window, its answer in its own file, and what the networks are asked for.</summary>
public sealed class ConsentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees another's answer, while the
    /// launches inside one test share this folder.
    /// </summary>
    readonly string dataDir = Directory.CreateTempSubdirectory("curbside-consent").FullName;

    public void Dispose() => Directory.Delete(dataDir, true);

    /// <summary>
    /// The waterfall holds one unit, "inter" at eCPM 5, and "inter-low" is set up apart from it.
    /// Fill rate 1 for all units keeps chance out of whether a load succeeds.
    /// </summary>
    AdsRun Launch(params (string, string)[] settings) =>
        new AdsRun([("Consent:Required", "true"), ("Ads:Sim:All:FillRate", "1"), ("Ads:Admob:InterstitialLow", "inter-low"), .. settings])
            .Start(m => m.interstitialAdIds = AdsRun.Units(("inter", 5)), dataDir);

    /// <summary>
    /// The form's buttons are nullable, so a missing one fails here as an assertion. Tap runs the
    /// press and release frames itself; the extra step lets the game act on the click before the
    /// caller looks.
    /// </summary>
    static void Press(AdsRun run, Button? button)
    {
        Assert.NotNull(button);
        run.board.Tap(button);
        run.driver.host.Step();
    }

    [Fact]
    public void The_form_takes_every_key_and_nothing_is_shown_until_it_is_answered()
    {
        using var run = Launch(("Ads:Admob:BannerLow", "banner-low"));
        var consent = run.kit.consent;
        Assert.True(run.RunUntil(() => consent.isFormShowing));
        // An ad is in hand before anything asks to show one, so the empty screen below cannot be
        // put down to a load still under way.
        Assert.True(run.RunUntil(() => run.ads.admob.interstitialViewLow != null));

        // Esc on the form does nothing: the Replay question does not open under it.
        run.driver.world.inputState.QueueKey(Engine.Key.Escape, true);
        // The key goes down in one frame and up in the next, so the game sees a whole key press.
        run.driver.host.Step();
        run.driver.world.inputState.QueueKey(Engine.Key.Escape, false);
        run.driver.host.Step();
        Assert.True(consent.isFormShowing);
        Assert.False(MngUI.Shown(run.ui.replay));

        // Asked for meanwhile: no interstitial, no banner; the banner wished for goes up once answered.
        run.ads.ShowInterstitialAd(false);
        Assert.Equal("waiting for consent", run.ads.lastChoice);
        run.ads.ShowBanner();
        // Two seconds outlast the manager's second attempt, half a second after the first, so a
        // late show would be caught too.
        run.driver.RunSeconds(2f);
        Assert.Null(run.onScreen);
        Assert.Null(run.kit.views.Showing(AdFormat.banner));
        Press(run, consent.form.consentButton);
        // ShowBanner is not called again: the wish made before the answer has to be remembered and
        // carried out.
        Assert.True(run.RunUntil(() => run.kit.views.Showing(AdFormat.banner) != null));
        // Keys reach the game again.
        run.driver.world.inputState.QueueKey(Engine.Key.Escape, true);
        // The same key now opens the Replay question, which proves that the form, and not a dead
        // key, kept it shut before.
        run.driver.host.Step();
        run.driver.world.inputState.QueueKey(Engine.Key.Escape, false);
        run.driver.host.Step();
        Assert.True(MngUI.Shown(run.ui.replay));
    }

    [Fact]
    public void Refused_consent_is_kept_in_its_own_file_asked_once_and_brings_non_personalised_ads()
    {
        using (var run = Launch())
        {
            var consent = run.kit.consent;
            Assert.True(run.RunUntil(() => consent.isFormShowing));
            // A full-screen ad never goes up over the form.
            run.ads.LoadInterstitialAd();
            Assert.True(run.RunUntil(() => run.ads.admob.interstitialView != null));
            // Asked of the network directly, past the waterfall's own wait for consent, so the
            // refusal to show has to come from this level as well.
            Assert.False(run.ads.admob.ShowInterstitialAd("inter"));

            Press(run, consent.form.refuseButton);
            Assert.False(consent.isFormShowing);
            Assert.Equal(ConsentStatus.obtained, consent.status);
            // CanRequestAds follows the yes or no and not whether an answer exists: the status is
            // obtained, yet this is false, and the load below still succeeds with the
            // non-personalised flag.
            Assert.False(run.ads.admob.ump.CanRequestAds);
            run.ads.LoadInterstitialAd();
            Assert.True(run.RunUntil(() => run.ads.admob.interstitialView != null));
            Assert.True(run.ads.admob.interstitialView!.nonPersonalized);
            Assert.Contains("\"personalised\":false", File.ReadAllText(Path.Combine(dataDir, ConsentPlatform.FileName)));

            // ads.jsonl: a JSON line per call and per answer, the flag the networks were asked with included.
            run.driver.RunSeconds(5f);
            // Each line is parsed by itself, so a line that is not whole JSON fails the test here.
            var all = File.ReadAllLines(Path.Combine(dataDir, AdsLog.FileName)).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();
            // Admob's lines: MAX retries on its own clock and may have a load under way at the moment of reading.
            var lines = all.Where(l => l.GetProperty("network").GetString() != "max").ToList();
            Assert.Contains(lines, l => l.GetProperty("event").GetString() == "form_dismissed");
            var last = lines.Last(l => l.GetProperty("event").GetString() == "loaded" && l.GetProperty("unit").GetString() == "inter");
            Assert.True(last.GetProperty("npa").GetBoolean());
            // With five seconds to settle, the loads and their answers must balance: a load
            // without an answer, or one answered twice, upsets the count.
            Assert.Equal(lines.Count(l => l.GetProperty("event").GetString() == "load"),
                lines.Count(l => l.GetProperty("event").GetString() is "loaded" or "load_failed"));
        }
        using (var run = Launch())
        {
            // The next launch reads the answer and asks nothing.
            Assert.True(run.RunUntil(() => run.kit.consent.status == ConsentStatus.obtained));
            run.driver.RunSeconds(2f);
            Assert.False(run.kit.consent.isFormShowing);
            Assert.False(run.ads.admob.ump.CanRequestAds);
        }
    }

    [Fact]
    public void The_privacy_choices_reopen_the_form_and_a_new_answer_replaces_the_old_one()
    {
        using var run = Launch();
        var consent = run.kit.consent;
        Assert.True(run.RunUntil(() => consent.isFormShowing));
        Press(run, consent.form.refuseButton);
        Assert.False(run.ads.admob.ump.CanRequestAds);

        // The settings' button: the form again, though it was answered.
        run.ads.admob.ump.ShowPrivacyOptionsForm(null);
        // Asserted without a step: the form is up as soon as the call returns.
        Assert.True(consent.isFormShowing);
        Press(run, consent.form.consentButton);
        Assert.False(consent.isFormShowing);
        Assert.True(run.ads.admob.ump.CanRequestAds);
        Assert.Contains("\"personalised\":true", File.ReadAllText(Path.Combine(dataDir, ConsentPlatform.FileName)));
        run.ads.LoadInterstitialAd();
        Assert.True(run.RunUntil(() => run.ads.admob.interstitialView != null));
        Assert.False(run.ads.admob.interstitialView!.nonPersonalized);
    }

    [Fact]
    public void Consent_given_through_the_options_brings_personalised_ads_from_the_first_load_of_the_next_launch()
    {
        using (var run = Launch())
        {
            var consent = run.kit.consent;
            Assert.True(run.RunUntil(() => consent.isFormShowing));
            // The longer way to a yes: open the options, flip the toggle once, confirm. One flip
            // ends in consent, so the toggle starts off.
            Press(run, consent.form.manageButton);
            Press(run, consent.form.toggleButton);
            Press(run, consent.form.confirmButton);
            Assert.True(run.ads.admob.ump.CanRequestAds);
            run.ads.LoadInterstitialAd();
            Assert.True(run.RunUntil(() => run.ads.admob.interstitialView != null));
            Assert.False(run.ads.admob.interstitialView!.nonPersonalized);
        }
        using (var run = Launch())
        {
            // The low units load as the network starts, before this launch's consent update has answered.
            Assert.True(run.RunUntil(() => run.ads.admob.interstitialViewLow != null));
            // The flag has to come from the stored answer, since this load does not wait for the
            // update; a default of non-personalised would fail here.
            Assert.False(run.ads.admob.interstitialViewLow!.nonPersonalized);
        }
    }

    [Fact]
    public void A_player_who_left_with_the_form_up_is_asked_again_on_a_later_launch()
    {
        using (var run = Launch())
            Assert.True(run.RunUntil(() => run.kit.consent.isFormShowing));
        // This overwrites whatever the first launch left, so the second launch meets an answer
        // file it cannot parse. It must count as no answer: the form returns and an error line
        // starting with "Consent:" is logged.
        File.WriteAllText(Path.Combine(dataDir, ConsentPlatform.FileName), "{ damaged");
        using (var run = Launch())
        {
            Assert.True(run.RunUntil(() => run.kit.consent.isFormShowing));
            Assert.Contains(run.errors, l => l.StartsWith("Consent:", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void An_update_error_completes_with_its_message_and_shows_no_form()
    {
        using var run = Launch(("Consent:UpdateError", "Network unreachable"));
        // The callback's message may be null, so a text of its own marks "not called yet" and a
        // null answer would still end the wait.
        string? result = "not called";
        run.ads.admob.ump.GatherConsent(e => result = e);
        Assert.True(run.RunUntil(() => result != "not called"));
        Assert.Equal("Network unreachable", result);
        // A further second after the callback catches a form that would come up late.
        run.driver.RunSeconds(1f);
        Assert.False(run.kit.consent.isFormShowing);
        Assert.Contains("Failed to gather consent: Network unreachable", run.errors);
        Assert.False(run.ads.admob.ump.CanRequestAds);
    }
}
