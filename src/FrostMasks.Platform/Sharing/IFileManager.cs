namespace FrostMasks.Platform.Sharing;

/// <summary>The desktop's file manager, asked to show a file selected in its folder.</summary>
public interface IFileManager
{
    /// <summary>Null when the file manager took the request, else why not.</summary>
    Task<string?> ShowItemAsync(string fileUri);
}
