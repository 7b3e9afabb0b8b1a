/*
 * Checks how the factory turns a setting string into a camera source: a webcam, a virtual camera
 * for the pattern or a file, or an unavailable camera that carries its reason. Settings that
 * cannot be met must still return an object, never throw, so the tests inspect its type, kind and
 * reason text.
 */
using FrostMasks.Platform.Camera;
using FrostMasks.Platform.Tests.Imaging;

namespace FrostMasks.Platform.Tests.Camera;

public class CameraSourceFactoryTests
{
    private readonly List<string> log = [];

    [Theory]
    [InlineData("webcam")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("webcam:Integrated")]
    public void Webcam_without_a_camera_falls_back_to_none_with_the_reason(string? setting)
    {
        using var source = new CameraSourceFactory(log: log.Add).Create(setting);
        // The outcome depends on the machine. Where a camera exists, null, empty and plain
        // "webcam" must open it; null passes the colon test because null != true holds. A setting
        // that names a device goes on to the fallback checks regardless.
        if (WebcamCameraSource.ListDeviceNames().Count > 0 && setting?.Contains(':') != true)
        {
            Assert.IsType<WebcamCameraSource>(source); // a machine with a real camera uses it
            return;
        }

        Assert.IsType<UnavailableCameraSource>(source);
        Assert.False(source.IsAvailable);
        Assert.StartsWith("no camera", source.AvailabilityReason);
        Assert.Contains(log, line => line.Contains("no camera"));
    }

    [Fact]
    public void Pattern_and_files_become_virtual_cameras_of_the_right_kind()
    {
        string folder = TestImages.TempFolder();
        string picture = Path.Combine(folder, "me.jpg");
        File.WriteAllBytes(picture, TestImages.QuadrantJpeg(32, 32));
        var factory = new CameraSourceFactory();

        using var pattern = Assert.IsType<VirtualCameraSource>(factory.Create("pattern"));
        using var image = Assert.IsType<VirtualCameraSource>(factory.Create("file:" + picture));
        // The prefix is matched whatever its case and the space after it is ignored. The kind is
        // settled without the file being there; its absence shows only in IsAvailable.
        using var video = Assert.IsType<VirtualCameraSource>(factory.Create("FILE: " + Path.Combine(folder, "missing.mp4")));

        Assert.Equal(VirtualCameraKind.Pattern, pattern.Kind);
        Assert.Equal(VirtualCameraKind.ImageFile, image.Kind);
        Assert.Equal(picture, image.FilePath);
        Assert.Equal(VirtualCameraKind.VideoFile, video.Kind);
        Assert.False(video.IsAvailable);
    }

    /// <summary>
    /// "file:" with no path after it counts as an unknown setting, not as a missing file.
    /// </summary>
    [Theory]
    [InlineData("none", "turned off")]
    [InlineData("usb-camera", "unknown camera source \"usb-camera\"")]
    [InlineData("file:", "unknown camera source")]
    public void Other_settings_give_an_unavailable_camera_that_says_why(string setting, string expected)
    {
        using var source = new CameraSourceFactory(log: log.Add).Create(setting);

        Assert.False(source.IsAvailable);
        Assert.Contains(expected, source.AvailabilityReason);
    }
}
