/*
 * Turns the text of the camera setting into a camera source. Create trims the text, matches it
 * without regard to case and passes webcam names, file paths and unknown values to the helpers
 * below. Settings it cannot use yield an unavailable source that carries a reason.
 */
using FrostMasks.Platform.Files;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Camera;

/// <summary>
/// Builds the camera from the camera-source setting: "webcam" (the default; "webcam:NAME" picks
/// a camera by name), "pattern", "file:PATH" (a video or a picture) or "none". A webcam that is
/// not there becomes an unavailable source carrying the reason, never an exception.
/// </summary>
public sealed class CameraSourceFactory : ICameraSourceFactory
{
    public const string Usage = "webcam, webcam:NAME, pattern, file:PATH or none";

    private readonly VirtualCameraOptions virtualOptions;
    private readonly Action<string> log;

    public CameraSourceFactory(VirtualCameraOptions? virtualOptions = null, Action<string>? log = null)
    {
        // An explicit log wins over the one in the options. The options are then copied with the
        // chosen log, so both kinds of camera report to the same place.
        this.log = log ?? virtualOptions?.Log ?? (_ => { });
        this.virtualOptions = (virtualOptions ?? new VirtualCameraOptions()) with { Log = this.log };
    }

    public ICameraSource Create(string? setting)
    {
        string value = (setting ?? "").Trim();
        if (value.Length == 0 || value.Equals("webcam", StringComparison.OrdinalIgnoreCase)) return Webcam(null);
        // "webcam:Front" asks for "Front"; a bare "webcam:" leaves a blank name, which Webcam
        // treats as the default camera.
        if (value.StartsWith("webcam:", StringComparison.OrdinalIgnoreCase)) return Webcam(value["webcam:".Length..]);
        if (value.Equals("pattern", StringComparison.OrdinalIgnoreCase)) return VirtualCameraSource.ForPattern(virtualOptions);
        if (value.Equals("none", StringComparison.OrdinalIgnoreCase)) return new UnavailableCameraSource("the camera is turned off by the camera-source setting");
        if (value.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            string path = ExpandHome(value["file:".Length..].Trim());
            // Checked here because "file:" with nothing after it names no file; it is reported
            // like an unknown setting.
            if (path.Length == 0) return Unknown(value);
            return VirtualCameraSource.ForFile(path, virtualOptions);
        }
        return Unknown(value);
    }

    private ICameraSource Webcam(string? name)
    {
        var webcam = new WebcamCameraSource(string.IsNullOrWhiteSpace(name) ? null : name.Trim(), log);
        if (webcam.IsAvailable) return webcam;
        // The reason is read before the unusable webcam is disposed; only the text passes to the
        // replacement.
        string reason = webcam.AvailabilityReason;
        webcam.Dispose();
        return new UnavailableCameraSource(reason);
    }

    private ICameraSource Unknown(string value)
    {
        string reason = $"unknown camera source \"{value}\" (use {Usage})";
        log("camera: " + reason);
        return new UnavailableCameraSource(reason);
    }

    private static string ExpandHome(string path)
    {
        // Only "~" and "~/..." are expanded; "~name/clip.mp4" stays as written.
        if (path != "~" && !path.StartsWith("~/", StringComparison.Ordinal)) return path;
        string home = new XdgFolders().Home;
        // Skips both characters of "~/", since Path.Combine would discard the home folder if the
        // rest began with a slash.
        return path == "~" ? home : Path.Combine(home, path[2..]);
    }
}
