/*
 * Holds the text of a field and edits it from keyboard input while focused. A click gives focus;
 * Return, or a press that EventSystem resolves to another target, takes it away and raises
 * onEndEdit. Typing, Backspace and assignments all pass through SetText, which strips line breaks,
 * clips to the limit, refreshes the visuals and then notifies.
 */
using FrostMasks.Engine.Input;

namespace FrostMasks.Engine.UI;

/// <summary>
/// A single-line text field. The character limit counts UTF-16 units, as stored strings do;
/// a character made of two units is never split.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string value = "";
    public Text? textComponent;
    public Text? placeholder;
    /// <summary>0 = no limit.</summary>
    public int characterLimit;
    public readonly UiEvent<string> onValueChanged = new();
    public readonly UiEvent<string> onEndEdit = new();

    public bool isFocused { get; private set; }
    public float caretBlink { get; private set; }

    public string text
    {
        get => value;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string t) => SetText(t ?? "", notify: false);

    private void SetText(string t, bool notify)
    {
        t = Clip(t.Replace("\r", "").Replace("\n", ""));
        // Unchanged text raises no event, so a handler that assigns the same text back does not
        // loop.
        if (t == value) { Refresh(); return; }
        value = t;
        Refresh();
        if (notify) onValueChanged.Invoke(value);
    }

    private string Clip(string t)
    {
        if (characterLimit <= 0 || t.Length <= characterLimit) return t;
        var n = characterLimit;
        // With limit 3, "ab" plus a two-unit character has its high surrogate at index 2, so n
        // drops to 2 and "ab" remains.
        if (char.IsHighSurrogate(t[n - 1])) n--;
        return t[..n];
    }

    private void Refresh()
    {
        if (textComponent != null) textComponent.text = value;
        if (placeholder != null) placeholder.gameObject.SetActive(value.Length == 0 && !isFocused);
    }

    public void ActivateInputField() { isFocused = true; Refresh(); }

    public void DeactivateInputField()
    {
        if (!isFocused) return;
        // Cleared before the refresh so an empty field shows its placeholder again, and before the
        // event so a nested call returns early.
        isFocused = false;
        Refresh();
        onEndEdit.Invoke(value);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (interactable) ActivateInputField();
    }

    public override void Start() => Refresh();

    public override void Update()
    {
        if (!isFocused || !interactable) return;
        caretBlink += Game.Time.unscaledDeltaTime;
        var input = Game.Input;
        if (input.GetKeyDown(KeyCode.Backspace) && value.Length > 0)
        {
            var cut = value.Length >= 2 && char.IsLowSurrogate(value[^1]) ? 2 : 1;
            text = value[..^cut];
        }
        if (input.inputString.Length > 0)
        {
            var typed = new string(input.inputString.Where(c => !char.IsControl(c)).ToArray());
            if (typed.Length > 0) text = value + typed;
        }
        // Checked last, so characters typed in the same frame are already in the value passed to
        // onEndEdit.
        if (input.GetKeyDown(KeyCode.Return)) DeactivateInputField();
    }

    /// <summary>
    /// Doubling the seconds toggles the caret every half second: 0.3 gives 0 and shows it, 0.7
    /// gives 1 and hides it.
    /// </summary>
    public string displayText => isFocused && ((int)(caretBlink * 2) % 2 == 0) ? value + "|" : value;
}
