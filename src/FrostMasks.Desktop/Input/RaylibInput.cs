/*
 * Copies the window's input state into the engine's RawInput, once per pass of the host's loop,
 * before the script step and the engine's frame read it. Read works in two ways: held keys,
 * buttons, modifiers, mouse position and touches are replaced on each call, while wheel movement,
 * pressed keys, typed text and dropped files are added to what is already there. Nothing here
 * empties those four. Keys reach the engine only through the table that BuildKeys makes once.
 */
using System.Numerics;
using System.Text;
using FrostMasks.Engine.Input;
using Raylib_cs;

namespace FrostMasks.Desktop.Input;

/// <summary>Reads the window's mouse, keys, typed text, touches and dropped files into the engine's raw input.</summary>
public static class RaylibInput
{
    private static readonly (KeyboardKey rl, KeyCode key)[] Keys = BuildKeys();

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.Return), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
        };
        // Offsets pair the keys, so both enums must number each run consecutively: i = 4 pairs F5
        // with F5, and below, i = 3 pairs Three with Alpha3.
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        return list.ToArray();
    }

    public static void Read(RawInput raw, int screenHeight)
    {
        var m = Raylib.GetMousePosition();
        // Raylib counts y down from the top and the engine up from the bottom: at height 800, a
        // mouse y of 100 becomes 700.
        raw.mousePosition = new Vector2(m.X, screenHeight - m.Y);
        raw.leftButton = Raylib.IsMouseButtonDown(MouseButton.Left);
        raw.rightButton = Raylib.IsMouseButtonDown(MouseButton.Right);
        raw.middleButton = Raylib.IsMouseButtonDown(MouseButton.Middle);
        raw.ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        raw.shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var wheel = Raylib.GetMouseWheelMoveV();
        raw.wheel += new Vector2(wheel.X, wheel.Y);

        // Rebuilt from nothing, so a released key drops out. Return stays held while either Enter
        // key is down, as both map to it.
        raw.keysHeld.Clear();
        foreach (var (rl, key) in Keys)
        {
            if (Raylib.IsKeyDown(rl)) raw.keysHeld.Add(key);
            // Auto-repeat counts as a press, so holding Backspace keeps deleting.
            if (Raylib.IsKeyPressed(rl) || Raylib.IsKeyPressedRepeat(rl)) raw.keysPressed.Add(key);
        }

        // Most frames nothing is typed: no builder then (the frame loop must not allocate).
        int cp = Raylib.GetCharPressed();
        if (cp > 0)
        {
            var sb = new StringBuilder(raw.typedText);
            // Each call takes one character off Raylib's queue, and 0 means it is empty. Control
            // codes are dropped, and so are surrogates, on which ConvertFromUtf32 would throw.
            for (; cp > 0; cp = Raylib.GetCharPressed())
                if (cp is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) sb.Append(char.ConvertFromUtf32(cp));
            raw.typedText = sb.ToString();
        }

        raw.touchPoints.Clear();
        int touches = Raylib.GetTouchPointCount();
        // With a mouse, GLFW reports the cursor as one touch point; only a real multi-touch screen adds more.
        if (touches > 1)
            for (int i = 0; i < touches; i++)
            {
                var t = Raylib.GetTouchPosition(i);
                raw.touchPoints.Add(new Vector2(t.X, screenHeight - t.Y));
            }

        if (Raylib.IsFileDropped())
        {
            foreach (var f in Raylib.GetDroppedFiles()) raw.droppedFiles.Add(f);
        }
    }
}
