using System.Runtime.InteropServices;

namespace FrostMasks.Platform.Files;

/// <summary>
/// What a path is, asked of the file system without opening it: opening a named pipe or a device blocks
/// or has side effects, so anything that reads user files asks here first.
/// </summary>
public static class FileKind
{
    public enum Kind { Missing, Regular, Folder, Other }

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

    private const uint TypeMask = 0xF000, RegularType = 0x8000, FolderType = 0x4000;

    /// <summary>The kind of what the path names, following links.</summary>
    public static Kind Of(string path)
    {
        if (OperatingSystem.IsWindows())
            return Directory.Exists(path) ? Kind.Folder : File.Exists(path) ? Kind.Regular : Kind.Missing;
        var buffer = new byte[256];
        if (Stat(path, buffer) != 0) return Kind.Missing;
        // struct stat keeps st_mode at byte 24 on x86-64 and at byte 16 on arm64.
        int offset = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 24 : 16;
        uint type = BitConverter.ToUInt32(buffer, offset) & TypeMask;
        return type == RegularType ? Kind.Regular : type == FolderType ? Kind.Folder : Kind.Other;
    }

    public static bool IsRegular(string path) => Of(path) == Kind.Regular;
}
