using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.shell;

/// <summary>The four-page avatar tutorial, in eight languages.</summary>
public sealed class TutorialController : Component
{
    public GameObject? t1, t2, t3, t4;
    public Text? textTutorial1, textTutorial2, textTutorial3, textTutorial4;

    public static readonly IReadOnlyDictionary<SystemLanguage, string[]> Texts = new Dictionary<SystemLanguage, string[]>
    {
        [SystemLanguage.English] = new[] { "Follow the steps to create your avatar.", "These are bad examples. Don't do this.", "This is a good example.", "Center your face." },
        [SystemLanguage.Spanish] = new[] { "Sigue los pasos para crear tu avatar.", "Estos son malos ejemplos. No hagas esto.", "Este es un buen ejemplo.", "Centra tu cara." },
        [SystemLanguage.French] = new[] { "Suivez les étapes pour créer votre avatar.", "Ce sont de mauvais exemples. Ne fais pas ça.", "C'est un bon exemple.", "Centre ton visage." },
        [SystemLanguage.German] = new[] { "Folge den Schritten, um deinen Avatar zu erstellen.", "Das sind schlechte Beispiele. Tu das nicht.", "Das ist ein gutes Beispiel.", "Zentriere dein Gesicht." },
        [SystemLanguage.Italian] = new[] { "Segui i passaggi per creare il tuo avatar.", "Questi sono cattivi esempi. Non farlo.", "Questo è un buon esempio.", "Centra il tuo viso." },
        [SystemLanguage.Portuguese] = new[] { "Siga as etapas para criar seu avatar.", "Estes são exemplos ruins. Não faça isso.", "Este é um bom exemplo.", "Centralize seu rosto." },
        [SystemLanguage.Japanese] = new[] { "手順に従ってアバターを作成します。", "これらは悪い例です。 これをしないでください。", "これは良い例です。", "あなたの顔を中心にする。" },
        [SystemLanguage.Chinese] = new[] { "按照步骤来创建你的头像。", "这些都是不好的例子。 不要这样做。", "这是一个很好的例子。", "集中你的脸。" },
    };

    /// <summary>Only the generic Chinese value has its own texts; simplified and traditional fall back to English.</summary>
    public static string[] TextsFor(SystemLanguage lang) => Texts.TryGetValue(lang, out var t) ? t : Texts[SystemLanguage.English];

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
        t1?.SetActive(false); t2?.SetActive(false); t3?.SetActive(false); t4?.SetActive(false);
        switch (i)
        {
            case 1: t1?.SetActive(true); break;
            case 2: t2?.SetActive(true); break;
            case 3: t3?.SetActive(true); break;
            case 4: t4?.SetActive(true); break;
            case 5:
                t4?.SetActive(true);
                Game.Scenes.LoadScene("MainScene");
                break;
        }
    }

    public void CerrarTutorial() => Game.Scenes.LoadScene("MainScene");
}
