using FrostMasks.Engine.Core;

namespace FrostMasks.Engine.Animation;

/// <summary>Plays named clips on its object, one at a time, advancing with the frame time.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> clips = new();
    public float speed = 1f;

    public AnimationClip? current { get; private set; }
    public float time { get; private set; }
    public float normalizedTime => current == null ? 0 : time / current.length;
    public string currentName => current?.name ?? "";

    public void AddClip(AnimationClip clip) => clips[clip.name] = clip;

    public bool HasClip(string name) => clips.ContainsKey(name);

    public IEnumerable<string> ClipNames => clips.Keys;

    /// <summary>Starts a clip from its beginning; an unknown name is logged and ignored.</summary>
    public void Play(string name, float startTime = 0f)
    {
        if (!clips.TryGetValue(name, out var clip))
        {
            Log.Warning($"Animator on {this.name}: no clip named '{name}'");
            return;
        }
        current = clip;
        time = startTime;
        clip.sample(gameObject, time);
    }

    public void Stop() => current = null;

    public override void Update()
    {
        if (current == null) return;
        time += Game.Time.deltaTime * speed;
        if (time >= current.length)
        {
            if (current.loop) time %= current.length;
            else time = current.length;
        }
        current.sample(gameObject, time);
    }
}
