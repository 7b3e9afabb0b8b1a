/*
 * Runs the rating dialog from star choice to thanks. Start fills in the texts and colours;
 * StarPressed lights the stars and saves the number under RateKey. SendRate saves the rated flag,
 * opens the store address and starts ThankYou, which reads the number back from the preferences,
 * shows the matching message and closes the dialog. The preference is thus the only link between
 * the pressed star and the message.
 */
using System.Collections;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.Routines;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.shell;

/// <summary>
/// The rating dialog: one to five stars; sending opens the store page, marks the app rated for good
/// and thanks the user with a message that depends on the stars.
/// </summary>
public sealed class RateUs : Component
{
    public sealed class LanguageText
    {
        public SystemLanguage Lang;
        public string Tittle = "", Description = "", Cancel = "", Send = "";
        public string Mssg1star = "", Mssg2star = "", Mssg3star = "", Mssg4star = "", Mssg5star = "";
    }

    /// <summary>
    /// Holds the last star pressed, from 1 up; ThankYou puts it back to 1 after the message.
    /// </summary>
    public const string RateKey = "RateToSend";
    /// <summary>
    /// Set to 1 by SendRate and not cleared in this class.
    /// </summary>
    public const string RatedKey = "IsRated";

    public static readonly LanguageText BuiltIn = new()
    {
        Lang = SystemLanguage.English,
        Tittle = "Rate Us",
        Description = "Do you like the app? If you liked it we would love you to rate us with 5 stars.",
        Cancel = "Cancel",
        Send = "Send",
        Mssg1star = "We are sorry. We will try to improve :(",
        Mssg2star = ":( we still have a lot to improve. Thanks for the feedbak.",
        Mssg3star = "Wow, we still have to improve. Thanks for the feedbak. :)",
        Mssg4star = "Thanks for the feedback. We are glad you like it and we will try to improve it :)",
        Mssg5star = "Great! It makes us happy that you like it! :)",
    };

    /// <summary>
    /// Ordered from the first star to the last, since ShowStars lights them by index; null entries
    /// are skipped.
    /// </summary>
    public Button?[] stars = Array.Empty<Button?>();
    public Text? title, description, btn_send_text, btn_cancel;
    public toastMessage? thanks;
    public GameObject? mainMessageCanvas;
    public GameObject? btn_send;
    public Image? fondo;
    public Sprite? estrellaSin, estrellaCon;
    public Sprite? fondoSprite1, fondoSprite2;
    public string urlAndroid = "market://details?id=com.hollyjig.christmas";
    public LanguageText[] languagesTexts = Array.Empty<LanguageText>();

    private static readonly Color LabelGreen = Color.FromBytes(1, 135, 95);

    public override void Start()
    {
        ShowStars(0);
        mainMessageCanvas?.SetActive(true);
        if (fondo != null) fondo.sprite = fondoSprite1;
        var texts = TextsFor(Game.Device.Language);
        if (title != null) title.text = texts.Tittle;
        if (description != null) description.text = texts.Description;
        if (btn_cancel != null) btn_cancel.text = texts.Cancel;
        if (btn_send_text != null) btn_send_text.text = texts.Send;
        if (btn_send_text != null) btn_send_text.color = LabelGreen;
        if (btn_cancel != null) btn_cancel.color = LabelGreen;
        foreach (var star in stars)
            if (star?.targetGraphic != null) star.targetGraphic.color = LabelGreen;
        if (fondo != null) fondo.color = Color.white;
    }

    /// <summary>The built-in texts in a language, from the resource tables (their English form is <see cref="BuiltIn"/>).</summary>
    public static LanguageText BuiltInFor(SystemLanguage language) => new()
    {
        Lang = language,
        Tittle = UiText.Get(language, BuiltIn.Tittle), Description = UiText.Get(language, BuiltIn.Description),
        Cancel = UiText.Get(language, BuiltIn.Cancel), Send = UiText.Get(language, BuiltIn.Send),
        Mssg1star = UiText.Get(language, BuiltIn.Mssg1star), Mssg2star = UiText.Get(language, BuiltIn.Mssg2star),
        Mssg3star = UiText.Get(language, BuiltIn.Mssg3star), Mssg4star = UiText.Get(language, BuiltIn.Mssg4star),
        Mssg5star = UiText.Get(language, BuiltIn.Mssg5star),
    };

    /// <summary>Element 0 is the fallback; the last element in the device's language wins; the built-in texts in the device's language when the table is empty.</summary>
    public LanguageText TextsFor(SystemLanguage language)
    {
        // With a table of English and French, a French device gets the French entry and a German
        // one gets element 0, English.
        if (languagesTexts.Length == 0) return BuiltInFor(language);
        var chosen = languagesTexts[0];
        foreach (var t in languagesTexts) if (t != null && t.Lang == language) chosen = t;
        // Still null only when element 0 is null and no entry matched the language.
        return chosen ?? BuiltInFor(language);
    }

    /// <summary>
    /// The default case covers 5 and also any number outside 1 to 5.
    /// </summary>
    public static string ThanksFor(LanguageText texts, int starsChosen) => starsChosen switch
    {
        1 => texts.Mssg1star,
        2 => texts.Mssg2star,
        3 => texts.Mssg3star,
        4 => texts.Mssg4star,
        _ => texts.Mssg5star,
    };

    /// <summary>
    /// Expects num to count from 1. The number is saved at once, because sending later reads it
    /// from the preferences and not from a field.
    /// </summary>
    public void StarPressed(int num)
    {
        ShowStars(num);
        if (fondo != null) fondo.sprite = fondoSprite2;
        btn_send?.SetActive(true);
        Game.Prefs.SetInt(RateKey, num);
        Game.Prefs.Save();
    }

    public void SendRate()
    {
        // Saved before the store opens, so the app counts as rated even if opening the address
        // fails or the user does not come back.
        Game.Prefs.SetInt(RatedKey, 1);
        Game.Prefs.Save();
        // A failure is only logged, so the thanks still follow on a device that cannot open the
        // address.
        try { Game.Shell.OpenUrl(urlAndroid); }
        catch (Exception e) { Log.Write("RateUs: no se pudo abrir " + urlAndroid + ": " + e.Message); }
        StartCoroutine(ThankYou());
    }

    private IEnumerator ThankYou()
    {
        // Hides just the main message; the dialog object stays active until CloseRateUs, after the
        // thanks have been shown.
        mainMessageCanvas?.SetActive(false);
        // If no star was ever pressed the value is 1, which selects the one-star message.
        int k = Game.Prefs.GetInt(RateKey, 1);
        thanks?.showToast(ThanksFor(TextsFor(Game.Device.Language), k), 2);
        // One second longer than the 2 given to the toast, so the message can finish before the
        // dialog closes.
        yield return new WaitForSeconds(3f);
        Game.Prefs.SetInt(RateKey, 1);
        Game.Prefs.Save();
        // Closing comes first, so the main message is switched back on inside a hidden dialog: it
        // does not flash up now, yet is ready for the next opening.
        CloseRateUs();
        mainMessageCanvas?.SetActive(true);
    }

    /// <summary>
    /// Resets the stars and hides the whole dialog, but leaves the saved star number alone; only
    /// ThankYou resets that.
    /// </summary>
    public void CloseRateUs()
    {
        btn_send?.SetActive(true);
        ShowStars(0);
        gameObject.SetActive(false);
    }

    private void ShowStars(int lit)
    {
        // Lights the indexes below lit: 3 lights stars 0, 1 and 2, and 0 clears them all. Stars
        // without an Image as target graphic are left as they are.
        for (int i = 0; i < stars.Length; i++)
        {
            if (stars[i]?.targetGraphic is Image img) img.sprite = i < lit ? estrellaCon : estrellaSin;
        }
    }
}
