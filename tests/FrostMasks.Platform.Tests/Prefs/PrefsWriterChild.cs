using System.Diagnostics;
using FrostMasks.Engine.Logging;
using FrostMasks.Platform.Prefs;

namespace FrostMasks.Platform.Tests.Prefs;

/// <summary>
/// The test assembly run as a child process with "prefs-writer PATH": opens the store and flushes pairs
/// of values in a tight loop, printing the number of each flush that returned, until killed.
/// </summary>
public static class PrefsWriterChild
{
    public const string Command = "prefs-writer";

    public static int Run(string path)
    {
        var store = new SqlitePreferenceStore(path, new LogHub());
        if (!store.IsPersistent) return 1;
        for (int i = 0; ; i++)
        {
            store.SetInt("n" + i, i);
            store.SetString("s" + i, new string('x', i % 50) + i);
            store.Save();
            Console.Out.WriteLine("flushed " + i);
            Console.Out.Flush();
            store.SetInt("unflushed" + i, i); // never flushed by itself; the next Save carries it
        }
    }

    /// <summary>Starts this assembly as a child process writing preferences to <paramref name="path"/>.</summary>
    public static Process Start(string path)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(PrefsWriterChild).Assembly.Location);
        psi.ArgumentList.Add(Command);
        psi.ArgumentList.Add(path);
        return Process.Start(psi)!;
    }
}
