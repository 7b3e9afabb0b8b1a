/*
 * Follows a greeting from the input field to the label on the stage. The first tests build a
 * Screen, where a TextSelectorManager is wired to a field, a counter and a button, and type into
 * the field. The later ones seed the preferences through Stage and read what TextUpdate leaves in
 * the TextMesh3D. The two halves meet in the preference key "MessageGreeting", which GoToNextScene
 * writes. Both helpers run one frame before the tests look at anything, so work done in the first
 * frame is finished.
 */
using FrostMasks.App.stage;
using FrostMasks.Engine;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.Tests.Stage;

public class GreetingTests
{
    private sealed class Screen
    {
        public readonly StageHarness h;
        /// <summary>
        /// These four stay null until the build callback assigns them, which happens while the
        /// harness is being constructed and before its first frame.
        /// </summary>
        public TextSelectorManager m = null!;
        public InputField field = null!;
        public Text counter = null!;
        public Button next = null!;

        public Screen(SystemLanguage language = SystemLanguage.English)
        {
            h = new StageHarness(language: language, build: e =>
            {
                // GoToNextScene switches to a scene of this name, so an empty one is registered
                // for it to land in.
                e.Scenes.Register("MainScene", _ => { });
                var go = e.CreateUIObject("screen");
                m = go.AddComponent<TextSelectorManager>();
                field = e.CreateUIObject("field", go.transform).AddComponent<InputField>();
                counter = e.CreateUIObject("counter", go.transform).AddComponent<Text>();
                next = e.CreateUIObject("next", go.transform).AddComponent<Button>();
                m.textField = field; m.numCharacters = counter; m.nextButton = next;
                // Carries a change of the field to the manager, whose handler brings the counter,
                // the button and lastMessage up to date.
                field.onValueChanged.AddListener(_ => m.OnTextFieldValueChange());
            });
            h.Frame();
        }

        /// <summary>
        /// The tests assert straight after this call without running a frame, so the listener has
        /// to do its work during the assignment.
        /// </summary>
        public void Type(string text) => field.text = text;
    }

    [Fact]
    public void The_next_button_waits_for_text_and_the_counter_follows_the_length()
    {
        var s = new Screen();
        Assert.False(s.next.interactable);
        s.Type("Hola");
        Assert.Equal("4/50", s.counter.text);
        Assert.True(s.next.interactable);
        s.Type("");
        Assert.Equal("0/50", s.counter.text);
        Assert.False(s.next.interactable);
    }

    [Fact]
    public void A_fifty_first_character_is_cut_off_at_once()
    {
        var s = new Screen();
        // One unit over the limit of 50. The field itself is rewritten, so field, lastMessage and
        // counter must all agree on the shortened text.
        s.Type(new string('a', 51));
        Assert.Equal(new string('a', 50), s.field.text);
        Assert.Equal(new string('a', 50), s.m.lastMessage);
        Assert.Equal("50/50", s.counter.text);
    }

    [Theory]
    // Characters outside the basic plane count two units each; a cut never splits one.
    [InlineData("🎄", 1, "2/50")]
    [InlineData("🎄", 25, "50/50")]
    [InlineData("🎄", 26, "50/50")]
    public void Characters_outside_the_basic_plane_count_two_units_and_are_never_split(string ch, int count, string expected)
    {
        var s = new Screen();
        // One tree takes two UTF-16 units: 25 trees fill the 50 exactly, while 26 make 52 and are
        // cut back to 50, which falls between two pairs.
        s.Type(string.Concat(Enumerable.Repeat(ch, count)));
        Assert.Equal(expected, s.counter.text);
        // A high surrogate in last place would mean that its low half had been cut away.
        Assert.False(char.IsHighSurrogate(s.m.lastMessage[^1]));
    }

    [Fact]
    public void A_cut_that_would_split_a_pair_keeps_forty_nine_units()
    {
        var s = new Screen();
        // The pair occupies units 50 and 51, across the limit. Cutting at 50 would leave half of
        // it, so the whole pair goes and 49 units remain.
        s.Type(new string('a', 49) + "🎅" + "b");
        Assert.Equal(new string('a', 49), s.m.lastMessage);
        Assert.Equal("49/50", s.counter.text);
    }

    [Theory]
    [InlineData(1, SystemLanguage.English, "I wish you all Merry Christmas")]
    [InlineData(2, SystemLanguage.English, "Dance with me this Holiday")]
    [InlineData(3, SystemLanguage.English, "I wish you happy holidays!")]
    [InlineData(0, SystemLanguage.English, "Merry Christmas and happy new year!")]
    [InlineData(7, SystemLanguage.English, "Merry Christmas and happy new year!")]
    [InlineData(-2, SystemLanguage.English, "Merry Christmas and happy new year!")]
    [InlineData(1, SystemLanguage.Spanish, "Os deseo a todos una feliz navidad")]
    [InlineData(2, SystemLanguage.Spanish, "¡Bailemos juntos éstas navidades!")]
    [InlineData(3, SystemLanguage.Spanish, "¡Te deseo felices fiestas!")]
    [InlineData(0, SystemLanguage.Spanish, "¡Feliz navidad y próspero año nuevo!")]
    [InlineData(9, SystemLanguage.Spanish, "¡Feliz navidad y próspero año nuevo!")]
    [InlineData(2, SystemLanguage.Italian, "Balla con me queste feste")]
    [InlineData(0, SystemLanguage.Japanese, "メリークリスマス＆よいお年を！")]
    [InlineData(2, SystemLanguage.Catalan, "Dance with me this Holiday")]
    public void Ready_made_greetings_by_index_and_language(int index, SystemLanguage language, string expected)
    {
        var s = new Screen(language);
        s.m.SetTextFieldValue(index);
        Assert.Equal(expected, s.m.lastMessage);
        Assert.Equal(expected, s.field.text);
        // Length counts UTF-16 units, as the counter does, so the Japanese phrases need no special
        // case.
        Assert.Equal(expected.Length + "/50", s.counter.text);
        Assert.True(s.next.interactable);
    }

    [Fact]
    public void The_greeting_is_stored_only_by_the_next_button()
    {
        var s = new Screen();
        // An earlier value makes a premature write visible: typing and clearing must both leave
        // "old" in place.
        s.h.prefs.SetString("MessageGreeting", "old");
        s.Type("Merry!");
        s.Type("");
        Assert.Equal("old", s.h.prefs.GetString("MessageGreeting", ""));
        s.Type("Frohe Weihnachten");
        s.m.GoToNextScene();
        Assert.Equal("Frohe Weihnachten", s.h.prefs.GetString("MessageGreeting", ""));
        // The stored text is checked right after the call, but the scene change only once a frame
        // has run.
        s.h.Frame();
        Assert.Equal("MainScene", s.h.e.Scenes.activeSceneName);
    }

    /// <summary>
    /// Puts TextUpdate on a label and runs a frame, after which label.text is the stored greeting
    /// as TextUpdate filtered it. Null leaves the key unset, so the tests can cover a stage with no
    /// greeting.
    /// </summary>
    private static (StageHarness h, TextMesh3D label) Stage(string? stored)
    {
        TextMesh3D label = null!;
        var h = new StageHarness(build: e =>
        {
            // Written before the component is added, so the greeting is there whenever TextUpdate
            // first reads it.
            if (stored != null) e.Prefs.SetString("MessageGreeting", stored);
            label = e.CreateObject("Saludo").AddComponent<TextMesh3D>();
            label.gameObject.AddComponent<TextUpdate>();
        });
        h.Frame();
        return (h, label);
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("Feliz Navidad, ¡olé!", "Feliz Navidad, ¡olé!")]
    [InlineData("Joyeux Noël à tous", "Joyeux Noël à tous")]
    [InlineData("メリークリスマス", "メリークリスマス")]
    [InlineData("圣诞快乐", "圣诞快乐")]
    public void The_stage_label_shows_the_stored_greeting_in_any_script(string? stored, string shown)
    {
        var (h, label) = Stage(stored);
        Assert.Equal(shown, label.text);
        // The message about dropped characters starts with this name, so its absence shows that
        // nothing was removed.
        Assert.False(h.log.Contains("TextUpdate"));
    }

    [Theory]
    // Emoji, with their joiners, variation selectors and skin tones, are drawn by the colour emoji font.
    [InlineData("Merry \uD83C\uDF84 Xmas")]
    [InlineData("\uD83C\uDF85\uD83C\uDF84\uD83C\uDF81")]
    [InlineData("\u2764\uFE0F \uD83D\uDC4D\uD83C\uDFFD \uD83D\uDC68\u200D\uD83D\uDC69\u200D\uD83D\uDC67")]
    public void Emoji_in_the_greeting_are_kept(string stored)
    {
        var (h, label) = Stage(stored);
        Assert.Equal(stored, label.text);
        Assert.False(h.log.Contains("TextUpdate"), string.Join("\n", h.log.Lines));
    }

    [Theory]
    // Unassigned code points and private-use ones of the last plane: no font draws them.
    [InlineData("Merry \u0378 Xmas", "Merry  Xmas", 1)]
    [InlineData("\uDBFF\uDFFD\u0378\uD83C\uDF84", "\uD83C\uDF84", 2)]
    public void Characters_no_font_can_draw_are_dropped_and_logged(string stored, string shown, int dropped)
    {
        var (h, label) = Stage(stored);
        Assert.Equal(shown, label.text);
        // The count is in code points, not UTF-16 units: in the second case U+10FFFD takes two
        // units and U+0378 one, yet 2 is logged.
        Assert.True(h.log.Contains($"TextUpdate: {dropped} caracteres"), string.Join("\n", h.log.Lines));
    }

    [Fact]
    public void Broken_halves_of_surrogate_pairs_are_dropped_and_logged()
    {
        // Built here: test data strings cannot carry lone surrogates intact.
        var (h, label) = Stage("broken " + '\uD800' + " half" + '\uDC00' + " \uD83C\uDF84");
        // Each lone half counts as one dropped character. The spaces around the first one both
        // stay, and the tree's complete pair survives.
        Assert.Equal("broken  half \uD83C\uDF84", label.text);
        Assert.True(h.log.Contains("TextUpdate: 2 caracteres"));
    }
}
