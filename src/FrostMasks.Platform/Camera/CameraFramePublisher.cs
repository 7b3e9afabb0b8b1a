using System.Diagnostics;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Camera;

/// <summary>
/// Keeps the newest frame and tells listeners about it. Producers call <see cref="Publish"/> from
/// their worker thread; a listener that throws is logged and does not stop the producer.
/// </summary>
internal sealed class CameraFramePublisher
{
    private readonly object sender;
    private readonly Action<string> log;
    private CameraFrame? latest;
    private long sequence;
    private Stopwatch clock = Stopwatch.StartNew();
    private bool listenerFailureLogged;

    public CameraFramePublisher(object sender, Action<string> log)
    {
        this.sender = sender;
        this.log = log;
    }

    public event EventHandler<CameraFrame>? FrameArrived;

    public CameraFrame? Latest => Volatile.Read(ref latest);

    /// <summary>Starts a new run: sequence numbers count from 1 again and timestamps from zero.</summary>
    public void Restart()
    {
        Interlocked.Exchange(ref sequence, 0);
        clock = Stopwatch.StartNew();
    }

    public CameraFrame Publish(byte[] rgba, int width, int height)
    {
        var frame = new CameraFrame(rgba, width, height, Interlocked.Increment(ref sequence), clock.Elapsed);
        Volatile.Write(ref latest, frame);
        if (FrameArrived is not { } listeners) return frame;
        // Each listener on its own, so one that throws does not starve the others.
        foreach (EventHandler<CameraFrame> listener in listeners.GetInvocationList())
        {
            try
            {
                listener(sender, frame);
            }
            catch (Exception e)
            {
                if (!listenerFailureLogged)
                {
                    listenerFailureLogged = true;
                    log("camera: a frame listener failed: " + e.Message);
                }
            }
        }
        return frame;
    }
}
