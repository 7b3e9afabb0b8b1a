namespace FrostMasks.Platform.Ports;

/// <summary>How a recording ended: the finished file, or the error (and then no file is left behind).</summary>
public sealed record RecordingResult(string? Path, TimeSpan Duration, string? Error)
{
    public bool Succeeded => Error is null && Path is not null;

    public static RecordingResult Failed(string error) => new(null, TimeSpan.Zero, error);
}
