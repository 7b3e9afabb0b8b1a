/*
 * Runs one share action per ShareAsync call and reports how it went as a ShareResult instead of
 * throwing for a failed action. The path is checked and made absolute, then the target picks a
 * helper program or the file manager; each route returns null for success or the reason for
 * failure, and that one string decides both the log line and the result. Instances keep only their
 * collaborators, which the constructor fills with real ones where null is passed.
 */
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Sharing;

/// <summary>
/// The share actions on a Linux desktop: the clipboard (as a file, so it pastes into file managers and
/// chats), the file manager, the default player, a new e-mail with the file attached.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{
    /// <summary>
    /// How long a detached helper is watched for an early failure; one still running after this
    /// counts as success, so the caller waits up to this long for its result.
    /// </summary>
    private static readonly TimeSpan WatchFor = TimeSpan.FromSeconds(1.5);
    private static readonly TimeSpan ClipboardTimeout = TimeSpan.FromSeconds(5);

    private readonly IProcessLauncher _launcher;
    private readonly IFileManager _fileManager;
    private readonly Func<string, string?> _environment;
    private readonly Action<string> _log;

    public DesktopShareSheet(IProcessLauncher? launcher = null, IFileManager? fileManager = null,
        Func<string, string?>? environment = null, Action<string>? log = null)
    {
        _launcher = launcher ?? new ProcessLauncher();
        _fileManager = fileManager ?? new DBusFileManager();
        _environment = environment ?? Environment.GetEnvironmentVariable;
        _log = log ?? (_ => { });
    }

    public async Task<ShareResult> ShareAsync(string filePath, ShareTarget target)
    {
        string? error;
        try
        {
            // File.Exists is false for a folder too, so only files get past this check.
            if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath)) error = $"there is no file at \"{filePath}\"";
            else
            {
                // A full path always starts with '/', so no file name can pass for an option.
                var path = Path.GetFullPath(filePath);
                error = target switch
                {
                    ShareTarget.CopyToClipboard => await CopyToClipboard(path),
                    ShareTarget.ShowInFileManager => await ShowInFileManager(path),
                    ShareTarget.OpenWithDefaultApp => await _launcher.StartDetachedAsync("xdg-open", [path], WatchFor),
                    ShareTarget.Email => await _launcher.StartDetachedAsync("xdg-email", ["--attach", path], WatchFor),
                    _ => $"unknown share target {target}",
                };
            }
        }
        catch (Exception e) { error = e.Message; }
        _log(error is null ? $"share: {target} done for {filePath}" : $"share: {target} failed for {filePath}: {error}");
        return new ShareResult(target, error is null, error);
    }

    private Task<string?> CopyToClipboard(string path)
    {
        // text/uri-list lines end in CRLF.
        var list = FileUri.FromPath(path) + "\r\n";
        // wl-copy is used only when WAYLAND_DISPLAY is set and DISPLAY is not; a session with
        // both, such as Wayland with Xwayland, goes to xclip.
        if (!string.IsNullOrEmpty(_environment("WAYLAND_DISPLAY")) && string.IsNullOrEmpty(_environment("DISPLAY")))
            return _launcher.RunAsync("wl-copy", ["--type", "text/uri-list"], list, ClipboardTimeout);
        return _launcher.RunAsync("xclip", ["-selection", "clipboard", "-t", "text/uri-list", "-i"], list, ClipboardTimeout);
    }

    private async Task<string?> ShowInFileManager(string path)
    {
        var viaBus = await _fileManager.ShowItemAsync(FileUri.FromPath(path));
        if (viaBus is null) return null;
        _log($"share: {viaBus}; opening the folder instead");
        // The parent cannot be null here: ShareAsync passes on only the full path of an existing
        // file, never the root.
        return await _launcher.StartDetachedAsync("xdg-open", [Path.GetDirectoryName(path)!], WatchFor);
    }
}
