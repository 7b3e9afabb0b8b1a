/*
 * Drives the rating dialog through its public methods and checks its labels, stars, stored
 * preferences, opened store page and closing time. The nested Dialog class builds a complete
 * dialog inside a StageHarness and activates it, so each test starts with one that is already
 * open. Two preference keys carry the state: RateToSend holds the chosen stars and IsRated records
 * that a rating was sent. Time passes only when a test runs frames, which lets the three-second
 * closing be checked from both sides.
 */
using FrostMasks.App.shell;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.Tests.Stage;

public class RateUsTests
{
    /// <summary>
    /// Owns one harness and one wired dialog. The harness runs the build callback within its
    /// constructor, so r, body, send and toastText are set by the time the Dialog constructor goes
    /// on.
    /// </summary>
    private sealed class Dialog
    {
        public readonly StageHarness h;
        public RateUs r = null!;
        public Text toastText = null!;
        public GameObject body = null!, send = null!;

        public Dialog(SystemLanguage language = SystemLanguage.English, RateUs.LanguageText[]? table = null)
        {
            h = new StageHarness(language: language, build: e =>
            {
                var go = e.CreateUIObject("RateUs");
                // Kept inactive while the fields are filled, because the labels and stars are set
                // up when the dialog opens.
                go.SetActive(false);
                r = go.AddComponent<RateUs>();
                Text L(string n) => e.CreateUIObject(n, go.transform).AddComponent<Text>();
                r.title = L("title"); r.description = L("description"); r.btn_send_text = L("send"); r.btn_cancel = L("cancel");
                body = e.CreateUIObject("body", go.transform);
                send = e.CreateUIObject("sendButton", go.transform);
                r.mainMessageCanvas = body; r.btn_send = send;
                r.fondo = e.CreateUIObject("fondo", go.transform).AddComponent<Image>();
                r.estrellaSin = new Sprite(new Texture2D(2, 2)) { name = "sin" };
                r.estrellaCon = new Sprite(new Texture2D(2, 2)) { name = "con" };
                r.fondoSprite1 = new Sprite(new Texture2D(2, 2)); r.fondoSprite2 = new Sprite(new Texture2D(2, 2));
                r.stars = Enumerable.Range(0, 5).Select(i =>
                {
                    var s = e.CreateUIObject("star" + i, go.transform);
                    var b = s.AddComponent<Button>();
                    b.targetGraphic = s.AddComponent<Image>();
                    return (Button?)b;
                }).ToArray();
                var toastGo = e.CreateUIObject("toast", go.transform);
                toastText = toastGo.AddComponent<Text>();
                var toast = toastGo.AddComponent<toastMessage>();
                toast.txt = toastText;
                r.thanks = toast;
                // Without a table the component keeps its own languagesTexts, which is what the
                // test of the built-in texts relies on.
                if (table != null) r.languagesTexts = table;
            });
            r.gameObject.SetActive(true);
            h.Frame();
        }

        /// <summary>
        /// Gives the sprite names from the first star to the last, so a test can compare \"con\"
        /// for lit and \"sin\" for unlit. It needs an Image with a sprite on every star and throws
        /// otherwise.
        /// </summary>
        public string[] StarSprites => r.stars.Select(s => ((Image)s!.targetGraphic!).sprite!.name).ToArray();
    }

    /// <summary>
    /// Puts the tag in front of each text, so a label such as \"fr2 title\" shows which table
    /// element it came from.
    /// </summary>
    private static RateUs.LanguageText Texts(SystemLanguage lang, string tag) => new()
    {
        Lang = lang, Tittle = tag + " title", Description = tag + " description", Cancel = tag + " cancel", Send = tag + " send",
        Mssg1star = tag + " 1", Mssg2star = tag + " 2", Mssg3star = tag + " 3", Mssg4star = tag + " 4", Mssg5star = tag + " 5",
    };

    /// <summary>
    /// Catalan stands for a language without built-in texts and must show the English ones.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "Rate Us", "Do you like the app? If you liked it we would love you to rate us with 5 stars.", "Send", "Cancel")]
    [InlineData(SystemLanguage.Catalan, "Rate Us", "Do you like the app? If you liked it we would love you to rate us with 5 stars.", "Send", "Cancel")]
    [InlineData(SystemLanguage.Japanese, "評価してください", "このアプリは気に入りましたか？気に入ったら、ぜひ星 5 つで評価してください。", "送信", "キャンセル")]
    public void Without_a_table_the_built_in_texts_show_in_the_device_language_in_green_on_white(SystemLanguage language, string title, string description, string send, string cancel)
    {
        var d = new Dialog(language);
        Assert.Equal(title, d.r.title!.text);
        Assert.Equal(description, d.r.description!.text);
        Assert.Equal(send, d.r.btn_send_text!.text);
        Assert.Equal(cancel, d.r.btn_cancel!.text);
        var green = Color.FromBytes(1, 135, 95);
        Assert.Equal(green, d.r.btn_send_text.color);
        Assert.Equal(green, d.r.btn_cancel.color);
        Assert.All(d.r.stars, s => Assert.Equal(green, s!.targetGraphic!.color));
        Assert.Equal(Color.white, d.r.fondo!.color);
        Assert.Equal(Enumerable.Repeat("sin", 5), d.StarSprites);
    }

    /// <summary>
    /// The table's only element is also element zero, so English and Japanese devices fall back to
    /// Spanish and not to the built-in texts.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Spanish, "es")]
    [InlineData(SystemLanguage.English, "es")]
    [InlineData(SystemLanguage.Japanese, "es")]
    public void A_table_with_only_spanish_shows_spanish_everywhere(SystemLanguage device, string expectedTag)
    {
        var d = new Dialog(device, new[] { Texts(SystemLanguage.Spanish, "es") });
        Assert.Equal(expectedTag + " title", d.r.title!.text);
    }

    /// <summary>
    /// French appears at index 1 and index 3, and the later one, fr2, must win. Italian is missing,
    /// so it gets element zero, the English texts.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.French, "fr2")]
    [InlineData(SystemLanguage.German, "de")]
    [InlineData(SystemLanguage.Italian, "en")]
    public void The_device_language_picks_the_last_matching_element_and_element_zero_is_the_fallback(SystemLanguage device, string expectedTag)
    {
        var table = new[] { Texts(SystemLanguage.English, "en"), Texts(SystemLanguage.French, "fr1"), Texts(SystemLanguage.German, "de"), Texts(SystemLanguage.French, "fr2") };
        var d = new Dialog(device, table);
        Assert.Equal(expectedTag + " title", d.r.title!.text);
        Assert.Equal(expectedTag + " send", d.r.btn_send_text!.text);
    }

    /// <summary>
    /// Values outside 1 to 5, here 0 and 9, get the same thanks as five stars.
    /// </summary>
    [Theory]
    [InlineData(1, "We are sorry. We will try to improve :(")]
    [InlineData(2, ":( we still have a lot to improve. Thanks for the feedbak.")]
    [InlineData(3, "Wow, we still have to improve. Thanks for the feedbak. :)")]
    [InlineData(4, "Thanks for the feedback. We are glad you like it and we will try to improve it :)")]
    [InlineData(5, "Great! It makes us happy that you like it! :)")]
    [InlineData(0, "Great! It makes us happy that you like it! :)")]
    [InlineData(9, "Great! It makes us happy that you like it! :)")]
    public void The_thank_you_depends_on_the_stored_stars(int stored, string expected)
    {
        var d = new Dialog();
        // Writing the preference directly, without StarPressed, shows that SendRate reads the
        // store, and allows values that no star can produce.
        d.h.prefs.SetInt("RateToSend", stored);
        d.r.SendRate();
        d.h.Run(0.5);
        Assert.Equal(expected, d.toastText.text);
    }

    [Fact]
    public void Stars_light_up_to_the_one_pressed_and_are_stored()
    {
        var d = new Dialog();
        // Hidden by hand first, so that finding it active later proves StarPressed showed it.
        d.send.SetActive(false);
        d.r.StarPressed(3);
        Assert.Equal(new[] { "con", "con", "con", "sin", "sin" }, d.StarSprites);
        Assert.Same(d.r.fondoSprite2, d.r.fondo!.sprite);
        Assert.True(d.send.activeSelf);
        Assert.Equal(3, d.h.prefs.GetInt("RateToSend", 0));
    }

    /// <summary>
    /// With no star pressed, RateToSend is absent and must end up as 1. That differs from a stored
    /// 0, which is thanked like five stars.
    /// </summary>
    [Fact]
    public void Sending_without_a_star_rates_for_good_opens_the_store_thanks_for_one_star_and_closes_after_three_seconds()
    {
        var d = new Dialog();
        d.r.SendRate();
        Assert.Equal(1, d.h.prefs.GetInt("IsRated", 0));
        Assert.Equal(new[] { "market://details?id=com.hollyjig.christmas" }, d.h.shell.OpenedUrls);
        Assert.False(d.body.activeSelf);
        d.h.Run(0.5);
        Assert.Equal("We are sorry. We will try to improve :(", d.toastText.text);
        // The two runs bracket the closing time: 0.5 + 2.4 = 2.9 s leaves the dialog open, and 0.2
        // s more, 3.1 s in all, finds it closed.
        d.h.Run(2.4);
        Assert.True(d.r.gameObject.activeSelf);
        d.h.Run(0.2);
        Assert.False(d.r.gameObject.activeSelf);
        // The body was hidden on sending and must be active again, or the next opening would show
        // a dialog without its content.
        Assert.True(d.body.activeSelf);
        Assert.Equal(1, d.h.prefs.GetInt("RateToSend", 0));
    }

    [Fact]
    public void Cancel_hides_the_dialog_and_a_later_opening_starts_with_empty_stars_and_kept_labels()
    {
        var d = new Dialog(SystemLanguage.Spanish, new[] { Texts(SystemLanguage.Spanish, "es") });
        d.r.StarPressed(5);
        d.r.CloseRateUs();
        Assert.False(d.r.gameObject.activeSelf);
        // A text the component would not write itself: if reopening filled the labels again,
        // \"changed\" would be lost. The five lit stars, in contrast, must go back to unlit.
        d.r.title!.text = "changed";
        d.r.gameObject.SetActive(true);
        d.h.Frame();
        Assert.Equal("changed", d.r.title.text);
        Assert.Equal(Enumerable.Repeat("sin", 5), d.StarSprites);
    }
}
