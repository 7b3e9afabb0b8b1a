/*
 * Builds a test banner and passes taps on it back through the callback given to Create. Create
 * lays out the strip, its mark and its title in proportion to the strip's height and returns the
 * view, which the presenter stores by banner id to show, hide or remove it later. The view has no
 * timer and does not close itself.
 */
using System.Numerics;
using FrostMasks.App.content.look;
using FrostMasks.App.screens;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.ads.presentation;

/// <summary>A banner test ad of an SDK stand-in: a strip at the bottom or top centre marked "Test ad".</summary>
public sealed class TestAdBannerView : Component, IPointerClickHandler
{
    /// <summary>Canvas units per density-independent pixel on the 1080-wide reference layout.</summary>
    public const float UnitsPerDp = 3f;

    private Action onClicked = () => { };

    public BannerAdPresentation Banner { get; private set; } = null!;

    public static TestAdBannerView Create(Transform canvas, BannerAdPresentation banner, Action onClicked)
    {
        var strip = UiKit.Panel(canvas, "TestBanner " + banner.Id, Palette.Frost, radius: 24, shadow: 6);
        // A 320 by 50 dp banner becomes 960 by 150 units, which fits the 1080-wide layout.
        var size = new Vector2(banner.Width * UnitsPerDp, banner.Height * UnitsPerDp);
        var anchor = banner.AtTop ? new Vector2(0.5f, 1f) : new Vector2(0.5f, 0f);
        strip.Rt().Place(anchor, size, Vector2.Zero);
        strip.outlineColor = Palette.NightLight;
        strip.outlineWidth = 4;
        var view = strip.gameObject.AddComponent<TestAdBannerView>();
        view.Banner = banner;
        view.onClicked = onClicked;

        var badge = UiKit.Panel(strip.transform, "TestMark", Palette.Berry, radius: 18);
        badge.Rt().Place(new Vector2(0f, 0.5f), new Vector2(size.Y * 1.6f, size.Y * 0.6f), new Vector2(size.Y * 0.2f, 0), new Vector2(0f, 0.5f));
        UiKit.Label(badge.transform, "Text", banner.TestMark, size.Y * 0.28f, Palette.Snow, bold: true);
        var text = banner.NetworkName + (banner.Title.Length > 0 ? " · " + banner.Title : "");
        var label = UiKit.Label(strip.transform, "Title", text, size.Y * 0.3f, Palette.Ink, bold: true);
        label.bestFit = true;
        // At height 150 the mark starts at 30 and is 240 wide, ending at 270, so an inset of 300
        // keeps the title clear of it.
        label.Rt().Stretch(size.Y * 2f, 6, 20, 6);
        return view;
    }

    public void OnPointerClick(PointerEventData e) => onClicked();
}
