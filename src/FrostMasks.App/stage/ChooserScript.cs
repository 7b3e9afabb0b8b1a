/*
 * Keeps exactly one index, personajeSeleccionado, in step with the active object in personajes
 * and, after a step, with the stored "Personaje". Start restores that index, and the arrow buttons
 * go through Step. Both activate the character first, then apply the face material, and raise
 * CharacterShown last, so listeners find the new character already dressed.
 */
using FrostMasks.Engine;
using FrostMasks.Engine.Core;

namespace FrostMasks.App.stage;

/// <summary>The character screen: steps through the characters, remembers the choice, and dresses the shown one in the captured face.</summary>
public sealed class ChooserScript : Component
{
    public int personajeSeleccionado = 1;
    public GameObject[] personajes = Array.Empty<GameObject>();

    /// <summary>Raised after the shown character changed, with its index.</summary>
    public event Action<int>? CharacterShown;

    private Material? faceMaterial;

    public override void Start()
    {
        int stored = Game.Prefs.GetInt("Personaje", CharacterCatalog.DefaultIndex);
        // A replaced index is not written back here; the stored one changes at the next step or in
        // ButtonGoTextPressed.
        personajeSeleccionado = Fallback(stored);
        if (personajeSeleccionado != stored)
            Log.Write($"ChooserScript: stored character {stored} does not exist, showing {personajeSeleccionado}");
        ShowOnly(personajeSeleccionado);
        faceMaterial = MaterialMaster.Ensure(Game).getMaterial();
        MaterialMaster.ApplyToFaces(Game, faceMaterial);
        CharacterShown?.Invoke(personajeSeleccionado);
    }

    /// <summary>
    /// Checks against this screen's own array, not the catalog's count. With 8 characters a stored
    /// 9 becomes 3; with only 2 it becomes 0, which is also the answer for an empty array.
    /// </summary>
    private int Fallback(int index)
    {
        if (index >= 0 && index < personajes.Length) return index;
        return CharacterCatalog.DefaultIndex < personajes.Length ? CharacterCatalog.DefaultIndex : 0;
    }

    public void RightPressed() => Step(+1);

    public void LeftPressed() => Step(-1);

    private void Step(int by)
    {
        if (personajes.Length == 0) return;
        int next = personajeSeleccionado + by;
        // The ends join up: with 8 characters, right from 7 gives 8 and wraps to 0, left from 0
        // gives -1 and wraps to 7.
        if (next >= personajes.Length) next = 0;
        if (next < 0) next = personajes.Length - 1;
        personajeSeleccionado = next;
        ShowOnly(next);
        Game.Prefs.SetInt("Personaje", personajeSeleccionado);
        Game.Prefs.Save();
        // After the new character is active, so its face surfaces are found by tag.
        MaterialMaster.ApplyToFaces(Game, MaterialMaster.Ensure(Game).getMaterial());
        CharacterShown?.Invoke(next);
    }

    private void ShowOnly(int index)
    {
        foreach (var p in personajes) p?.SetActive(false);
        // An index outside the array leaves every character hidden, which is how Start gets
        // through an empty array.
        if (index >= 0 && index < personajes.Length) personajes[index]?.SetActive(true);
    }

    public void ButtonGoTextPressed()
    {
        Game.Prefs.SetInt("Personaje", personajeSeleccionado);
        Game.Prefs.Save();
        Game.Scenes.LoadScene("4_TextSelect");
    }

    public void buttonGoPressed() => Game.Scenes.LoadScene("2_ImgSelection");
}
