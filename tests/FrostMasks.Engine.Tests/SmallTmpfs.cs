using System.Diagnostics;

namespace FrostMasks.Engine.Tests;

/// <summary>A small tmpfs mounted for one test, so a full disk is a real one; unmounted on dispose.</summary>
public sealed class SmallTmpfs : IDisposable
{
    public string Folder { get; }

    private SmallTmpfs(string folder) => Folder = folder;

    public static SmallTmpfs Mount(int kilobytes)
    {
        var folder = Directory.CreateTempSubdirectory("tmpfs-").FullName;
        var error = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0700", "tmpfs", folder);
        if (error != null)
        {
            Directory.Delete(folder);
            throw new InvalidOperationException("mount refused: " + error);
        }
        return new SmallTmpfs(folder);
    }

    /// <summary>Writes a filler file until the file system is full; deleting it frees the space again.</summary>
    public string Fill()
    {
        var filler = Path.Combine(Folder, "filler");
        var chunk = new byte[4096];
        using var f = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        try { while (true) f.Write(chunk); }
        catch (IOException) { /* full */ }
        return filler;
    }

    public void Dispose()
    {
        Run("umount", "-l", Folder);
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>Null when the command succeeded, else what it said.</summary>
    internal static string? Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : $"{file} exited {p.ExitCode}: {err.Trim()}";
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return e.Message;
        }
    }

    /// <summary>Why a tmpfs cannot be mounted here, or null when it can.</summary>
    internal static readonly Lazy<string?> Unavailable = new(() =>
    {
        try { using var probe = Mount(64); return null; }
        catch (InvalidOperationException e) { return e.Message; }
    });
}

/// <summary>A test that needs to mount a tmpfs (root); skipped with the reason where mounting is refused.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        if (SmallTmpfs.Unavailable.Value is { } why) Skip = "needs a tmpfs mount: " + why;
    }
}
