namespace FrostMasks.RecordBench;

/// <summary>What one recording of the window cost and produced.</summary>
internal sealed class PhaseResult
{
    public string Name = "";
    public string? File;
    public double StartedAt, StoppedAt;
    public int AppFrames;
    public double AppFrameSeconds;
    public double AppCpuSeconds, FfmpegCpuSeconds, XServerCpuSeconds;
    /// <summary>Main-thread time spent on the capture (render, read back, commit), in total, and how many pictures.</summary>
    public double CaptureSeconds;
    public long CapturedPictures;
    /// <summary>Wall time of every stamped picture, by stamp number.</summary>
    public List<double> StampTimes = new();
    public int FullCollections;
    /// <summary>The busiest threads of the app, in cores.</summary>
    public string Threads = "";
    public string? Error;

    public double Seconds => StoppedAt - StartedAt;
}
