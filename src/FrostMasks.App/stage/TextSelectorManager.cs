using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.stage;

/// <summary>The greeting screen: a text of at most 50 UTF-16 units, or one of four ready-made greetings.</summary>
public sealed class TextSelectorManager : Component
{
    public const int MaxLength = 50;

    public Text? numCharacters;
    public InputField? textField;
    public Button? nextButton;
    public string lastMessage = "";

    /// <summary>The ready-made greetings in English; each language's form is in the resource tables.</summary>
    public static readonly string[] ReadyMade =
    {
        "Merry Christmas and happy new year!", "I wish you all Merry Christmas", "Dance with me this Holiday", "I wish you happy holidays!",
    };

    /// <summary>The ready-made greeting for an index (1 to 3; anything else is the first) in the user's language.</summary>
    public static string Greeting(int index, SystemLanguage language) =>
        shell.UiText.Get(language, index is >= 1 and <= 3 ? ReadyMade[index] : ReadyMade[0]);

    public override void Start()
    {
        if (nextButton != null) nextButton.interactable = false;
    }

    public void OnTextFieldValueChange()
    {
        if (textField == null) return;
        lastMessage = textField.text;
        int n = lastMessage.Length;
        if (n > MaxLength)
        {
            // Cutting between the halves of a surrogate pair would store a broken character.
            int cut = char.IsHighSurrogate(lastMessage[MaxLength - 1]) ? MaxLength - 1 : MaxLength;
            textField.SetTextWithoutNotify(lastMessage[..cut]);
            lastMessage = textField.text;
            n = lastMessage.Length;
        }
        ShowCount(n);
        if (nextButton != null) nextButton.interactable = n > 0;
    }

    public void SetTextFieldValue(int index)
    {
        var greeting = Greeting(index, Game.Device.Language);
        lastMessage = greeting;
        textField?.SetTextWithoutNotify(greeting);
        ShowCount(greeting.Length);
        if (nextButton != null) nextButton.interactable = true;
    }

    public void GoToNextScene()
    {
        Game.Prefs.SetString(TextUpdate.GreetingKey, lastMessage);
        Game.Prefs.Save();
        screens.SceneArguments.Of(Game).mainSceneMode = screens.MainSceneMode.Dance;
        Game.Scenes.LoadScene("MainScene");
    }

    public void GoBack() => Game.Scenes.LoadScene("3_PjsSelection");

    private void ShowCount(int n)
    {
        if (numCharacters != null) numCharacters.text = n + "/50";
    }
}
