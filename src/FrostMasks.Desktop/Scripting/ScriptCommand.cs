using System.Numerics;

namespace FrostMasks.Desktop.Scripting;

/// <summary>One line of an input script.</summary>
public sealed record ScriptCommand(int line, string verb, string[] args)
{
    public override string ToString() => $"line {line}: {verb} {string.Join(' ', args)}";
}

/// <summary>A point written in a script: a fraction of the window (0.5, 50%) or pixels from the top-left.</summary>
public readonly record struct ScriptPoint(float x, float y, bool fraction)
{
    /// <summary>In screen pixels with the origin at the bottom-left, as the engine counts.</summary>
    public Vector2 ToScreen(int width, int height)
    {
        var px = fraction ? x * width : x;
        var py = fraction ? y * height : y;
        return new Vector2(px, height - py);
    }
}
