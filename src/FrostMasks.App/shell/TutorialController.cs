/*
 * Fills the page texts once at start, in the device's language, then shows one page at a time as
 * cambiaPagina is called with a page number counted from 1. Number 5 means "finished" and loads
 * the main scene, as CerrarTutorial does at any point. Unset objects and texts are skipped.
 */
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.shell;

/// <summary>The four-page avatar tutorial, in the user's language.</summary>
public sealed class TutorialController : Component
{
    public GameObject? t1, t2, t3, t4;
    public Text? textTutorial1, textTutorial2, textTutorial3, textTutorial4;

    /// <summary>The four pages' texts in English; each language's form is in the resource tables.</summary>
    public static readonly string[] Pages =
    {
        "Follow the steps to create your avatar.", "These are bad examples. Don't do this.", "This is a good example.", "Center your face.",
    };

    /// <summary>
    /// Keeps the order of Pages, so element 0 belongs to page 1; a text without a translation comes
    /// back in English.
    /// </summary>
    public static string[] TextsFor(SystemLanguage lang) => Pages.Select(p => UiText.Get(lang, p)).ToArray();

    public override void Start()
    {
        var t = TextsFor(Game.Device.Language);
        if (textTutorial1 != null) textTutorial1.text = t[0];
        if (textTutorial2 != null) textTutorial2.text = t[1];
        if (textTutorial3 != null) textTutorial3.text = t[2];
        if (textTutorial4 != null) textTutorial4.text = t[3];
    }

    public void cambiaPagina(int i)
    {
        // Hiding all four first means a number outside 1 to 5 leaves no page showing.
        t1?.SetActive(false); t2?.SetActive(false); t3?.SetActive(false); t4?.SetActive(false);
        switch (i)
        {
            case 1: t1?.SetActive(true); break;
            case 2: t2?.SetActive(true); break;
            case 3: t3?.SetActive(true); break;
            case 4: t4?.SetActive(true); break;
            case 5:
                // The hiding above also took page 4 away, so it is put back as the scene load is
                // requested.
                t4?.SetActive(true);
                Game.Scenes.LoadScene("MainScene");
                break;
        }
    }

    public void CerrarTutorial() => Game.Scenes.LoadScene("MainScene");
}
