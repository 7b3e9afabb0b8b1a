using FrostMasks.Engine.Core;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.filters.support;

/// <summary>
/// The package query of the AR services. On the desktop the "package" is the face-tracking runtime
/// (tracker and its models): it is installed when a tracker is registered and can load.
/// </summary>
public static class AndroidARSupportChecker
{
    public const string ARCorePackageName = "com.google.ar.core";

    public static bool IsSupported(ServiceRegistry services) => IsSupported(services, out _);

    public static bool IsSupported(ServiceRegistry services, out string reason)
    {
        try
        {
            var info = GetPackageInfo(services, ARCorePackageName, 0);
            reason = "ready";
            return info != null;
        }
        catch (Exception e)
        {
            // A missing package is reported by an exception, as a package manager does.
            reason = e.Message;
            return false;
        }
    }

    private static object? GetPackageInfo(ServiceRegistry services, string packageName, int flags)
    {
        if (packageName != ARCorePackageName) throw new InvalidOperationException($"package {packageName} is not installed");
        var tracker = services.Get<IFaceTracker>() ?? throw new InvalidOperationException("no face-tracking runtime is installed");
        if (!tracker.IsAvailable) throw new InvalidOperationException("the face-tracking runtime cannot load: " + (tracker.UnavailableReason ?? "unknown reason"));
        return tracker;
    }
}
