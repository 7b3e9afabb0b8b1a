using System.Runtime.InteropServices;

namespace FrostMasks.Platform.Files;

/// <summary>
/// A fresh folder only this user can enter (mode 0700), made with mkdtemp so its name cannot be guessed
/// or planted in advance: under XDG_RUNTIME_DIR when that is a private folder of this user, else in the
/// temp folder.
/// </summary>
public static class PrivateFolder
{
    [DllImport("libc", EntryPoint = "mkdtemp", SetLastError = true)]
    private static extern IntPtr MkDTemp(byte[] template);

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEffectiveUserId();

    public static string Create(string prefix)
    {
        if (OperatingSystem.IsWindows()) return Directory.CreateTempSubdirectory(prefix).FullName;
        var runtime = new XdgFolders().RuntimeDir;
        var parent = runtime != null && IsOwnPrivateFolder(runtime) ? runtime : Path.GetTempPath();
        var template = System.Text.Encoding.UTF8.GetBytes(Path.Combine(parent, prefix + "XXXXXX") + "\0");
        if (MkDTemp(template) == IntPtr.Zero)
            throw new IOException($"cannot create a private folder in {parent}: {Marshal.GetLastPInvokeErrorMessage()}");
        return System.Text.Encoding.UTF8.GetString(template, 0, template.Length - 1);
    }

    /// <summary>A real folder (not a link), owned by this user, that nobody else can enter.</summary>
    public static bool IsOwnPrivateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) return Directory.Exists(path);
        try
        {
            var info = new DirectoryInfo(path);
            if (!info.Exists || info.LinkTarget != null) return false;
            var others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
            return (info.UnixFileMode & others) == 0 && FileKind.OwnerOf(path) == GetEffectiveUserId();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
