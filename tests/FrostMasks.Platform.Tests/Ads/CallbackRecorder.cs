using System.Collections.Concurrent;

namespace FrostMasks.Platform.Tests.Ads;

/// <summary>Collects callback names with the kind of thread they arrived on, and waits for the ones a test expects.</summary>
public sealed class CallbackRecorder
{
    private readonly ConcurrentQueue<string> names = new();
    private readonly ConcurrentQueue<bool> onPoolThread = new();
    private readonly SemaphoreSlim arrived = new(0);

    public void Add(string name)
    {
        onPoolThread.Enqueue(Thread.CurrentThread.IsThreadPoolThread);
        names.Enqueue(name);
        arrived.Release();
    }

    public IReadOnlyList<string> Names => names.ToList();

    public bool AllOnPoolThreads => onPoolThread.All(x => x);

    /// <summary>Waits until <paramref name="name"/> has arrived (or fails after 10 seconds).</summary>
    public async Task WaitFor(string name)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!names.Contains(name))
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException($"\"{name}\" never arrived; got: {string.Join(", ", names)}");
            await arrived.WaitAsync(left);
        }
    }

    /// <summary>Gives callbacks that should not come a moment to show up anyway.</summary>
    public static Task Settle() => Task.Delay(300);
}
