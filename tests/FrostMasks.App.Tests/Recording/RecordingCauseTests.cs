/*
 * Checks how RecordingTexts reduces a recorder error to a short cause in the user's language. An
 * error may carry the encoder's own output after RecordingResult.DetailSeparator; that output can
 * decide the cause but must not appear in the message.
 */
using FrostMasks.App.stage.recording;
using FrostMasks.Engine.Device;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Recording;

public sealed class RecordingCauseTests
{
    private static readonly string Said = RecordingResult.DetailSeparator;

    /// <summary>
    /// In the first case the cause comes from the encoder's output, which outranks the exit code.
    /// In the second the output explains nothing, so the summary decides. The last one matches no
    /// known cause and passes through unchanged.
    /// </summary>
    public static TheoryData<string, SystemLanguage, string> Errors => new()
    {
        { "ffmpeg could not finish the video (exit code 1)" + Said + "[out#0/mp4 @ 0x55] Error writing trailer: No space left on device | Conversion failed!",
            SystemLanguage.English, "the disk is full" },
        { "ffmpeg ended while taking frames (killed by signal 9)" + Said + "frame=  21 fps=0.0 q=0.0 size= 0kB time=N/A",
            SystemLanguage.English, "the video encoder (ffmpeg) quit unexpectedly" },
        { "ffmpeg ended during the recording (exit code 234)", SystemLanguage.Spanish, "el codificador de vídeo (ffmpeg) se cerró de repente" },
        { "ffmpeg stopped taking frames; the recording was abandoned", SystemLanguage.English, "the video encoder (ffmpeg) stopped responding" },
        { "no frames were recorded", SystemLanguage.English, "no frames were recorded" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void A_recorder_error_becomes_a_short_cause_without_the_encoder_s_output(string error, SystemLanguage language, string cause)
    {
        Assert.Equal(cause, RecordingTexts.ShortCause(language, error));
        var shown = RecordingTexts.RecordingFailed(language, error);
        // The full message ends with the cause, so nothing may be appended after it.
        Assert.EndsWith(cause, shown);
        Assert.DoesNotContain("ffmpeg said", shown);
        Assert.DoesNotContain("0x55", shown);
    }

    [Fact]
    public void An_unknown_long_error_is_cut_to_a_line()
    {
        // Far over the limit of 120 characters, which includes the ellipsis that marks the cut.
        var error = "the recorder met something new: " + new string('x', 5000);
        var cause = RecordingTexts.ShortCause(SystemLanguage.English, error);
        Assert.True(cause.Length <= 120);
        Assert.StartsWith("the recorder met something new", cause);
        Assert.EndsWith("…", cause);
    }
}
