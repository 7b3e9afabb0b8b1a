namespace FrostMasks.App.content.dances;

/// <summary>A named dance figure: the pose at a beat counted from the figure's start.</summary>
public sealed class DanceMove
{
    public readonly string name;
    public readonly Func<float, DancePose> pose;

    public DanceMove(string name, Func<float, DancePose> pose)
    {
        this.name = name;
        this.pose = pose;
    }

    public DancePose PoseAt(float beat) => pose(beat);

    public override string ToString() => name;
}
