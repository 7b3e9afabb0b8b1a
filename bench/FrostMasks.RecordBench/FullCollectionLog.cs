using System.Diagnostics.Tracing;

namespace FrostMasks.RecordBench;

/// <summary>
/// Notes why each full collection ran (the runtime's own reason) and, from the runtime's allocation samples
/// (one every 100 KB), which types the app allocated most, so a full collection during a recording can be traced.
/// </summary>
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
    private readonly Dictionary<string, long> allocated = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC, with allocation samples
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || e.Payload == null) return;
        if (e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal))
        {
            string type = "?"; long amount = 0;
            for (int i = 0; i < e.Payload.Count; i++)
            {
                if (e.PayloadNames![i] == "TypeName") type = e.Payload[i] as string ?? "?";
                if (e.PayloadNames![i] == "AllocationAmount64") amount = Convert.ToInt64(e.Payload[i]);
            }
            lock (gate) allocated[type] = allocated.GetValueOrDefault(type) + amount;
            return;
        }
        if (!e.EventName.StartsWith("GCStart", StringComparison.Ordinal)) return;
        int depth = -1, reason = -1;
        for (int i = 0; i < e.Payload.Count; i++)
        {
            if (e.PayloadNames![i] == "Depth") depth = Convert.ToInt32(e.Payload[i]);
            if (e.PayloadNames![i] == "Reason") reason = Convert.ToInt32(e.Payload[i]);
        }
        if (depth != 2) return;
        lock (gate) seen.Add(reason >= 0 && reason < Reasons.Length ? Reasons[reason] : $"reason {reason}");
    }

    /// <summary>The reasons noted since the last call, and the types allocated most meanwhile.</summary>
    public (string reasons, string topTypes) Take()
    {
        lock (gate)
        {
            var s = seen.Count == 0 ? "none" : string.Join(", ", seen);
            var top = string.Join(", ", allocated.OrderByDescending(kv => kv.Value).Take(6).Select(kv => $"{kv.Key} {kv.Value / 1_000_000.0:0.0} MB"));
            seen.Clear();
            allocated.Clear();
            return (s, top);
        }
    }
}
