namespace FrostMasks.Platform.Ports;

/// <summary>Draws the ad SDKs' ads and forms over the app's window. Calls may come from any thread;
/// the presenter answers through the listener or callback it was given, from any thread. It must not block
/// waiting for another thread (hand the work to the window thread and return).</summary>
public interface IAdOverlayPresenter
{
    /// <summary>Covers the app with a full-screen test ad until the user closes it.</summary>
    void PresentFullScreen(FullScreenAdPresentation ad, IFullScreenAdListener listener);

    /// <summary>Shows a banner strip (replacing one with the same id) and reports taps on it.</summary>
    void PresentBanner(BannerAdPresentation banner, Action onClicked);

    void SetBannerVisible(string bannerId, bool visible);

    /// <summary>Removes the banner; harmless when it is not shown.</summary>
    void RemoveBanner(string bannerId);

    /// <summary>Asks the user the consent question of an ad network and reports the answer once.</summary>
    void PresentConsentForm(ConsentFormPresentation form, Action<ConsentFormChoice> onAnswer);
}
