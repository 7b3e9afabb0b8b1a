using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.stage.recording;

/// <summary>Sizes its rectangle to the largest one of <see cref="aspectRatio"/> (width / height) that fits in its parent, centred.</summary>
public sealed class AspectRatioFitter : Component
{
    public float aspectRatio = 1f;

    public override void LateUpdate() => Fit();

    public void Fit()
    {
        if (transform is not RectTransform rt || rt.parentRect is not { } parent || aspectRatio <= 0 || float.IsNaN(aspectRatio)) return;
        var box = parent.rect;
        float w = box.width, h = box.width / aspectRatio;
        if (h > box.height) { h = box.height; w = h * aspectRatio; }
        rt.anchorMin = rt.anchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        rt.pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        rt.anchoredPosition = System.Numerics.Vector2.Zero;
        rt.sizeDelta = new System.Numerics.Vector2(w, h);
    }
}
