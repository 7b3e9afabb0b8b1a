using System.Collections;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Routines;

namespace FrostMasks.App.stage;

/// <summary>The roulette on one sprite renderer: three full turns of the frames, then a random one.</summary>
public sealed class RandomAnimation : Component
{
    public SpriteRenderer? spriteRenderer;
    public List<Sprite?> animationFrames = new();
    public float frameChangeInterval = 0.2f;
    public int currentFrame;
    public int spriteSelected;
    public Random random = Random.Shared;

    public override void Start()
    {
        int n = animationFrames.Count;
        if (n == 0 || spriteRenderer == null)
        {
            Log.Write($"RandomAnimation en {name}: sin frames o sin sprite renderer, no hay nada que mostrar");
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
            spriteRenderer!.sprite = animationFrames[currentFrame];
            currentFrame = (currentFrame + 1) % n;
            yield return new WaitForSeconds(frameChangeInterval);
        }
        spriteRenderer!.sprite = animationFrames[picked];
    }

    public override void OnDestroy() => StopAllCoroutines();
}
