namespace FrostMasks.Platform.Camera;

/// <summary>One running producer of frames for a virtual camera, from start to stop.</summary>
internal interface IFramePump : IDisposable
{
    /// <summary>Completes with null once the first frame is out, or with the reason it never came.</summary>
    Task<string?> FirstFrame { get; }

    /// <summary>Set when the producer ended on its own (ffmpeg quit); the reason says why.</summary>
    string? EndedReason { get; }
}
