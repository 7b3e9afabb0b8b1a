using System.Collections;
using FrostMasks.App.content.masks;
using FrostMasks.App.stage;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Routines;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.face;

/// <summary>
/// Captures what the screen shows inside the face frame, at the end of the frame, as the face texture of
/// every character: puts it on the face material, hands that to <see cref="MaterialMaster"/>, and records
/// that a face exists in this run.
/// </summary>
public sealed class imgToMaterial : Component
{
    public Texture2D? snapshotTexture;
    public Renderer? caraMaterial;
    public GameObject? siguiente;
    public GameObject? panelAjustes;
    public GameObject? lineasAjuste;
    public RectTransform? rectT;

    /// <summary>The face's measured skin colour, alpha 1.</summary>
    public Color colorCara;
    /// <summary>The stock mask chosen for that colour.</summary>
    public Texture2D? mascaraCara;
    /// <summary>Blend the face's edge into the character's skin with the chosen mask.</summary>
    public bool mezclarBorde = true;

    /// <summary>Drawn over the photo besides the guide lines (the face markers): hidden with them while capturing.</summary>
    public readonly List<GameObject> hiddenWhileCapturing = new();

    /// <summary>Raised after each capture with the new face texture.</summary>
    public event Action<Texture2D>? Captured;

    /// <summary>Raised with every face read from the screen, whether it goes to everybody or to one dancer.</summary>
    public event Action<Texture2D>? FrameCaptured;

    public void TakeScreenshot()
    {
        HideOverlays();
        StartCoroutine(TakeSnapshot());
    }

    public IEnumerator TakeSnapshot()
    {
        yield return new WaitForEndOfFrame();
        try { Capture(); }
        finally { ShowOverlays(); }
    }

    private readonly List<GameObject> hiddenNow = new();

    /// <summary>Hides what is drawn over the photo, so the next frame shows the face alone.</summary>
    public void HideOverlays()
    {
        lineasAjuste?.SetActive(false);
        foreach (var go in hiddenWhileCapturing)
            if (go.activeSelf && !hiddenNow.Contains(go)) { go.SetActive(false); hiddenNow.Add(go); }
    }

    /// <summary>Shows again what <see cref="HideOverlays"/> hid; what was hidden before stays hidden.</summary>
    public void ShowOverlays()
    {
        lineasAjuste?.SetActive(true);
        foreach (var go in hiddenNow) go.SetActive(true);
        hiddenNow.Clear();
    }

    private void Capture()
    {
        var shot = CaptureFrame();
        if (shot == null) return;
        UseForEverybody(shot);
        Captured?.Invoke(shot);
    }

    /// <summary>One face for every dancer, as after a capture: the face material, the cast, the next step shown.</summary>
    public void UseForEverybody(Texture2D face)
    {
        // The cast first, so the face surfaces dressed below already find one face for everybody.
        MaterialMaster.Ensure(Game).Cast.SetAll(face);
        UseForLead(face);
        ShowNextStep();
    }

    public void ShowNextStep()
    {
        panelAjustes?.SetActive(false);
        siguiente?.SetActive(true);
    }

    /// <summary>
    /// What the screen shows inside the face frame now, opaque, its skin tone measured and its edge blended:
    /// call at the end of a frame drawn without the overlays. Null (logged) when nothing can be read.
    /// </summary>
    public Texture2D? CaptureFrame()
    {
        if (rectT == null) { Log.Write("imgToMaterial: no face frame to capture"); return null; }
        var c = rectT.GetScreenCorners();
        int x0 = (int)c[0].X, y0 = (int)c[0].Y;
        int width = (int)c[3].X - x0, height = (int)c[1].Y - y0;
        if (width <= 0 || height <= 0)
        {
            Log.Write($"imgToMaterial: the face frame has no area ({width} x {height}); the face stays as it was");
            return null;
        }
        if (Game.Renderer == null) { Log.Write("imgToMaterial: nothing is drawn, so there is no face to capture"); return null; }

        var shot = new Texture2D(width, height, mipmaps: false) { name = "FaceSnapshot" };
        try
        {
            shot.ReadPixels(new Rect(x0, y0, width, height), 0, 0, Game.Renderer);
        }
        catch (Exception e)
        {
            Log.Write("imgToMaterial: reading the screen failed: " + e.Message);
            return null;
        }
        // The capture is RGB: whatever alpha the screen had, the face is opaque.
        for (int i = 3; i < shot.pixels.Length; i += 4) shot.pixels[i] = 255;
        shot.Apply();

        EstimateSkinTone(shot);
        if (mezclarBorde && mascaraCara != null)
            FaceEdgeBlend.Apply(shot, mascaraCara, SkinToneMasks.Tone(SkinToneEstimate.NearestTone(colorCara.r + colorCara.g + colorCara.b) + 1), colorCara);
        snapshotTexture = shot;
        FrameCaptured?.Invoke(shot);
        return shot;
    }

    /// <summary>Makes <paramref name="shot"/> the face material's texture, records that a face exists, and dresses every face surface.</summary>
    public void UseForLead(Texture2D shot)
    {
        var master = MaterialMaster.Ensure(Game);
        var material = caraMaterial?.material ?? master.getMaterial();
        if (caraMaterial != null) caraMaterial.material = material;
        material.SetTexture(Material.MainTex, shot);
        master.SetMaterial(material);
        Game.Prefs.SetInt("materialCara1Inicializada1", 1);
        Game.Prefs.Save();

        lineasAjuste?.SetActive(true);
        MaterialMaster.ApplyToFaces(Game, material);
    }

    private void EstimateSkinTone(Texture2D face)
    {
        colorCara = SkinToneEstimate.AverageColour(face);
        float sum = colorCara.r + colorCara.g + colorCara.b;
        int index = SkinToneEstimate.NearestTone(sum);
        mascaraCara = SkinToneMasks.Load(SkinToneEstimate.MaskName(index));
        Log.Write(SkinToneEstimate.LogLine(sum, index));
    }
}
