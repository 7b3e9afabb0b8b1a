using System.Runtime.InteropServices;

namespace FrostMasks.Platform.Recording;

/// <summary>Tells regular files from devices, pipes and links, which .NET's attributes do not.</summary>
internal static unsafe class UnixFileType
{
    private const uint TypeMask = 0xF000, Regular = 0x8000;

    public static bool IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux()) return File.Exists(path);
        // glibc's struct stat keeps st_mode after st_dev and st_ino (and st_nlink on x86-64).
        var modeOffset = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 24 : 16;
        var buffer = stackalloc byte[256];
        if (lstat(path, buffer) != 0) return false;
        return (*(uint*)(buffer + modeOffset) & TypeMask) == Regular;
    }

    [DllImport("libc", SetLastError = true)] private static extern int lstat(string path, byte* buf);
}
