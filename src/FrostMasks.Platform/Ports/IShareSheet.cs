namespace FrostMasks.Platform.Ports;

/// <summary>The actions behind the share sheet; each hands one file to the desktop.</summary>
public interface IShareSheet
{
    /// <summary>Never throws: a failure comes back as an unsuccessful result.</summary>
    Task<ShareResult> ShareAsync(string filePath, ShareTarget target);
}
