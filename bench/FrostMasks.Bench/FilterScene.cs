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
    private const string Photos = "/usr/share/doc/opencv-doc/opencv4/html";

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
        using var canvas = new Mat(480, 640, MatType.CV_8UC3, Scalar.All(40));
        int quarter = 0;
        foreach (var name in new[] { "227943776_1.jpg", "230501201_1.jpg" })
            foreach (bool mirror in new[] { false, true })
            {
                using var photo = Cv2.ImRead(Path.Combine(Photos, name));
                if (photo.Empty()) throw new FileNotFoundException("install opencv-doc (scripts/setup.sh does) for the bench's faces", name);
                if (mirror) Cv2.Flip(photo, photo, FlipMode.Y);
                double scale = Math.Min(320.0 / photo.Width, 240.0 / photo.Height);
                using var small = new Mat();
                Cv2.Resize(photo, small, new Size((int)(photo.Width * scale), (int)(photo.Height * scale)), 0, 0, InterpolationFlags.Area);
                int x = quarter % 2 * 320 + (320 - small.Width) / 2, y = quarter / 2 * 240 + (240 - small.Height) / 2;
                small.CopyTo(new Mat(canvas, new Rect(x, y, small.Width, small.Height)));
                quarter++;
            }
        var path = Path.Combine(Path.GetTempPath(), $"frostmasks-bench-faces-{Environment.ProcessId}.png");
        Cv2.ImWrite(path, canvas);
        return path;
    }
}
