namespace FrostMasks.Engine.Timing;

/// <summary>Frame time as components read it. The engine advances it once per frame.</summary>
public sealed class FrameClock
{
    /// <summary>Longest frame the simulation accepts; a stall is not replayed as a burst of physics.</summary>
    public float maximumDeltaTime = 1f / 3f;

    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public float time { get; private set; }
    public float unscaledTime { get; private set; }
    public float fixedDeltaTime { get; set; } = 0.02f;
    public float fixedTime { get; internal set; }
    public int frameCount { get; private set; }
    public float timeScale { get; set; } = 1f;

    /// <summary>Frames per second the host aims for; 0 or below means "as fast as the display allows".</summary>
    public int targetFrameRate { get; set; } = 60;

    /// <summary>When this frame began, in <see cref="System.Diagnostics.Stopwatch"/> ticks: the moment its picture shows.</summary>
    public long frameStartTimestamp { get; private set; }

    /// <summary>Seconds since the engine started, from the real clock.</summary>
    public double realtimeSinceStartup { get; private set; }

    internal void Advance(double realSeconds)
    {
        frameStartTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
        var dt = (float)Math.Clamp(realSeconds, 0, maximumDeltaTime);
        realtimeSinceStartup += realSeconds;
        unscaledDeltaTime = dt;
        unscaledTime += dt;
        deltaTime = dt * timeScale;
        time += deltaTime;
        frameCount++;
    }
}
