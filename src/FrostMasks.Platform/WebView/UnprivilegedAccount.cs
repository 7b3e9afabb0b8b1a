using System.Runtime.InteropServices;

namespace FrostMasks.Platform.WebView;

/// <summary>
/// The account a browser runs under when the app itself runs as root: the browser shows pages that a
/// server chose, and as root it could neither keep its sandbox nor be contained without it.
/// </summary>
internal sealed record UnprivilegedAccount(string Name, uint UserId, uint GroupId)
{
    public const string DefaultName = "nobody";

    [DllImport("libc", EntryPoint = "getpwnam", SetLastError = true)]
    private static extern IntPtr GetPasswordEntry([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libc", EntryPoint = "chown", SetLastError = true)]
    private static extern int ChangeOwner([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint owner, uint group);

    /// <summary>The account, or null when this system has no such user.</summary>
    public static UnprivilegedAccount? Find(string name)
    {
        if (OperatingSystem.IsWindows()) return null;
        IntPtr entry = GetPasswordEntry(name);
        if (entry == IntPtr.Zero) return null;
        // struct passwd: two pointers (name, password), then uid and gid.
        uint uid = (uint)Marshal.ReadInt32(entry, 2 * IntPtr.Size);
        uint gid = (uint)Marshal.ReadInt32(entry, 2 * IntPtr.Size + 4);
        return uid == 0 ? null : new UnprivilegedAccount(name, uid, gid);
    }

    /// <summary>Hands a folder the app made to this account, so the browser can keep its profile there.</summary>
    public void Own(string folder)
    {
        if (ChangeOwner(folder, UserId, GroupId) != 0)
            throw new IOException($"cannot give {folder} to {Name}: {Marshal.GetLastPInvokeErrorMessage()}");
    }
}
