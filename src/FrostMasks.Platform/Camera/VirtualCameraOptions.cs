namespace FrostMasks.Platform.Camera;

/// <summary>How a virtual camera produces its frames.</summary>
public sealed record VirtualCameraOptions
{
    /// <summary>The ffmpeg program; null looks it up on PATH.</summary>
    public string? FfmpegPath { get; init; }

    /// <summary>Draw the test pattern in C# even when ffmpeg is there.</summary>
    public bool ForceManagedPattern { get; init; }

    public int FramesPerSecond { get; init; } = 30;

    /// <summary>How long a start waits for ffmpeg's first picture before giving up.</summary>
    public TimeSpan FirstFrameTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Receives diagnostic lines; null drops them.</summary>
    public Action<string>? Log { get; init; }
}
