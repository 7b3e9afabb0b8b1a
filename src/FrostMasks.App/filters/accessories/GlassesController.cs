using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.filters.accessories;

/// <summary>
/// Swaps and tints glasses. Variant i is the object tagged "glasses" + (i + 1); the tint is the colour of
/// its renderer's material. The glasses come and go with faces, so every frame without a current pair
/// looks for the current variant again.
/// </summary>
public sealed class GlassesController : Component
{
    public const string TagPrefix = "glasses";

    public List<Color> colors = new();
    public int index;
    public int indexColors;
    public GameObject? CurrentGlasses;

    public override void Update()
    {
        if (CurrentGlasses != null && CurrentGlasses.isDestroyed) CurrentGlasses = null;
        if (CurrentGlasses != null) return;
        var found = Game.FindGameObjectsWithTag(TagPrefix + (index + 1));
        if (found.Length == 0) return;
        Show(found[0]);
    }

    public void ChangeTo(int i)
    {
        var renderer = CurrentGlasses?.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.enabled = false;
        index = i;
        var found = Game.FindGameObjectsWithTag(TagPrefix + (i + 1));
        if (found.Length > 0) Show(found[0]);
    }

    public void TintTo(int iColor)
    {
        if (iColor < 0 || iColor >= colors.Count)
        {
            Log.Write($"GlassesController: no tint number {iColor} (there are {colors.Count})");
            return;
        }
        indexColors = iColor;
        if (CurrentGlasses != null) Tint(CurrentGlasses);
    }

    private void Show(GameObject glasses)
    {
        CurrentGlasses = glasses;
        var renderer = glasses.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.enabled = true;
        Tint(glasses);
    }

    private void Tint(GameObject glasses)
    {
        var material = glasses.GetComponent<MeshRenderer>()?.material;
        if (material == null || indexColors < 0 || indexColors >= colors.Count) return;
        material.color = colors[indexColors];
    }
}
