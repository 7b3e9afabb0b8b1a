/*
 * Runs one coroutine per toast: show the text, fade in, hold, fade out, hide. isShowing is true
 * from the coroutine's first step to its last, and tells showToast whether there is an older run
 * to stop before it starts the next.
 */
using System.Collections;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Routines;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.shell;

/// <summary>A short white text that fades in, holds and fades out; a new toast cuts the old one off.</summary>
public sealed class toastMessage : Component
{
    public Text? txt;
    public bool isShowing;
    private Routine? routine;

    public const float FadeSeconds = 0.2f;

    public void showToast(string s) => showToast(s, 2);

    public void showToast(string text, int duration)
    {
        if (isShowing) StopCoroutine(routine);
        routine = StartCoroutine(Toast(text, duration));
    }

    private IEnumerator Toast(string text, int duration)
    {
        isShowing = true;
        if (txt != null)
        {
            txt.text = text;
            txt.enabled = true;
            txt.gameObject.SetActive(true);
        }
        yield return Fade(0f, 1f, FadeSeconds);
        float held = 0;
        // Adds up frame times, so duration is in seconds; zero or less skips the hold and leaves
        // only the two fades.
        while (held < duration)
        {
            held += Game.Time.deltaTime;
            yield return null;
        }
        yield return Fade(1f, 0f, FadeSeconds);
        isShowing = false;
        if (txt != null)
        {
            txt.enabled = false;
            // The fade-out ended at alpha 0, so the colour goes back to opaque white.
            txt.color = Color.white;
        }
    }

    private IEnumerator Fade(float from, float to, float d)
    {
        float counter = 0;
        while (counter < d)
        {
            counter += Game.Time.deltaTime;
            // The last frame can overshoot d, hence the clamp: 0.25 s of 0.2 s counts as 1. Fading
            // out, 0.05 s gives 1 - 0.25 = 0.75.
            if (txt != null) txt.color = Color.white.WithAlpha(from + (to - from) * Math.Min(1f, Math.Max(0f, counter / d)));
            yield return null;
        }
    }
}
