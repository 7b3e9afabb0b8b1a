using System.Collections.Concurrent;

namespace FrostMasks.Platform.WebView;

/// <summary>Runs actions one after another on a thread of its own, keeping their order.</summary>
internal sealed class SerialEventQueue : IDisposable
{
    private readonly BlockingCollection<Action> _actions = new();
    private readonly Thread _thread;

    public SerialEventQueue(string name)
    {
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public void Post(Action action)
    {
        try { _actions.Add(action); }
        catch (InvalidOperationException) { } // disposed: the app is closing
    }

    private void Run()
    {
        foreach (Action action in _actions.GetConsumingEnumerable()) action();
    }

    public void Dispose()
    {
        _actions.CompleteAdding();
        if (Thread.CurrentThread != _thread) _thread.Join(TimeSpan.FromSeconds(2));
    }
}
