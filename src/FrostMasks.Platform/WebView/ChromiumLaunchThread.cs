using System.Collections.Concurrent;
using System.Diagnostics;

namespace FrostMasks.Platform.WebView;

/// <summary>
/// Starts browser processes from one thread that lives as long as the app. The browser is run with a
/// parent-death signal, which the kernel sends when the thread that forked it ends: started from a pool
/// thread it would be killed whenever the pool retires that thread.
/// </summary>
internal static class ChromiumLaunchThread
{
    private static readonly BlockingCollection<(ProcessStartInfo Info, TaskCompletionSource<Process> Done)> Requests = new();
    private static readonly Lazy<Thread> Worker = new(() =>
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "Chromium launcher" };
        thread.Start();
        return thread;
    });

    public static Task<Process> StartAsync(ProcessStartInfo info)
    {
        _ = Worker.Value;
        var done = new TaskCompletionSource<Process>(TaskCreationOptions.RunContinuationsAsynchronously);
        Requests.Add((info, done));
        return done.Task;
    }

    private static void Run()
    {
        foreach (var (info, done) in Requests.GetConsumingEnumerable())
        {
            try
            {
                Process process = Process.Start(info) ?? throw new InvalidOperationException("the process did not start");
                done.SetResult(process);
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }
    }
}
