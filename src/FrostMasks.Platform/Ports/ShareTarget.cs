namespace FrostMasks.Platform.Ports;

/// <summary>The ways a finished video can leave the app.</summary>
public enum ShareTarget
{
    CopyToClipboard,
    ShowInFileManager,
    OpenWithDefaultApp,
    Email,
}
