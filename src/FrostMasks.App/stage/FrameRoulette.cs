using System.Collections;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Routines;

namespace FrostMasks.App.stage;

/// <summary>
/// A roulette of frames: three full turns at <see cref="frameChangeInterval"/>, then it rests on the
/// frame picked at start. The subclass says how one frame is shown.
/// </summary>
public abstract class FrameRoulette<TFrame> : Component where TFrame : class
{
    public List<TFrame?> animationFrames = new();
    public float frameChangeInterval = 0.2f;
    public int currentFrame;
    public int spriteSelected;
    public Random random = Random.Shared;

    /// <summary>Why there is nothing to turn, for the log, or null when the roulette can run.</summary>
    protected abstract string? NothingToShow();

    protected abstract void Show(int frame);

    public override void Start()
    {
        if (NothingToShow() is { } why)
        {
            Log.Write($"{GetType().Name} en {name}: {why}, no hay nada que mostrar");
            return;
        }
        spriteSelected = random.Next(animationFrames.Count);
        StartCoroutine(Roulette(spriteSelected));
    }

    private IEnumerator Roulette(int picked)
    {
        int n = animationFrames.Count;
        for (int step = 0; step < 3 * n; step++)
        {
            Show(currentFrame);
            currentFrame = (currentFrame + 1) % n;
            yield return new WaitForSeconds(frameChangeInterval);
        }
        Show(picked);
    }

    public override void OnDestroy() => StopAllCoroutines();
}
