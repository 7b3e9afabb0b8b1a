/*
 * Builds the sentences that the recording screens show, one method for each message. Most hand an
 * English sentence to UiText together with the language, and those with a cause or an album name
 * put it in at {0}. RecordingFailed is the one message that first runs its cause through
 * ShortCause, which swaps known recorder errors for plain words and shortens the rest. The class
 * keeps no state, so a caller passes the language each time.
 */
using FrostMasks.App.shell;
using FrostMasks.Engine.Device;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.stage.recording;

/// <summary>What the recording screens tell the user, in the user's language.</summary>
public static class RecordingTexts
{
    public static string HoldToRecord(SystemLanguage language) => UiText.Get(language, "Hold the button to record");
    public static string CannotRecord(SystemLanguage language, string why) => UiText.Format(language, "Recording is not possible: {0}", why);
    public static string NeedsFfmpeg(SystemLanguage language) => UiText.Get(language, "Recording needs ffmpeg");
    public static string NoSound(SystemLanguage language) => UiText.Get(language, "No microphone: your voice is not recorded");
    /// <summary>
    /// Minutes are the whole time cut down to an integer and do not wrap at the hour: 61 minutes 5
    /// seconds gives 61:05. Seconds are cut as well, so 59.9 seconds still shows 0:59.
    /// </summary>
    public static string Recording(SystemLanguage language, TimeSpan t) => $"● REC {(int)t.TotalMinutes}:{t.Seconds:00}";
    public static string Finishing(SystemLanguage language) => UiText.Get(language, "Finishing the video…");
    public static string RecordingFailed(SystemLanguage language, string why) => UiText.Format(language, "The recording stopped: {0}", ShortCause(language, why));

    /// <summary>
    /// What a person needs to know of a recorder error: a full disk or the encoder quitting or hanging in
    /// plain words, else the error's own sentence without the encoder's output (that stays in the log).
    /// </summary>
    public static string ShortCause(SystemLanguage language, string error)
    {
        // Searched in the whole error, before the detail is cut off below, so the phrase also
        // counts when it stands in the encoder's output. It comes first because a full disk says
        // more than the encoder's ending, which the later checks would report.
        if (error.Contains("No space left on device", StringComparison.OrdinalIgnoreCase))
            return UiText.Pick(language, "the disk is full", "el disco está lleno");
        // Split returns at least one piece, so index 0 exists even for an empty error; without a
        // separator it is the whole text.
        var own = error.Split(RecordingResult.DetailSeparator)[0];
        // These checks depend on the exact opening words of the recorder's messages, upper and
        // lower case included. If such a message is reworded, it falls through to the last line
        // and is shown as it stands.
        if (own.StartsWith("ffmpeg ended", StringComparison.Ordinal) || own.StartsWith("ffmpeg could not finish", StringComparison.Ordinal))
            return UiText.Pick(language, "the video encoder (ffmpeg) quit unexpectedly", "el codificador de vídeo (ffmpeg) se cerró de repente");
        if (own.StartsWith("ffmpeg stopped taking", StringComparison.Ordinal) || own.StartsWith("ffmpeg did not finish", StringComparison.Ordinal))
            return UiText.Pick(language, "the video encoder (ffmpeg) stopped responding", "el codificador de vídeo (ffmpeg) dejó de responder");
        // The ellipsis counts towards the limit: 120 characters stay whole, while 121 become the
        // first 119 plus the ellipsis, 120 in all.
        return own.Length <= 120 ? own : own[..119] + "…";
    }
    public static string NoVideo(SystemLanguage language) => UiText.Get(language, "There is no video yet");
    public static string Saved(SystemLanguage language, string? album) => UiText.Format(language, "Video saved to Videos/{0}", album);
    public static string NotSaved(SystemLanguage language, string why) => UiText.Format(language, "The video could not be saved: {0}", why);
    public static string Unavailable(SystemLanguage language) => UiText.Get(language, "not available on this computer");
    public static string Shared(SystemLanguage language) => UiText.Get(language, "Done");
    public static string ShareFailed(SystemLanguage language, string why) => UiText.Format(language, "Could not share: {0}", why);
    public static string PlayerFailed(SystemLanguage language, string why) => UiText.Format(language, "The video cannot be played: {0}", why);

    public static string ShareTitle(SystemLanguage language) => UiText.Get(language, "Share video");
    public static string CopyToClipboard(SystemLanguage language) => UiText.Get(language, "Copy to clipboard");
    public static string ShowInFileManager(SystemLanguage language) => UiText.Get(language, "Show in file manager");
    public static string OpenWithDefaultApp(SystemLanguage language) => UiText.Get(language, "Open with default app");
    public static string Email(SystemLanguage language) => UiText.Get(language, "E-mail");
    public static string Cancel(SystemLanguage language) => UiText.Get(language, "Cancel");
    public static string Close(SystemLanguage language) => UiText.Get(language, "Close");
    public static string Play(SystemLanguage language) => UiText.Get(language, "Play");
    public static string Pause(SystemLanguage language) => UiText.Get(language, "Pause");
    public static string Watch(SystemLanguage language) => UiText.Get(language, "Watch");
    public static string Save(SystemLanguage language) => UiText.Get(language, "Save");
    public static string Share(SystemLanguage language) => UiText.Get(language, "Share");
    public static string Ok(SystemLanguage language) => UiText.Get(language, "OK");
}
