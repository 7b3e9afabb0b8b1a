namespace FrostMasks.Platform.WebView;

/// <summary>
/// Decides which addresses a view may load: web pages, and files only inside one folder (the app's data
/// folder, where shipped pages are copied). Links are resolved before the check, so neither "..", escapes
/// nor a symbolic link can lead outside it, and the address loaded is the one that was checked.
/// </summary>
public sealed class WebViewUrlPolicy
{
    private readonly string? _root;

    /// <summary>The folder file addresses must lie in, links resolved; null when files are refused.</summary>
    public string? Root => _root;

    public WebViewUrlPolicy(string? allowedFileRoot)
    {
        if (string.IsNullOrWhiteSpace(allowedFileRoot)) return;
        string full = Path.GetFullPath(allowedFileRoot);
        _root = LibC.ResolvePath(full) ?? full;
    }

    /// <summary>True with the address to load, or false with the reason it is refused.</summary>
    public bool TryApprove(string url, out string approved, out string reason)
    {
        approved = "";
        reason = "";
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? uri))
        {
            reason = "not an absolute address";
            return false;
        }

        if (uri.Scheme is "http" or "https")
        {
            approved = uri.AbsoluteUri;
            return true;
        }

        if (uri.Scheme != "file")
        {
            reason = $"the scheme \"{uri.Scheme}\" is not allowed (only http, https and files of the app's data folder)";
            return false;
        }
        if (_root == null)
        {
            reason = "file addresses are not allowed: no data folder was given";
            return false;
        }
        if (!string.IsNullOrEmpty(uri.Host) && uri.Host != "localhost")
        {
            reason = $"file addresses on another host (\"{uri.Host}\") are not allowed";
            return false;
        }

        string path = Path.GetFullPath(uri.LocalPath);
        string resolved = LibC.ResolvePath(path) ?? path;
        string rootWithSlash = _root.EndsWith('/') ? _root : _root + "/";
        if (resolved != _root && !resolved.StartsWith(rootWithSlash, StringComparison.Ordinal))
        {
            reason = $"the file \"{resolved}\" is outside the data folder \"{_root}\"";
            return false;
        }

        approved = new Uri(resolved).AbsoluteUri + uri.Query + uri.Fragment;
        return true;
    }
}
