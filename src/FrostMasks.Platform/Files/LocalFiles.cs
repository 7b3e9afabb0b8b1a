using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Files;

/// <summary>The local file system behind <see cref="ILocalFiles"/>.</summary>
public sealed class LocalFiles : ILocalFiles
{
    public bool Exists(string path) => File.Exists(path);

    public long Length(string path) => new FileInfo(path).Length;

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public void Copy(string from, string to)
    {
        var folder = Path.GetDirectoryName(to);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.Copy(from, to, overwrite: true);
    }

    public void Delete(string path)
    {
        // File.Delete is silent about a missing file; a deletion the user asked for must say it did nothing.
        if (!File.Exists(path)) throw new FileNotFoundException($"Could not find file '{Path.GetFullPath(path)}'.", path);
        File.Delete(path);
    }
}
