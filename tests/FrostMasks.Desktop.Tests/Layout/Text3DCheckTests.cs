/*
 * Plays real scenes frame by frame and asks Text3DCheck.Findings, at moments along the way,
 * whether any mesh point lies in front of a 3D text. Engine prepares an engine with the app's
 * screens registered, and each test then boots the scene it needs. Findings are pooled in a set
 * over the whole run and must end up empty. Since a scene without texts or a camera also yields no
 * findings, each test separately asserts that some text existed.
 */
using FrostMasks.App.screens;
using FrostMasks.App.stage;
using FrostMasks.Engine;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.UI;
using Xunit.Abstractions;

namespace FrostMasks.Desktop.Tests.Layout;

/// <summary>
/// The stage's greeting and the character screen's names stay in front of every dancer, through the dance,
/// in a portrait and a landscape window.
/// </summary>
public sealed class Text3DCheckTests(ITestOutputHelper output)
{
    private const double Dt = 1.0 / 30;

    private static GameEngine Engine(int w, int h, SystemLanguage language = SystemLanguage.English)
    {
        var device = new DeviceFacts { Language = language, ScreenWidth = w, ScreenHeight = h, DataPath = Path.Combine(Path.GetTempPath(), "frostmasks-layout") };
        var e = new GameEngine(new EngineOptions { Device = device });
        AppScreens.Register(e);
        return e;
    }

    [Theory]
    [InlineData(540, 960, "Merry Christmas!")]
    [InlineData(1080, 1920, "Merry Christmas and a happy new year to all of you 🎄")]
    [InlineData(1280, 720, "Merry Christmas and a happy new year to all of you 🎄")]
    public void The_greeting_is_never_covered_by_a_dancer(int w, int h, string greeting)
    {
        var e = Engine(w, h);
        // Stored before Boot, so the greeting is already there when the stage starts.
        e.Prefs.SetString(TextUpdate.GreetingKey, greeting);
        e.Boot(SceneNames.Main);
        var found = new HashSet<string>();
        // Four seconds of the dance, looked at every few frames.
        for (int i = 0; i < 120; i++)
        {
            e.Frame(Dt);
            // Looks at frames 0, 3, 6 and so on to 117, 40 in all. The set drops repeats, but a
            // finding includes its point count, so one cover may appear several times with
            // different counts.
            if (i % 3 == 0) found.UnionWith(Text3DCheck.Findings(e));
        }
        Assert.Contains(e.FindObjectsOfType<FrostMasks.Engine.TextMesh3D>(), t => t.text.Length > 0);
        foreach (var f in found) output.WriteLine(f);
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Theory]
    [InlineData(SceneNames.PjsSelection, 540, 960, SystemLanguage.English)]
    [InlineData(SceneNames.PjsSelection, 1280, 720, SystemLanguage.German)]
    [InlineData(SceneNames.Menu, 540, 960, SystemLanguage.English)]
    [InlineData(SceneNames.Menu, 1280, 720, SystemLanguage.Japanese)]
    public void Every_characters_name_is_in_front_of_the_characters(string scene, int w, int h, SystemLanguage language)
    {
        var e = Engine(w, h, language);
        e.Boot(scene);
        var found = new HashSet<string>();
        // The character screen steps through every character; the menu shows the chosen one.
        var right = e.AllObjects.FirstOrDefault(o => o.name == "RightButton")?.GetComponent<Button>();
        int names = 0;
        // Without a RightButton there is one round. With it, each round lets 20 frames pass,
        // checks, and only then clicks on, so the character shown at the start is checked too.
        for (int c = 0; c < (right != null ? CharacterCatalog.Count : 1); c++)
        {
            for (int i = 0; i < 20; i++) e.Frame(Dt);
            names += e.FindObjectsOfType<FrostMasks.Engine.TextMesh3D>().Count(t => t.gameObject.activeInHierarchy && t.text.Length > 0);
            found.UnionWith(Text3DCheck.Findings(e));
            right?.Click();
        }
        // The count is summed over all rounds, so it proves that a name appeared at least once,
        // not once per character.
        Assert.True(names > 0, "no character name was shown");
        foreach (var f in found) output.WriteLine(f);
        Assert.True(found.Count == 0, string.Join("\n", found));
    }
}
