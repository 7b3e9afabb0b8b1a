using FrostMasks.Engine.Rendering;

namespace FrostMasks.Platform.Ports;

/// <summary>Everything one MP4 recording is made with. Width and height must be even (H.264 4:2:0).</summary>
public sealed record RecordingSettings
{
    public const int DefaultBitRate = 5909760; // 960 × 540 × 11.4

    public required int Width { get; init; }
    public required int Height { get; init; }
    public int FrameRate { get; init; } = 30;
    /// <summary>Sample rate of the PCM committed with <see cref="IVideoRecorder.CommitSamples"/>.</summary>
    public int SampleRate { get; init; } = 48000;
    public int ChannelCount { get; init; } = 2;
    public int BitRate { get; init; } = DefaultBitRate;
    public double KeyFrameIntervalSeconds { get; init; } = 3;
    /// <summary>How the committed pictures are laid out.</summary>
    public PicturePixels Pixels { get; init; } = PicturePixels.Rgba;
    /// <summary>False records video only.</summary>
    public bool WithAudio { get; init; } = true;
    /// <summary>Where the MP4 is written; null picks a new file in the recordings folder.</summary>
    public string? OutputPath { get; init; }

    public int PictureBytes => Pixels == PicturePixels.Nv12 ? Width * Height * 3 / 2 : Width * Height * 4;

    public int KeyFrameIntervalFrames => Math.Max(1, (int)Math.Round(KeyFrameIntervalSeconds * FrameRate));

    /// <summary>Null when the settings can be recorded, else why not.</summary>
    public string? Validate()
    {
        if (Width <= 0 || Height <= 0) return $"frame size {Width}x{Height} is not positive";
        if (Width % 2 != 0 || Height % 2 != 0) return $"frame size {Width}x{Height} must be even";
        if (FrameRate <= 0) return $"frame rate {FrameRate} is not positive";
        if (WithAudio && SampleRate <= 0) return $"sample rate {SampleRate} is not positive";
        if (WithAudio && ChannelCount is < 1 or > 8) return $"channel count {ChannelCount} is out of range";
        if (BitRate <= 0) return $"bit rate {BitRate} is not positive";
        return null;
    }
}
