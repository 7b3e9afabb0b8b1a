using FrostMasks.Engine.Core;

namespace FrostMasks.App.screens;

/// <summary>
/// A photo handed over on the command line opens the face screen straight from the splash, once;
/// the face screen then takes the photo by the path route.
/// </summary>
public sealed class StartPhotoRoute : Component
{
    public override void Start()
    {
        var config = Game.Services.Get<AppConfig>();
        if (config?.startPhoto == null) return;
        Game.Prefs.SetInt("Touch", 1);
        Game.Prefs.Save();
        Game.Scenes.LoadScene(SceneNames.ImgSelection);
    }
}
