/*
 * Draws a full-screen test ad and reports its clicks and its end to the listener it was created
 * with. Create builds the card and sets the countdown, Update runs it down, and the ✕ and the back
 * key both go through CloseButton to End, which reports the result and destroys the object. These
 * paths share the over flag, so the listener is told of one end, whether the ad was closed or its
 * object was destroyed from outside.
 */
using System.Numerics;
using FrostMasks.App.content.look;
using FrostMasks.App.screens;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.ads.presentation;

/// <summary>
/// A full-screen test ad of an SDK stand-in covering the app: clearly marked "Test ad", with its network,
/// title, reward and a countdown, closed by its ✕ or the back key. A tap on the card counts as a click.
/// </summary>
public sealed class TestAdFullScreenView : Component, IPointerClickHandler
{
    private FullScreenAdPresentation ad = null!;
    private IFullScreenAdListener listener = null!;
    private Text countdownText = null!;
    private float remaining;
    /// <summary>
    /// Set before OnClosed is called, so a listener that calls End again from inside it, and the
    /// OnDestroy that follows, find it true and report nothing more.
    /// </summary>
    private bool over;

    public FullScreenAdPresentation Ad => ad;
    public float Remaining => remaining;

    public static TestAdFullScreenView Create(Transform canvas, FullScreenAdPresentation ad, IFullScreenAdListener listener)
    {
        var shade = UiKit.Shade(canvas, "TestAd " + ad.Id, Palette.Night);
        var view = shade.gameObject.AddComponent<TestAdFullScreenView>();
        view.ad = ad;
        view.listener = listener;
        // A negative countdown becomes 0: the ad can be closed at once and counts as completed.
        view.remaining = Math.Max(0, ad.CountdownSeconds);

        var card = UiKit.Panel(shade.transform, "Card", Palette.PanelFill, radius: 60, shadow: 14);
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 1300), Vector2.Zero);
        card.outlineColor = Palette.Gold;
        card.outlineWidth = 8;

        var badge = UiKit.Panel(card.transform, "TestMark", Palette.Berry, radius: 40);
        badge.Place(new Vector2(0.5f, 1f), new Vector2(420, 110), new Vector2(0, -110));
        UiKit.Label(badge.transform, "Text", ad.TestMark, 60, Palette.Snow, bold: true);

        UiKit.Label(card.transform, "Network", ad.NetworkName, 44, Palette.NightLight, bold: true)
            .Place(new Vector2(0.5f, 1f), new Vector2(800, 80), new Vector2(0, -230));
        var title = UiKit.Label(card.transform, "Title", ad.Title.Length > 0 ? ad.Title : KindName(ad.Kind), 72, Palette.BerryDark, bold: true);
        title.bestFit = true;
        title.Place(new Vector2(0.5f, 0.62f), new Vector2(800, 260), Vector2.Zero);
        UiKit.Label(card.transform, "Body", ad.Body, 44, Palette.Ink)
            .Place(new Vector2(0.5f, 0.45f), new Vector2(780, 240), Vector2.Zero);
        if (ad.RewardText.Length > 0)
            UiKit.Label(card.transform, "Reward", "Reward: " + ad.RewardText, 50, Palette.Pine, bold: true)
                .Place(new Vector2(0.5f, 0.3f), new Vector2(780, 100), Vector2.Zero);
        view.countdownText = UiKit.Label(card.transform, "Countdown", "", 46, Palette.NightLight);
        view.countdownText.Place(new Vector2(0.5f, 0f), new Vector2(800, 100), new Vector2(0, 110));

        UiKit.IconButton(shade.transform, "Close", "✕", Palette.Berry, view.CloseButton, 130)
            .Place(new Vector2(1f, 1f), new Vector2(130, 130), new Vector2(-90, -90));
        // Must come after countdownText is assigned. With a countdown of 0 Update does not refresh
        // the text, so this call is what puts up the "Reward earned" line.
        view.ShowCountdown();
        return view;
    }

    private static string KindName(FullScreenAdKind kind) => kind switch
    {
        FullScreenAdKind.Rewarded or FullScreenAdKind.RewardedInterstitial => "Rewarded ad",
        FullScreenAdKind.AppOpen => "Welcome ad",
        _ => "Interstitial ad",
    };

    private void ShowCountdown()
    {
        if (remaining > 0)
        {
            // Rounded up, so 4.2 seconds left reads 5 and the text does not show 0 while time
            // remains.
            var s = (int)MathF.Ceiling(remaining);
            countdownText.text = ad.RewardText.Length > 0 ? $"Reward in {s} s" : ad.CanCloseEarly ? $"Ad ends in {s} s" : $"You can close it in {s} s";
        }
        else countdownText.text = ad.RewardText.Length > 0 ? "Reward earned — close the ad" : "";
    }

    public override void Update()
    {
        if (over) return;
        if (remaining > 0)
        {
            // Unscaled time keeps the countdown running when game time is slowed or stopped, and
            // the clamp makes it end at exactly 0.
            remaining = Math.Max(0, remaining - Game.Time.unscaledDeltaTime);
            ShowCountdown();
        }
        // Read after the countdown has moved, so a back press in the frame that reaches 0 counts
        // as completed.
        if (Game.Input.backPressed) CloseButton();
    }

    /// <summary>The ✕: closes unless the ad may not be closed before its countdown ends.</summary>
    public void CloseButton()
    {
        if (over) return;
        if (remaining > 0 && !ad.CanCloseEarly) return;
        // With 3 seconds left the result is ClosedEarly, reached when CanCloseEarly is set; at 0
        // it is Completed, whatever CanCloseEarly says.
        End(remaining > 0 ? FullScreenAdEnd.ClosedEarly : FullScreenAdEnd.Completed);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!over) listener.OnClicked();
    }

    /// <summary>Takes the ad away and tells the SDK how it ended.</summary>
    public void End(FullScreenAdEnd end)
    {
        if (over) return;
        over = true;
        // A listener's exception is logged and goes no further; otherwise the ad would stay on
        // screen with over already true, and neither the ✕ nor the back key could remove it.
        try { listener.OnClosed(end); }
        catch (Exception e) { Log.Write("test ad: the close could not be told: " + e.Message); }
        Game.Destroy(gameObject);
    }

    public override void OnDestroy()
    {
        // Taken away with the window or the presenter: the SDK must not wait for a close.
        if (!over)
        {
            over = true;
            try { listener.OnClosed(FullScreenAdEnd.Interrupted); }
            catch (Exception e) { Log.Write("test ad: the close could not be told: " + e.Message); }
        }
    }
}
