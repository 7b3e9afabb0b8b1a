/*
 * Backs the buttons of the photo panel: one hides the panel, the other passes the last finished
 * capture held by HacerFoto to the photo saver. Saving completes inside the call, and its outcome
 * goes to the log and, where a status text is set, to the user.
 */
using FrostMasks.App.shell;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.stage;

/// <summary>The photo panel's buttons: close it, or save the picture to the user's pictures album.</summary>
public sealed class PhotoPanel : Component
{
    public HacerFoto? hacerFoto;
    public Text? status;

    /// <summary>Where the last save went, or null.</summary>
    public string? savedPath { get; private set; }

    public void Close()
    {
        if (status != null) status.text = "";
        gameObject.SetActive(false);
    }

    public void Save()
    {
        var picture = hacerFoto?.lastPicture;
        if (picture == null)
        {
            Log.Write("PhotoPanel: no hay foto que guardar");
            if (status != null) status.text = this.Tr("No picture yet");
            return;
        }
        var saver = Game.Services.Get<IPhotoSaver>();
        FileSaveResult result;
        // A missing saver and an exception both become a failed result, so one branch below
        // reports them along with the saver's own failures.
        try { result = saver?.SavePhotoJpeg(picture.ToTopDown(), picture.width, picture.height) ?? FileSaveResult.Failed("there is no photo saver"); }
        catch (Exception e) { result = FileSaveResult.Failed(e.Message); }
        if (result.Success)
        {
            savedPath = result.Path;
            Log.Write("PhotoPanel: foto guardada en " + result.Path);
            if (status != null) status.text = this.Tr("Saved to Pictures/Frost Masks");
        }
        else
        {
            Log.Write("PhotoPanel: no se pudo guardar la foto: " + result.Error);
            if (status != null) status.text = this.Tr("Could not save the picture");
        }
    }
}
