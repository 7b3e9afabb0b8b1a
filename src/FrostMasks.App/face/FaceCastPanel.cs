using System.Collections;
using FrostMasks.App.stage;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Routines;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.face;

/// <summary>
/// Gives the faces of a group photo to different dancers: tapping a dancer's slot gives it the face framed now;
/// one button gives every found face, in the markers' order, to the dancers in theirs. Each face is read from
/// the screen exactly as the normal capture reads it, framed by the same rule. Shown when a photo has two faces or more.
/// </summary>
public sealed class FaceCastPanel : Component
{
    public FaceMarkers? markers;
    public imgToMaterial? capture;
    public PhotoFaceSearcher? searcher;
    /// <summary>The row of dancer slots and the button; hidden unless the photo has two faces or more.</summary>
    public GameObject? row;
    /// <summary>One picture per dancer slot, showing the face it wears of its own.</summary>
    public readonly List<Image> slots = new();
    public Text? status;

    private FaceCast? cast;
    private bool busy;

    public bool isBusy => busy;

    public override void Start()
    {
        cast = MaterialMaster.Ensure(Game).Cast;
        cast.Changed += Refresh;
        if (searcher != null)
        {
            searcher.SearchStarted += Hide;
            searcher.FacesFound += OnFacesFound;
        }
        row?.SetActive(false);
        Refresh();
    }

    public override void OnDestroy()
    {
        if (cast != null) cast.Changed -= Refresh;
        if (searcher != null)
        {
            searcher.SearchStarted -= Hide;
            searcher.FacesFound -= OnFacesFound;
        }
    }

    private void Hide() => row?.SetActive(false);

    private void OnFacesFound(Texture2D photo, IReadOnlyList<Platform.Ports.PhotoFace> faces) => row?.SetActive(faces.Count >= 2);

    /// <summary>Gives dancer <paramref name="slot"/> the face framed now.</summary>
    public void GiveToSlot(int slot)
    {
        if (busy || capture == null || slot < 0 || slot >= FaceCast.SlotCount) return;
        StartCoroutine(CaptureInto(slot));
    }

    /// <summary>Face 1 to the lead dancer, face 2 to the next, and so on, as far as there are faces and dancers.</summary>
    public void GiveAllInOrder()
    {
        if (busy || capture == null || markers == null || markers.Faces.Count == 0) return;
        StartCoroutine(CaptureAll());
    }

    private IEnumerator CaptureInto(int slot)
    {
        busy = true;
        capture!.HideOverlays();
        yield return new WaitForEndOfFrame();
        try
        {
            var shot = capture.CaptureFrame();
            if (shot != null) Give(slot, shot);
        }
        finally
        {
            capture.ShowOverlays();
            busy = false;
        }
        capture.ShowNextStep();
    }

    private IEnumerator CaptureAll()
    {
        busy = true;
        int count = Math.Min(markers!.Faces.Count, FaceCast.SlotCount);
        int given = 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (!markers.Choose(i)) continue;
                capture!.HideOverlays();
                yield return new WaitForEndOfFrame();
                var shot = capture.CaptureFrame();
                if (shot == null) continue;
                Give(i, shot);
                given++;
            }
        }
        finally
        {
            capture!.ShowOverlays();
            busy = false;
        }
        markers.Choose(0);
        if (given > 0) capture.ShowNextStep();
    }

    /// <summary>
    /// The slot wears <paramref name="face"/>. The lead's face is also the face material, which every dancer without
    /// a face of its own wears; the first face given to anybody becomes the lead's when the lead has none yet.
    /// </summary>
    private void Give(int slot, Texture2D face)
    {
        var c = cast ?? MaterialMaster.Ensure(Game).Cast;
        bool lead = slot == 0 || !c.HasOwnFace(0);
        c.Set(slot, face);
        if (lead)
        {
            if (slot != 0) c.Set(0, face);
            capture!.UseForLead(face);
        }
    }

    private void Refresh()
    {
        if (cast == null) return;
        int own = 0;
        for (int i = 0; i < slots.Count && i < FaceCast.SlotCount; i++)
        {
            var face = cast.HasOwnFace(i) ? cast.FaceFor(i) : null;
            if (face != null) own++;
            slots[i].sprite = face != null ? new Sprite(face, new Rect(0, 0, face.width, face.height)) { name = "slot face" } : null;
        }
        if (status != null)
        {
            var language = Game.Device.Language;
            status.text = cast.DistinctFaces >= 2 ? FaceScreenTexts.Cast(language, own) : FaceScreenTexts.DancersHint(language);
        }
    }
}
