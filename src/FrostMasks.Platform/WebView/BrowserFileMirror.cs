using FrostMasks.Platform.Files;

namespace FrostMasks.Platform.WebView;

/// <summary>
/// When the browser runs as another account than the app, it cannot read the app's data folder. An
/// approved file page is then copied, with the files beside it (its scripts and pictures), into a
/// private folder that only the browser's account can read, and the copy is loaded instead.
/// </summary>
internal sealed class BrowserFileMirror : IDisposable
{
    private const long MaxFileBytes = 8L * 1024 * 1024, MaxFolderBytes = 32L * 1024 * 1024;

    private readonly UnprivilegedAccount account;
    private readonly string dataRoot;
    private readonly string mirror;
    private readonly object gate = new();

    public BrowserFileMirror(UnprivilegedAccount account, string dataRoot)
    {
        this.account = account;
        this.dataRoot = dataRoot.TrimEnd('/');
        mirror = PrivateFolder.Create("frostmasks-webfiles-");
        account.Own(mirror);
    }

    /// <summary>The address of the copy of an approved file address inside the data folder.</summary>
    public string Copy(string approvedFileUrl)
    {
        var uri = new Uri(approvedFileUrl);
        string source = uri.LocalPath;
        string relativeFolder = Path.GetRelativePath(dataRoot, Path.GetDirectoryName(source)!);
        string target = Path.Combine(mirror, relativeFolder);
        lock (gate)
        {
            string current = mirror;
            foreach (var part in relativeFolder.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                if (part == "..") throw new InvalidOperationException("the page is outside the data folder");
                current = Path.Combine(current, part);
                if (!Directory.Exists(current))
                {
                    Directory.CreateDirectory(current, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                    account.Own(current);
                }
            }
            long total = 0;
            foreach (var file in Directory.EnumerateFiles(Path.GetDirectoryName(source)!))
            {
                if (!FileKind.IsRegular(file)) continue;
                long length = new FileInfo(file).Length;
                if (length > MaxFileBytes || (total += length) > MaxFolderBytes) continue;
                string copy = Path.Combine(target, Path.GetFileName(file));
                File.Copy(file, copy, overwrite: true);
                File.SetUnixFileMode(copy, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                account.Own(copy);
            }
        }
        return new Uri(Path.Combine(target, Path.GetFileName(source))).AbsoluteUri + uri.Query + uri.Fragment;
    }

    public void Dispose()
    {
        try { Directory.Delete(mirror, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
