/*
 * Resolves links and hands the allowed ones to xdg-open as a separate process, while clipboard
 * calls go straight to the Raylib window; failures to open are logged and returned as false, not
 * thrown.
 */
using System.Diagnostics;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.Logging;
using Raylib_cs;

namespace FrostMasks.Desktop.Services;

/// <summary>Links open in the user's default program (xdg-open, detached); the clipboard is the window's.</summary>
public sealed class DesktopShell : ISystemShell
{
    private readonly ILog log;
    private readonly LinkResolver links;

    public DesktopShell(ILog log, LinkResolver links)
    {
        this.log = log;
        this.links = links;
    }

    public bool OpenUrl(string url)
    {
        var target = links.Resolve(url);
        // The check runs on the resolved target, not on the raw argument, so a short link passes
        // only if what it resolves to is absolute and has a listed scheme.
        if (!Uri.TryCreate(target, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto" or "file"))
        {
            log.Write($"Not opening '{url}': only web, mail and file links are opened");
            return false;
        }
        try
        {
            // ArgumentList passes the address as one argument with no shell, so characters such as
            // & or spaces are not interpreted.
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            var p = Process.Start(psi);
            log.Write($"Opening link {uri.AbsoluteUri}");
            // True means the process started; its exit code is not awaited.
            return p != null;
        }
        catch (Exception e)
        {
            log.Write($"Could not open link {target}: {e.Message}");
            return false;
        }
    }

    public void SetClipboardText(string text) => Raylib.SetClipboardText(text);

    public string GetClipboardText() => Raylib.GetClipboardText_() ?? "";
}
