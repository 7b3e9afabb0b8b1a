using System.Drawing;
using System.Numerics;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Ports;
using Color = FrostMasks.Engine.Color;

namespace FrostMasks.App.face;

/// <summary>
/// Puts a numbered ring on every face found in the photo, keeps the rings on their faces while the photo is
/// moved, frames the most prominent face as soon as the faces are known and another one when its ring is
/// tapped, and says in the hint what was found.
/// </summary>
public sealed class FaceMarkers : Component
{
    public PhotoFaceSearcher? searcher;
    public FaceFramer? framer;
    /// <summary>The layer the rings live in, over the photo; hidden while the face is captured.</summary>
    public RectTransform? layer;
    /// <summary>The photo image the faces were found in.</summary>
    public RectTransform? photo;
    public UIZoom? zoom;
    public Text? hint;
    /// <summary>Controls and texts a ring's number never lies under: a number that would is left out until the photo moves.</summary>
    public readonly List<RectTransform> keepClearOf = new();

    public static readonly Color Ring = Color.Hex("#F2C14E");
    private const float MinimumRing = 90f;

    private readonly List<RectTransform> rings = new();
    private IReadOnlyList<PhotoFace> faces = [];
    private Texture2D? facesPhoto;

    public IReadOnlyList<PhotoFace> Faces => faces;

    /// <summary>Which face is framed, -1 for none (framing by hand).</summary>
    public int chosen { get; private set; } = -1;

    public IReadOnlyList<RectTransform> Rings => rings;

    public override void Start()
    {
        if (searcher == null) return;
        searcher.SearchStarted += OnSearchStarted;
        searcher.FacesFound += OnFacesFound;
    }

    public override void OnDestroy()
    {
        if (searcher == null) return;
        searcher.SearchStarted -= OnSearchStarted;
        searcher.FacesFound -= OnFacesFound;
    }

    private SystemLanguage Language => Game.Device.Language;

    private void OnSearchStarted()
    {
        Clear();
        framer?.Reset();
        Say(FaceScreenTexts.Looking(Language));
    }

    private void OnFacesFound(Texture2D shown, IReadOnlyList<PhotoFace> found)
    {
        Clear();
        faces = found;
        facesPhoto = shown;
        if (found.Count == 0) { Say(FaceScreenTexts.NoFace(Language)); return; }
        for (int i = 0; i < found.Count; i++) rings.Add(MakeRing(i));
        int best = 0;
        for (int i = 1; i < found.Count; i++)
            if (found[i].Prominence > found[best].Prominence) best = i;
        Choose(best);
        Say(found.Count == 1 ? FaceScreenTexts.OneFace(Language) : FaceScreenTexts.SomeFaces(Language, found.Count));
        Place();
    }

    /// <summary>Frames face <paramref name="index"/> (in the order of <see cref="Faces"/>, left to right).</summary>
    public bool Choose(int index)
    {
        if (index < 0 || index >= faces.Count || facesPhoto == null || framer == null) return false;
        if (!framer.Frame(faces[index], facesPhoto.width, facesPhoto.height)) return false;
        chosen = index;
        Place();
        return true;
    }

    public override void LateUpdate() => Place();

    /// <summary>Each ring round its face's box as the photo now lies on the screen.</summary>
    private void Place()
    {
        if (layer == null || photo == null || facesPhoto == null) return;
        var r = photo.rect;
        var toScreen = photo.localToScreen;
        for (int i = 0; i < rings.Count && i < faces.Count; i++)
        {
            var box = faces[i].Box;
            Vector2 Screen(float u, float v) => Vector2.Transform(
                new Vector2(r.x + u / facesPhoto.width * r.width, r.y + r.height - v / facesPhoto.height * r.height), toScreen);
            var centre = layer.ScreenToLocal(Screen(box.X + box.Width / 2, box.Y + box.Height / 2));
            var edge = layer.ScreenToLocal(Screen(box.X, box.Y + box.Height / 2));
            float side = Math.Max(MinimumRing, 2.6f * Vector2.Distance(centre, edge));
            var ring = rings[i];
            ring.anchoredPosition = centre - layer.rect.center;
            ring.sizeDelta = new Vector2(side, side);
            var image = ring.gameObject.GetComponent<Image>();
            if (image != null) image.outlineColor = i == chosen ? Ring with { a = 0.35f } : Ring;
            // The ring stays to be tapped; its number shows only where it is whole and clear of the controls.
            var number = (RectTransform)ring.Find("Number")!;
            number.gameObject.SetActive(Clear(number.screenRect));
        }
    }

    /// <summary>A number wholly on the screen and under none of the controls and texts to keep clear of.</summary>
    private bool Clear(Rect number)
    {
        var screen = new Rect(0, 0, Game.Device.ScreenWidth, Game.Device.ScreenHeight);
        if (number.xMin < screen.xMin || number.yMin < screen.yMin || number.xMax > screen.xMax || number.yMax > screen.yMax) return false;
        foreach (var other in keepClearOf)
            if (other.gameObject.activeInHierarchy && other.screenRect.Overlaps(number)) return false;
        return true;
    }

    private RectTransform MakeRing(int i)
    {
        var go = Game.CreateUIObject("FaceMarker" + (i + 1), layer);
        var rt = ((RectTransform)go.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(MinimumRing, MinimumRing), Vector2.Zero);
        var image = go.AddComponent<Image>();
        image.shape = ImageShape.Ellipse;
        image.color = Color.clear;
        image.outlineColor = Ring;
        image.outlineWidth = 6;
        var marker = go.AddComponent<FaceMarker>();
        marker.owner = this;
        marker.index = i;
        var numberGo = Game.CreateUIObject("Number", rt);
        ((RectTransform)numberGo.transform).Place(new Vector2(0.5f, 1f), new Vector2(70, 70), new Vector2(0, 10), new Vector2(0.5f, 0f));
        var badge = numberGo.AddComponent<Image>();
        badge.shape = ImageShape.Ellipse;
        badge.color = Ring;
        badge.raycastTarget = false;
        var label = Game.CreateUIObject("Label", numberGo.transform);
        ((RectTransform)label.transform).Stretch();
        var text = label.AddComponent<Text>();
        text.text = (i + 1).ToString();
        text.fontSize = 44;
        text.bold = true;
        text.color = Color.Hex("#14213D");
        text.raycastTarget = false;
        return rt;
    }

    private void Clear()
    {
        foreach (var ring in rings) Game.Destroy(ring.gameObject);
        rings.Clear();
        faces = [];
        facesPhoto = null;
        chosen = -1;
    }

    private void Say(string text)
    {
        if (hint == null) return;
        hint.text = text;
        hint.gameObject.SetActive(true);
    }
}
