/*
 * Shows a stored coin count and adds one coin whenever the ad controller reports a reward. Start
 * reads the count and subscribes to PubliController; a loaded rewarded ad then reveals the button,
 * and the reward event hides it, restores its caption and calls sumarMoneda, which saves and
 * redraws. OnDestroy removes the handlers from the same controller object.
 */
using FrostMasks.Engine.Core;
using FrostMasks.Engine.UI;

namespace FrostMasks.App.ads.mediation;

/// <summary>The reward demonstration: a coin count that a watched rewarded ad raises by one.</summary>
public sealed class CoinsController : Component
{
    public const string ClaveCoins = "Coins";
    public const string TextoBotonRecompensa = "Mostrar Incentivado Admob (+1 Coin)";

    public int coins;
    /// <summary>The reward button; its first child holds its text.</summary>
    public GameObject? botonRecompensa;

    /// <summary>
    /// The controller that Start subscribed to, kept so that OnDestroy unhooks from that very
    /// object even if PubliController.Instance has changed since. Null means no handler is
    /// attached.
    /// </summary>
    private PubliController? suscrito;

    public override void Start()
    {
        coins = Game.Prefs.GetInt(ClaveCoins, 0);
        MostrarCoins();
        Log.Write("aaa Coinscontroller-16: Agregando callbacks a PubliController... ");
        // Instance must already be set at this point: with null the count is still shown, but no
        // ad event reaches this object, since the lookup is not repeated.
        suscrito = PubliController.Instance;
        if (suscrito == null)
        {
            Log.Write("aaa Coinscontroller-18: No hay PubliController al que suscribirse");
            return;
        }
        suscrito.OnIncentivadoCargado += activarBotonRecompensa;
        suscrito.DarRecompensaIncentivado += sumarMonedasPorRecompensa;
        suscrito.OnInterstitialOpened += InterAbierto;
        suscrito.OnInterstitialClosed += InterCerrado;
    }

    // The controller outlives this screen; a handler left behind would write to destroyed labels.
    public override void OnDestroy()
    {
        if (suscrito == null) return;
        suscrito.OnIncentivadoCargado -= activarBotonRecompensa;
        suscrito.DarRecompensaIncentivado -= sumarMonedasPorRecompensa;
        suscrito.OnInterstitialOpened -= InterAbierto;
        suscrito.OnInterstitialClosed -= InterCerrado;
        suscrito = null;
    }

    private void activarBotonRecompensa(object? sender, IncentivadoEventArgs e)
    {
        Log.Write("aaa Coinscontroller-24: activarBotonRecompensa(): " + e.Red);
        if (botonRecompensa == null) return;
        botonRecompensa.SetActive(true);
        var t = TextoDelBoton();
        // Appends instead of replacing, so two networks that load before a reward both show:
        // "Admob Lista! Unity Lista! " after the existing caption.
        if (t != null) t.text += e.Red + " Lista! ";
    }

    private void sumarMonedasPorRecompensa(object? sender, IncentivadoEventArgs e)
    {
        Log.Write("aaa Coinscontroller-33: sumarMonedasPorRecompensa(): " + e.Red);
        var t = TextoDelBoton();
        // Overwrites the caption to drop the network names that activarBotonRecompensa appended.
        if (t != null) t.text = TextoBotonRecompensa;
        botonRecompensa?.SetActive(false);
        sumarMoneda();
    }

    private void InterAbierto(object? sender, InterstitialEventArgs e) => Log.Write("bbb: Inter abierto: " + e.Red);

    private void InterCerrado(object? sender, InterstitialEventArgs e) => Log.Write("bbb: Inter cerrado: " + e.Red);

    public void sumarMoneda()
    {
        coins++;
        Game.Prefs.SetInt(ClaveCoins, coins);
        // Saved on each coin, so the count does not depend on an orderly exit.
        Game.Prefs.Save();
        MostrarCoins();
    }

    private void MostrarCoins()
    {
        var t = GetComponent<Text>();
        if (t != null) t.text = "Coins: " + coins;
    }

    private Text? TextoDelBoton() =>
        botonRecompensa != null && botonRecompensa.transform.childCount > 0
            ? botonRecompensa.transform.GetChild(0).gameObject.GetComponent<Text>()
            : null;
}
