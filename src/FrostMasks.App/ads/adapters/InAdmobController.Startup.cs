/*
 * Takes the adapter from consent to its first loaded ads. inicializar refreshes the consent
 * information, OnConsentInfoUpdated chooses between the app's popup and the network's form, and
 * both ways meet in OnConsentFormDismissed, which calls Inicializar. An error in the update or the
 * form ends the chain there, before the SDK is started. LlamarConsentimiento reopens the privacy
 * options later and then runs Inicializar again.
 */
using FrostMasks.App.ads.mediation;
using FrostMasks.Platform.Ads.GoogleMobileAds;

namespace FrostMasks.App.ads.adapters;

/// <summary>Consent first (the app's own popup or the network's form), then the SDK start and the first loads.</summary>
public sealed partial class InAdmobController
{
    public override void inicializar(PubliController iac)
    {
        Log.Write("ADMOB: Paso 1");
        Sdk.ConsentInformation.Update(ConsentRequest(), error => Post(() => OnConsentInfoUpdated(error)));
    }

    private static ConsentRequestParameters ConsentRequest() => new() { TagForUnderAgeOfConsent = false };

    private void OnConsentInfoUpdated(FormError? error)
    {
        if (error != null)
        {
            Log.Write("ADMOB: Error al mostrar consentimiento: " + error.Message);
            return;
        }
        // Where the app's own popup asks this user (its European list says so), the user is asked
        // once, by the popup, whose answer the requests follow; the network's form stays for the rest.
        if (InGDPRPopup.esta != null && InGDPRPopup.isEurope())
        {
            Log.Write("ADMOB: el consentimiento lo pide el aviso de la app");
            // Null stands for no error, so the popup route continues exactly as a form that was
            // dismissed normally.
            OnConsentFormDismissed(null);
            return;
        }
        ConsentForm.LoadAndShowConsentFormIfRequired(Sdk, formError => Post(() => OnConsentFormDismissed(formError)));
    }

    private void OnConsentFormDismissed(FormError? error)
    {
        if (error != null)
        {
            Log.Write("ADMOB: Error al mostrar consentimiento: " + error.Message);
            return;
        }
        Sdk.SetRequestConfiguration(new RequestConfiguration { SameAppKeyEnabled = false });
        Log.Write("ADMOB: Se mostró el consentimiento correctamente");
        Inicializar();
    }

    /// <summary>
    /// Runs at start-up and again after the privacy options, so each step must bear repeating;
    /// RequestInterstitial, for one, destroys the ad it holds before loading another.
    /// </summary>
    public void Inicializar()
    {
        var configuracion = new RequestConfiguration
        {
            TestDeviceIds = ModoTest ? new List<string>(deviceIds) : new List<string>(),
            TagForChildDirectedTreatment = TagForChildDirectedTreatment.Unspecified,
        };
        // Set before Initialize, so the first ad requests already run under this configuration.
        Sdk.SetRequestConfiguration(configuracion);
        Log.Write("ADMOB: Paso 2");
        Sdk.Initialize(_ => Post(() =>
        {
            Log.Write("ADMOB: Paso 3");
            // Loads wait for the SDK's start-up callback. The rewarded ad is not requested here.
            RequestInterstitial();
            Log.Write("ADMOB: Paso 4");
            CargarAdCargaApp();
        }));
    }

    public override void LlamarConsentimiento()
    {
        // The update's own error is ignored and the form is tried regardless; the form's error
        // decides whether Inicializar runs.
        Sdk.ConsentInformation.Update(ConsentRequest(), _ => Post(() =>
            ConsentForm.ShowPrivacyOptionsForm(Sdk, error => Post(() =>
            {
                if (error != null)
                {
                    Log.Write("ADMOB: Error al mostrar consentimiento: " + error.Message);
                    return;
                }
                var estado = Sdk.ConsentInformation.ConsentStatus;
                Sdk.SetRequestConfiguration(new RequestConfiguration { SameAppKeyEnabled = false });
                Log.Write("ADMOB: Se mostró el consentimiento correctamente");
                Log.Write("ADMOB: estado del consentimiento " + estado);
                Inicializar();
            }))));
    }
}
