using System.Numerics;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Input;
using FrostMasks.Engine.UI;

namespace FrostMasks.Desktop.Scripting;

/// <summary>
/// Plays an input script into the engine's raw input, one frame at a time. Screenshots are asked of
/// the host, which saves them once the frame is drawn. A failed step (a missing button, a wrong screen)
/// stops the script with a message.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly IReadOnlyList<ScriptCommand> commands;
    private readonly IEnumerator<bool> steps;
    private GameEngine? engine;
    private float dt;

    public bool Finished { get; private set; }
    public string? Failure { get; private set; }
    /// <summary>Screenshot names requested during the last step; the host saves and clears them.</summary>
    public readonly List<string> PendingScreenshots = new();
    public readonly List<string> Log = new();

    public ScriptPlayer(IReadOnlyList<ScriptCommand> commands)
    {
        this.commands = commands;
        steps = Run().GetEnumerator();
    }

    /// <summary>Sets this frame's raw input; call before the engine's frame.</summary>
    public void Step(GameEngine e, float frameSeconds)
    {
        if (Finished) return;
        engine = e;
        dt = frameSeconds;
        try
        {
            if (!steps.MoveNext()) Finished = true;
        }
        catch (ScriptParser.ScriptError err)
        {
            Failure = err.Message;
            Finished = true;
        }
        var raw = e.RawInput;
        raw.mousePosition = pointer.mousePosition;
        raw.leftButton = pointer.leftButton;
        raw.rightButton = pointer.rightButton;
        raw.ctrl = pointer.ctrl;
        raw.wheel += pointer.wheel;
        raw.keysPressed.AddRange(pointer.keysPressed);
        raw.typedText += pointer.typedText;
        raw.droppedFiles.AddRange(pointer.droppedFiles);
        pointer.ClearEvents();
    }

    // The pointer as the script holds it; applied every frame so the real mouse never interferes.
    private readonly RawInput pointer = new();

    private RawInput Raw => pointer;
    private int W => engine!.Device.ScreenWidth;
    private int H => engine!.Device.ScreenHeight;

    private IEnumerable<bool> Run()
    {
        foreach (var c in commands)
        {
            Log.Add(c.ToString());
            foreach (var f in Execute(c)) yield return f;
        }
        // One more frame so the last event's effects are drawn.
        yield return true;
    }

    private Vector2 P(string x, string y) => ScriptParser.Point(x, y).ToScreen(W, H);

    private float Seconds(ScriptCommand c, int i, float dflt) => c.args.Length > i ? ScriptParser.Number(c.args[i]) : dflt;

    private IEnumerable<bool> Execute(ScriptCommand c)
    {
        switch (c.verb)
        {
            case "wait":
                foreach (var f in WaitSeconds(ScriptParser.Number(c.args[0]))) yield return f;
                break;
            case "tap":
                foreach (var f in Tap(P(c.args[0], c.args[1]))) yield return f;
                break;
            case "hold" when c.args.Length == 2:
            {
                GameObject? target;
                float waited = 0;
                while ((target = FindClickable(c.args[0])) == null)
                {
                    if (waited >= 5f) throw new ScriptParser.ScriptError($"{c}: no visible '{c.args[0]}' to hold after 5 s on screen '{engine!.Scenes.activeSceneName}'");
                    waited += dt;
                    yield return true;
                }
                var at = ((RectTransform)target.transform).screenRect.center;
                foreach (var f in Drag(at, at, ScriptParser.Number(c.args[1]), ctrl: false, button: 0)) yield return f;
                break;
            }
            case "hold":
                foreach (var f in Drag(P(c.args[0], c.args[1]), P(c.args[0], c.args[1]), ScriptParser.Number(c.args[2]), ctrl: false, button: 0)) yield return f;
                break;
            case "click":
            {
                var timeout = Seconds(c, 1, 5f);
                GameObject? target = null;
                float waited = 0;
                while ((target = FindClickable(c.args[0])) == null)
                {
                    if (waited >= timeout) throw new ScriptParser.ScriptError($"{c}: no visible '{c.args[0]}' to click after {timeout} s on screen '{engine!.Scenes.activeSceneName}'");
                    waited += dt;
                    yield return true;
                }
                var rt = (RectTransform)target.transform;
                foreach (var f in Tap(rt.screenRect.center)) yield return f;
                break;
            }
            case "clickif":
            {
                // For what may or may not come up (an ad at launch, a consent question): tap it if it shows in time.
                var timeout = Seconds(c, 1, 3f);
                GameObject? target;
                float waited = 0;
                while ((target = FindClickable(c.args[0])) == null && waited < timeout)
                {
                    waited += dt;
                    yield return true;
                }
                if (target == null) break;
                foreach (var f in Tap(((RectTransform)target.transform).screenRect.center)) yield return f;
                break;
            }
            case "drag":
                foreach (var f in Drag(P(c.args[0], c.args[1]), P(c.args[2], c.args[3]), Seconds(c, 4, 0.5f), ctrl: false, button: 0)) yield return f;
                break;
            case "rightdrag":
                foreach (var f in Drag(P(c.args[0], c.args[1]), P(c.args[2], c.args[3]), Seconds(c, 4, 0.5f), ctrl: false, button: 1)) yield return f;
                break;
            case "twofinger":
                foreach (var f in Drag(P(c.args[0], c.args[1]), P(c.args[2], c.args[3]), Seconds(c, 4, 0.5f), ctrl: true, button: 0)) yield return f;
                break;
            case "pinch":
            {
                // The second finger mirrors the mouse about a point to its right: moving the mouse left spreads the fingers.
                var start = P(c.args[0], c.args[1]);
                var d = ScriptParser.Number(c.args[2]);
                foreach (var f in Drag(start, start - new Vector2(d / 2f, 0), Seconds(c, 3, 0.5f), ctrl: true, button: 0)) yield return f;
                break;
            }
            case "rotate":
            {
                var start = P(c.args[0], c.args[1]);
                var centre = start + new Vector2(engine!.Input.secondFingerOffset, 0);
                var degrees = ScriptParser.Number(c.args[2]);
                var secs = Seconds(c, 3, 0.5f);
                foreach (var f in Path(t =>
                {
                    var a = MathF.PI + degrees * MathUtilDeg * t;
                    return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * engine.Input.secondFingerOffset;
                }, secs, ctrl: true, button: 0)) yield return f;
                break;
            }
            case "wheel":
                Raw.mousePosition = P(c.args[0], c.args[1]);
                yield return true;
                Raw.wheel = new Vector2(0, ScriptParser.Number(c.args[2]));
                yield return true;
                break;
            case "key":
                KeyNames.TryParse(c.args[0], out var key);
                Raw.keysPressed.Add(key);
                yield return true;
                break;
            case "text":
                Raw.typedText = c.args[0];
                yield return true;
                break;
            case "drop":
                Raw.droppedFiles.Add(System.IO.Path.GetFullPath(c.args[0]));
                yield return true;
                break;
            case "screenshot":
                PendingScreenshots.Add(c.args[0]);
                yield return true;
                break;
            case "waitfor":
            {
                var timeout = Seconds(c, 1, 10f);
                float waited = 0;
                while (engine!.Find(c.args[0]) == null && engine.Scenes.activeSceneName != c.args[0])
                {
                    if (waited >= timeout) throw new ScriptParser.ScriptError($"{c}: '{c.args[0]}' did not appear within {timeout} s (screen '{engine.Scenes.activeSceneName}')");
                    waited += dt;
                    yield return true;
                }
                break;
            }
            case "expect-scene":
                if (engine!.Scenes.activeSceneName != c.args[0])
                    throw new ScriptParser.ScriptError($"{c}: expected screen '{c.args[0]}' but '{engine.Scenes.activeSceneName}' is shown");
                break;
            case "quit":
                Finished = true;
                yield break;
        }
    }

    private const float MathUtilDeg = MathF.PI / 180f;

    private GameObject? FindClickable(string name)
    {
        var go = engine!.Find(name);
        if (go == null || go.transform is not RectTransform) return null;
        var canvas = go.GetComponentInParent<Canvas>();
        return canvas is { visible: true } ? go : null;
    }

    private IEnumerable<bool> WaitSeconds(float s)
    {
        float t = 0;
        do { yield return true; t += dt; } while (t < s);
    }

    private IEnumerable<bool> Tap(Vector2 p)
    {
        Raw.mousePosition = p;
        yield return true;
        Raw.leftButton = true;
        yield return true;
        Raw.leftButton = false;
        yield return true;
    }

    // Lerp between equal points still wobbles in the last bit, which a held button would take for moves.
    private IEnumerable<bool> Drag(Vector2 from, Vector2 to, float seconds, bool ctrl, int button) =>
        Path(t => from == to ? from : Vector2.Lerp(from, to, t), seconds, ctrl, button);

    private IEnumerable<bool> Path(Func<float, Vector2> at, float seconds, bool ctrl, int button)
    {
        void Set(bool down)
        {
            if (button == 0) Raw.leftButton = down; else Raw.rightButton = down;
        }
        Raw.ctrl = ctrl;
        Raw.mousePosition = at(0);
        yield return true;
        Set(true);
        yield return true;
        float t = 0;
        while (t < seconds)
        {
            t += dt;
            Raw.mousePosition = at(Math.Min(1f, seconds <= 0 ? 1f : t / seconds));
            yield return true;
        }
        Raw.mousePosition = at(1);
        Set(false);
        yield return true;
        Raw.ctrl = false;
    }
}
