using System.Numerics;
using FrostMasks.Engine.Input;

namespace FrostMasks.App.face;

/// <summary>Counts taps of a single finger: a touch that begins soon after and near the previous one counts on.</summary>
public sealed class DoubleTapDetector
{
    public float maxInterval = 0.35f;
    public float maxDistance = 40f;

    private float lastBeganAt = float.NegativeInfinity;
    private Vector2 lastBeganPos;
    private int count;

    /// <summary>The tap count of the touch that began this frame (0 if none began).</summary>
    public int Observe(InputState input, float now)
    {
        if (input.touchCount != 1 || input.GetTouch(0).phase != TouchPhase.Began) return 0;
        var pos = input.GetTouch(0).position;
        count = now - lastBeganAt <= maxInterval && Vector2.Distance(pos, lastBeganPos) <= maxDistance ? count + 1 : 1;
        lastBeganAt = now;
        lastBeganPos = pos;
        return count;
    }
}
