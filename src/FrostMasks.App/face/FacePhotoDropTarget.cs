using FrostMasks.Engine.Core;

namespace FrostMasks.App.face;

/// <summary>
/// The path route's desktop entries: a file dropped onto the window while the face screen is open, and a
/// photo handed over before it opened (the --photo option); both go through <see cref="OpenGalleryPlugin.OnPhotoPick"/>.
/// </summary>
public sealed class FacePhotoDropTarget : Component
{
    public OpenGalleryPlugin? plugin;

    public override void Start()
    {
        var handed = Game.Services.Get<PhotoHandOff>()?.Take();
        var config = Game.Services.Get<AppConfig>();
        if (string.IsNullOrWhiteSpace(handed) && config?.startPhoto is { } start)
        {
            // The --photo option opens the face screen once with that photo.
            handed = start;
            config.startPhoto = null;
        }
        if (!string.IsNullOrWhiteSpace(handed)) plugin?.OnPhotoPick(handed);
    }

    public override void Update()
    {
        var dropped = Game.Input.droppedFiles;
        if (dropped.Count == 0 || plugin == null) return;
        if (dropped.Count > 1) Log.Write($"FacePhotoDropTarget: {dropped.Count} files dropped, using the first");
        plugin.OnPhotoPick(dropped[0]);
    }
}
