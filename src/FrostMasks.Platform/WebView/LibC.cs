/*
 * Calls the C library for the process's effective user id and for resolving paths, with a managed
 * substitute for the latter on Windows.
 */
using System.Runtime.InteropServices;

namespace FrostMasks.Platform.WebView;

internal static class LibC
{
    [DllImport("libc", EntryPoint = "geteuid")]
    public static extern uint GetEffectiveUserId();

    [DllImport("libc", EntryPoint = "realpath", SetLastError = true)]
    private static extern IntPtr RealPath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc", EntryPoint = "free")]
    private static extern void Free(IntPtr p);

    /// <summary>The path with every symbolic link and ".." resolved, or null when it does not exist.</summary>
    public static string? ResolvePath(string path)
    {
        if (OperatingSystem.IsWindows()) return File.Exists(path) || Directory.Exists(path) ? Path.GetFullPath(path) : null;
        // Given a null buffer, realpath allocates the result itself, so the memory must go back
        // through free, even if the conversion to a string throws.
        IntPtr p = RealPath(path, IntPtr.Zero);
        if (p == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(p); }
        finally { Free(p); }
    }
}
