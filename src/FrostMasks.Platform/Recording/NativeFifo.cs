using System.Runtime.InteropServices;

namespace FrostMasks.Platform.Recording;

/// <summary>
/// Writing end of a named pipe, through libc so that opening can wait for the reader without blocking
/// forever (the reader may die before it opens) and a dead reader shows up as EPIPE.
/// </summary>
internal sealed unsafe class NativeFifo : IDisposable
{
    private const int O_WRONLY = 0x1, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int F_GETFL = 3, F_SETFL = 4, F_SETPIPE_SZ = 1031;
    // What an unprivileged process may ask for by default (/proc/sys/fs/pipe-max-size).
    private const int UsualPipeMax = 1 << 20;
    private const int UsualPipeSize = 1 << 16;
    private const int EINTR = 4, ENXIO = 6, EAGAIN = 11;

    private int _fd = -1;

    public static void Create(string path)
    {
        if (mkfifo(path, 0x180 /* 0600 */) != 0)
            throw new IOException($"mkfifo {path} failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Waits until a reader has the pipe open; false when <paramref name="giveUp"/> says so first.</summary>
    public bool OpenForWriting(string path, Func<bool> giveUp)
    {
        while (true)
        {
            // Close-on-exec: a child that inherited this end would keep the reader from ever seeing the end of the sound.
            var fd = open(path, O_WRONLY | O_NONBLOCK | O_CLOEXEC);
            if (fd >= 0)
            {
                var flags = fcntl(fd, F_GETFL, 0);
                fcntl(fd, F_SETFL, flags & ~O_NONBLOCK);
                _fd = fd;
                return true;
            }
            var errno = Marshal.GetLastPInvokeError();
            if (errno != ENXIO && errno != EINTR) throw new IOException($"opening {path} failed: errno {errno}");
            if (giveUp()) return false;
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Makes a pipe hold <paramref name="bytes"/> (or as much as it may, up to the usual limit) so a picture crosses
    /// in one write instead of a wake-up of each side for every 64 KB; returns the size it got, or -1.
    /// </summary>
    public static int Grow(SafeHandle pipe, int bytes)
    {
        if (bytes <= UsualPipeSize) return UsualPipeSize; // it would only shrink
        var fd = (int)pipe.DangerousGetHandle();
        var size = fcntl(fd, F_SETPIPE_SZ, bytes);
        if (size < 0 && bytes > UsualPipeMax) size = fcntl(fd, F_SETPIPE_SZ, UsualPipeMax);
        return size;
    }

    public void Write(ReadOnlySpan<byte> data)
    {
        fixed (byte* p = data)
        {
            var done = 0;
            while (done < data.Length)
            {
                var n = write(_fd, p + done, data.Length - done);
                if (n < 0)
                {
                    var errno = Marshal.GetLastPInvokeError();
                    if (errno is EINTR or EAGAIN) continue;
                    throw new IOException($"writing the sound pipe failed: errno {errno}");
                }
                done += (int)n;
            }
        }
    }

    public void Dispose()
    {
        if (_fd >= 0) close(_fd);
        _fd = -1;
    }

    [DllImport("libc", SetLastError = true)] private static extern int mkfifo(string path, uint mode);
    [DllImport("libc", SetLastError = true)] private static extern int open(string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int fcntl(int fd, int cmd, int arg);
    [DllImport("libc", SetLastError = true)] private static extern nint write(int fd, byte* buf, nint count);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
}
