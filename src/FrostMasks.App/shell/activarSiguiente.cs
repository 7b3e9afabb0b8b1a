using FrostMasks.Engine.Core;

namespace FrostMasks.App.shell;

/// <summary>Offers the step after the face photo only once a face texture exists.</summary>
public sealed class activarSiguiente : Component
{
    public GameObject? siguiente;

    public override void Start()
    {
        if (Game.Prefs.GetInt("materialCara1Inicializada1", 0) == 1) siguiente?.SetActive(true);
    }
}
