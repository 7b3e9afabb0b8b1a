using System.Runtime.InteropServices;

namespace FrostMasks.Platform.Files;

/// <summary>
/// What a path is, asked of the file system without opening it: opening a named pipe or a device blocks
/// or has side effects, and .NET's attributes do not tell them from regular files.
/// </summary>
public static class FileKind
{
    public enum Kind { Missing, Regular, Folder, Link, Other }

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

    [DllImport("libc", EntryPoint = "lstat", SetLastError = true)]
    private static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

    private const uint TypeMask = 0xF000, RegularType = 0x8000, FolderType = 0x4000, LinkType = 0xA000;

    // glibc's struct stat keeps st_mode after st_dev and st_ino (and st_nlink on x86-64), st_uid right after.
    private static int ModeOffset => RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 24 : 16;
    private static int OwnerOffset => RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 28 : 24;

    /// <summary>The kind of what the path names, following links.</summary>
    public static Kind Of(string path) => Ask(path, followLinks: true);

    /// <summary>The kind of the directory entry itself: a link is <see cref="Kind.Link"/>, whatever it points at.</summary>
    public static Kind OfEntry(string path) => Ask(path, followLinks: false);

    public static bool IsRegular(string path) => Of(path) == Kind.Regular;

    /// <summary>The owner's user id of the entry itself, or null when it cannot be asked.</summary>
    public static uint? OwnerOf(string path)
    {
        if (OperatingSystem.IsWindows()) return null;
        var buffer = new byte[256];
        return LStat(path, buffer) == 0 ? BitConverter.ToUInt32(buffer, OwnerOffset) : null;
    }

    private static Kind Ask(string path, bool followLinks)
    {
        if (!OperatingSystem.IsLinux())
            return Directory.Exists(path) ? Kind.Folder : File.Exists(path) ? Kind.Regular : Kind.Missing;
        var buffer = new byte[256];
        if ((followLinks ? Stat(path, buffer) : LStat(path, buffer)) != 0) return Kind.Missing;
        return (BitConverter.ToUInt32(buffer, ModeOffset) & TypeMask) switch
        {
            RegularType => Kind.Regular,
            FolderType => Kind.Folder,
            LinkType => Kind.Link,
            _ => Kind.Other,
        };
    }
}
