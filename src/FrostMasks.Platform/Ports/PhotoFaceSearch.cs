namespace FrostMasks.Platform.Ports;

/// <summary>What a face search in one photo gave: the faces, left to right; or, when it could not run, why.</summary>
public sealed record PhotoFaceSearch(IReadOnlyList<PhotoFace> Faces, string? Problem, TimeSpan Took)
{
    public static PhotoFaceSearch Failed(string problem) => new([], problem, TimeSpan.Zero);
}
