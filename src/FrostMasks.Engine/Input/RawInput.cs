using System.Numerics;

namespace FrostMasks.Engine.Input;

/// <summary>
/// What the host read from the window this frame. Positions are screen pixels with the origin at
/// the bottom-left corner.
/// </summary>
public sealed class RawInput
{
    public Vector2 mousePosition;
    public bool leftButton, rightButton, middleButton;
    public bool ctrl, shift;
    public Vector2 wheel;
    public readonly HashSet<KeyCode> keysHeld = new();
    public readonly List<KeyCode> keysPressed = new();
    public string typedText = "";
    public readonly List<string> droppedFiles = new();
    /// <summary>Real touch points, when the screen reports them; empty on a mouse-only desktop.</summary>
    public readonly List<Vector2> touchPoints = new();

    public void ClearEvents()
    {
        wheel = Vector2.Zero;
        keysPressed.Clear();
        typedText = "";
        droppedFiles.Clear();
    }
}
