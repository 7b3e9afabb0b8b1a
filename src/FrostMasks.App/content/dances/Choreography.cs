namespace FrostMasks.App.content.dances;

/// <summary>
/// A routine of figures, each for a number of beats, looping. Figures hand over to each other over
/// half a beat so the body never jumps between poses.
/// </summary>
public sealed class Choreography
{
    public readonly record struct Step(DanceMove move, int beats, bool mirrored = false);

    public const float BlendBeats = 0.5f;

    public readonly string name;
    public readonly IReadOnlyList<Step> steps;
    public readonly int totalBeats;

    public Choreography(string name, params Step[] steps)
    {
        if (steps.Length == 0 || steps.Any(s => s.beats <= 0)) throw new ArgumentException("a choreography needs figures of at least one beat", nameof(steps));
        this.name = name;
        this.steps = steps;
        totalBeats = steps.Sum(s => s.beats);
    }

    /// <summary>The figure danced at a beat (looping) and the beat within it.</summary>
    public (int index, float local) StepAt(float beat)
    {
        float b = beat % totalBeats;
        if (b < 0) b += totalBeats;
        for (int i = 0; i < steps.Count; i++)
        {
            if (b < steps[i].beats) return (i, b);
            b -= steps[i].beats;
        }
        return (steps.Count - 1, steps[^1].beats);
    }

    public DancePose PoseAt(float beat)
    {
        var (i, local) = StepAt(beat);
        var pose = Sample(steps[i], local);
        if (local >= BlendBeats || beat < BlendBeats) return pose;
        var previous = steps[(i - 1 + steps.Count) % steps.Count];
        var from = Sample(previous, previous.beats + local);
        float t = local / BlendBeats;
        return DancePose.Lerp(from, pose, t * t * (3 - 2 * t));
    }

    private static DancePose Sample(Step s, float local)
    {
        var p = s.move.PoseAt(local);
        // A full turn ends where it began, so the next figure does not unwind it.
        if (p.bodyTurn >= 359.9f) p.bodyTurn = 0;
        return s.mirrored ? p.Mirrored() : p;
    }
}
