namespace FrostMasks.Engine.Core;

/// <summary>A template that builds a fresh copy of an object tree each time it is instantiated.</summary>
public sealed class Prefab
{
    public readonly string name;
    private readonly Func<GameEngine, Transform?, GameObject> build;

    public Prefab(string name, Func<GameEngine, Transform?, GameObject> build)
    {
        this.name = name;
        this.build = build;
    }

    internal GameObject Build(GameEngine engine, Transform? parent) => build(engine, parent);
}
