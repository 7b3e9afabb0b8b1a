using FrostMasks.App.shell;
using FrostMasks.App.stage.recording;
using FrostMasks.Engine;
using FrostMasks.Engine.Audio;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Ports;
using FrostMasks.App.screens;

namespace FrostMasks.App.stage;

/// <summary>
/// Records the dance with microphone sound, shows the result panel with a still picture of the stage,
/// and from there plays, saves or shares the video. Saves and shares count toward the rating dialog,
/// are reported to analytics and are followed by an interstitial.
/// The parts live beside this file: recording, the result panel, and save and share.
/// </summary>
public sealed partial class ReplayCam : Component
{
    public GameObject? panel;
    public RawImage? preview;
    public AspectRatioFitter? previewAR;
    public GameObject? rateUsPanel;
    public GameObject? recordButton;
    public GameObject? stopButton;
    public GameObject? PopUp;
    public GameObject?[] panelBotones = Array.Empty<GameObject?>();
    public int videoWidth = 1280, videoHeight = 720;
    public string? ruta;
    public IVideoRecorder? videoRecorder;
    public RecordingClock? recordingClock;
    public CameraInput? cameraInput;
    public MicrophoneAudioInput? audioInput;
    /// <summary>Feeds the app's own music into the video's sound track beside the microphone.</summary>
    public MusicAudioInput? musicInput;
    public AudioSource? microphoneSource;
    public int channelCount = 2;

    // ---- what the desktop screen adds ----

    /// <summary>Messages to the user.</summary>
    public toastMessage? toast;
    /// <summary>Shows "● REC" while recording and the finishing state while the file is written.</summary>
    public Text? statusLabel;
    /// <summary>Under the record button: why recording is not possible, when it is not.</summary>
    public Text? recordHint;
    /// <summary>The text of <see cref="PopUp"/>: saved, or why not.</summary>
    public Text? popUpText;
    public ShareSheetOverlay? shareSheet;
    public MoviePlayerOverlay? moviePlayer;

    public const string BaileKey = "baile";

    public RecordingPhase phase { get; private set; } = RecordingPhase.Idle;
    /// <summary>Null when recording is possible, else why not (for example no ffmpeg).</summary>
    public string? unavailableReason { get; private set; }
    /// <summary>Whether the current or last recording has sound.</summary>
    public bool recordingWithSound { get; private set; }
    /// <summary>The result of the last gallery save, for the pop-up and for tests.</summary>
    public GallerySaveResult? lastSave { get; private set; }

    private IMicrophone? microphone;
    private DateTime recordingStartedUtc;
    private SystemLanguage language;

    public override void Start()
    {
        language = Game.Device.Language;
        microphoneSource = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        microphoneSource.mute = true;

        int sw = Game.Device.ScreenWidth, sh = Game.Device.ScreenHeight;
        var q = Game.Prefs.GetInt(VideoSize.QualityKey, VideoSize.DefaultQuality);
        var landscape = Game.Prefs.GetInt(VideoSize.LandscapeKey, 0) == 1;
        (videoWidth, videoHeight) = VideoSize.ForWindow(sw, sh, q, landscape);
        if (previewAR != null && sh > 0) previewAR.aspectRatio = (float)sw / sh;

        microphone = Game.Services.Get<IMicrophone>();
        if (microphone == null) Log.Warning("Microphone not connected!");

        unavailableReason = ProbeRecorder();
        if (unavailableReason != null)
        {
            Log.Write("ReplayCam: recording is not possible: " + unavailableReason);
            if (recordHint != null)
                recordHint.text = unavailableReason.Contains("ffmpeg", StringComparison.OrdinalIgnoreCase) ? RecordingTexts.NeedsFfmpeg(language) : RecordingTexts.CannotRecord(language, RecordingTexts.Unavailable(language));
            if (recordButton?.GetComponent<Image>() is { } picture) picture.tint = new Color(1, 1, 1, 0.45f);
        }
        // Desktop microphones need no permission; the mobile permission wait has nothing to do here.
    }

    // What the status label was last given: its text changes once a second at most, so a recording does not
    // build a new string every frame.
    private (RecordingPhase phase, double seconds, string? text) shownStatus;

    public override void Update()
    {
        if (statusLabel == null) return;
        var elapsed = Game.Utc.UtcNow - recordingStartedUtc;
        double seconds = phase == RecordingPhase.Recording ? Math.Floor(elapsed.TotalSeconds) : 0;
        if (shownStatus.text != null && ReferenceEquals(statusLabel.text, shownStatus.text) && shownStatus.phase == phase && shownStatus.seconds == seconds) return;
        statusLabel.text = phase switch
        {
            RecordingPhase.Recording => RecordingTexts.Recording(language, elapsed),
            RecordingPhase.Finishing => RecordingTexts.Finishing(language),
            _ => "",
        };
        statusLabel.enabled = statusLabel.text.Length > 0;
        shownStatus = (phase, seconds, statusLabel.text);
    }

    /// <summary>A plain tap on the record button: recording is by holding it.</summary>
    public void RecordTapped() =>
        Tell(unavailableReason != null ? RecordingTexts.CannotRecord(language, unavailableReason) : RecordingTexts.HoldToRecord(language));

    private void Tell(string message)
    {
        Log.Write("ReplayCam: to the user: " + message);
        toast?.showToast(message, 3);
    }

    public override void OnDestroy()
    {
        // Leaving the stage mid-recording abandons the file; the microphone goes with the stage.
        CloseInputs();
        if (phase is RecordingPhase.Starting or RecordingPhase.Recording) videoRecorder?.Dispose();
        try { microphone?.Stop(); } catch (Exception e) { Log.Write("ReplayCam: the microphone did not stop: " + e.Message); }
    }
}
