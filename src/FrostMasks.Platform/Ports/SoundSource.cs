namespace FrostMasks.Platform.Ports;

/// <summary>The sounds a recording's track is mixed from.</summary>
public enum SoundSource
{
    Microphone,
    /// <summary>The app's own music, as mixed for the speakers.</summary>
    Music,
}
