/*
 * Turns one raw snapshot per frame into key, mouse, touch and gyroscope state that components can
 * poll. Apply finds presses and releases by comparing the snapshot with the state left by its
 * previous call, then overwrites that state. BuildTouches runs after the mouse step because it
 * reads the fresh button flags, and the gyroscope comes last because it uses the new mouse delta
 * and held keys. Press, release and touch phase results stay valid until the next Apply.
 */
using System.Numerics;

namespace FrostMasks.Engine.Input;

/// <summary>
/// Input as components read it, rebuilt once per frame from <see cref="RawInput"/>. The left mouse
/// button is the primary pointer and touch 0; holding Ctrl while dragging adds a second finger that
/// mirrors the first about a point beside the press, so dragging out or in pinches and circling rotates.
/// </summary>
public sealed class InputState
{
    /// <summary>How far right of the press point the emulated pinch centre sits, in pixels.</summary>
    public float secondFingerOffset = 80f;

    private readonly HashSet<KeyCode> held = new();
    private readonly HashSet<KeyCode> down = new();
    private readonly HashSet<KeyCode> up = new();
    private readonly bool[] mouseHeld = new bool[3];
    private readonly bool[] mouseDown = new bool[3];
    private readonly bool[] mouseUp = new bool[3];
    private readonly List<Touch> touchList = new();
    private readonly Dictionary<int, Vector2> lastTouchPos = new();
    private Vector2 pinchCentre;
    private bool emulatingSecond;
    private Vector2 lastMouse;
    private bool firstFrame = true;

    public Gyroscope gyro { get; } = new();

    public Vector2 mousePosition { get; private set; }
    public Vector2 mouseDelta { get; private set; }
    public Vector2 mouseScrollDelta { get; private set; }
    public string inputString { get; private set; } = "";
    public IReadOnlyList<string> droppedFiles { get; private set; } = Array.Empty<string>();
    public IReadOnlyList<Touch> touches => touchList;
    public int touchCount => touchList.Count;
    public bool touchSupported => true;
    /// <summary>
    /// Mouse buttons count as keys here, but only in the frame they go down.
    /// </summary>
    public bool anyKeyDown => down.Count > 0 || mouseDown.Any(b => b);

    public Touch GetTouch(int index) => touchList[index];
    public bool GetKey(KeyCode k) => held.Contains(k);
    public bool GetKeyDown(KeyCode k) => down.Contains(k);
    public bool GetKeyUp(KeyCode k) => up.Contains(k);
    public bool GetMouseButton(int b) => b is >= 0 and < 3 && mouseHeld[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && mouseDown[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && mouseUp[b];

    /// <summary>The back key (Escape) went down this frame.</summary>
    public bool backPressed => down.Contains(KeyCode.Escape);

    public bool ctrlHeld { get; private set; }

    internal void Apply(RawInput raw, float dt)
    {
        // Keys
        down.Clear(); up.Clear();
        foreach (var k in raw.keysPressed) down.Add(k);
        // Catches keys that became held without a press event; held still contains the previous
        // frame's keys, so it must not be refreshed before this loop and the next.
        foreach (var k in raw.keysHeld) if (!held.Contains(k)) down.Add(k);
        foreach (var k in held) if (!raw.keysHeld.Contains(k)) up.Add(k);
        held.Clear();
        foreach (var k in raw.keysHeld) held.Add(k);
        // A key tapped and released between two frames is in keysPressed but not in keysHeld, so
        // it reports down and up in the same frame and is never held.
        foreach (var k in raw.keysPressed) if (!raw.keysHeld.Contains(k)) up.Add(k);

        // Mouse
        Span<bool> buttons = [raw.leftButton, raw.rightButton, raw.middleButton];
        for (int i = 0; i < 3; i++)
        {
            // Both edges need the previous mouseHeld value, so it is overwritten last.
            mouseDown[i] = buttons[i] && !mouseHeld[i];
            mouseUp[i] = !buttons[i] && mouseHeld[i];
            mouseHeld[i] = buttons[i];
        }
        // The first frame has no earlier position to subtract, and reports no movement instead of
        // a jump from the origin.
        mouseDelta = firstFrame ? Vector2.Zero : raw.mousePosition - lastMouse;
        firstFrame = false;
        lastMouse = raw.mousePosition;
        mousePosition = raw.mousePosition;
        mouseScrollDelta = raw.wheel;
        inputString = raw.typedText;
        // Copied because ClearEvents empties the raw list, which would otherwise also empty what
        // components see.
        droppedFiles = raw.droppedFiles.ToArray();
        ctrlHeld = raw.ctrl;

        BuildTouches(raw);

        // Emulated gyroscope: right-drag and arrow keys.
        var drag = mouseHeld[1] && !mouseDown[1] ? mouseDelta : Vector2.Zero;
        // Opposite arrows held together cancel to 0.
        var axis = new Vector2(
            (held.Contains(KeyCode.RightArrow) ? 1 : 0) - (held.Contains(KeyCode.LeftArrow) ? 1 : 0),
            (held.Contains(KeyCode.UpArrow) ? 1 : 0) - (held.Contains(KeyCode.DownArrow) ? 1 : 0));
        gyro.Emulate(drag, axis, dt);
    }

    private readonly Dictionary<int, Vector2> previousTouchPos = new();
    private readonly List<(int id, Vector2 pos)> currentTouches = new();

    private void BuildTouches(RawInput raw)
    {
        // Both kept between frames: input is read every frame.
        var previous = previousTouchPos;
        previous.Clear();
        // Last frame's positions are set aside before lastTouchPos is refilled, since phases and
        // deltas come from comparing the two.
        foreach (var (id, pos) in lastTouchPos) previous[id] = pos;
        touchList.Clear();
        lastTouchPos.Clear();

        var current = currentTouches;
        current.Clear();
        // Real touch points take precedence; the mouse acts as a finger only when there are none.
        if (raw.touchPoints.Count > 0)
        {
            for (int i = 0; i < raw.touchPoints.Count; i++) current.Add((i, raw.touchPoints[i]));
        }
        else if (mouseHeld[0] || mouseUp[0])
        {
            var m = raw.mousePosition;
            if (mouseDown[0]) { pinchCentre = m + new Vector2(secondFingerOffset, 0); emulatingSecond = raw.ctrl; }
            if (mouseHeld[0]) current.Add((0, m));
            // The second finger is the first one mirrored through the centre. With an offset of
            // 80, a press at (100, 50) puts the centre at (180, 50) and the second finger at (260,
            // 50); dragging the first to (90, 50) moves the second to (270, 50), widening the gap
            // from 160 to 180.
            if (mouseHeld[0] && emulatingSecond) current.Add((1, 2 * pinchCentre - m));
            if (mouseHeld[0] && !mouseDown[0] && raw.ctrl && !emulatingSecond)
            {
                // Ctrl pressed mid-drag: the second finger lands now.
                emulatingSecond = true;
                pinchCentre = m + new Vector2(secondFingerOffset, 0);
                current.Add((1, 2 * pinchCentre - m));
            }
            else if (emulatingSecond && !raw.ctrl && mouseHeld[0]) { emulatingSecond = false; current.RemoveAll(c => c.id == 1); }
        }

        foreach (var (id, pos) in current)
        {
            if (previous.TryGetValue(id, out var before))
            {
                var d = pos - before;
                touchList.Add(new Touch(id, pos, d, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else touchList.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            lastTouchPos[id] = pos;
        }
        // A finger missing from the current set gets one final Ended entry at its last position.
        // It still counts in touchCount this frame, but is not stored in lastTouchPos and so is
        // gone in the next.
        foreach (var (id, pos) in previous)
            if (!lastTouchPos.ContainsKey(id)) touchList.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended));
        if (!mouseHeld[0]) emulatingSecond = false;
    }
}
