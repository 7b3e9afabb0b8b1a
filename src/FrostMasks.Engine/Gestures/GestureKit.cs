using FrostMasks.Engine.Core;
using FrostMasks.Engine.Input;
using FrostMasks.Engine.UI;

namespace FrostMasks.Engine.Gestures;

/// <summary>
/// Feeds the screen's touches to the registered recognizers once per frame. A touch sequence that
/// starts on an object which captures gestures (by the capture rule, or by default a button) is
/// left to the UI and reaches no recognizer.
/// </summary>
public sealed class GestureKit : Component
{
    private readonly List<GestureRecognizer> gestures = new();
    private bool sequenceActive;
    private bool sequenceCaptured;

    /// <summary>
    /// Decides per touched UI object (null when the touch is over no UI) whether it captures gestures:
    /// true captures, false passes through, null leaves the choice to the kit.
    /// </summary>
    public Func<GameObject?, bool?>? CaptureGestureHandler { get; set; }

    public IReadOnlyList<GestureRecognizer> Gestures => gestures;

    public void AddGesture(GestureRecognizer g)
    {
        if (!gestures.Contains(g)) gestures.Add(g);
    }

    public void RemoveGesture(GestureRecognizer g)
    {
        if (gestures.Remove(g)) g.Reset();
    }

    public override void Update()
    {
        var touches = Game.Input.touches;
        bool anyDown = touches.Any(t => t.phase is not TouchPhase.Ended and not TouchPhase.Canceled);
        if (anyDown && !sequenceActive)
        {
            sequenceActive = true;
            var first = touches.First(t => t.phase is not TouchPhase.Ended and not TouchPhase.Canceled);
            sequenceCaptured = Captures(Game.Events.RaycastTop(first.position));
        }
        IReadOnlyList<Touch> fed = sequenceCaptured ? Array.Empty<Touch>() : touches;
        float dt = Game.Time.unscaledDeltaTime;
        foreach (var g in gestures.ToArray()) g.Process(fed, dt, MayBegin);
        if (!anyDown) sequenceActive = sequenceCaptured = false;
    }

    public override void OnDisable()
    {
        foreach (var g in gestures) g.Reset();
        sequenceActive = sequenceCaptured = false;
    }

    private bool Captures(GameObject? touched)
    {
        bool? rule = null;
        try { rule = CaptureGestureHandler?.Invoke(touched); }
        catch (Exception e) { Log.Error("gesture capture rule failed: " + e.Message); }
        if (rule.HasValue) return rule.Value;
        // Buttons and other controls keep their presses.
        return touched?.GetComponentInParent<Selectable>() != null;
    }

    private bool MayBegin(GestureRecognizer g) => gestures.All(o => o == g || !o.IsActive || g.RunsWith(o));
}
