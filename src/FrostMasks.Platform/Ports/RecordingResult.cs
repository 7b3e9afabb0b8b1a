namespace FrostMasks.Platform.Ports;

/// <summary>How a recording ended: the finished file, or the error (and then no file is left behind).</summary>
public sealed record RecordingResult(string? Path, TimeSpan Duration, string? Error)
{
    public bool Succeeded => Error is null && Path is not null;

    /// <summary>Separates an error's own sentence from the encoder output quoted after it, so a screen can
    /// show the sentence alone and leave the output to the log.</summary>
    public const string DetailSeparator = " — ffmpeg said: ";

    public static RecordingResult Failed(string error) => new(null, TimeSpan.Zero, error);
}
