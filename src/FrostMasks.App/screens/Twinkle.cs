/*
 * Drives the alpha of the Text on its own object with a sine of unscaled time, between 0.10 and
 * 1.00, one cycle taking about 2.6 seconds at the default speed.
 */
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.screens;

/// <summary>Gently pulses a label's opacity: the loading look.</summary>
public sealed class Twinkle : Component
{
    public float speed = 2.4f;

    public override void Update()
    {
        var t = GetComponent<Text>();
        if (t != null) t.color = t.color.WithAlpha(0.55f + 0.45f * MathF.Sin(Game.Time.unscaledTime * speed));
    }
}
