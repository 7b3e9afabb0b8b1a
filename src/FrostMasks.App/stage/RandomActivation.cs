using FrostMasks.Engine.Core;

namespace FrostMasks.App.stage;

/// <summary>A roulette of frame objects: only the current one is active.</summary>
public sealed class RandomActivation : FrameRoulette<GameObject>
{
    protected override string? NothingToShow() => animationFrames.Count == 0 ? "sin frames" : null;

    protected override void Show(int frame)
    {
        foreach (var f in animationFrames) f?.SetActive(false);
        animationFrames[frame]?.SetActive(true);
    }
}
