using System.Diagnostics.Tracing;

namespace FrostMasks.RecordBench;

/// <summary>Notes why each full collection ran (the runtime's own reason), so a full collection during a recording can be traced.</summary>
internal sealed class FullCollectionLog : EventListener
{
    private static readonly string[] Reasons =
    {
        "small allocation", "induced", "low memory", "empty", "large allocation", "out of space (small objects)",
        "out of space (large objects)", "induced, not forced", "stress", "low memory, induced", "induced, compacting",
        "low on a memory limit", "pinned allocation",
    };

    private readonly object gate = new();
    private readonly List<string> seen = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Informational, (EventKeywords)0x1); // GC
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCStart", StringComparison.Ordinal) || e.Payload == null) return;
        int depth = -1, reason = -1;
        for (int i = 0; i < e.Payload.Count; i++)
        {
            if (e.PayloadNames![i] == "Depth") depth = Convert.ToInt32(e.Payload[i]);
            if (e.PayloadNames![i] == "Reason") reason = Convert.ToInt32(e.Payload[i]);
        }
        if (depth != 2) return;
        lock (gate) seen.Add(reason >= 0 && reason < Reasons.Length ? Reasons[reason] : $"reason {reason}");
    }

    /// <summary>The reasons noted since the last call.</summary>
    public string Take()
    {
        lock (gate)
        {
            var s = seen.Count == 0 ? "none" : string.Join(", ", seen);
            seen.Clear();
            return s;
        }
    }
}
