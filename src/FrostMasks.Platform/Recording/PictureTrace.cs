namespace FrostMasks.Platform.Recording;

/// <summary>
/// What became of every picture offered to a recorder: when it was shown, the video slot it was given,
/// whether it went into the file, and how many pictures were waiting for ffmpeg at that moment. Room for
/// all entries is taken up front, so tracing a recording allocates nothing while it runs; entries past
/// the capacity are counted but not kept.
/// </summary>
public sealed class PictureTrace
{
    public enum Outcome : byte
    {
        /// <summary>Queued for the file in its slot.</summary>
        Placed,
        /// <summary>Its slot already had a picture (a window drawing faster than the video).</summary>
        SlotTaken,
        /// <summary>ffmpeg was so far behind that the queue stayed full; the picture before fills the slot.</summary>
        QueueFull,
    }

    public readonly record struct Entry(long ShownAtTicks, long Slot, Outcome Outcome, int Waiting);

    private readonly Entry[] _entries;
    private readonly object _gate = new();
    private int _count;

    public PictureTrace(int capacity) => _entries = new Entry[Math.Max(1, capacity)];

    /// <summary>Pictures offered, kept or not.</summary>
    public int Offered { get { lock (_gate) return _count; } }

    public void Add(long shownAtTicks, long slot, Outcome outcome, int waiting)
    {
        lock (_gate)
        {
            if (_count < _entries.Length) _entries[_count] = new Entry(shownAtTicks, slot, outcome, waiting);
            _count++;
        }
    }

    /// <summary>A copy of the entries kept, in the order the pictures were offered.</summary>
    public Entry[] Entries()
    {
        lock (_gate) return _entries.AsSpan(0, Math.Min(_count, _entries.Length)).ToArray();
    }
}
