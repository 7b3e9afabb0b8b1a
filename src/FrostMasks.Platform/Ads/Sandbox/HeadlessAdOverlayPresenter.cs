using System.Collections.Concurrent;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Ads.Sandbox;

/// <summary>A presenter without a window, for tests: every full-screen ad is "shown" at once and
/// closed after <see cref="CloseAfter"/>; consent forms are answered with <see cref="ConsentAnswer"/>.</summary>
public sealed class HeadlessAdOverlayPresenter : IAdOverlayPresenter
{
    private readonly ConcurrentQueue<FullScreenAdPresentation> fullScreen = new();
    private readonly ConcurrentQueue<ConsentFormPresentation> forms = new();
    private readonly ConcurrentDictionary<string, (BannerAdPresentation Banner, bool Visible, Action OnClicked)> banners = new();

    public TimeSpan CloseAfter { get; set; } = TimeSpan.FromMilliseconds(20);
    /// <summary>How the next full-screen ads end: Completed plays the countdown out, ClosedEarly skips.</summary>
    public FullScreenAdEnd End { get; set; } = FullScreenAdEnd.Completed;
    public bool ClickBeforeClose { get; set; }
    /// <summary>When set, full-screen ads fail to show with this reason.</summary>
    public string? FailToShow { get; set; }
    public ConsentFormChoice ConsentAnswer { get; set; } = ConsentFormChoice.Consent;

    public IReadOnlyCollection<FullScreenAdPresentation> FullScreenShown => fullScreen;
    public IReadOnlyCollection<ConsentFormPresentation> FormsShown => forms;

    /// <summary>Banners currently on screen (present and visible).</summary>
    public IReadOnlyList<BannerAdPresentation> VisibleBanners =>
        banners.Values.Where(b => b.Visible).Select(b => b.Banner).ToList();

    public int BannerCount => banners.Count;

    public void PresentFullScreen(FullScreenAdPresentation ad, IFullScreenAdListener listener)
    {
        fullScreen.Enqueue(ad);
        var fail = FailToShow;
        var end = End;
        var click = ClickBeforeClose;
        var delay = CloseAfter;
        _ = Task.Run(async () =>
        {
            if (fail is not null) { listener.OnFailedToShow(fail); return; }
            listener.OnShown();
            if (click) listener.OnClicked();
            await Task.Delay(delay);
            listener.OnClosed(end);
        });
    }

    public void PresentBanner(BannerAdPresentation banner, Action onClicked) => banners[banner.Id] = (banner, true, onClicked);

    public void SetBannerVisible(string bannerId, bool visible)
    {
        if (banners.TryGetValue(bannerId, out var b)) banners[bannerId] = b with { Visible = visible };
    }

    public void RemoveBanner(string bannerId) => banners.TryRemove(bannerId, out _);

    /// <summary>Taps a banner as a user would.</summary>
    public void ClickBanner(string bannerId)
    {
        if (banners.TryGetValue(bannerId, out var b)) b.OnClicked();
    }

    public void PresentConsentForm(ConsentFormPresentation form, Action<ConsentFormChoice> onAnswer)
    {
        forms.Enqueue(form);
        var answer = ConsentAnswer;
        var delay = CloseAfter;
        _ = Task.Run(async () => { await Task.Delay(delay); onAnswer(answer); });
    }
}
