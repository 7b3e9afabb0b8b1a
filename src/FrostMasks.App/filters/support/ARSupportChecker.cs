using FrostMasks.Engine.Core;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.filters.support;

/// <summary>Whether this machine can run face filters: the tracking runtime is there and so is a camera.</summary>
public static class ARSupportChecker
{
    public static bool IsSupported(GameEngine engine) => Check(engine).Supported;

    /// <summary>The camera is the one given (a screen's own), else the shared one.</summary>
    public static ARSupportResult Check(GameEngine engine, ICameraSource? screenCamera = null)
    {
        if (!AndroidARSupportChecker.IsSupported(engine.Services, out var reason))
            return new ARSupportResult(false, reason);
        var camera = screenCamera ?? engine.Services.Get<ICameraSource>();
        if (camera == null) return new ARSupportResult(false, "no camera source");
        if (!camera.IsAvailable) return new ARSupportResult(false, "no camera: " + camera.AvailabilityReason);
        return new ARSupportResult(true, "ready");
    }
}
