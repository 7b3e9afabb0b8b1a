using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.face;

/// <summary>
/// "Your faces": the last twelve captured faces, kept in the data folder, as a row of pictures. A tap gives that
/// face to every dancer at once; the small cross forgets it. Every new capture is kept and joins the row.
/// A kept face that is gone or cannot be read is left out, with a log line.
/// </summary>
public sealed class SavedFacesRow : Component
{
    public const int Shown = 12;
    private const int ThumbnailSize = 160;
    /// <summary>A kept face is used no larger than this, as big as any capture makes it.</summary>
    private const int FaceSize = 2048;

    public imgToMaterial? capture;
    /// <summary>Where the pictures go.</summary>
    public RectTransform? row;
    /// <summary>Shown only when there are kept faces (the row with its caption); the row itself when not set.</summary>
    public GameObject? shownWith;
    /// <summary>The faces folder; the screen sets it, or the registered one is used.</summary>
    public ISavedFaces? faces;

    private readonly List<(string Path, GameObject Cell)> cells = new();

    public IReadOnlyList<string> ShownPaths => cells.Select(c => c.Path).ToList();

    public override void Start()
    {
        faces ??= Game.Services.Get<ISavedFaces>();
        if (capture != null) capture.FrameCaptured += Keep;
        Rebuild();
    }

    public override void OnDestroy()
    {
        if (capture != null) capture.FrameCaptured -= Keep;
    }

    private void Keep(Texture2D face)
    {
        if (faces == null) return;
        var result = faces.Save(new RgbaImage(face.ToTopDown(), face.width, face.height));
        if (!result.Success) Log.Write("SavedFacesRow: the face was not kept: " + result.Error);
        Rebuild();
    }

    /// <summary>Gives the kept face at <paramref name="path"/> to everybody, as a fresh capture would.</summary>
    public bool Use(string path)
    {
        if (faces == null || capture == null) return false;
        var loaded = faces.Load(path, FaceSize);
        if (loaded.Image is not { } image)
        {
            Log.Write($"SavedFacesRow: the kept face {Path.GetFileName(path)} cannot be used ({loaded.Error})");
            Rebuild();
            return false;
        }
        var face = ImageTextures.FromImage(image, mipmaps: true);
        face.name = "SavedFace";
        capture.UseForEverybody(face);
        return true;
    }

    public void Forget(string path)
    {
        if (faces == null) return;
        if (faces.Delete(path) is { } why) Log.Write($"SavedFacesRow: {Path.GetFileName(path)} could not be forgotten ({why})");
        Rebuild();
    }

    public void Rebuild()
    {
        foreach (var (_, cell) in cells) Game.Destroy(cell);
        cells.Clear();
        var shown = shownWith ?? row?.gameObject;
        if (row == null || faces == null) { shown?.SetActive(false); return; }
        foreach (var path in faces.Newest(Shown))
        {
            var thumb = faces.Load(path, ThumbnailSize);
            if (thumb.Image is not { } image)
            {
                Log.Write($"SavedFacesRow: skipped the kept face {Path.GetFileName(path)} ({thumb.Error})");
                continue;
            }
            cells.Add((path, Cell(cells.Count, path, ImageTextures.FromImage(image, mipmaps: false))));
        }
        shown?.SetActive(cells.Count > 0);
    }

    private GameObject Cell(int i, string path, Texture2D picture)
    {
        const float side = 70f, gap = 6f;
        var go = Game.CreateUIObject("SavedFace" + (i + 1), row);
        ((RectTransform)go.transform).Place(new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(side, side),
            new System.Numerics.Vector2(gap + i * (side + gap), 0), new System.Numerics.Vector2(0, 0.5f));
        var image = go.AddComponent<Image>();
        image.sprite = new Sprite(picture, new Rect(0, 0, picture.width, picture.height)) { name = "kept face" };
        image.shape = ImageShape.Ellipse;
        image.outlineColor = FaceMarkers.Ring;
        image.outlineWidth = 3;
        go.AddComponent<Button>().onClick.AddListener(() => Use(path));

        var cross = Game.CreateUIObject("ForgetSavedFace" + (i + 1), go.transform);
        ((RectTransform)cross.transform).Place(new System.Numerics.Vector2(1, 1), new System.Numerics.Vector2(34, 34), new System.Numerics.Vector2(4, 4), new System.Numerics.Vector2(1, 1));
        var crossImage = cross.AddComponent<Image>();
        crossImage.shape = ImageShape.Ellipse;
        crossImage.color = Color.Hex("#C8102E");
        cross.AddComponent<Button>().onClick.AddListener(() => Forget(path));
        var x = Game.CreateUIObject("Label", cross.transform);
        ((RectTransform)x.transform).Stretch();
        var t = x.AddComponent<Text>();
        t.text = "×";
        t.fontSize = 30;
        t.bold = true;
        t.color = Color.white;
        t.raycastTarget = false;
        return go;
    }
}
