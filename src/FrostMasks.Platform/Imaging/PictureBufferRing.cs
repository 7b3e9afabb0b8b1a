namespace FrostMasks.Platform.Imaging;

/// <summary>
/// The buffers a producer of live pictures (a camera, a movie) fills in turn, so that it allocates nothing per
/// picture: a new 1–4 MB array a frame lands on the large-object heap and brings on a full collection every few
/// frames, which pauses every thread of the app. A buffer handed out is handed out again only after
/// <see cref="Size"/> − 1 others, so a published picture stays as it is while that many newer ones are published.
/// One producer thread at a time.
/// </summary>
public sealed class PictureBufferRing
{
    public const int Size = 4;

    private readonly byte[]?[] buffers = new byte[Size][];
    private int next;

    /// <summary>The next buffer of exactly <paramref name="bytes"/> bytes; its old contents are left in it.</summary>
    public byte[] Next(int bytes)
    {
        ref var slot = ref buffers[next];
        next = (next + 1) % Size;
        if (slot is null || slot.Length != bytes) slot = GC.AllocateUninitializedArray<byte>(bytes);
        return slot;
    }
}
