using FrostMasks.Engine.Core;

namespace FrostMasks.Engine.Animation;

/// <summary>A named motion: a function that poses an object at a time into the clip.</summary>
public sealed class AnimationClip
{
    public string name;
    public float length;
    public bool loop;
    public readonly Action<GameObject, float> sample;

    public AnimationClip(string name, float length, bool loop, Action<GameObject, float> sample)
    {
        this.name = name;
        this.length = length <= 0 ? 1f : length;
        this.loop = loop;
        this.sample = sample;
    }
}
