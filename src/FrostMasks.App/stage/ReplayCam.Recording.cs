/*
 * Takes one recording from the button press to a finished video path, with phase as the state that
 * decides which calls count. StartRecording moves Idle to Starting and runs a coroutine that waits
 * for the microphone, starts a recorder, attaches the inputs and enters Recording. StopRecording
 * enters Finishing, where a second coroutine closes the inputs before it awaits the recorder's
 * result; success leads to StillPicture, which returns phase to Idle. OnRecorderFailed can cut in
 * during Recording or Finishing, and then releases the inputs and the recorder itself.
 */
using System.Collections;
using FrostMasks.App.ads.mediation;
using FrostMasks.App.stage.recording;
using FrostMasks.Engine;
using FrostMasks.Engine.Routines;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.stage;

/// <summary>Recording: the microphone, the recorder and the inputs that feed it, from the press of the button to the finished file.</summary>
public sealed partial class ReplayCam
{
    private bool microphoneStartedOnce;
    private bool noSoundTold;
    private bool microphoneMissingLogged;
    /// <summary>
    /// Set by a stop during Starting, when there is no recorder to stop yet; StartRecordingRoutine
    /// reads it once the microphone wait is over.
    /// </summary>
    private bool stopRequested;

    /// <summary>
    /// Builds a recorder only to ask whether it can work and disposes it at once. Null means
    /// recording is possible; a missing factory or an exception gives a reason instead.
    /// </summary>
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
        // Leaving Idle before the coroutine runs makes a second press be ignored, and clearing the
        // flag keeps an earlier stop from cancelling this start.
        phase = RecordingPhase.Starting;
        stopRequested = false;
        StartCoroutine(StartRecordingRoutine());
    }

    private IEnumerator StartRecordingRoutine()
    {
        Log.Write("MICROPHONE_GOING_TO_START");
        yield return StartMicrophone();
        Log.Write("MICROPHONE_START");
        // StopRecording has already restored the buttons, so only phase is left to reset. No yield
        // follows this check before Recording is entered, so a later stop finds a running
        // recorder.
        if (stopRequested)
        {
            Log.Write("ReplayCam: stopped before the recording began");
            phase = RecordingPhase.Idle;
            yield break;
        }

        // The track runs at the mixer's rate: the music comes from it, and the host opens the microphone at it.
        int rate = Game.Audio.outputRate;
        // Both sources must share one rate: with a 48000 Hz mixer and a 44100 Hz microphone, only
        // the music is recorded. recordingWithSound is true only when a microphone exists.
        bool withMicrophone = recordingWithSound && microphone!.SampleRate == rate;
        if (recordingWithSound && !withMicrophone) Log.Write($"ReplayCam: the microphone runs at {microphone!.SampleRate} Hz, not {rate} Hz; recording the music alone");
        // Chosen once and handed to both the recorder's settings and CameraInput, so the two agree
        // on the pixel format.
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
        // Stored before Failed is subscribed, because OnRecorderFailed ignores a recorder that is
        // not the current one.
        videoRecorder = recorder;
        // Started with the recorder, so both count the recording's time from the same moment.
        recordingClock = new RecordingClock(withMicrophone ? rate : 0);
        // Raised on the update thread by the host's recorder; Run keeps one that raises on its own thread safe too.
        recorder.Failed += why => Game.Dispatcher.Run(() => OnRecorderFailed(recorder, why));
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

    /// <summary>
    /// Leaves its answer in recordingWithSound: true if the microphone was already running or
    /// stalled, or if the wait for its first sample yields true. The recording goes ahead either
    /// way.
    /// </summary>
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
                // C# allows no yield return inside a try with a catch, so an exception from
                // starting is wrapped in a faulted task and waited for like the normal one.
                yield return new WaitForTask(first);
                // Result is read only after successful completion, since reading it from a faulted
                // task would throw.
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
            // The user is told once per component, while the log gets the reason each time.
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

    /// <summary>
    /// The pending picture is handed over first, then the inputs are closed, and only then is the
    /// recorder told to stop, so they no longer feed it while it finishes.
    /// </summary>
    private IEnumerator StopRecordingRoutine(IVideoRecorder recorder)
    {
        yield return new WaitForEndOfFrame();
        cameraInput?.HandOverPending();
        CloseInputs();
        Log.Write("cameraInput dispose");
        var finishing = recorder.StopAsync();
        yield return new WaitForTask(finishing);
        // A faulted task gives its innermost message; a cancelled one has no exception and gets
        // the fixed text.
        var result = finishing.Status == TaskStatus.RanToCompletion ? finishing.Result : RecordingResult.Failed(finishing.Exception?.GetBaseException().Message ?? "the recorder did not finish");
        // Both checks matter: after a failure a newer recording may itself have reached Finishing
        // with another recorder. OnRecorderFailed disposes the failed one.
        if (phase != RecordingPhase.Finishing || videoRecorder != recorder) yield break; // handled as a failure meanwhile
        if (!result.Succeeded)
        {
            Log.Write("ReplayCam: the video could not be finished: " + result.Error);
            Tell(RecordingTexts.RecordingFailed(language, result.Error ?? "?"));
            recorder.Dispose();
            phase = RecordingPhase.Idle;
            yield break;
        }
        // Only a success replaces the path, so a failed recording leaves the previous video
        // available.
        ruta = result.Path;
        phase = RecordingPhase.StillPicture;
        StartCoroutine(StillPicture());
        Log.Write("videoRecorder dispose");
        recorder.Dispose();
    }

    private void OnRecorderFailed(IVideoRecorder recorder, string why)
    {
        // Drops reports from a replaced recorder or outside these two phases, so a second report
        // after the first has set Idle does nothing.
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

    /// <summary>
    /// Can be called twice, as when a failure arrives after StopRecordingRoutine has closed the
    /// inputs: the fields are null by then.
    /// </summary>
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
        // Only the record button's picture is switched off, its object stays active; the stop
        // button's whole object is toggled.
        if (recordButton?.GetComponent<Image>() is { } picture) picture.enabled = !recording;
        stopButton?.SetActive(recording);
    }
}
