namespace FrostMasks.Desktop.Rendering;

/// <summary>
/// The cache key of a painted picture for the value that describes it, built once per value: formatting the key
/// every frame for every control was most of what a frame allocated. The same value gives the same string.
/// </summary>
internal sealed class PaintedKeys<T> where T : IEquatable<T>
{
    // Bounded: a screen shows far fewer pictures; past this the old ones just rebuild their keys when seen again.
    private const int Limit = 1024;
    private readonly Dictionary<T, string> keys = new();
    private readonly Func<T, string> build;

    public PaintedKeys(Func<T, string> build) => this.build = build;

    public string For(T value)
    {
        if (keys.TryGetValue(value, out var key)) return key;
        if (keys.Count >= Limit) keys.Clear();
        key = build(value);
        keys[value] = key;
        return key;
    }
}
