namespace FrostMasks.Platform.Recording;

/// <summary>
/// A small bounded queue between the caller's thread and a writer thread, on one fixed array, so passing
/// an item allocates nothing however long a recording runs (a concurrent queue keeps growing new segments).
/// </summary>
public sealed class PictureQueue<T>
{
    private readonly T[] _items;
    private readonly object _gate = new();
    private int _head, _count;
    private bool _completed;

    public PictureQueue(int capacity) => _items = new T[Math.Max(1, capacity)];

    /// <summary>Items waiting to be taken.</summary>
    public int Count { get { lock (_gate) return _count; } }

    /// <summary>Adds <paramref name="item"/>, waiting up to <paramref name="timeoutMs"/> for room; false when full or completed.</summary>
    public bool TryAdd(T item, int timeoutMs)
    {
        lock (_gate)
        {
            var deadline = Environment.TickCount64 + timeoutMs;
            while (_count == _items.Length && !_completed)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_gate, (int)left);
            }
            if (_completed) return false;
            _items[(_head + _count) % _items.Length] = item;
            _count++;
            Monitor.PulseAll(_gate);
            return true;
        }
    }

    /// <summary>Waits for the next item; false once the queue is completed and empty.</summary>
    public bool TryTake(out T item)
    {
        lock (_gate)
        {
            while (_count == 0 && !_completed) Monitor.Wait(_gate);
            if (_count == 0) { item = default!; return false; }
            item = _items[_head];
            _items[_head] = default!;
            _head = (_head + 1) % _items.Length;
            _count--;
            Monitor.PulseAll(_gate);
            return true;
        }
    }

    /// <summary>No more items will be added; the taker gets the rest, then false.</summary>
    public void CompleteAdding()
    {
        lock (_gate)
        {
            _completed = true;
            Monitor.PulseAll(_gate);
        }
    }
}
