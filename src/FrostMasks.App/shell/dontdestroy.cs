using FrostMasks.Engine.Core;

namespace FrostMasks.App.shell;

/// <summary>Keeps its object alive across screen loads.</summary>
public sealed class dontdestroy : Component
{
    public override void Awake() => Game.DontDestroyOnLoad(gameObject);
}
