/*
 * Activates the character saved under "Personaje" and leads on to the other scenes. The photo
 * buttons save the "Touch" preference before they load "2_ImgSelection".
 */
using FrostMasks.Engine.Core;

namespace FrostMasks.App.shell;

/// <summary>"Menu": shows the chosen character and offers the camera or the gallery for the face photo.</summary>
public sealed class MenuController : Component
{
    public GameObject? santa, elfo, elfa, mama, reno, munyeco;

    public override void Start()
    {
        // A missing preference counts as 1 and shows santa; a stored value outside 1 to 5 shows
        // elfa.
        var chosen = Game.Prefs.GetInt("Personaje", 1) switch
        {
            1 => santa,
            2 => munyeco,
            3 => reno,
            4 => elfo,
            5 => mama,
            _ => elfa,
        };
        // Nothing here hides the other characters, so they have to be inactive beforehand.
        chosen?.SetActive(true);
    }

    public void homePulsado() => Game.Scenes.LoadScene("1_Splash");

    public void cameraPulsado()
    {
        Game.Prefs.SetInt("Touch", 1);
        Game.Prefs.Save();
        Game.Scenes.LoadScene("2_ImgSelection");
    }

    public void galeriaPulsado()
    {
        Game.Prefs.SetInt("Touch", 1);
        Game.Prefs.Save();
        Game.Scenes.LoadScene("2_ImgSelection");
    }
}
