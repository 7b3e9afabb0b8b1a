namespace FrostMasks.App.stage.recording;

/// <summary>Where the recorder of the stage stands.</summary>
public enum RecordingPhase
{
    Idle,
    /// <summary>Waiting for the microphone's first sound.</summary>
    Starting,
    Recording,
    /// <summary>The inputs are closed and the file is being finished.</summary>
    Finishing,
    /// <summary>Buttons hidden while the still picture for the result panel is taken.</summary>
    StillPicture,
}
