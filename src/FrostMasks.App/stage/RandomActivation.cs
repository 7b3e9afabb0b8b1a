using System.Collections;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Routines;

namespace FrostMasks.App.stage;

/// <summary>A roulette of frame objects: three full turns, then it rests on a frame picked at start.</summary>
public sealed class RandomActivation : Component
{
    public List<GameObject?> animationFrames = new();
    public float frameChangeInterval = 0.2f;
    public int currentFrame;
    public int spriteSelected;
    public Random random = Random.Shared;

    public override void Start()
    {
        int n = animationFrames.Count;
        if (n == 0)
        {
            Log.Write($"RandomActivation en {name}: sin frames, no hay nada que mostrar");
            return;
        }
        spriteSelected = random.Next(n);
        StartCoroutine(Roulette(spriteSelected));
    }

    private IEnumerator Roulette(int picked)
    {
        int n = animationFrames.Count;
        for (int step = 0; step < 3 * n; step++)
        {
            ShowOnly(currentFrame);
            currentFrame = (currentFrame + 1) % n;
            yield return new WaitForSeconds(frameChangeInterval);
        }
        ShowOnly(picked);
    }

    private void ShowOnly(int k)
    {
        foreach (var f in animationFrames) f?.SetActive(false);
        animationFrames[k]?.SetActive(true);
    }

    public override void OnDestroy() => StopAllCoroutines();
}
