/*
 * Checks the overlay that draws test ads, banners and consent forms inside the game window. Each
 * test boots a small engine, asks the presenter for a view, and runs frames so that the view
 * appears and input is handled. Results are read from two sides: the callbacks given to the
 * presenter, and the objects and texts found in the scene. The presenter's requests take effect
 * over frames, so a frame runs before the checks.
 */
using System.Numerics;
using FrostMasks.App.ads.presentation;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Input;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Adapters;

public sealed class InWindowAdOverlayPresenterTests
{
    /// <summary>
    /// Keeps the callbacks as text in the order they came, so one list comparison shows a missing,
    /// repeated or misplaced call. The failure reason is left out of the record.
    /// </summary>
    private sealed class Listener : IFullScreenAdListener
    {
        public readonly List<string> Calls = new();
        public void OnShown() => Calls.Add("shown");
        public void OnClicked() => Calls.Add("clicked");
        public void OnClosed(FullScreenAdEnd end) => Calls.Add("closed " + end);
        public void OnFailedToShow(string reason) => Calls.Add("failed");
    }

    /// <summary>
    /// Two empty scenes are registered so that a test can move from "a" to "b" while an ad is up.
    /// </summary>
    private static (GameEngine e, InWindowAdOverlayPresenter p) Engine()
    {
        var e = new GameEngine();
        e.Scenes.Register("a", _ => { });
        e.Scenes.Register("b", _ => { });
        e.Boot("a");
        return (e, new InWindowAdOverlayPresenter(e));
    }

    /// <summary>
    /// The countdown decides how closing is reported: with 5, closing after about one second gives
    /// ClosedEarly and after 5.5 gives Completed, while 0 gives Completed from the first frame.
    /// </summary>
    private static FullScreenAdPresentation Ad(int countdown, string reward = "") =>
        new("ad1", FullScreenAdKind.Rewarded, "Video Ads", "Elf Toy Factory", "A festive test ad", countdown, true, reward);

    private static IEnumerable<string> Texts(GameEngine e) => e.FindObjectsOfType<Text>().Select(t => t.text);

    [Theory]
    [InlineData(1.0, "closed ClosedEarly")]
    [InlineData(5.5, "closed Completed")]
    public async Task A_full_screen_test_ad_is_marked_and_ends_by_its_close_button_as_the_countdown_says(double watched, string end)
    {
        var (e, presenter) = Engine();
        var listener = new Listener();
        // From a worker thread, as the SDKs call.
        await Task.Run(() => presenter.PresentFullScreen(Ad(5, "10 coins"), listener));
        e.Frame(0.1);
        Assert.Equal(new[] { "shown" }, listener.Calls);
        Assert.Contains("Test ad", Texts(e));
        Assert.Contains("Reward: 10 coins", Texts(e));
        Assert.Contains(Texts(e), t => t.StartsWith("Reward in "));

        // A screen change does not take the ad away.
        e.Scenes.LoadScene("b");
        // Adding 0.1 ten times gives slightly less than 1.0, so the first row runs eleven frames,
        // about 1.1 seconds. That is still far below the countdown of 5, and the 5.5 row is past
        // it.
        for (double t = 0; t < watched; t += 0.1) e.Frame(0.1);
        var view = e.FindObjectOfType<TestAdFullScreenView>()!;
        view.CloseButton();
        e.Frame(0.1);
        Assert.Equal(new[] { "shown", end }, listener.Calls);
        Assert.Null(e.FindObjectOfType<TestAdFullScreenView>());
    }

    [Fact]
    public void The_back_key_closes_a_test_ad_once()
    {
        var (e, presenter) = Engine();
        var listener = new Listener();
        presenter.PresentFullScreen(Ad(0), listener);
        e.Frame(0.1);
        // The key is pressed once but two frames follow, so a second closing report would show up
        // in the list.
        e.RawInput.keysPressed.Add(KeyCode.Escape);
        e.Frame(0.1);
        e.Frame(0.1);
        Assert.Equal(new[] { "shown", "closed Completed" }, listener.Calls);
    }

    [Fact]
    public void A_banner_that_arrives_during_an_interstitial_stays_under_it()
    {
        var (e, presenter) = Engine();
        presenter.PresentFullScreen(Ad(0), new Listener());
        e.Frame(0.1);
        // The banner is presented after the interstitial, so being the newer view must not lift it
        // to the top.
        presenter.PresentBanner(new BannerAdPresentation("b1", "Google Admob", "Snow Globes", 320, 50, AtTop: false), () => { });
        e.Frame(0.1);
        var banner = Assert.Single(presenter.Banners);
        var centre = ((RectTransform)banner.transform).screenRect.center;
        // What a tap on the banner's place reaches is the interstitial, drawn over it.
        var top = e.Events.RaycastTop(centre);
        Assert.NotNull(top);
        // The object hit may be a child of a view, such as its text, so the parents are searched
        // as well as the object itself.
        Assert.False(top!.transform == banner.transform || IsUnder(top.transform, banner.transform), "the banner is over the interstitial");
    }

    /// <summary>
    /// Climbs the parent links from t up to the top of the tree. It starts at t, so an object
    /// counts as being under itself.
    /// </summary>
    private static bool IsUnder(FrostMasks.Engine.Core.Transform t, FrostMasks.Engine.Core.Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    [Fact]
    public void Banners_sit_at_the_bottom_centre_and_can_be_hidden_tapped_and_removed()
    {
        var (e, presenter) = Engine();
        int taps = 0;
        presenter.PresentBanner(new BannerAdPresentation("b1", "Google Admob", "Snow Globes", 320, 50, AtTop: false), () => taps++);
        e.Frame(0.1);
        var banner = Assert.Single(presenter.Banners);
        var r = ((RectTransform)banner.transform).screenRect;
        // The last argument is a number of decimal places, so position and centre are compared to
        // one decimal. A yMin of 0 is the bottom edge of the screen.
        Assert.Equal(0, r.yMin, 1);
        Assert.Equal(e.Device.ScreenWidth / 2f, (r.xMin + r.xMax) / 2, 1);
        Assert.Contains("Test ad", Texts(e));

        // A tap takes three frames: pointer in place, button down, button up. Each state needs a
        // frame of its own to be seen as a change.
        e.RawInput.mousePosition = new Vector2(r.xMin + r.width / 2, r.yMin + r.height / 2);
        e.Frame(0.1);
        e.RawInput.leftButton = true;
        e.Frame(0.1);
        e.RawInput.leftButton = false;
        e.Frame(0.1);
        Assert.Equal(1, taps);

        presenter.SetBannerVisible("b1", false);
        e.Frame(0.1);
        Assert.False(banner.gameObject.activeSelf);
        presenter.RemoveBanner("b1");
        // The second removal finds no banner with this id and must pass quietly.
        presenter.RemoveBanner("b1");
        e.Frame(0.1);
        Assert.Empty(presenter.Banners);
        Assert.Null(e.FindObjectOfType<TestAdBannerView>());
    }

    [Theory]
    [InlineData("Consent", ConsentFormChoice.Consent)]
    [InlineData("DoNotConsent", ConsentFormChoice.DoNotConsent)]
    [InlineData("Close", ConsentFormChoice.Dismissed)]
    public void A_consent_form_reports_one_answer(string button, ConsentFormChoice choice)
    {
        var (e, presenter) = Engine();
        var answers = new List<ConsentFormChoice>();
        presenter.PresentConsentForm(new ConsentFormPresentation("Google Admob", "Consent?", "May we?", "Consent", "Do not consent", "https://p.test", false), answers.Add);
        e.Frame(0.1);
        var form = e.FindObjectOfType<TestConsentFormView>()!;
        // Buttons are found by object name, not by label: "DoNotConsent" is the name, "Do not
        // consent" the text shown.
        form.transform.FindDeep(button)!.gameObject.GetComponent<Button>()!.Click();
        // A second answer before the form is gone must be ignored. In the DoNotConsent and Close
        // rows a leak would add a Consent entry that differs from the expected one.
        form.Answer(ConsentFormChoice.Consent);
        e.Frame(0.1);
        Assert.Equal(new[] { choice }, answers);
        Assert.Null(e.FindObjectOfType<TestConsentFormView>());
    }
}
