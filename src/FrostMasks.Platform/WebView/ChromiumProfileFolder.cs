using System.Text.RegularExpressions;

namespace FrostMasks.Platform.WebView;

/// <summary>
/// A fresh browser profile in the temp folder, private to this user, removed when disposed. Profiles left by
/// an app that was killed (its process id no longer runs) are removed the next time one is made.
/// </summary>
internal sealed partial class ChromiumProfileFolder : IDisposable
{
    private const string Prefix = "frostmasks-chromium-";

    public string Path { get; }

    private ChromiumProfileFolder(string path) => Path = path;

    public static ChromiumProfileFolder Create(Action<string> log)
    {
        RemoveStale(log);
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(),
            $"{Prefix}{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..12]}");
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return new ChromiumProfileFolder(path);
    }

    public void Dispose() => TryDelete(Path, null);

    private static void RemoveStale(Action<string> log)
    {
        try
        {
            foreach (string dir in Directory.EnumerateDirectories(System.IO.Path.GetTempPath(), Prefix + "*"))
            {
                Match m = OwnerPattern().Match(System.IO.Path.GetFileName(dir));
                if (!m.Success || !int.TryParse(m.Groups[1].Value, out int pid)) continue;
                if (pid == Environment.ProcessId || IsRunning(pid)) continue;
                TryDelete(dir, log);
            }
        }
        catch (Exception e)
        {
            log($"could not look for old browser profiles: {e.Message}");
        }
    }

    private static bool IsRunning(int pid)
    {
        if (OperatingSystem.IsLinux()) return Directory.Exists($"/proc/{pid}");
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (Exception) { return false; }
    }

    private static void TryDelete(string dir, Action<string>? log)
    {
        // The browser's helpers may still be writing for a moment after it exits.
        for (int attempt = 0; attempt < 5; attempt++)
        {
            try
            {
                if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
                log?.Invoke($"removed old browser profile {dir}");
                return;
            }
            catch (Exception) when (attempt < 4)
            {
                Thread.Sleep(100);
            }
            catch (Exception e)
            {
                log?.Invoke($"could not remove browser profile {dir}: {e.Message}");
            }
        }
    }

    [GeneratedRegex(@"^frostmasks-chromium-(\d+)-[0-9a-f]+$")]
    private static partial Regex OwnerPattern();
}
