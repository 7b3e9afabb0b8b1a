using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.face;

/// <summary>
/// Looks for the faces of every photo the photo source shows, on a worker thread; the answer comes back to
/// the main thread through the engine's dispatcher. A newer photo makes any older answer void.
/// </summary>
public sealed class PhotoFaceSearcher : Component
{
    public OpenGalleryPlugin? source;
    /// <summary>The finder; the screen sets it, or the registered one is used.</summary>
    public IPhotoFaceFinder? finder;

    private int generation;
    private OpenGalleryPlugin? subscribed;

    /// <summary>The photo last searched (or being searched).</summary>
    public Texture2D? photo { get; private set; }

    /// <summary>Its faces, left to right; empty while searching or when none were found.</summary>
    public IReadOnlyList<PhotoFace> faces { get; private set; } = [];

    public bool searching { get; private set; }

    /// <summary>Raised on the main thread when a search starts.</summary>
    public event Action? SearchStarted;

    /// <summary>Raised on the main thread with the photo and its faces (none when no face was found or the search could not run).</summary>
    public event Action<Texture2D, IReadOnlyList<PhotoFace>>? FacesFound;

    public override void Start()
    {
        finder ??= Game.Services.Get<IPhotoFaceFinder>();
        subscribed = source;
        if (subscribed != null) subscribed.PhotoShown += Search;
    }

    public override void OnDestroy()
    {
        if (subscribed != null) subscribed.PhotoShown -= Search;
        generation++;
    }

    public void Search(Texture2D shown)
    {
        int mine = ++generation;
        photo = shown;
        faces = [];
        if (finder == null)
        {
            Log.Write("PhotoFaceSearcher: there is no face finder; the photo is framed by hand");
            FacesFound?.Invoke(shown, faces);
            return;
        }
        searching = true;
        SearchStarted?.Invoke();
        var image = new RgbaImage(shown.ToTopDown(), shown.width, shown.height);
        var engine = Game;
        Task<PhotoFaceSearch> task;
        try { task = finder.FindAsync(image); }
        catch (Exception e) { task = Task.FromResult(PhotoFaceSearch.Failed(e.Message)); }
        engine.Dispatcher.WhenDone(task, t =>
            Deliver(mine, shown, t.IsCompletedSuccessfully ? t.Result : PhotoFaceSearch.Failed(t.Exception?.GetBaseException().Message ?? "the search was cancelled")));
    }

    private void Deliver(int mine, Texture2D shown, PhotoFaceSearch result)
    {
        if (mine != generation || isDestroyed) return;
        searching = false;
        faces = result.Faces;
        Log.Write(result.Problem is { } problem
            ? "PhotoFaceSearcher: faces could not be looked for: " + problem
            : $"PhotoFaceSearcher: {faces.Count} face(s) in the {shown.width} x {shown.height} photo, {result.Took.TotalMilliseconds:F0} ms");
        FacesFound?.Invoke(shown, faces);
    }
}
