using System.Collections;
using System.Numerics;
using FrostMasks.App.shell;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Routines;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.face;

/// <summary>
/// Puts the user's photo into <see cref="imgNueva"/>, under the face frame: from the gallery picker,
/// the camera picker, or a path handed over from outside (a dropped file, the --photo option).
/// </summary>
public sealed class OpenGalleryPlugin : Component
{
    public const int MaxPhotoSize = 1080;
    public const string GalleryTitle = "Select a PNG image";
    public const string GalleryMimeType = "image/png";

    public Image? imgNueva;
    /// <summary>Where a failed load is told to the user; optional.</summary>
    public Text? mensaje;
    /// <summary>The card behind <see cref="mensaje"/>, shown and hidden with it; optional.</summary>
    public GameObject? mensajeCard;

    public Texture2D texture = null!;
    /// <summary>The read of the path route; kept only so the routine can wait on it.</summary>
    public Task? www;

    /// <summary>The pickers; the screen sets them, or the registered ones are used.</summary>
    public IPhotoPickers? pickers;

    private int pendingMaxSize = MaxPhotoSize;

    /// <summary>Raised with the texture each time a photo is shown.</summary>
    public event Action<Texture2D>? PhotoShown;

    /// <summary>Raised when a photo handed over by path starts loading.</summary>
    public event Action? LoadStarted;

    /// <summary>Raised when a chosen file could not be shown; the photo shown before stays.</summary>
    public event Action? LoadFailed;

    public override void Awake()
    {
        texture = new Texture2D(2, 2);
    }

    public override void Start()
    {
        pickers ??= Game.Services.Get<IPhotoPickers>();
    }

    private IPhotoPickers? Pickers => pickers ??= Game.Services.Get<IPhotoPickers>();

    public void OnClickOpenGalleryCamera(bool isCam)
    {
        if (imgNueva != null)
        {
            imgNueva.gameObject.SetActive(true);
            imgNueva.color = new Color(1, 1, 1, 1);
        }
        var p = Pickers;
        if (p == null) { Tell(this.Tr("There is no photo picker on this computer.")); Log.Write("OpenGalleryPlugin: no photo pickers registered"); return; }
        p.RequestCameraPermission(true);
        if (isCam)
        {
            TakePicture(MaxPhotoSize);
            return;
        }
        try
        {
            p.PickImage(OnGalleryPicked, GalleryTitle, GalleryMimeType);
        }
        catch (Exception e)
        {
            Log.Write("OpenGalleryPlugin: the gallery could not be opened: " + e.Message);
            TakePicture(MaxPhotoSize);
        }
    }

    public void TakePicture(int maxSize)
    {
        pendingMaxSize = maxSize;
        var p = Pickers;
        if (p == null) { Tell(this.Tr("There is no camera picker on this computer.")); return; }
        p.RequestCameraPermission(true);
        var permission = p.TakePicture(OnCameraPicked, maxSize, true, -1);
        Log.Write("Permission result: " + permission);
        Game.Prefs.SetInt("stopLoading", 1);
    }

    private void OnGalleryPicked(string? path)
    {
        Log.Write("Image path: " + path);
        if (string.IsNullOrEmpty(path) || isDestroyed) return;
        var photo = Load(path, MaxPhotoSize);
        if (photo == null) return;
        ShowBrieflyInFrontOfCamera(photo);
        Show(photo);
    }

    private void OnCameraPicked(string? path)
    {
        // An empty answer (cancelled) keeps the last stored path rather than wiping it.
        if (!string.IsNullOrEmpty(path)) Game.Prefs.SetString("imagesPath", path);
        Log.Write("Image path: " + path);
        if (string.IsNullOrEmpty(path) || isDestroyed) return;
        var photo = Load(path, pendingMaxSize);
        if (photo == null) return;
        texture = photo;
        Show(texture);
    }

    public void OnPhotoPick(string filePath)
    {
        LoadStarted?.Invoke();
        StartCoroutine(LoadImageinImageView(filePath));
        Game.Prefs.SetString("imagesPath", filePath);
    }

    public IEnumerator LoadImageinImageView(string filePath)
    {
        // Only waits until the file can be looked at, never reads it whole (the loader reads it within its
        // bounds) and never for long: a pipe or a hung network share would otherwise hold the screen.
        var files = Game.Services.Get<ILocalFiles>();
        www = files != null && files.Exists(filePath)
            ? Task.WhenAny(Task.Run(() => files.Length(filePath)), Task.Delay(TimeSpan.FromSeconds(5)))
            : Task.CompletedTask;
        yield return new WaitForTask(www);
        OnImageReceived(filePath);
        // Also after a failed load, so the loading text stops and the message shows.
        Game.Prefs.SetInt("stopLoading", 1);
    }

    public void OnImageReceived(string path)
    {
        var photo = Load(path, MaxPhotoSize);
        if (photo == null) return;
        texture = photo;
        Show(texture);
    }

    private Texture2D? Load(string path, int maxSize)
    {
        var p = Pickers;
        Texture2D? photo = null;
        string? reason = null;
        if (p != null)
        {
            try
            {
                photo = p.LoadImageAtPath(path, maxSize, true, true, false);
                reason = p.LastLoadError;
            }
            catch (Exception e) { reason = e.Message; }
        }
        if (photo != null) return photo;
        Log.Write("Couldn't load texture from " + path + (reason != null ? " (" + reason + ")" : ""));
        // The card names the file, never its whole path.
        var name = Path.GetFileName(path);
        Tell(this.Tr("This file could not be opened as a photo: {0}", name) + (reason != null ? "\n" + reason.Replace(path, name) : ""));
        LoadFailed?.Invoke();
        return null;
    }

    /// <summary>The whole texture, pivot at its centre, 100 pixels per unit; the image keeps its width and takes the photo's proportions.</summary>
    private void Show(Texture2D photo)
    {
        if (mensaje != null) mensaje.gameObject.SetActive(false);
        mensajeCard?.SetActive(false);
        if (imgNueva != null)
        {
            // The path route never went through a picker button, which is what shows the image.
            imgNueva.gameObject.SetActive(true);
            imgNueva.sprite = new Sprite(photo, new Rect(0, 0, photo.width, photo.height)) { name = "photo" };
            var rt = imgNueva.rectTransform;
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(rt.sizeDelta.X, rt.sizeDelta.X * photo.height / photo.width);
        }
        PhotoShown?.Invoke(photo);
    }

    private void ShowBrieflyInFrontOfCamera(Texture2D photo)
    {
        var cam = Camera.FindMain(Game);
        if (cam == null) return;
        var quad = Game.CreateObject("PhotoQuad");
        quad.transform.position = cam.transform.position + cam.transform.forward * 2.5f;
        quad.transform.rotation = cam.transform.rotation;
        quad.transform.localScale = new Vector3(1, (float)photo.height / photo.width, 1);
        var mr = quad.AddComponent<MeshRenderer>();
        mr.mesh = Primitives.Quad();
        mr.material = new Material("Unlit", Color.white) { name = "PhotoQuad", doubleSided = true };
        mr.material.mainTexture = photo;
        Game.Destroy(quad, 5f);
    }

    private void Tell(string message)
    {
        if (mensaje == null) return;
        mensaje.text = message;
        mensaje.gameObject.SetActive(true);
        mensajeCard?.SetActive(true);
    }
}
