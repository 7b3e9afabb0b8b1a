using FrostMasks.App.ads.mediation;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Logging;
using FrostMasks.Engine.Timing;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Mediation;

/// <summary>
/// An engine booted on a start-up screen that holds the controller and one fake adapter per network,
/// with the app's other screens registered empty. Frame time and the UTC clock move together.
/// </summary>
public sealed class MediationRig
{
    public static readonly DateTime Start = new(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);

    public readonly GameEngine Engine;
    public readonly ManualUtcClock Clock = new(Start);
    public readonly MemoryLogSink Log = new();
    public readonly ScriptedHttpClient Http = new();
    public readonly FakeLocale Locale = new();
    public readonly Dictionary<string, FakeAdapter> Adapters = new();
    public PubliController Publi = null!;

    public static readonly string[] AppScreens = { "1_Splash", "Menu", "2_ImgSelection", "3_PjsSelection", "4_TextSelect", "MainScene" };

    /// <param name="configure">Build values set on the controller before its screen starts.</param>
    /// <param name="reply">The server's reply; null means the server is unreachable.</param>
    public MediationRig(Action<PubliController>? configure = null, string? reply = null, string[]? networks = null,
        bool withHttp = true, bool withLocale = true)
    {
        PubliController.publiController = null;
        ControladorIncentivado._Instance = null;
        Engine = new GameEngine(new EngineOptions { UtcClock = Clock });
        Engine.LogHub.Attach(Log);
        if (reply != null) Http.Responder = _ => ScriptedHttpClient.Config(reply);
        if (withHttp) Engine.Services.Register<IHttpClient>(Http);
        if (withLocale) Engine.Services.Register<IDeviceLocale>(Locale);

        var keys = networks ?? new[] { "Admob", "Unity", "Nuestra" };
        Engine.Scenes.Register("0_Startup", e =>
        {
            var go = e.CreateObject("PubliController");
            var objects = new List<GameObject>();
            foreach (var key in keys)
            {
                var ad = e.CreateObject("In" + key + "Controller", go.transform);
                var a = ad.AddComponent<FakeAdapter>();
                a.red = key;
                Adapters[key] = a;
                objects.Add(ad);
            }
            Publi = go.AddComponent<PubliController>();
            Publi.urlServidor = "http://ads.test";
            Publi.controladoresRedes = objects.ToArray();
            configure?.Invoke(Publi);
        });
        foreach (var s in AppScreens.Concat(new[] { "SampleScene", "SampleScene_1" })) Engine.Scenes.Register(s, _ => { });
        Engine.Boot("0_Startup");
    }

    public FakeAdapter this[string key] => Adapters[key];

    /// <summary>Runs frames of <paramref name="step"/> seconds, moving the wall clock with them.</summary>
    public void Run(double seconds, double step = 0.1)
    {
        for (double t = 0; t < seconds - 1e-9; t += step)
        {
            Clock.Advance(TimeSpan.FromSeconds(step));
            Engine.Frame(step);
        }
    }

    /// <summary>Lets the first configuration pass finish (0.5 s wait, then the reply).</summary>
    public MediationRig Configured()
    {
        Run(0.8);
        Assert.True(Publi.inicializado, "the configuration pass did not finish");
        return this;
    }

    public void Load(string scene)
    {
        Engine.Scenes.LoadScene(scene);
        Engine.Frame(0);
    }

    /// <summary>Puts the wall clock at an absolute epoch second, for the time rule.</summary>
    public void At(int epochSeconds) => Clock.UtcNow = DateTime.UnixEpoch.AddSeconds(epochSeconds);

    public int CargaInicial => Engine.Prefs.GetInt("CargaInicial", -1);

    public IEnumerable<string> LogLines => Log.Lines;

    public int LinesStartingWith(string prefix) => Log.Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public void ClearCalls()
    {
        foreach (var a in Adapters.Values) a.Calls.Clear();
    }
}
