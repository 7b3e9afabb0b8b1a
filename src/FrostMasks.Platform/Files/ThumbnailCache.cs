using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Files;

/// <summary>
/// Makes thumbnails on worker threads, a few at a time, and keeps the most recently used ones.
/// An entry belongs to a file's path, modification time and length, so an edited photo gets a
/// fresh thumbnail. Requests for a thumbnail already being made share that work. Files that
/// cannot be decoded are remembered too, so a grid redrawn every frame does not retry them.
/// </summary>
internal sealed class ThumbnailCache
{
    private readonly record struct Key(string Path, long ModifiedTicks, long Length, int MaxSize);

    private readonly IImageLoader loader;
    private readonly Action<string> log;
    private readonly int capacity;
    private readonly SemaphoreSlim workers;
    private readonly object gate = new();
    private readonly Dictionary<Key, LinkedListNode<(Key Key, RgbaImage? Image)>> done = new();
    private readonly LinkedList<(Key Key, RgbaImage? Image)> recency = new();
    private readonly Dictionary<Key, Task<RgbaImage?>> inFlight = new();

    public ThumbnailCache(IImageLoader loader, Action<string> log, int capacity, int maxParallel)
    {
        this.loader = loader;
        this.log = log;
        this.capacity = Math.Max(1, capacity);
        workers = new SemaphoreSlim(Math.Max(1, maxParallel));
    }

    public int Count { get { lock (gate) return done.Count; } }

    public Task<RgbaImage?> GetAsync(string path, int maxSize, CancellationToken cancellationToken)
    {
        FileInfo info;
        try
        {
            info = new FileInfo(path);
            if (!info.Exists)
            {
                log($"gallery: no thumbnail for {path}: the file does not exist");
                return Task.FromResult<RgbaImage?>(null);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log($"gallery: no thumbnail for {path}: {e.Message}");
            return Task.FromResult<RgbaImage?>(null);
        }

        var key = new Key(info.FullName, info.LastWriteTimeUtc.Ticks, info.Length, maxSize);
        Task<RgbaImage?> work;
        lock (gate)
        {
            if (done.TryGetValue(key, out var node))
            {
                recency.Remove(node);
                recency.AddFirst(node);
                return Task.FromResult(node.Value.Image);
            }
            if (!inFlight.TryGetValue(key, out work!))
            {
                work = Task.Run(() => Make(key));
                inFlight[key] = work;
            }
        }
        // Cancelling stops this caller's wait; the shared work finishes for the others and the cache.
        return work.WaitAsync(cancellationToken);
    }

    private async Task<RgbaImage?> Make(Key key)
    {
        await workers.WaitAsync().ConfigureAwait(false);
        RgbaImage? image = null;
        try
        {
            var result = loader.Load(key.Path, key.MaxSize);
            image = result.Image;
            if (!result.Success) log($"gallery: no thumbnail for {key.Path}: {result.Error}");
        }
        catch (Exception e)
        {
            log($"gallery: no thumbnail for {key.Path}: {e.Message}");
        }
        finally
        {
            workers.Release();
        }

        lock (gate)
        {
            inFlight.Remove(key);
            if (!done.ContainsKey(key))
            {
                done[key] = recency.AddFirst((key, image));
                while (done.Count > capacity)
                {
                    var oldest = recency.Last!;
                    recency.RemoveLast();
                    done.Remove(oldest.Value.Key);
                }
            }
        }
        return image;
    }
}
