using System.Diagnostics;
using System.Globalization;
using FrostMasks.Platform.Imaging;

namespace FrostMasks.Platform.Camera;

/// <summary>
/// Runs ffmpeg as a child process that writes raw RGBA frames of a fixed size to its standard
/// output, paced in real time, and publishes each frame as it is read.
/// </summary>
internal sealed class FfmpegFramePump : IFramePump
{
    private const int StderrLinesKept = 12;

    private readonly int width;
    private readonly int height;
    private readonly CameraFramePublisher publisher;
    private readonly Action<string> log;
    private readonly TaskCompletionSource<string?> firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Queue<string> stderrTail = new();
    private readonly Process? process;
    private readonly Thread? reader;
    private volatile bool stopping;

    public FfmpegFramePump(string ffmpegPath, IReadOnlyList<string> arguments, int width, int height, CameraFramePublisher publisher, Action<string> log)
    {
        this.width = width;
        this.height = height;
        this.publisher = publisher;
        this.log = log;

        var start = new ProcessStartInfo(ffmpegPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);

        try
        {
            process = new Process { StartInfo = start, EnableRaisingEvents = true };
            process.ErrorDataReceived += (_, e) => KeepStderr(e.Data);
            process.Start();
            process.StandardInput.Close();
            process.BeginErrorReadLine();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            process?.Dispose();
            process = null;
            Fail("ffmpeg could not be started: " + e.Message);
            return;
        }

        reader = new Thread(ReadFrames) { IsBackground = true, Name = "virtual camera reader" };
        reader.Start();
    }

    public Task<string?> FirstFrame => firstFrame.Task;

    public string? EndedReason { get; private set; }

    /// <summary>The ffmpeg command line that produces raw RGBA frames of exactly width × height.</summary>
    public static List<string> BuildArguments(VirtualCameraKind kind, string? filePath, int width, int height, int fps)
    {
        string size = $"{width}x{height}";
        string rate = fps.ToString(CultureInfo.InvariantCulture);
        var args = new List<string> { "-hide_banner", "-loglevel", "error", "-nostdin" };
        switch (kind)
        {
            case VirtualCameraKind.Pattern:
                args.AddRange(["-re", "-f", "lavfi", "-i", $"testsrc2=size={size}:rate={rate}"]);
                break;
            case VirtualCameraKind.ImageFile:
                // Read once; its frame rate is the rate the loop below repeats it at.
                args.AddRange(["-framerate", rate, "-i", FileInput(filePath)]);
                break;
            default:
                args.AddRange(["-re", "-stream_loop", "-1", "-i", FileInput(filePath)]);
                break;
        }
        if (kind != VirtualCameraKind.Pattern)
        {
            // Fill the requested frame like a camera would: scale to cover, then crop the middle.
            string fill = $"scale={width}:{height}:force_original_aspect_ratio=increase,crop={width}:{height},setsar=1";
            // A still picture is decoded and scaled once, then the finished frame repeats in real time: decoding it
            // again for every frame cost a quarter of a core, and ran beside whatever used the frames.
            args.AddRange(["-an", "-vf", kind == VirtualCameraKind.ImageFile
                ? $"{fill},format=rgba,loop=loop=-1:size=1,realtime"
                : $"fps={rate},{fill}"]);
        }
        args.AddRange(["-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        return args;
    }

    // The "file:" prefix keeps ffmpeg from reading a path as a protocol or device ("http:…", "pipe:…").
    private static string FileInput(string? path) => "file:" + Path.GetFullPath(path ?? throw new ArgumentNullException(nameof(path)));

    private void ReadFrames()
    {
        var stdout = process!.StandardOutput.BaseStream;
        int frameBytes = width * height * 4;
        var ring = new PictureBufferRing();
        try
        {
            while (!stopping)
            {
                var buffer = ring.Next(frameBytes);
                stdout.ReadExactly(buffer);
                publisher.Publish(buffer, width, height);
                firstFrame.TrySetResult(null);
            }
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ObjectDisposedException or InvalidOperationException)
        {
        }

        if (stopping) return;
        string exit;
        try
        {
            process.WaitForExit(2000);
            exit = process.HasExited ? "exit code " + process.ExitCode : "no more output";
        }
        catch (InvalidOperationException)
        {
            exit = "no more output";
        }
        string detail = StderrText();
        Fail($"ffmpeg stopped ({exit})" + (detail.Length > 0 ? ": " + detail : ""));
    }

    private void Fail(string reason)
    {
        EndedReason = reason;
        log("camera: " + reason);
        firstFrame.TrySetResult(reason);
    }

    private void KeepStderr(string? line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        lock (stderrTail)
        {
            stderrTail.Enqueue(line.Trim());
            while (stderrTail.Count > StderrLinesKept) stderrTail.Dequeue();
        }
    }

    private string StderrText()
    {
        // The error stream is read asynchronously; give its last lines a moment to arrive.
        try { if (process is { HasExited: true }) process.WaitForExit(); } catch (InvalidOperationException) { }
        lock (stderrTail) return string.Join(" | ", stderrTail);
    }

    public void Dispose()
    {
        stopping = true;
        if (process is not null)
        {
            try
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
                process.WaitForExit(2000);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
            {
            }
        }
        if (reader is not null && reader != Thread.CurrentThread) reader.Join(2000);
        process?.Dispose();
        firstFrame.TrySetResult("stopped");
    }
}
