using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.filters.accessories;

/// <summary>
/// A full-screen pass on a camera's image through <see cref="material"/>; without one the image passes
/// unchanged. It works on its own object's camera, else the main camera, for as long as it is enabled,
/// so a face template can carry it and the effect leaves with the face.
/// </summary>
public sealed class CameraEffect : Component
{
    public Material? material;
    public Camera? targetCamera;

    private ColorEffect? applied;
    private bool warned;

    public override void Start() => targetCamera ??= GetComponent<Camera>() ?? Camera.FindMain(Game);

    public override void LateUpdate()
    {
        if (targetCamera == null) return;
        var wanted = material == null ? null : ColorEffectMaterial.ToColorEffect(material);
        if (wanted == null)
        {
            if (material != null && !warned) { warned = true; Log.Write($"CameraEffect: material {material.name} is no colour pass; the image stays as it is"); }
            Remove();
            return;
        }
        applied ??= wanted;
        applied.matrix = wanted.matrix; applied.offset = wanted.offset; applied.vignette = wanted.vignette; applied.vignetteColor = wanted.vignetteColor;
        targetCamera.colorEffect = applied;
    }

    /// <summary>The camera's post-render image hook: source into destination through the material.</summary>
    public void OnRenderImage(Texture2D source, Texture2D destination)
    {
        var effect = material == null ? null : ColorEffectMaterial.ToColorEffect(material);
        if (destination.width != source.width || destination.height != source.height) destination.Reinitialize(source.width, source.height);
        if (effect == null)
        {
            Buffer.BlockCopy(source.pixels, 0, destination.pixels, 0, source.pixels.Length);
            destination.Apply();
            return;
        }
        for (int y = 0; y < source.height; y++)
            for (int x = 0; x < source.width; x++)
            {
                var c = source.GetPixel(x, y);
                destination.SetPixel(x, y, ColorEffectMaterial.Apply(effect, c, (x + 0.5f) / source.width, (y + 0.5f) / source.height));
            }
        destination.Apply();
    }

    public override void OnDisable() => Remove();

    private void Remove()
    {
        if (targetCamera != null && applied != null && targetCamera.colorEffect == applied) targetCamera.colorEffect = null;
        applied = null;
    }
}
