/*
 * Covers the paged avatar tutorial, the first-run panel, the next button that depends on a stored
 * face flag, and the component that keeps an object across screen loads. Each test builds its few
 * objects by hand in the fixture's engine, steps a frame so that the components start, and then
 * checks active or destroyed objects, the scene or the preference journal. Scene changes also need
 * a frame before they can be seen.
 */
using FrostMasks.App.shell;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.Tests.Shell;

public sealed class TutorialTests
{
    private const double Dt = 1.0 / 30;
    private readonly ShellFixture f = new();

    /// <summary>
    /// The dance screen must be registered before the tutorial can load it; an empty one is enough
    /// to see the change.
    /// </summary>
    public TutorialTests() => f.EmptyScreen("MainScene");

    /// <summary>
    /// Builds a controller wired to four pages and four labels. The fields are set in the
    /// initializer because the component reads them when it starts, and the frame at the end lets
    /// it fill in the labels.
    /// </summary>
    private (TutorialController c, GameObject[] pages, Text[] labels) Avatar()
    {
        var pages = Enumerable.Range(1, 4).Select(i => f.Engine.CreateObject("t" + i)).ToArray();
        var labels = Enumerable.Range(1, 4).Select(i => f.Engine.CreateUIObject("text" + i).AddComponent<Text>()).ToArray();
        var c = f.Engine.CreateObject("tutorial").AddComponent(new TutorialController
        {
            t1 = pages[0], t2 = pages[1], t3 = pages[2], t4 = pages[3],
            textTutorial1 = labels[0], textTutorial2 = labels[1], textTutorial3 = labels[2], textTutorial4 = labels[3],
        });
        f.Frames(1, Dt);
        return (c, pages, labels);
    }

    /// <summary>
    /// Pages 1 to 4 show their own object, and 0 or a number out of range hides them all. Page 5
    /// has no object: t4 stays visible while MainScene loads.
    /// </summary>
    [Theory]
    [InlineData(0, "", false)]
    [InlineData(1, "t1", false)]
    [InlineData(2, "t2", false)]
    [InlineData(3, "t3", false)]
    [InlineData(4, "t4", false)]
    [InlineData(5, "t4", true)]
    [InlineData(6, "", false)]
    [InlineData(-1, "", false)]
    public void cambiaPagina_shows_one_page_and_page_5_goes_on_to_the_dance(int page, string shown, bool leaves)
    {
        var (c, pages, _) = Avatar();
        c.cambiaPagina(page);
        Assert.Equal(shown, string.Join(",", pages.Where(p => p.activeSelf).Select(p => p.name)));
        f.Frames(1, Dt);
        // The name is empty when no scene was loaded, since these tests do not boot one.
        Assert.Equal(leaves ? "MainScene" : "", f.Engine.Scenes.activeSceneName);
    }

    [Fact]
    public void Changing_page_hides_the_page_shown_before()
    {
        var (c, pages, _) = Avatar();
        c.cambiaPagina(2);
        c.cambiaPagina(3);
        Assert.Equal(new[] { "t3" }, pages.Where(p => p.activeSelf).Select(p => p.name));
        c.cambiaPagina(0);
        Assert.DoesNotContain(pages, p => p.activeSelf);
    }

    /// <summary>
    /// Languages without their own text, such as Catalan, get English, and plain Chinese shares the
    /// simplified text.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "Center your face.")]
    [InlineData(SystemLanguage.Spanish, "Centra tu cara.")]
    [InlineData(SystemLanguage.French, "Centre ton visage.")]
    [InlineData(SystemLanguage.German, "Zentriere dein Gesicht.")]
    [InlineData(SystemLanguage.Italian, "Centra il tuo viso.")]
    [InlineData(SystemLanguage.Portuguese, "Centralize seu rosto.")]
    [InlineData(SystemLanguage.Japanese, "あなたの顔を中心にする。")]
    [InlineData(SystemLanguage.Chinese, "集中你的脸。")]
    [InlineData(SystemLanguage.ChineseSimplified, "集中你的脸。")]
    [InlineData(SystemLanguage.ChineseTraditional, "把你的臉置中。")]
    [InlineData(SystemLanguage.Catalan, "Center your face.")]
    [InlineData(SystemLanguage.Unknown, "Center your face.")]
    public void The_avatar_tutorial_speaks_the_device_language_or_English(SystemLanguage lang, string fourth)
    {
        f.Device.Language = lang;
        var (_, _, labels) = Avatar();
        Assert.Equal(fourth, labels[3].text);
        Assert.All(labels, l => Assert.False(string.IsNullOrEmpty(l.text)));
        // Four distinct texts rule out one page's text being put on two labels.
        Assert.Equal(4, labels.Select(l => l.text).Distinct().Count());
    }

    [Fact]
    public void Closing_the_avatar_tutorial_opens_the_dance()
    {
        var (c, _, _) = Avatar();
        c.CerrarTutorial();
        f.Frames(1, Dt);
        Assert.Equal("MainScene", f.Engine.Scenes.activeSceneName);
    }

    [Fact]
    public void The_first_run_panel_shows_until_closed_and_never_again()
    {
        var panel = f.Engine.CreateObject("TutorialPanel");
        var t = panel.AddComponent<Tutorial>();
        f.Frames(2, Dt);
        Assert.True(panel.activeSelf && !panel.isDestroyed);

        // Leaves only the writes made by closing: the flag and then its flush, so the choice is on
        // disk straight away.
        f.Prefs.Journal.Clear();
        t.CerrarTutorial();
        Assert.Equal(new[] { "TutorialOk=1", "save" }, f.Prefs.Journal);
        Assert.False(panel.activeSelf);

        // A second panel plays the part of a later run. Its component finds TutorialOk at 1 and
        // destroys the whole object, not just itself.
        var next = f.Engine.CreateObject("TutorialPanel2");
        next.AddComponent<Tutorial>();
        f.Frames(1, Dt);
        Assert.True(next.isDestroyed);
    }

    /// <summary>
    /// Only exactly 1 counts as a finished face. The null row leaves the key unstored, which
    /// behaves like 0.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_next_button_appears_only_once_a_face_texture_exists(int? cara, bool shown)
    {
        if (cara is { } v) f.Prefs.SetInt("materialCara1Inicializada1", v);
        var next = f.Engine.CreateObject("siguiente");
        // Hidden first, so only the component can have made it visible.
        next.SetActive(false);
        f.Engine.CreateObject("step").AddComponent(new activarSiguiente { siguiente = next });
        f.Frames(1, Dt);
        Assert.Equal(shown, next.activeSelf);
    }

    /// <summary>
    /// The counterpart of the test above: the component only ever switches the button on, so a
    /// screen that starts with it visible keeps it, even without a face.
    /// </summary>
    [Fact]
    public void The_next_button_is_left_as_the_screen_made_it_without_a_face()
    {
        var next = f.Engine.CreateObject("siguiente");
        f.Engine.CreateObject("step").AddComponent(new activarSiguiente { siguiente = next });
        f.Frames(1, Dt);
        Assert.True(next.activeSelf);
    }

    [Fact]
    public void A_surviving_object_outlives_screen_loads()
    {
        f.EmptyScreen("Other");
        var keep = f.Engine.CreateObject("music");
        keep.AddComponent<dontdestroy>();
        // A plain object as a control: its destruction proves that the load did clear the scene,
        // so the other one survived because of its component.
        var drop = f.Engine.CreateObject("label");
        f.Engine.Scenes.LoadScene("Other");
        f.Frames(1, Dt);
        Assert.False(keep.isDestroyed);
        Assert.True(drop.isDestroyed);
    }
}
