using System.Numerics;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.screens;

/// <summary>
/// Keeps the recording messages off the result panel's picture: in the band above the picture while
/// the panel is up, between the greeting and the buttons otherwise.
/// </summary>
public sealed class ToastPlacement : Component
{
    public GameObject? panel;

    public static readonly Vector2 OnStage = new(0, 260);
    public static readonly Vector2 OverPanel = new(0, 835);

    public override void LateUpdate()
    {
        var rt = (RectTransform)transform;
        bool panelUp = panel != null && panel.activeInHierarchy;
        rt.anchoredPosition = panelUp ? OverPanel : OnStage;
        rt.sizeDelta = new Vector2(980, panelUp ? 200 : 260);
    }
}
