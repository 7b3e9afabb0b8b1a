/*
 * Exercises the webcam source in three parts: what it reports when no camera is present, how it
 * picks a capture mode, and how bitmap and compressed frames become RGBA. The mode and frame tests
 * build their input in memory, so just the first test depends on the machine's devices. The
 * converter is called both without a ring and with a PictureBufferRing, whose buffers are reused
 * from frame to frame. Damaged frames are expected to come back as null, not as an exception.
 */
using FrostMasks.Platform.Imaging;
using SkiaSharp;
using FlashCap;
using FlashCap.Utilities;
using FrostMasks.Platform.Camera;
using FrostMasks.Platform.Tests.Imaging;

namespace FrostMasks.Platform.Tests.Camera;

public class WebcamCameraSourceTests
{
    // These machines have no camera; the test checks the no-camera road (and would notice a hang).
    [Fact]
    public async Task Without_a_camera_it_says_no_camera_and_never_starts()
    {
        // Construction runs on a pool thread so that WaitAsync can put a limit on it. Called
        // directly, a constructor that hangs would block the test thread before a deadline could
        // apply.
        var make = Task.Run(() => new WebcamCameraSource());
        using var webcam = await make.WaitAsync(TimeSpan.FromSeconds(15));
        var cameras = WebcamCameraSource.ListDeviceNames();
        if (cameras.Count > 0)
        {
            // A machine with a real camera takes the other road.
            Assert.True(webcam.IsAvailable, webcam.AvailabilityReason);
            Assert.Contains(webcam.DeviceName, cameras);
            return;
        }

        Assert.False(webcam.IsAvailable);
        Assert.Equal(WebcamCameraSource.NoCameraReason, webcam.AvailabilityReason);
        // Starting without a camera must finish with a result that carries the message, not throw
        // or wait for a device.
        var start = await webcam.StartAsync(640, 480).WaitAsync(TimeSpan.FromSeconds(15));
        Assert.False(start.Started);
        Assert.Equal("no camera", start.Message);
        Assert.False(webcam.IsRunning);
        Assert.Null(webcam.LatestFrame);
        // Stop on a source that never started must do no harm; the using then disposes the same
        // source.
        webcam.Stop();
    }

    public static TheoryData<int, int, string> Requests => new()
    {
        { 640, 480, "640x480@30" },     // exact mode, the 30 fps one
        { 800, 600, "1280x720@30" },    // smallest mode that covers the request
        { 1920, 1080, "1280x720@30" },  // nothing covers it: the largest
        { 320, 240, "320x240@30" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Chooses_the_nearest_mode(int width, int height, string expected)
    {
        // The list is arranged so that a wrong rule shows. 640x480 comes first at 15 fps, so
        // taking the first match fails. The 3840x2160 mode covers each request, but its format is
        // Unknown and must rule it out; otherwise 1920x1080 would not end at 1280x720.
        var modes = new[]
        {
            new VideoCharacteristics(PixelFormats.YUYV, 640, 480, Fraction.Create(15)),
            new VideoCharacteristics(PixelFormats.JPEG, 640, 480, Fraction.Create(30)),
            new VideoCharacteristics(PixelFormats.YUYV, 640, 480, Fraction.Create(30)),
            new VideoCharacteristics(PixelFormats.YUYV, 320, 240, Fraction.Create(30)),
            new VideoCharacteristics(PixelFormats.JPEG, 1280, 720, Fraction.Create(30)),
            new VideoCharacteristics(PixelFormats.Unknown, 3840, 2160, Fraction.Create(30)),
        };

        var chosen = WebcamCameraSource.ChooseMode(modes, width, height)!;

        Assert.Equal(expected, $"{chosen.Width}x{chosen.Height}@{chosen.FramesPerSecond.Numerator / chosen.FramesPerSecond.Denominator}");
        // The text holds size and rate, which a JPEG and a YUYV mode share here. YUYV must win
        // that tie although JPEG is listed before it.
        if (expected == "640x480@30") Assert.Equal(PixelFormats.YUYV, chosen.PixelFormat);
    }

    [Fact]
    public void Bottom_up_24_bit_bitmap_becomes_top_down_rgba()
    {
        var rgba = TestImages.Quadrants(6, 4); // 6 × 3 bytes pads each row to 20
        var bmp = SkiaImageLoaderTests.Bmp24(rgba, 6, 4);

        // Comparing with the source pixels checks row order, the swap of blue and red, the skipped
        // row padding and the filled-in alpha at once, since 24-bit pixels carry no alpha.
        var converted = WebcamFrameConverter.ToRgba(bmp)!.Value;

        Assert.Equal((6, 4), (converted.Width, converted.Height));
        Assert.Equal(rgba, converted.Rgba);
    }

    [Fact]
    public void Top_down_32_bit_bitmap_is_read_as_opaque()
    {
        // 2 × 1, top-down (negative height), B G R X order with a zero padding byte.
        var bmp = new byte[54 + 8];
        // A 14-byte file header and a 40-byte info header put the pixels at 54. The fields written
        // are pixel offset (10), info header size (14), width (18), height (22) and bits per pixel
        // (28). Compression stays 0, which means uncompressed.
        bmp[0] = (byte)'B'; bmp[1] = (byte)'M';
        BitConverter.GetBytes(54).CopyTo(bmp, 10);
        BitConverter.GetBytes(40).CopyTo(bmp, 14);
        BitConverter.GetBytes(2).CopyTo(bmp, 18);
        BitConverter.GetBytes(-1).CopyTo(bmp, 22);
        BitConverter.GetBytes((short)32).CopyTo(bmp, 28);
        new byte[] { 10, 20, 30, 0, 40, 50, 60, 0 }.CopyTo(bmp, 54);

        var converted = WebcamFrameConverter.ToRgba(bmp)!.Value;

        // B 10, G 20, R 30, padding 0 must come out as 30, 20, 10, 255. Taking the padding byte
        // for alpha would make the pixel fully transparent.
        Assert.Equal(new byte[] { 30, 20, 10, 255, 60, 50, 40, 255 }, converted.Rgba);
    }

    [Theory]
    [InlineData("jpeg")]
    [InlineData("png")]
    public void A_compressed_frame_decodes_into_the_ring_as_the_decoder_gives_it_with_nothing_allocated_per_frame(string format)
    {
        using var picture = new SKBitmap(new SKImageInfo(640, 480, SKColorType.Rgba8888, format == "png" ? SKAlphaType.Unpremul : SKAlphaType.Opaque));
        var pattern = TestImages.Quadrants(640, 480);
        // Index 3 is the first pixel's alpha and a step of 8 bytes is two pixels, so every second
        // pixel becomes half transparent.
        if (format == "png") for (int i = 3; i < pattern.Length; i += 8) pattern[i] = 128; // some see-through pixels
        System.Runtime.InteropServices.Marshal.Copy(pattern, 0, picture.GetPixels(), pattern.Length);
        using var encoded = picture.Encode(format == "png" ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg, 90);
        var frame = encoded.ToArray();
        var ring = new PictureBufferRing();

        // Made without this ring, so the calls below that write into its buffers can't overwrite
        // the reference.
        var expected = WebcamFrameConverter.ToRgba(frame)!.Value;
        WebcamFrameConverter.ToRgba(frame, ring); // the ring's buffers and the decoder's first use
        for (int i = 0; i < PictureBufferRing.Size; i++) WebcamFrameConverter.ToRgba(frame, ring);
        // This counts managed bytes allocated by the current thread, so the measured call must
        // stay on this thread, with no await between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var converted = WebcamFrameConverter.ToRgba(frame, ring)!.Value;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((640, 480), (converted.Width, converted.Height));
        Assert.Equal(expected.Rgba, converted.Rgba);
        // A frame is 640 × 480 × 4 = 1,228,800 bytes, 75 times the limit of 16,384. Small helper
        // objects fit under it, but a new pixel buffer would not.
        Assert.True(allocated < 16 * 1024, $"{allocated} bytes allocated for a frame of {converted.Rgba.Length}");
    }

    [Fact]
    public void A_damaged_compressed_frame_is_refused()
    {
        using var picture = new SKBitmap(64, 64);
        using var encoded = picture.Encode(SKEncodedImageFormat.Jpeg, 90);
        var cut = encoded.ToArray()[..200];

        Assert.Null(WebcamFrameConverter.ToRgba(cut, new PictureBufferRing()));
    }

    [Fact]
    public void Truncated_bitmap_is_refused_not_overread()
    {
        var bmp = SkiaImageLoaderTests.Bmp24(TestImages.Quadrants(8, 8), 8, 8);

        // A row of 8 × 3 = 24 bytes needs no padding, so the 10 bytes cut off are pixels that the
        // header still promises.
        Assert.Null(WebcamFrameConverter.ToRgba(bmp.AsSpan(0, bmp.Length - 10)));
    }
}
