using System.Numerics;
using FrostMasks.App.ads.adapters;
using FrostMasks.App.content.look;
using FrostMasks.App.screens;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.ads.presentation;

/// <summary>
/// The house network's screen object: a canvas in screen pixels above the app with the three containers
/// the adapter finds by position (interstitial, banner, rewarded), their holders and close buttons.
/// </summary>
public static class HouseAdLayout
{
    /// <summary>Above the app's screens and the consent popup, below the SDK test ads.</summary>
    public const int SortingOrder = 900;

    public static InNuestraController Build(GameEngine e, Transform? parent)
    {
        var go = e.CreateUIObject("InNuestraController", parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        // The adapter's geometry is in screen pixels.
        go.AddComponent<CanvasScaler>().uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        canvas.ForceLayout();

        var inter = UiKit.Node(go.transform, "ContenedorInter");
        var holder = UiKit.Node(inter, "Soporte");
        Band(holder);
        var adapter = go.AddComponent<InNuestraController>();
        CloseButton(inter, "BotonCerrarInterstitial", adapter.clickCerrarInter);
        inter.gameObject.SetActive(false);

        UiKit.Node(go.transform, "ContenedorBanner");

        var rewarded = UiKit.Node(go.transform, "ContenedorIncentivado");
        Band(UiKit.Node(rewarded, "Soporte"));
        var close = CloseButton(rewarded, "BotonCerrarIncentivado", adapter.clickCerrarIncentivado);
        var badge = UiKit.Panel(close.transform, "Contador", Palette.Gold, radius: 0);
        badge.shape = ImageShape.Ellipse;
        badge.Rt().anchorMin = new Vector2(0.55f, -0.1f);
        badge.Rt().anchorMax = new Vector2(1.1f, 0.45f);
        badge.Rt().sizeDelta = Vector2.Zero;
        var number = UiKit.Label(badge.transform, "Texto", "22", 32, Palette.BerryDark, bold: true);
        number.raycastTarget = false;
        rewarded.gameObject.SetActive(false);
        return adapter;
    }

    /// <summary>The band above full-screen pages that holds the close button.</summary>
    private static void Band(RectTransform holder)
    {
        var band = UiKit.Panel(holder, "Banda", Palette.Night, radius: 0);
        band.raycastTarget = true;
    }

    private static Button CloseButton(RectTransform container, string name, Action onClick)
    {
        var b = UiKit.IconButton(container, name, "✕", Palette.Berry, onClick, 120);
        var rt = b.Rt();
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        var glyph = b.GetComponentInChildren<Text>()!;
        glyph.bestFit = true;
        return b;
    }
}
