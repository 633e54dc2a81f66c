using System.Globalization;
using System.Text.Json;
using Curbside.Engine;

namespace Curbside.Services.Ads;

/// <summary>Where the player stands on advertising consent.</summary>
public enum ConsentStatus
{
    unknown,
    /// <summary>Consent is needed here and the player has not answered.</summary>
    required,
    notRequired,
    /// <summary>The player has answered (yes or no).</summary>
    obtained,
}

/// <summary>
/// The consent platform that comes with the ad network: an information update (is consent needed here?),
/// a consent form shown in the window when it is, and the answer kept in consent.json in the data folder,
/// apart from the game's preferences. Settings: "Consent:Required" (default true), "Consent:UpdateError"
/// (a message the update fails with), "Consent:UpdateSeconds".
/// </summary>
public sealed class ConsentPlatform
{
    public const string FileName = "consent.json";

    readonly AdSimulators kit;
    readonly string? path;
    readonly ConsentDialog dialog = new();
    bool? personalised;
    bool infoUpdated;

    public ConsentStatus status { get; private set; } = ConsentStatus.unknown;
    /// <summary>The player's answer: true to personalised ads, false to none; null while there is none.</summary>
    public bool? answer => personalised;
    public bool isFormShowing => dialog.isShowing;
    /// <summary>The dialog, once built (tests press its buttons).</summary>
    public ConsentDialog form => dialog;

    internal ConsentPlatform(AdSimulators kit, string? dataDir)
    {
        this.kit = kit;
        if (!string.IsNullOrEmpty(dataDir)) path = Path.Combine(dataDir, FileName);
        ReadAnswer();
    }

    bool required => !string.Equals(kit.settings["Consent:Required"], "false", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Ads may be personalised: the player gave consent (kept from an earlier launch, so the first loads of a
    /// launch need not wait for the update), or the update said none is needed here.
    /// </summary>
    public bool canRequestAds => personalised == true || (infoUpdated && status == ConsentStatus.notRequired);

    /// <summary>
    /// Consent is needed here (or may be, until the update has answered) and the player has not answered: the
    /// form is up or about to be. Nothing should be shown meanwhile.
    /// </summary>
    public bool awaitingAnswer => personalised == null && (status == ConsentStatus.required || (status == ConsentStatus.unknown && required));

    /// <summary>The platform's information update; <paramref name="onDone"/> gets an error message, or null.</summary>
    public void RequestInfoUpdate(Action<string?> onDone)
    {
        kit.log.Write("consent", "info_update");
        double seconds = Curbside.Engine.Config.SettingNumber.Read(kit.settings, "Consent:UpdateSeconds", 0, 600, 0.3);
        string? error = kit.settings["Consent:UpdateError"] is { Length: > 0 } e ? e : null;
        kit.Runner.After(seconds, () =>
        {
            if (error != null)
            {
                kit.log.Write("consent", "info_update_failed", detail: error);
                onDone(error);
                return;
            }
            infoUpdated = true;
            status = !required ? ConsentStatus.notRequired : personalised == null ? ConsentStatus.required : ConsentStatus.obtained;
            kit.log.Write("consent", "info_updated", detail: status.ToString());
            onDone(null);
        });
    }

    /// <summary>Shows the form when consent is required and unanswered; <paramref name="onDismissed"/> runs when it is answered (or was not needed).</summary>
    public void LoadAndShowFormIfRequired(Action<string?> onDismissed)
    {
        if (status != ConsentStatus.required)
        {
            kit.Runner.After(0, () => onDismissed(null));
            return;
        }
        kit.log.Write("consent", "form_shown");
        dialog.Show(yes =>
        {
            personalised = yes;
            status = ConsentStatus.obtained;
            WriteAnswer(yes);
            kit.log.Write("consent", "form_dismissed", detail: yes ? "consent" : "no consent");
            World.Current?.Post(() => onDismissed(null));
        });
    }

    /// <summary>
    /// The form again, on the player's asking (the settings' privacy choices), whatever was answered before;
    /// the new answer replaces the old one from the next load on. <paramref name="onDismissed"/> runs once answered.
    /// </summary>
    public void ShowPrivacyOptionsForm(Action<string?> onDismissed)
    {
        if (dialog.isShowing) return;
        kit.log.Write("consent", "privacy_options_shown");
        dialog.Show(yes =>
        {
            personalised = yes;
            if (status != ConsentStatus.notRequired) status = ConsentStatus.obtained;
            WriteAnswer(yes);
            kit.log.Write("consent", "form_dismissed", detail: yes ? "consent" : "no consent");
            World.Current?.Post(() => onDismissed(null));
        });
    }

    void ReadAnswer()
    {
        if (path == null || !File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.TryGetProperty("personalised", out var p) && p.ValueKind is JsonValueKind.True or JsonValueKind.False)
                personalised = p.GetBoolean();
            else Log.Info($"Consent: {path} holds no answer; the player will be asked again.");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Consent: {path} could not be read ({e.Message}); the player will be asked again.");
        }
    }

    void WriteAnswer(bool yes)
    {
        if (path == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, $"{{\"personalised\":{(yes ? "true" : "false")},\"time\":\"{AdClock.UtcNow.ToString("O", CultureInfo.InvariantCulture)}\"}}\n");
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Consent: could not write {path}: {e.Message}; the answer holds for this run only.");
        }
    }
}
