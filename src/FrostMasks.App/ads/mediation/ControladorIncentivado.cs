/*
 * Keeps a running count of rewarded-ad load events on an object that survives scene changes. Start
 * registers the instance and subscribes; the static recargarIncentivados zeroes the count and
 * requests new loads, whose events raise it again.
 */
using FrostMasks.Engine.Core;

namespace FrostMasks.App.ads.mediation;

/// <summary>Counts the rewarded ads reported ready and reloads them all on request.</summary>
public sealed class ControladorIncentivado : Component
{
    public static ControladorIncentivado? _Instance;

    public int incentivados_cargados;

    private PubliController? suscrito;

    public override void Start()
    {
        _Instance = this;
        Game.DontDestroyOnLoad(gameObject);
        Log.Write("aaab: Coinscontroller-16: Agregando callbacks a PubliController... ");
        suscrito = PubliController.Instance;
        if (suscrito != null) suscrito.OnIncentivadoCargado += IncentivadoCargado;
        else Log.Write("aaab: No hay PubliController al que suscribirse");
    }

    public override void OnDestroy()
    {
        if (suscrito != null) suscrito.OnIncentivadoCargado -= IncentivadoCargado;
        // A later instance may have replaced this one in _Instance, so only the registered one
        // clears it.
        if (_Instance == this) _Instance = null;
    }

    private void IncentivadoCargado(object? sender, IncentivadoEventArgs e)
    {
        Log.Write("aaab: Incentivado Cargado: " + e.Red);
        incentivados_cargados++;
    }

    /// <summary>Starts the count again and asks every network to load a rewarded ad.</summary>
    public static void recargarIncentivados()
    {
        var yo = _Instance;
        // Zeroed before the loads are requested, so an ad reported ready during that call is still
        // counted. Without an instance the request goes ahead all the same.
        if (yo != null) yo.incentivados_cargados = 0;
        var publi = PubliController.Instance;
        publi?.cargarIncentivado();
        (yo?.Log ?? publi?.Log)?.Write("aaab: Recargando Incentivados");
    }

    public int getIncentivadosCargados() => incentivados_cargados;
}
