using System.Diagnostics;
using FrostMasks.Engine.Logging;
using FrostMasks.Engine.Prefs;

namespace FrostMasks.Engine.Tests;

/// <summary>
/// Entry point when the test assembly is run as a child process: "prefs-writer PATH" opens the store
/// and flushes pairs of values in a tight loop, printing the number of each flush that returned, until killed.
/// </summary>
public static class ChildProcess
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "prefs-writer") return PrefsWriter(args[1]);
        Console.Error.WriteLine("usage: prefs-writer PATH");
        return 2;
    }

    private static int PrefsWriter(string path)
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

    /// <summary>Starts this assembly as a child process with the given arguments.</summary>
    public static Process Start(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }
}
