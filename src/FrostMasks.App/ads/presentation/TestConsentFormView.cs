/*
 * Builds a consent card over a shade on the given canvas and reports the user's choice to a
 * callback. Create wires the card: its three answering buttons and a back press seen in Update end
 * in Answer, which calls the callback and destroys the object. If the object is destroyed in
 * another way first, OnDestroy reports Dismissed. The answered flag, shared by both routes, keeps
 * the callback from being called twice.
 */
using System.Numerics;
using FrostMasks.App.content.look;
using FrostMasks.App.screens;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.ads.presentation;

/// <summary>An ad network's consent form drawn over the app: consent, do not consent, or ✕ / back to dismiss.</summary>
public sealed class TestConsentFormView : Component
{
    /// <summary>
    /// A harmless default, so Answer and OnDestroy have something to call before Create assigns the
    /// caller's handler.
    /// </summary>
    private Action<ConsentFormChoice> onAnswer = _ => { };
    private bool answered;

    public ConsentFormPresentation Form { get; private set; } = null!;

    public static TestConsentFormView Create(Transform canvas, ConsentFormPresentation form, Action<ConsentFormChoice> onAnswer)
    {
        // The view sits on the shade object, the parent of the card, so destroying its own
        // gameObject targets the whole form.
        var shade = UiKit.Shade(canvas, "ConsentForm");
        var view = shade.gameObject.AddComponent<TestConsentFormView>();
        view.Form = form;
        view.onAnswer = onAnswer;

        var card = UiKit.Panel(shade.transform, "Card", Palette.PanelFill, radius: 60, shadow: 14);
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 1200), Vector2.Zero);
        card.outlineColor = Palette.NightLight;
        card.outlineWidth = 6;
        UiKit.Label(card.transform, "Network", form.NetworkName, 40, Palette.NightLight, bold: true)
            .Place(new Vector2(0.5f, 1f), new Vector2(800, 80), new Vector2(0, -80));
        var title = UiKit.Label(card.transform, "Title", form.Title, 60, Palette.BerryDark, bold: true);
        title.bestFit = true;
        title.Place(new Vector2(0.5f, 1f), new Vector2(800, 200), new Vector2(0, -220));
        UiKit.Label(card.transform, "Message", form.Message, 44, Palette.Ink)
            .Place(new Vector2(0.5f, 0.55f), new Vector2(780, 380), Vector2.Zero);
        UiKit.PillButton(card.transform, "Consent", form.ConsentText, Palette.Pine, () => view.Answer(ConsentFormChoice.Consent), 50)
            .Place(new Vector2(0.5f, 0f), new Vector2(700, 130), new Vector2(0, 380));
        UiKit.PillButton(card.transform, "DoNotConsent", form.DoNotConsentText, Palette.NightLight, () => view.Answer(ConsentFormChoice.DoNotConsent), 50)
            .Place(new Vector2(0.5f, 0f), new Vector2(700, 130), new Vector2(0, 230));
        // An empty address leaves the button out. Opening the policy is not an answer, so the form
        // stays up.
        if (form.PrivacyPolicyUrl.Length > 0)
            UiKit.PillButton(card.transform, "PrivacyPolicy", "Privacy policy", Palette.GoldDark, () => view.Game.Shell.OpenUrl(form.PrivacyPolicyUrl), 40)
                .Place(new Vector2(0.5f, 0f), new Vector2(500, 100), new Vector2(0, 90));
        UiKit.IconButton(card.transform, "Close", "✕", Palette.Berry, () => view.Answer(ConsentFormChoice.Dismissed), 110)
            .Place(new Vector2(1f, 1f), new Vector2(110, 110), new Vector2(-40, -40));
        return view;
    }

    public override void Update()
    {
        if (Game.Input.backPressed) Answer(ConsentFormChoice.Dismissed);
    }

    public void Answer(ConsentFormChoice choice)
    {
        if (answered) return;
        // Set before the callback, so a callback that destroys this object or answers again cannot
        // cause a second report. A throwing callback is logged and the form still goes away.
        answered = true;
        try { onAnswer(choice); }
        catch (Exception e) { Log.Write("consent form: the answer could not be told: " + e.Message); }
        Game.Destroy(gameObject);
    }

    public override void OnDestroy()
    {
        // Reached unanswered when something other than Answer removes the form; the waiting caller
        // still gets a result.
        if (!answered)
        {
            answered = true;
            try { onAnswer(ConsentFormChoice.Dismissed); }
            catch (Exception e) { Log.Write("consent form: the answer could not be told: " + e.Message); }
        }
    }
}
