using FrostMasks.App.content.filters;
using FrostMasks.App.screens;
using FrostMasks.Engine.Core;
using FrostMasks.Platform.Camera;
using FrostMasks.Platform.FaceTracking;
using FrostMasks.Platform.Ports;
using OpenCvSharp;

namespace FrostMasks.Bench;

/// <summary>
/// The face-filter screen end to end: a virtual camera showing four faces (two portraits of Debian's
/// opencv-doc and their mirror images), the real tracker, the Christmas filters on every face. Its frames
/// count once all four faces wear their filter.
/// </summary>
internal static class FilterScene
{
    public const string Name = "filter mode, four faces";

    public static void Register(GameEngine engine, string picture)
    {
        engine.Services.Register<ICameraSource>(VirtualCameraSource.ForFile(picture, new VirtualCameraOptions()));
        engine.Services.Register<IFaceTracker>(new MediaPipeFaceTracker(new FaceTrackerOptions { Log = _ => { } }));
    }

    public static void Build(GameEngine e)
    {
        e.Prefs.SetInt("Category", FilterCatalogue.CharactersCategory);
        FilterModeScreen.Build(e, null);
    }

    public static bool Ready(GameEngine e) => e.FindGameObjectsWithTag("Filter").Length >= 4;

    /// <summary>A 640 × 480 picture with one face in each quarter, written to a temporary file.</summary>
    public static string MakePicture()
    {
        using var canvas = FourFacesPicture.Bgr();
        var path = Path.Combine(Path.GetTempPath(), $"frostmasks-bench-faces-{Environment.ProcessId}.png");
        Cv2.ImWrite(path, canvas);
        return path;
    }
}
