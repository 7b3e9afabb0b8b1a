/*
 * Runs a full-screen camera dialog that reports to its opener through one callback. Open builds
 * the widgets and starts a coroutine that starts the camera; once that succeeds, live turns true
 * and Update polls the newest frame, shows it and watches for a lost or stalled camera. Shoot
 * saves the current frame and ends in Finish, as does Cancel, while OnDestroy covers removal from
 * outside. The answered flag ties these exits together: whichever comes first sets it, stops the
 * camera and invokes the callback, and later ones do nothing.
 */
using System.Collections;
using System.Numerics;
using FrostMasks.App.shell;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Input;
using FrostMasks.Engine.Routines;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.screens;

/// <summary>
/// The in-app camera, laid over the current screen: the live picture, a shutter (button, Space or Enter)
/// that saves the photo as a JPEG in the photo album, and Cancel (or Escape). It answers once: the saved
/// photo's path, or null. Without a camera, or when the camera goes away, it says so and can only be closed.
/// </summary>
public sealed class CameraCaptureScreen : Component
{
    public const int SortingOrder = 510;
    public const int RequestWidth = 1280, RequestHeight = 720;
    /// <summary>Seconds without a new picture after which the camera counts as gone.</summary>
    public float stallSeconds = 3f;

    public ICameraSource? camera;
    public IPhotoSaver? saver;

    public Text? status { get; private set; }
    public Button? shutter { get; private set; }
    /// <summary>
    /// True from a successful start until the camera is lost or the screen is finished; shooting
    /// and frame polling both depend on it.
    /// </summary>
    public bool live { get; private set; }

    private Action<string?>? onDone;
    private bool answered;
    private RawImage? preview;
    private Texture2D? frameTexture;
    private long shownSequence;
    private float lastFrameAt;

    public static CameraCaptureScreen Open(GameEngine e, ICameraSource? camera, IPhotoSaver? saver, Action<string?> onDone)
    {
        var root = FaceRoadWidgets.Canvas(e, "CameraCapture", SortingOrder);
        var screen = root.AddComponent<CameraCaptureScreen>();
        screen.camera = camera;
        screen.saver = saver;
        screen.onDone = onDone;
        screen.Build();
        screen.StartCoroutine(screen.StartCamera());
        return screen;
    }

    public static bool IsOpen(GameEngine e) => e.FindObjectOfType<CameraCaptureScreen>() != null;

    private void Build()
    {
        var e = Game;
        var t = transform;
        FaceRoadWidgets.Panel(e, "Backdrop", t, Color.black);
        var pic = e.CreateUIObject("Preview", t);
        ((RectTransform)pic.transform).Stretch(0, 300, 0, 200);
        preview = pic.AddComponent<RawImage>();
        preview.color = new Color(1, 1, 1, 0);
        preview.raycastTarget = false;
        FaceRoadWidgets.Label(e, "Title", t, UiText.Get(e.Device.Language, "Take a photo"), 60, new Vector2(0.5f, 1), new Vector2(1000, 110), new Vector2(0, -80), FaceRoadWidgets.Gold, bold: true);
        status = FaceRoadWidgets.Label(e, "Status", t, UiText.Get(e.Device.Language, "Starting the camera…"), 44, new Vector2(0.5f, 0.5f), new Vector2(960, 400), Vector2.Zero);
        shutter = FaceRoadWidgets.Button(e, "NoPassShutter", t, "Take photo", new Vector2(0.5f, 0), new Vector2(420, 170), new Vector2(0, 90), Shoot, FaceRoadWidgets.Berry, 56);
        shutter.interactable = false;
        FaceRoadWidgets.Button(e, "NoPassCancel", t, "Cancel", new Vector2(1, 0), new Vector2(260, 120), new Vector2(-40, 115), Cancel, FaceRoadWidgets.Pine);
    }

    private IEnumerator StartCamera()
    {
        if (camera == null) { Unavailable("No camera found on this computer."); yield break; }
        if (!camera.IsAvailable) { Unavailable("No camera found: {0}", camera.AvailabilityReason); yield break; }
        Task<CameraStartResult> start;
        // Catches only what StartAsync throws before it returns a task; C# allows no yield return
        // inside a try with a catch, so the task's own failure is checked after the wait.
        try { start = camera.StartAsync(RequestWidth, RequestHeight); }
        catch (Exception ex) { Unavailable("The camera could not be started: {0}", ex.Message); yield break; }
        yield return new WaitForTask(start);
        // Must precede the use of Result, which would throw for a failed or cancelled task.
        if (!start.IsCompletedSuccessfully) { Unavailable("The camera could not be started: {0}", start.Exception?.GetBaseException().Message); yield break; }
        if (!start.Result.Started) { Unavailable("The camera could not be started: {0}", start.Result.Message); yield break; }
        live = true;
        // Starts the stall clock now. Left at 0, a camera opened 50 seconds into the game would
        // count as stalled before its first picture, since 50 - 0 exceeds 3.
        lastFrameAt = Game.Time.unscaledTime;
        if (status != null) status.text = this.Tr("Waiting for the first picture…");
    }

    /// <summary>Says why there is no camera: in English in the log, in the user's language on the screen.</summary>
    private void Unavailable(string english, params object?[] details)
    {
        // With live off, Update no longer polls frames and Shoot returns at once, so a later
        // picture cannot hide this message. Escape and Cancel still work, and the camera itself is
        // stopped in Finish or OnDestroy.
        live = false;
        Log.Write("CameraCapture: " + string.Format(english, details));
        if (status != null) { status.text = this.Tr(english, details); status.gameObject.SetActive(true); }
        if (shutter != null) shutter.interactable = false;
    }

    public override void Update()
    {
        var input = Game.Input;
        if (input.GetKeyDown(KeyCode.Escape)) { Cancel(); return; }
        if (live && (input.GetKeyDown(KeyCode.Space) || input.GetKeyDown(KeyCode.Return))) Shoot();
        // Tests live and answered after the keys, because Shoot may just have finished the screen
        // or declared it unavailable.
        if (!live || camera == null || answered) return;

        var frame = camera.LatestFrame;
        float now = Game.Time.unscaledTime;
        // A picture polled twice is not drawn again and leaves lastFrameAt alone, which is what
        // lets the stall check below measure the silence.
        if (frame != null && frame.Sequence != shownSequence)
        {
            shownSequence = frame.Sequence;
            lastFrameAt = now;
            ShowFrame(frame);
            if (status != null) status.gameObject.SetActive(false);
            if (shutter != null) shutter.interactable = true;
        }
        else if (!camera.IsRunning) Unavailable("The camera was disconnected.");
        else if (now - lastFrameAt > stallSeconds) Unavailable("The camera stopped sending pictures.");
    }

    private void ShowFrame(CameraFrame frame)
    {
        if (frameTexture == null || frameTexture.width != frame.Width || frameTexture.height != frame.Height)
            frameTexture = new Texture2D(frame.Width, frame.Height) { name = "CameraPreview" };
        Texture2D.FlipRows(frame.Rgba, frameTexture.pixels, frame.Width, frame.Height);
        frameTexture.Apply();
        if (preview == null) return;
        preview.texture = frameTexture;
        preview.color = Color.white;
        // Fit the picture inside the preview area, keeping its proportions.
        var area = new Vector2(1080, 1420);
        // The smaller ratio fits both sides. For 1280 by 720 it is min(1080/1280, 1420/720) =
        // min(0.84, 1.97), so the picture becomes 1080 by 607.5.
        float k = MathF.Min(area.X / frame.Width, area.Y / frame.Height);
        preview.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(frame.Width * k, frame.Height * k), new Vector2(0, 50));
    }

    /// <summary>
    /// A missing frame or a failed save leaves the screen open and live for another try; a missing
    /// saver makes it unavailable, and success ends in Finish with the path.
    /// </summary>
    public void Shoot()
    {
        if (!live || answered || camera == null) return;
        var frame = camera.LatestFrame;
        if (frame == null) { if (status != null) { status.text = this.Tr("No picture yet."); status.gameObject.SetActive(true); } return; }
        if (saver == null) { Unavailable("Photos cannot be saved on this computer."); return; }
        // A copy: the camera refills its buffers while the photo is saved and shown.
        var rgba = frame.Rgba[..(frame.Width * frame.Height * 4)];
        var saved = saver.SavePhotoJpeg(rgba, frame.Width, frame.Height);
        if (!saved.Success || saved.Path == null)
        {
            Log.Write("CameraCapture: the photo could not be saved: " + saved.Error);
            if (status != null) { status.text = this.Tr("The photo could not be saved.") + "\n" + saved.Error; status.gameObject.SetActive(true); }
            return;
        }
        Log.Write("CameraCapture: photo saved to " + saved.Path);
        Finish(saved.Path);
    }

    public void Cancel() => Finish(null);

    /// <summary>
    /// Sets answered before the rest, so the destruction below cannot make OnDestroy answer a
    /// second time. A failing Stop is logged and does not keep the caller from its answer; the
    /// callback comes last, after the screen has been told to go.
    /// </summary>
    private void Finish(string? path)
    {
        if (answered) return;
        answered = true;
        live = false;
        try { camera?.Stop(); } catch (Exception ex) { Log.Write("CameraCapture: stopping the camera failed: " + ex.Message); }
        Game.Destroy(gameObject);
        try { onDone?.Invoke(path); }
        catch (Exception ex) { Log.Error("CameraCapture: the caller failed: " + ex); }
    }

    /// <summary>
    /// Gets past the check only when something other than Finish destroys the screen; the opener
    /// then receives null, the same answer as for Cancel.
    /// </summary>
    public override void OnDestroy()
    {
        if (answered) return;
        answered = true;
        try { camera?.Stop(); } catch (Exception) { }
        onDone?.Invoke(null);
    }
}
