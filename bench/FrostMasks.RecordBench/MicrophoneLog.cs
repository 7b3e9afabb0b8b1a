using System.Diagnostics;
using FrostMasks.Platform.Ports;

namespace FrostMasks.RecordBench;

/// <summary>When each microphone block arrived and how long it was, to show how evenly the sound comes.</summary>
internal sealed class MicrophoneLog
{
    private readonly object gate = new();
    private List<(double at, int frames)>? blocks;
    private Stopwatch? clock;

    public MicrophoneLog(IMicrophone mic) => mic.SamplesCaptured += OnBlock;

    private void OnBlock(MicrophoneSamples s)
    {
        lock (gate) blocks?.Add((clock!.Elapsed.TotalSeconds, s.FrameCount));
    }

    public void Begin(Stopwatch c)
    {
        lock (gate) { clock = c; blocks = new(); }
    }

    public List<(double at, int frames)> End()
    {
        lock (gate) { var b = blocks ?? new(); blocks = null; return b; }
    }
}
