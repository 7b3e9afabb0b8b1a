using System.Collections;
using FrostMasks.App.ads.mediation;
using FrostMasks.App.analytics;
using FrostMasks.App.screens;
using FrostMasks.App.shell;
using FrostMasks.App.stage.recording;
using FrostMasks.Engine;
using FrostMasks.Engine.Audio;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.Routines;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.stage;

/// <summary>
/// Records the dance with microphone sound, shows the result panel with a still picture of the stage,
/// and from there plays, saves or shares the video. Saves and shares count toward the rating dialog,
/// are reported to analytics and are followed by an interstitial.
/// </summary>
public sealed class ReplayCam : Component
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
    private bool microphoneStartedOnce;
    private bool noSoundTold;
    private bool microphoneMissingLogged;
    private bool stopRequested;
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

    private string? ProbeRecorder()
    {
        var factory = Game.Services.Get<VideoRecorderFactory>();
        if (factory == null) return RecordingTexts.Unavailable(language);
        try
        {
            using var probe = factory();
            return probe.IsAvailable ? null : probe.UnavailableReason ?? RecordingTexts.Unavailable(language);
        }
        catch (Exception e) { return e.Message; }
    }

    public override void Update()
    {
        if (statusLabel == null) return;
        statusLabel.text = phase switch
        {
            RecordingPhase.Recording => RecordingTexts.Recording(language, Game.Utc.UtcNow - recordingStartedUtc),
            RecordingPhase.Finishing => RecordingTexts.Finishing(language),
            _ => "",
        };
        statusLabel.enabled = statusLabel.text.Length > 0;
    }

    /// <summary>A plain tap on the record button: recording is by holding it.</summary>
    public void RecordTapped() =>
        Tell(unavailableReason != null ? RecordingTexts.CannotRecord(language, unavailableReason) : RecordingTexts.HoldToRecord(language));

    // ---- recording ----

    public void StartRecording()
    {
        if (unavailableReason != null)
        {
            Log.Write("ReplayCam: recording is not possible: " + unavailableReason);
            Tell(RecordingTexts.CannotRecord(language, unavailableReason));
            return;
        }
        if (phase != RecordingPhase.Idle)
        {
            Log.Write($"ReplayCam: StartRecording ignored while {phase}");
            return;
        }
        SetRecordingLook(true);
        try { PubliController.Instance?.OcultarBanners(); }
        catch (Exception e) { Log.Write("Error: " + e.Message); }
        phase = RecordingPhase.Starting;
        stopRequested = false;
        StartCoroutine(StartRecordingRoutine());
    }

    private IEnumerator StartRecordingRoutine()
    {
        Log.Write("MICROPHONE_GOING_TO_START");
        yield return StartMicrophone();
        Log.Write("MICROPHONE_START");
        if (stopRequested)
        {
            Log.Write("ReplayCam: stopped before the recording began");
            phase = RecordingPhase.Idle;
            yield break;
        }

        // The track runs at the mixer's rate: the music comes from it, and the host opens the microphone at it.
        int rate = Game.Audio.outputRate;
        bool withMicrophone = recordingWithSound && microphone!.SampleRate == rate;
        if (recordingWithSound && !withMicrophone) Log.Write($"ReplayCam: the microphone runs at {microphone!.SampleRate} Hz, not {rate} Hz; recording the music alone");
        var pixels = CameraInput.PreferredPixels(Game.Renderer, videoWidth, videoHeight);
        var settings = new RecordingSettings
        {
            Width = videoWidth,
            Height = videoHeight,
            FrameRate = 30,
            SampleRate = rate,
            ChannelCount = channelCount,
            BitRate = RecordingSettings.DefaultBitRate,
            KeyFrameIntervalSeconds = 3,
            WithAudio = true,
            Pixels = pixels,
        };
        IVideoRecorder recorder;
        string? error;
        try
        {
            recorder = Game.Services.Require<VideoRecorderFactory>()();
            if (!recorder.Start(settings, out error)) recorder.Dispose();
        }
        catch (Exception e) { recorder = null!; error = e.Message; }
        if (error != null)
        {
            Log.Write("ReplayCam: the recording could not start: " + error);
            Tell(RecordingTexts.CannotRecord(language, error));
            SetRecordingLook(false);
            phase = RecordingPhase.Idle;
            yield break;
        }
        videoRecorder = recorder;
        // Started with the recorder, so both count the recording's time from the same moment.
        recordingClock = new RecordingClock(withMicrophone ? rate : 0);
        recorder.Failed += why => Game.Dispatcher.Post(() => OnRecorderFailed(recorder, why));
        Log.Write("VIDEORECORDER_END");

        var camera = Camera.FindMain(Game);
        if (camera == null) Log.Write("ReplayCam: there is no main camera; the video gets no pictures");
        else cameraInput = new CameraInput(recorder, camera, this, videoWidth, videoHeight, settings.FrameRate, pixels);
        audioInput = withMicrophone ? new MicrophoneAudioInput(recorder, recordingClock, microphone!, channelCount) : null;
        musicInput = new MusicAudioInput(recorder, Game.Audio, Game.Time, channelCount);
        microphoneSource!.mute = false;
        recordingStartedUtc = Game.Utc.UtcNow;
        phase = RecordingPhase.Recording;
    }

    private IEnumerator StartMicrophone()
    {
        Log.Write("STARTMICROPHONE_START");
        recordingWithSound = false;
        if (microphone != null)
        {
            // A running microphone is reused as it is; otherwise it is (re)started and given a bounded wait.
            if (microphone.State is not (MicrophoneState.Running or MicrophoneState.Stalled))
            {
                if (!microphoneStartedOnce) Log.Write("STARTMICROPHONE_CLIP_IS_NULL");
                microphoneStartedOnce = true;
                Task<bool> first;
                try
                {
                    microphone.Start();
                    first = microphone.WaitForFirstSampleAsync();
                }
                catch (Exception e) { first = Task.FromException<bool>(e); }
                yield return new WaitForTask(first);
                recordingWithSound = first.Status == TaskStatus.RanToCompletion && first.Result;
            }
            else recordingWithSound = true;
        }
        if (microphone?.State == MicrophoneState.Unavailable && !microphoneMissingLogged)
        {
            Log.Warning("Microphone not connected!");
            microphoneMissingLogged = true;
        }
        if (!recordingWithSound)
        {
            Log.Write("ReplayCam: recording without sound: " + (microphone?.Problem ?? "no microphone"));
            if (!noSoundTold) Tell(RecordingTexts.NoSound(language));
            noSoundTold = true;
        }
        Log.Write("STARTMICROPHONE_END_CLIP");
        Log.Write("STARTMICROPHONE_END_PLAY");
    }

    public void StopRecording()
    {
        if (phase == RecordingPhase.Starting)
        {
            stopRequested = true;
            if (microphoneSource != null) microphoneSource.mute = true;
            SetRecordingLook(false);
            return;
        }
        if (phase != RecordingPhase.Recording)
        {
            Log.Write($"ReplayCam: StopRecording ignored while {phase}");
            return;
        }
        if (microphoneSource != null) microphoneSource.mute = true;
        SetRecordingLook(false);
        phase = RecordingPhase.Finishing;
        StartCoroutine(StopRecordingRoutine(videoRecorder!));
    }

    private IEnumerator StopRecordingRoutine(IVideoRecorder recorder)
    {
        yield return new WaitForEndOfFrame();
        CloseInputs();
        Log.Write("cameraInput dispose");
        var finishing = recorder.StopAsync();
        yield return new WaitForTask(finishing);
        var result = finishing.Status == TaskStatus.RanToCompletion ? finishing.Result : RecordingResult.Failed(finishing.Exception?.GetBaseException().Message ?? "the recorder did not finish");
        if (phase != RecordingPhase.Finishing || videoRecorder != recorder) yield break; // handled as a failure meanwhile
        if (!result.Succeeded)
        {
            Log.Write("ReplayCam: the video could not be finished: " + result.Error);
            Tell(RecordingTexts.RecordingFailed(language, result.Error ?? "?"));
            recorder.Dispose();
            phase = RecordingPhase.Idle;
            yield break;
        }
        ruta = result.Path;
        phase = RecordingPhase.StillPicture;
        StartCoroutine(StillPicture());
        Log.Write("videoRecorder dispose");
        recorder.Dispose();
    }

    private void OnRecorderFailed(IVideoRecorder recorder, string why)
    {
        if (videoRecorder != recorder || phase is not (RecordingPhase.Recording or RecordingPhase.Finishing)) return;
        Log.Write("ReplayCam: the recording failed: " + why);
        CloseInputs();
        if (microphoneSource != null) microphoneSource.mute = true;
        SetRecordingLook(false);
        phase = RecordingPhase.Idle;
        Tell(RecordingTexts.RecordingFailed(language, why));
        // The recorder removes its partial file; finishing it releases the rest.
        recorder.StopAsync().ContinueWith(_ => recorder.Dispose(), TaskScheduler.Default);
    }

    private void CloseInputs()
    {
        audioInput?.Dispose();
        audioInput = null;
        musicInput?.Dispose();
        musicInput = null;
        cameraInput?.Dispose();
        cameraInput = null;
    }

    private void SetRecordingLook(bool recording)
    {
        if (recordButton?.GetComponent<Image>() is { } picture) picture.enabled = !recording;
        stopButton?.SetActive(recording);
    }

    /// <summary>Hides the buttons, takes a still picture of the stage for the result panel, then shows the panel.</summary>
    private IEnumerator StillPicture()
    {
        foreach (var p in panelBotones) p?.SetActive(false);
        yield return new WaitForSeconds(1f);
        yield return new WaitForEndOfFrame();
        try
        {
            var backend = Game.Renderer ?? throw new InvalidOperationException("there is no renderer to read the screen");
            int w = Game.Device.ScreenWidth, h = Game.Device.ScreenHeight;
            var picture = new Texture2D(w, h) { name = "preview" };
            picture.ReadPixels(new Rect(0, 0, w, h), 0, 0, backend);
            picture.Apply();
            if (preview != null) preview.texture = picture;
        }
        catch (Exception e) { Log.Write("ReplayCam: no still picture for the result panel: " + e.Message); }
        yield return new WaitForSeconds(1f);
        panel?.SetActive(true);
        foreach (var p in panelBotones) p?.SetActive(true);
        phase = RecordingPhase.Idle;
    }

    // ---- the result panel ----

    public void Compartir()
    {
        if (!HasVideo()) return;
        ReportShare();
        Nudge();
        var path = ruta!;
        void Closed() => MostrarInter();
        if (shareSheet == null)
        {
            Log.Write("ReplayCam: there is no share sheet on this screen");
            Closed();
            return;
        }
        shareSheet.Open(path, Closed);
    }

    public void Guardar()
    {
        if (!HasVideo()) return;
        ReportShare();
        saving = true;
        Nudge();
        var saver = Game.Services.Get<IGallerySaver>();
        if (saver == null)
        {
            ShowSaved(new GallerySaveResult(false, null, "there is no gallery saver"));
            return;
        }
        var album = Game.Services.Get<AppConfig>()?.albumName is { Length: > 0 } a ? a : Game.Device.ProductName;
        try { saver.SaveVideo(ruta!, album, Path.GetFileName(ruta!), r => Game.Dispatcher.Post(() => ShowSaved(r))); }
        catch (Exception e) { ShowSaved(new GallerySaveResult(false, null, e.Message)); }
    }

    // The pop-up comes after every save; it says plainly when the video was not saved.
    private void ShowSaved(GallerySaveResult result)
    {
        saving = false;
        lastSave = result;
        var album = Game.Services.Get<AppConfig>()?.albumName ?? Game.Device.ProductName;
        if (popUpText != null) popUpText.text = result.Succeeded ? RecordingTexts.Saved(language, album) : RecordingTexts.NotSaved(language, result.Error ?? "?");
        if (!result.Succeeded) Log.Write("ReplayCam: the video was not saved: " + result.Error);
        PopUp?.SetActive(true);
    }

    public void InterShare()
    {
        PopUp?.SetActive(false);
        MostrarInter();
    }

    private void MostrarInter()
    {
        Log.Write("ReplayCam: interstitial 2 requested");
        try { PubliController.Instance?.mostrarInter(2); }
        catch (Exception e) { Log.Write("Error: " + e.Message); }
    }

    public void Preview()
    {
        Log.Write("Saved recording to: " + ruta);
        if (!HasVideo()) return;
        if (moviePlayer == null) { Log.Write("ReplayCam: there is no movie player on this screen"); return; }
        moviePlayer.Play(ruta!);
    }

    private bool HasVideo()
    {
        if (!string.IsNullOrEmpty(ruta) && Game.Services.Get<ILocalFiles>()?.Exists(ruta) == true) return true;
        Log.Write("ReplayCam: there is no finished video at " + (ruta ?? "(none)"));
        Tell(RecordingTexts.NoVideo(language));
        return false;
    }

    private void ReportShare()
    {
        int level = Game.Prefs.GetInt(BaileKey, 1);
        if (MyAnalytic.instance == null) { Log.Write($"ReplayCam: no analytics sender; share of dance {level} not reported"); return; }
        try { MyAnalytic.instance.ShareScene(level); }
        catch (Exception e) { Log.Write("ReplayCam: the share event failed: " + e.Message); }
    }

    // A save in progress: its pop-up is still to come.
    private bool saving;

    private void Nudge()
    {
        if (RatingNudge.Count(Game.Prefs) && rateUsPanel != null) StartCoroutine(ShowWhenNoOtherModal(rateUsPanel));
    }

    /// <summary>
    /// One modal at a time: the rating dialog waits until the saved pop-up, the share sheet, the
    /// player or an ad have gone (it opens over the result panel, which stays).
    /// </summary>
    private IEnumerator ShowWhenNoOtherModal(GameObject dialog)
    {
        // Clear for two frames in a row: an ad asked for as a pop-up closes appears a frame later.
        for (int clear = 0; clear < 2;)
        {
            yield return null;
            bool other = saving || Game.FindObjectsOfType<ModalShade>().Any(m => m.gameObject.activeInHierarchy && m.gameObject != panel && m.gameObject != dialog);
            clear = other ? 0 : clear + 1;
        }
        dialog.SetActive(true);
    }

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
