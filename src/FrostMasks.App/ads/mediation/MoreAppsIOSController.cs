using FrostMasks.Engine.Core;

namespace FrostMasks.App.ads.mediation;

/// <summary>Keeps the more-apps buttons of the loaded screens so they can be switched on together.</summary>
public sealed class MoreAppsIOSController : Component
{
    public static readonly List<GameObject> listaBotonesMoreapps = new();

    public override void Start() => listaBotonesMoreapps.Add(gameObject);

    public override void OnDestroy() => listaBotonesMoreapps.Remove(gameObject);

    public static void activarBotones()
    {
        foreach (var b in listaBotonesMoreapps.ToArray()) b.SetActive(true);
    }
}
