namespace FrostMasks.RecordBench;

/// <summary>One round of the bench: the three phases, measured one after the other.</summary>
internal sealed class Round
{
    public PhaseResult Idle = new(), Ours = new(), Grab = new();
    public string LoadBefore = "", LoadAfter = "";
}
