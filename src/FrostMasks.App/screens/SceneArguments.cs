using FrostMasks.Engine.Core;

namespace FrostMasks.App.screens;

/// <summary>
/// What a screen load was asked for, beyond its name: the start button opens "MainScene" on the dance
/// stage, a category button on the face filters. Held for the run, never stored.
/// </summary>
public sealed class SceneArguments
{
    public MainSceneMode mainSceneMode = MainSceneMode.Dance;

    public static SceneArguments Of(GameEngine e)
    {
        var a = e.Services.Get<SceneArguments>();
        if (a == null) { a = new SceneArguments(); e.Services.Register(a); }
        return a;
    }
}
