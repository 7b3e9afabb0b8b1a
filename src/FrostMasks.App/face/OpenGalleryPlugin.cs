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

    /// <summary>How long a photo may take to decode (real seconds) before the user is told; a file on a hung
    /// network share would otherwise keep the screen waiting for ever.</summary>
    public double decodeTimeoutSeconds = 20;

    /// <summary>Counts loads, so the answer of one the user has moved past is dropped.</summary>
    private int loadGeneration;

    /// <summary>True while a photo is being decoded off the main thread.</summary>
    public bool isDecoding { get; private set; }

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
        StartCoroutine(Load(path, MaxPhotoSize, photo =>
        {
            ShowBrieflyInFrontOfCamera(photo);
            Show(photo);
        }));
    }

    private void OnCameraPicked(string? path)
    {
        // An empty answer (cancelled) keeps the last stored path rather than wiping it.
        if (!string.IsNullOrEmpty(path)) Game.Prefs.SetString("imagesPath", path);
        Log.Write("Image path: " + path);
        if (string.IsNullOrEmpty(path) || isDestroyed) return;
        StartCoroutine(Load(path, pendingMaxSize, photo =>
        {
            texture = photo;
            Show(texture);
        }));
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
        yield return OnImageReceived(filePath);
        // Also after a failed load, so the loading text stops and the message shows.
        Game.Prefs.SetInt("stopLoading", 1);
    }

    /// <summary>Decodes the photo at <paramref name="path"/> and shows it; yield it to wait until it is shown or refused.</summary>
    public IEnumerator OnImageReceived(string path) => Load(path, MaxPhotoSize, photo =>
    {
        texture = photo;
        Show(texture);
    });

    /// <summary>
    /// Decodes off the main thread, so the frames go on while a slow disk answers; the photo is handed to
    /// <paramref name="show"/> on the main thread. A failure or a time-out is told on the card and the photo
    /// shown before stays.
    /// </summary>
    private IEnumerator Load(string path, int maxSize, Action<Texture2D> show)
    {
        var generation = ++loadGeneration;
        var p = Pickers;
        Task<PhotoDecode>? decoding = null;
        if (p != null)
        {
            try { decoding = p.LoadImageAtPathAsync(path, maxSize, true); }
            catch (Exception e) { decoding = Task.FromResult(new PhotoDecode(null, e.Message, ImageLoadProblem.Unreadable)); }
        }
        if (decoding != null && !decoding.IsCompleted)
        {
            isDecoding = true;
            yield return new WaitForTask(Task.WhenAny(decoding, Task.Delay(TimeSpan.FromSeconds(decodeTimeoutSeconds))));
            if (generation == loadGeneration) isDecoding = false;
        }
        // The user picked another photo meanwhile: that one is what they want to see.
        if (generation != loadGeneration || isDestroyed) yield break;

        var name = Path.GetFileName(path);
        if (decoding is { IsCompleted: false })
        {
            // The worker may stay stuck on the file; its late answer is dropped.
            Log.Write($"Couldn't load texture from {path} (no answer within {decodeTimeoutSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)} s)");
            Tell(this.Tr("This photo took too long to open: {0}", name));
            LoadFailed?.Invoke();
            yield break;
        }
        var result = decoding == null ? new PhotoDecode(null, null)
            : decoding.IsCompletedSuccessfully ? decoding.Result
            : new PhotoDecode(null, decoding.Exception?.GetBaseException().Message, ImageLoadProblem.Unreadable);
        if (result.photo is { } photo)
        {
            show(photo);
            yield break;
        }
        var reason = result.error;
        Log.Write("Couldn't load texture from " + path + (reason != null ? " (" + reason + ")" : ""));
        // The card names the file, never its whole path, and says why in the user's language; the system's
        // words stay in the log.
        var cause = Cause(result.problem);
        Tell(this.Tr("This file could not be opened as a photo: {0}", name) + (cause != null ? "\n" + cause : ""));
        LoadFailed?.Invoke();
    }

    private string? Cause(ImageLoadProblem problem) => problem switch
    {
        ImageLoadProblem.Missing => this.Tr("The file is no longer there."),
        ImageLoadProblem.NotAFile => this.Tr("This is not a file that can hold a photo."),
        ImageLoadProblem.Unreadable => this.Tr("The file cannot be read (no permission, or a disk error)."),
        ImageLoadProblem.TooLarge => this.Tr("The picture is too large."),
        ImageLoadProblem.NotAPicture => this.Tr("It is not a JPEG, PNG, WebP or BMP picture."),
        ImageLoadProblem.Damaged => this.Tr("The picture is damaged or in a form that cannot be read."),
        _ => null,
    };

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
