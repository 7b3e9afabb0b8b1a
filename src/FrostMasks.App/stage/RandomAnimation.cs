using FrostMasks.Engine;

namespace FrostMasks.App.stage;

/// <summary>The roulette on one sprite renderer: the current frame is its sprite.</summary>
public sealed class RandomAnimation : FrameRoulette<Sprite>
{
    public SpriteRenderer? spriteRenderer;

    protected override string? NothingToShow() =>
        animationFrames.Count == 0 || spriteRenderer == null ? "sin frames o sin sprite renderer" : null;

    protected override void Show(int frame) => spriteRenderer!.sprite = animationFrames[frame];
}
