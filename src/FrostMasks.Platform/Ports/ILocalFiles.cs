namespace FrostMasks.Platform.Ports;

/// <summary>
/// Plain files on this machine for the app's own small chores: whether a file is there, reading back
/// what the app wrote, copying shipped files into the data folder, deleting. Failures throw
/// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>, as the file system does.
/// </summary>
public interface ILocalFiles
{
    bool Exists(string path);

    /// <summary>The file's size in bytes; throws when it cannot be looked at.</summary>
    long Length(string path);

    byte[] ReadAllBytes(string path);

    /// <summary>Copies <paramref name="from"/> over <paramref name="to"/>, making the target's folder first.</summary>
    void Copy(string from, string to);

    /// <summary>Deletes a file; a missing one is an error (<see cref="FileNotFoundException"/>), not quietly fine.</summary>
    void Delete(string path);
}
