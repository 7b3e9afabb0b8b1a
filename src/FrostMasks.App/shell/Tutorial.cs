/*
 * Closing the panel stores "TutorialOk" as 1 and hides the object; on a later start that stored
 * value makes the object destroy itself.
 */
using FrostMasks.Engine.Core;

namespace FrostMasks.App.shell;

/// <summary>The first-run tutorial panel: shown until closed once.</summary>
public sealed class Tutorial : Component
{
    public override void Start()
    {
        if (Game.Prefs.GetInt("TutorialOk", 0) == 1) Game.Destroy(gameObject);
    }

    public void CerrarTutorial()
    {
        Game.Prefs.SetInt("TutorialOk", 1);
        Game.Prefs.Save();
        gameObject.SetActive(false);
    }
}
