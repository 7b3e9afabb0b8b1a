/*
 * Boots the filter screen in an engine whose camera and tracker the test controls. The constructor
 * prepares services, preferences and scene and then boots; after that a test pushes data into the
 * doubles and calls Frames to let the screen react.
 */
using FrostMasks.App.screens;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Logging;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Filters;

/// <summary>An engine showing the filter mode of "MainScene" with test doubles for camera and tracker.</summary>
internal sealed class FilterRig
{
    public readonly GameEngine Engine = new();
    public readonly MemoryLogSink Log = new();
    public readonly FakeCameraSource Camera;
    public readonly FakeFaceTracker Tracker;
    /// <summary>
    /// Assigned by the scene builder during Boot, so it is set once the constructor returns.
    /// </summary>
    public FilterModeScreen Screen = null!;

    /// <summary>
    /// With registerServices false the doubles still exist but the engine does not know them, which
    /// gives a screen without camera or tracker services.
    /// </summary>
    public FilterRig(int category = 1, FakeCameraSource? camera = null, FakeFaceTracker? tracker = null, bool registerServices = true)
    {
        Camera = camera ?? new FakeCameraSource();
        Tracker = tracker ?? new FakeFaceTracker();
        Engine.LogHub.Attach(Log);
        if (registerServices)
        {
            Engine.Services.Register<ICameraSource>(Camera);
            Engine.Services.Register<IFaceTracker>(Tracker);
        }
        // Written before Boot, because the screen is built during it.
        Engine.Prefs.SetInt("Category", category);
        Engine.Scenes.Register("MainScene", e => Screen = FilterModeScreen.Build(e, (Transform?)null));
        Engine.Boot("MainScene");
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Engine.Frame(1 / 30.0);
    }

    public GameObject[] FaceInstances() => Engine.FindGameObjectsWithTag("Filter");
}
