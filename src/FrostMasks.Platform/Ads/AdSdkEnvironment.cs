using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Ads;

/// <summary>What an in-process ad SDK is plugged into: where ads come from, where they are drawn, the log.</summary>
public sealed class AdSdkEnvironment
{
    public AdSdkEnvironment(IAdDemandSource demand, IAdOverlayPresenter presenter)
    {
        Demand = demand;
        Presenter = presenter;
    }

    public IAdDemandSource Demand { get; }
    public IAdOverlayPresenter Presenter { get; }

    /// <summary>Upper-case country code of the device, for the consent rules.</summary>
    public string DeviceCountry { get; init; } = "00";

    /// <summary>
    /// The app's own answer to "is consent asked on this device", when it has one. The SDK then follows it
    /// instead of the network's country list, so the app's popup and the network's form never disagree.
    /// </summary>
    public Func<bool>? ConsentAskedHere { get; init; }

    /// <summary>Stable id of this install; test-device lists name its hash.</summary>
    public string DeviceId { get; init; } = "";

    /// <summary>Folder where the SDK keeps its state (consent answers); null keeps it for the run only.</summary>
    public string? DataFolder { get; init; }

    public Action<string> Log { get; init; } = _ => { };

    /// <summary>
    /// Where the SDKs raise their callbacks, in order; the app passes its main-thread queue here, as a game
    /// asks a mobile SDK to raise its events on the main thread. When null they come on pool threads.
    /// </summary>
    public Action<Action>? EventDispatcher { get; init; }

    public Func<DateTime> UtcNow { get; init; } = () => DateTime.UtcNow;
}
