namespace FrostMasks.RecordBench;

/// <summary>What one recording of the window cost and produced.</summary>
internal sealed class PhaseResult
{
    public string Name = "";
    /// <summary>How the recorder's pictures were read back (as drawn, or converted on the GPU).</summary>
    public string Layout = "";
    public string? File;
    public double StartedAt, StoppedAt;
    public int AppFrames;
    public double AppFrameSeconds;
    public double AppCpuSeconds, FfmpegCpuSeconds, XServerCpuSeconds;
    /// <summary>Main-thread time spent on the capture (render, read back, commit), in total, and how many pictures.</summary>
    public double CaptureSeconds;
    public long CapturedPictures;
    /// <summary>Bench-clock time of every stamped picture's frame, by stamp number.</summary>
    public List<double> StampTimes = new();
    /// <summary>Pictures the recorder asked the renderer for (frame start, frame number) and the stamp each got, -1 for none.</summary>
    public List<(double at, int frame)> Asked = new();
    public List<int> AskedStamp = new();
    /// <summary>The recorder's trace, in the order pictures were offered: frame start on the bench clock, slot, outcome, pictures waiting for ffmpeg.</summary>
    public List<(double at, long slot, FrostMasks.Platform.Recording.PictureTrace.Outcome outcome, int waiting)> Offered = new();
    /// <summary>Bench-clock start of every frame from the recording's start to its stop.</summary>
    public List<double> RecordingFrames = new();
    /// <summary>Bench-clock start of every frame the stage drew while recording.</summary>
    public List<double> FrameTimes = new();
    /// <summary>Bench-clock arrival and length (sample frames) of every microphone block while recording.</summary>
    public List<(double at, int frames)> MicBlocks = new();
    public int MicRate;
    public int FullCollections;
    /// <summary>Full collections from the recording's start to its stop, and what the capture allocated meanwhile.</summary>
    public int RecordingFullCollections;
    public string FullCollectionReasons = "", TopAllocations = "";
    public long CaptureAllocatedBytes, FirstPictureAllocatedBytes;
    public long AllocatedBytes;
    /// <summary>The recorder's own count of repeated slots and dropped pictures, and sound lost for lateness.</summary>
    public long RecorderRepeated, RecorderDropped, SoundFramesLost;
    /// <summary>Time spent putting the app's music into the track.</summary>
    public double MusicMixSeconds;
    /// <summary>The busiest threads of the app, in cores.</summary>
    public string Threads = "";
    public string? Error;

    public double Seconds => StoppedAt - StartedAt;
}
