/*
 * Presents the consent question through the environment's presenter and stores the answer in the
 * SDK's ConsentInformation. Callers either Load a form and Show it, or use one of the two static
 * shortcuts, which check the consent state and then go through the same Show. Outcomes, including
 * failed checks, are reported by posting to the SDK's callback queue, not by calling back
 * directly. The consent information must be updated before a form can be loaded.
 */
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Ads.GoogleMobileAds;

/// <summary>The network's own consent form, drawn by the presenter. Callbacks arrive on a worker thread.</summary>
public sealed class ConsentForm
{
    private readonly MobileAds sdk;
    /// <summary>
    /// Selects the title and the IsPrivacyOptions flag passed to the presenter; the question and
    /// the way the answer is recorded are the same either way.
    /// </summary>
    private readonly bool privacyOptions;

    private ConsentForm(MobileAds sdk, bool privacyOptions)
    {
        this.sdk = sdk;
        this.privacyOptions = privacyOptions;
    }

    /// <summary>Loads the form; needs a successful <see cref="ConsentInformation.Update"/> first.</summary>
    public static void Load(MobileAds sdk, Action<ConsentForm?, FormError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        var info = sdk.ConsentInformation;
        // Checked before FormAvailable, so a caller who skipped the update is told that and not
        // that the device has no form.
        if (!info.IsUpdated)
            sdk.Callbacks.Post(() => onLoaded(null, new FormError(2, "Consent information has not been updated.")));
        else if (!info.FormAvailable)
            sdk.Callbacks.Post(() => onLoaded(null, new FormError(2, "No consent form is available for this device.")));
        else
            sdk.Callbacks.Post(() => onLoaded(new ConsentForm(sdk, false), null));
    }

    /// <summary>Shows the form and reports when the user closed it.</summary>
    public void Show(Action<FormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        var form = new ConsentFormPresentation(
            NetworkName: "Google Admob",
            Title: privacyOptions ? "Privacy options" : "Frost Masks asks for your consent",
            Message: "Ads help keep Frost Masks free. May our ad partners use data from this device to show you personalised ads?",
            ConsentText: "Consent",
            DoNotConsentText: "Do not consent",
            PrivacyPolicyUrl: "https://policies.google.com/privacy",
            IsPrivacyOptions: privacyOptions);
        // An exception from the presenter becomes a FormError for onDismissed, so the caller gets
        // its answer through the callback and not as a throw.
        try
        {
            sdk.Environment.Presenter.PresentConsentForm(form, choice =>
            {
                // Closing the form without choosing records nothing, so an earlier answer stands.
                // Recording comes before the post, so onDismissed already sees the new answer.
                if (choice != ConsentFormChoice.Dismissed) sdk.ConsentInformation.Record(choice == ConsentFormChoice.Consent);
                // Null means only that the form was closed; whether the user agreed has to be read
                // from ConsentInformation.
                sdk.Callbacks.Post(() => onDismissed(null));
            });
        }
        catch (Exception e)
        {
            sdk.Callbacks.Post(() => onDismissed(new FormError(3, "The consent form could not be shown: " + e.Message)));
        }
    }

    /// <summary>Shows the form only when consent is required and not yet given; otherwise completes at once.</summary>
    public static void LoadAndShowConsentFormIfRequired(MobileAds sdk, Action<FormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        var info = sdk.ConsentInformation;
        if (!info.IsUpdated)
        {
            sdk.Callbacks.Post(() => onDismissed(new FormError(2, "Consent information has not been updated.")));
            return;
        }
        // Any status other than Required needs no question here, so it completes without an error
        // and the caller can continue as if a form had been closed.
        if (info.ConsentStatus != ConsentStatus.Required)
        {
            sdk.Callbacks.Post(() => onDismissed(null));
            return;
        }
        new ConsentForm(sdk, false).Show(onDismissed);
    }

    /// <summary>Lets the user change the answer; an error when privacy options do not apply here.</summary>
    public static void ShowPrivacyOptionsForm(MobileAds sdk, Action<FormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        // Depends on the privacy options requirement, not on ConsentStatus, so a user who has
        // already answered can open the form again.
        if (sdk.ConsentInformation.PrivacyOptionsRequirementStatus != PrivacyOptionsRequirementStatus.Required)
        {
            sdk.Callbacks.Post(() => onDismissed(new FormError(4, "Privacy options are not required for this device.")));
            return;
        }
        new ConsentForm(sdk, true).Show(onDismissed);
    }
}
