using System.Diagnostics;
using System.Runtime.InteropServices;
using FrostMasks.Platform.Imaging;

namespace FrostMasks.Platform.Camera;

/// <summary>
/// A moving test picture drawn in C#, for machines without ffmpeg: diagonal colour bands that
/// drift, and a white block that sweeps across, so frozen or torn frames are easy to spot.
/// </summary>
internal sealed class ManagedPatternPump : IFramePump
{
    private readonly int width;
    private readonly int height;
    private readonly TimeSpan frameInterval;
    private readonly CameraFramePublisher publisher;
    private readonly TaskCompletionSource<string?> firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource stop = new();
    private readonly Thread thread;

    public ManagedPatternPump(int width, int height, int fps, CameraFramePublisher publisher)
    {
        this.width = width;
        this.height = height;
        this.publisher = publisher;
        frameInterval = TimeSpan.FromSeconds(1.0 / Math.Max(1, fps));
        thread = new Thread(Run) { IsBackground = true, Name = "virtual camera pattern" };
        thread.Start();
    }

    public Task<string?> FirstFrame => firstFrame.Task;

    public string? EndedReason => null;

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        long index = 0;
        var ring = new PictureBufferRing();
        while (!stop.IsCancellationRequested)
        {
            var rgba = ring.Next(width * height * 4);
            Draw(rgba, width, height, index);
            publisher.Publish(rgba, width, height);
            firstFrame.TrySetResult(null);
            index++;
            var wait = frameInterval * index - clock.Elapsed;
            if (wait > TimeSpan.Zero && stop.Token.WaitHandle.WaitOne(wait)) break;
        }
    }

    /// <summary>Draws picture <paramref name="index"/> over every pixel of <paramref name="rgba"/>.</summary>
    internal static void Draw(byte[] rgba, int width, int height, long index)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba.AsSpan());
        ReadOnlySpan<uint> bands =
        [
            Pack(200, 30, 40), Pack(240, 200, 60), Pack(40, 160, 70), Pack(50, 120, 210), Pack(150, 60, 180), Pack(240, 240, 240),
        ];
        int bandWidth = Math.Max(8, width / 8);
        int shift = (int)(index * 4 % (bandWidth * bands.Length));
        int blockSize = Math.Max(4, Math.Min(width, height) / 6);
        int blockX = (int)(index * 6 % Math.Max(1, width - blockSize));
        int blockY = (height - blockSize) / 2;
        uint white = Pack(255, 255, 255);

        for (int y = 0; y < height; y++)
        {
            var row = pixels.Slice(y * width, width);
            bool inBlockRow = y >= blockY && y < blockY + blockSize;
            for (int x = 0; x < width; x++)
            {
                if (inBlockRow && x >= blockX && x < blockX + blockSize)
                    row[x] = white;
                else
                    row[x] = bands[(x + y + shift) / bandWidth % bands.Length];
            }
        }
    }

    // Little-endian uint whose bytes in memory are R, G, B, A.
    private static uint Pack(byte r, byte g, byte b) => (uint)(r | g << 8 | b << 16 | 0xFF << 24);

    public void Dispose()
    {
        stop.Cancel();
        // Stopped from a frame listener, the pattern's own thread still has to leave its loop, which reads the
        // token: it is let go then rather than disposed under it.
        if (thread != Thread.CurrentThread && thread.Join(2000)) stop.Dispose();
        firstFrame.TrySetResult("stopped");
    }
}
