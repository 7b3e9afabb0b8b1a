using System.Collections.Concurrent;

namespace FrostMasks.Engine.Core;

/// <summary>Problems of the machine the user should hear about, each said once per run.</summary>
public enum SystemNotice
{
    /// <summary>The preferences file cannot be written just now; changes are kept and saved later.</summary>
    PreferencesNotSaved,
    /// <summary>The data folder cannot be written; new files go to a private folder for this run.</summary>
    DataFolderReadOnly,
}

/// <summary>Where the host and the services post <see cref="SystemNotice"/>s for the app to show; safe from any thread.</summary>
public sealed class SystemNotices
{
    private readonly ConcurrentQueue<SystemNotice> waiting = new();
    private readonly ConcurrentDictionary<SystemNotice, bool> said = new();

    /// <summary>Queues the notice unless it was already posted in this run.</summary>
    public void Post(SystemNotice notice)
    {
        if (said.TryAdd(notice, true)) waiting.Enqueue(notice);
    }

    /// <summary>Takes the next notice to show, if any.</summary>
    public bool TryTake(out SystemNotice notice) => waiting.TryDequeue(out notice);
}
