/*
 * Tracks a hold with two flags: longPressWaitStarted while a press is being followed, and
 * StartedClickPressed once the start event has fired. Pointer down arms both timers, and Update
 * counts them down and fires the start or the timeout. Movement, pointer up and the button's click
 * can also finish the hold. Every ending of a started hold goes through EndLongPress, which raises
 * the end event and briefly disables the button.
 */
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.shell;

/// <summary>
/// Press-and-hold on a button: after the hold delay a start event fires; lifting the finger, sliding
/// away or the maximum time ends it, and the click the release would give is swallowed.
/// </summary>
public sealed class LongPressForButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerMoveHandler
{
    public readonly UiEvent onLongPressStart = new();
    public readonly UiEvent onLongPressEnds = new();
    public float longPressDelay = 1f;
    /// <summary>
    /// Counted from the press, not from the start event: with the defaults, at most about 10
    /// seconds pass between start and end.
    /// </summary>
    public float longPressMaxTime = 11f;
    public bool longPressWaitStarted;
    public bool StartedClickPressed;
    public float longPressTimeLeft;
    public float longPressTimeLeftEnds;
    /// <summary>
    /// Counts move events, not distance: the third one after the press cancels the hold, or ends it
    /// if it has already started.
    /// </summary>
    public const int longPressMovesCount = 3;
    public int longPressMovesLeft;

    private Button? button;

    public override void Start()
    {
        longPressWaitStarted = false;
        button = GetComponent<Button>();
        button?.onClick.AddListener(OnButtonClick);
    }

    public void OnPointerDown(PointerEventData e)
    {
        longPressWaitStarted = true;
        StartedClickPressed = false;
        longPressMovesLeft = longPressMovesCount;
        longPressTimeLeft = longPressDelay;
        longPressTimeLeftEnds = longPressMaxTime;
    }

    public override void Update()
    {
        if (!longPressWaitStarted && !StartedClickPressed) return;
        float dt = Game.Time.deltaTime;
        longPressTimeLeft -= dt;
        longPressTimeLeftEnds -= dt;
        if (!longPressWaitStarted) return;
        if (longPressTimeLeftEnds <= 0)
        {
            if (StartedClickPressed)
            {
                longPressWaitStarted = false;
                EndLongPress();
            }
            return;
        }
        // The timer stays below zero after the delay, so the flag is what limits the start event
        // to one per hold.
        if (longPressTimeLeft <= 0 && !StartedClickPressed)
        {
            StartedClickPressed = true;
            onLongPressStart.Invoke();
        }
    }

    public void OnPointerMove(PointerEventData e)
    {
        if (!longPressWaitStarted) return;
        longPressMovesLeft--;
        if (longPressMovesLeft > 0) return;
        if (StartedClickPressed) EndLongPress();
        longPressWaitStarted = false;
        StartedClickPressed = false;
    }

    public void OnPointerUp(PointerEventData e) => Release();

    private void OnButtonClick() => Release();

    /// <summary>
    /// Reached from both pointer up and the click. The first call clears the flags, so the second
    /// does not raise the end event again.
    /// </summary>
    private void Release()
    {
        if (StartedClickPressed) EndLongPress();
        longPressWaitStarted = false;
        StartedClickPressed = false;
    }

    private void EndLongPress()
    {
        // Cleared before the listeners run, so the hold already counts as finished if one of them
        // leads back here.
        longPressWaitStarted = false;
        StartedClickPressed = false;
        onLongPressEnds.Invoke();
        // The button ignores clicks until the delayed action re-arms the counters and enables it
        // again 0.01 seconds later.
        if (button != null) button.interactable = false;
        Invoke(() =>
        {
            longPressWaitStarted = false;
            longPressMovesLeft = longPressMovesCount;
            longPressTimeLeft = longPressDelay;
            longPressTimeLeftEnds = longPressMaxTime;
            if (button != null) button.interactable = true;
        }, 0.01f);
    }
}
