using System.Runtime.CompilerServices;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.face;

/// <summary>
/// The features of each face picture worn in this run, found once per picture by the platform's landmark
/// finder off the main thread. A picture whose face cannot be found (or with no finder installed) is
/// remembered as having none, so its wearers stay still and nobody asks again.
/// </summary>
public sealed class FaceShapes
{
    private sealed class Entry
    {
        public bool known;
        public FaceFeatures? features;
        public List<Action<FaceFeatures?>>? waiting = new();
    }

    private readonly GameEngine engine;
    private readonly ConditionalWeakTable<Texture2D, Entry> entries = new();

    public FaceShapes(GameEngine engine) => this.engine = engine;

    /// <summary>
    /// Calls <paramref name="then"/> on the main thread with the picture's features (null: none), at once when
    /// they are known, else when the look-up ends. The first call for a picture starts the look-up.
    /// </summary>
    public void WhenKnown(Texture2D face, Action<FaceFeatures?> then)
    {
        if (entries.TryGetValue(face, out var entry))
        {
            if (entry.known) then(entry.features);
            else entry.waiting!.Add(then);
            return;
        }
        entry = new Entry();
        entry.waiting!.Add(then);
        entries.Add(face, entry);
        var finder = engine.Services.Get<IFaceLandmarkFinder>();
        if (finder == null)
        {
            Settle(entry, null);
            return;
        }
        var picture = new RgbaImage(face.ToTopDown(), face.width, face.height);
        int width = face.width, height = face.height;
        string name = face.name;
        Task<System.Numerics.Vector2[]?> lookUp;
        try { lookUp = finder.FindAsync(picture); }
        catch (Exception e)
        {
            engine.Log.Write($"FaceShapes: no landmarks for '{name}': {e.Message}");
            Settle(entry, null);
            return;
        }
        engine.Dispatcher.WhenDone(lookUp, t =>
        {
            FaceFeatures? found = null;
            if (t.IsCompletedSuccessfully && t.Result != null) found = FaceFeatures.FromLandmarks(t.Result, width, height);
            else if (t.IsFaulted) engine.Log.Write($"FaceShapes: no landmarks for '{name}': {t.Exception?.GetBaseException().Message}");
            if (found == null) engine.Log.Write($"FaceShapes: no face found in '{name}'; it stays still");
            Settle(entry, found);
        });
    }

    /// <summary>Whether the look-up for the picture has ended (with features or without).</summary>
    public bool Settled(Texture2D face) => entries.TryGetValue(face, out var e) && e.known;

    /// <summary>The picture's features when already known; null when unknown or none.</summary>
    public FaceFeatures? Known(Texture2D face) => entries.TryGetValue(face, out var e) && e.known ? e.features : null;

    private static void Settle(Entry entry, FaceFeatures? features)
    {
        entry.known = true;
        entry.features = features;
        var waiting = entry.waiting!;
        entry.waiting = null;
        foreach (var then in waiting) then(features);
    }
}
