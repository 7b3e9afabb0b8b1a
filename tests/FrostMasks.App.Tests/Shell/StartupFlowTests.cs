/*
 * Runs the real start-up screen frame by frame against a fixture engine and checks what it leaves
 * in the preferences, the log and the list of loaded scenes. Each test seeds preferences or device
 * values, calls Boot, then steps frames until the empty splash screen loads. The preference
 * CargaInicial links the two sides: the app-open ad request sets it to 0, and start-up waits until
 * it becomes 1. Ad tests add a fake network after Boot, because the controller instance exists
 * only from then on.
 */
using FrostMasks.App.ads.mediation;
using FrostMasks.App.screens;
using FrostMasks.App.shell;

namespace FrostMasks.App.Tests.Shell;

/// <summary>Tests that touch the ad controller's single instance run alone.</summary>
[CollectionDefinition("PubliController", DisableParallelization = true)]
public sealed class PubliControllerCollection { }

/// <summary>
/// Joins the non-parallel collection because the tests reset and read static instances that a test
/// running alongside would also see.
/// </summary>
[Collection("PubliController")]
public sealed class StartupFlowTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so frame times add up without rounding and eight
    /// frames make exactly one second.
    /// </summary>
    private const double Dt = 0.125;
    private readonly ShellFixture f = new();

    /// <summary>
    /// xUnit builds a new instance of this class for each test, so this reset and the fresh fixture
    /// apply to every case, theory rows included.
    /// </summary>
    public StartupFlowTests()
    {
        // Other tests may leave their engine's single instances behind; start-up must build its own.
        PubliController.publiController = null;
        FrostMasks.App.analytics.MyAnalytic.instance = null;
        // Start-up uses its real builder, while the splash is an empty screen: the tests need only
        // the fact that it was loaded.
        f.Engine.Scenes.Register(SceneNames.Startup, StartupScreen.Build);
        f.EmptyScreen(SceneNames.Splash);
    }

    public void Dispose() => f.Dispose();

    private void Boot()
    {
        // Tests seed preferences before calling Boot. Clearing the journal here keeps those writes
        // out, so it holds only what start-up itself does.
        f.Prefs.Journal.Clear();
        f.Engine.Boot(SceneNames.Startup);
    }

    /// <summary>
    /// Returns false if the splash has not loaded within the limit. Giving up on the ad takes about
    /// seven seconds from boot, so 20 leaves ample room.
    /// </summary>
    private bool RunToSplash(double maxSeconds = 20) => f.FramesUntil(() => f.Loaded.Contains(SceneNames.Splash), Dt, maxSeconds);

    [Fact]
    public void Without_an_ad_network_the_app_open_step_gives_up_after_seven_attempts_about_six_seconds_after_the_request_and_the_splash_opens()
    {
        Boot();
        // One frame lets the start-up script run before its frame rate setting is read.
        f.Frames(1, Dt);
        Assert.Equal(30, f.Engine.Time.targetFrameRate);

        // A value of -1 means not seen yet. The journal keeps its entries, so the guards below
        // record only the first frame in which each one appears.
        float requestedAt = -1, givenUpAt = -1;
        Assert.True(f.FramesUntil(() =>
        {
            if (requestedAt < 0 && f.Prefs.Journal.Contains("CargaInicial=0")) requestedAt = f.Time;
            if (givenUpAt < 0 && f.Prefs.Journal.Contains("CargaInicial=1")) givenUpAt = f.Time;
            return givenUpAt >= 0;
        }, Dt, 20));

        // The request is due one second after boot; two frames of slack put the upper bound at
        // 1.25.
        Assert.InRange(requestedAt, 1.0f, 1.0f + 2 * (float)Dt);
        // Seven attempts one second apart have six gaps between them, hence about six seconds from
        // the first attempt to giving up.
        Assert.InRange(givenUpAt - requestedAt, 5.9f, 6.2f);
        Assert.Equal(7, f.Log.Lines.Count(l => l == "Carga de app ad: no se pudo: No hay controlador para la red"));
        // Six, not seven: the retry message belongs to the attempts after the first.
        Assert.Equal(6, f.Log.Lines.Count(l => l == "aaa: Intentando de nuevo mostrar Carga de App ad de la red "));
        Assert.Single(f.Log.Lines, l => l == "Se intentó varias veces Carga de app ad: no se pudo");
        // The start-up check sees the flag in the same frame and the splash opens at its end.
        Assert.Equal(new[] { SceneNames.Startup, SceneNames.Splash }, f.Loaded);
        // The time has not moved since the flag was seen, so the splash loaded in that very frame
        // and not in a later one.
        Assert.Equal(givenUpAt, f.Time);
    }

    [Fact]
    public void The_start_up_tasks_run_once_in_order_each_write_flushed_then_the_splash()
    {
        f.Prefs.SetInt("borrar", 1);
        f.Prefs.SetInt("materialCara1Inicializada1", 1); // left from an earlier run
        // A portrait screen gives Landscape=0. The hardware on the next line gives 720: 8 × 3000 =
        // 24000 passes the processor limit, and both memory sizes pass theirs.
        f.Device.ScreenWidth = 540; f.Device.ScreenHeight = 960;
        f.Device.GraphicsMemoryMB = 2048; f.Device.SystemMemoryMB = 8192; f.Device.ProcessorCount = 8; f.Device.ProcessorFrequencyMHz = 3000;
        Boot();
        Assert.True(RunToSplash());

        var j = f.Prefs.Journal;
        Assert.Equal("save", j[0]); // start-up flushes first thing
        // Starts the comparison at the last write of 1, which ends the ad wait. From there on the
        // sequence must match to the end of the journal, with a save after each write.
        var givenUp = j.LastIndexOf("CargaInicial=1");
        Assert.Equal(new[]
        {
            "CargaInicial=1", "save",
            "CargaInicial=0", "save",
            "materialCara1Inicializada1=0", "save",
            "Landscape=0", "save",
            "CalidadMaxima=720", "save",
            "borrar=0", "save",
        }, j.Skip(givenUp));
        // Almost four more seconds (30 × 0.125 = 3.75) show that the splash is not loaded a second
        // time.
        f.Frames(30, Dt);
        Assert.Equal(new[] { SceneNames.Startup, SceneNames.Splash }, f.Loaded);
    }

    [Theory]
    [InlineData(1920, 1080, 1)]
    [InlineData(1080, 1920, 0)]
    [InlineData(1000, 1000, 0)]
    [InlineData(541, 540, 1)]
    public void Landscape_is_stored_when_the_screen_is_wider_than_high(int w, int h, int expected)
    {
        // The stale 7 matches no expected value, so the test passes only if start-up overwrites
        // it. The -1 default below likewise exposes a missing key.
        f.Prefs.SetInt("Landscape", 7);
        f.Device.ScreenWidth = w; f.Device.ScreenHeight = h;
        Boot();
        Assert.True(RunToSplash());
        Assert.Equal(expected, f.Prefs.GetInt("Landscape", -1));
    }

    /// <summary>
    /// The rows pin the limits from both sides. 720 needs graphics memory above 1024 MB, cores ×
    /// MHz above 12000 and system memory above 3000 MB. For example, 4 × 3001 = 12004 passes, while
    /// 4 × 3000 = 12000 drops to 480. Graphics memory below 1024 also gives 480; exactly 1024, or
    /// system memory of 3000, gives 540.
    /// </summary>
    [Theory]
    [InlineData(2048, 8192, 4, 3000, 480)]  // 12000 is not enough
    [InlineData(2048, 8192, 4, 3001, 720)]
    [InlineData(2048, 3001, 4, 3001, 720)]
    [InlineData(2048, 3000, 4, 3001, 540)]  // too little system memory for 720
    [InlineData(1024, 8192, 4, 3001, 540)]  // exactly 1024 MB of graphics memory: never 720, not 480 either
    [InlineData(1023, 8192, 16, 4000, 480)]
    [InlineData(1025, 3001, 4, 3001, 720)]
    [InlineData(4096, 65536, 1, 12001, 720)]
    [InlineData(4096, 65536, 64, 2_000_000_000, 720)] // the product does not overflow
    public void CalidadMaxima_follows_graphics_memory_processor_strength_and_system_memory(int gpuMB, int ramMB, int cores, int mhz, int expected)
    {
        // In the last row 64 × 2,000,000,000 is 128,000,000,000. In 32-bit arithmetic that would
        // wrap to -849,018,880 and fail the processor limit, giving 480 instead of 720.
        f.Device.GraphicsMemoryMB = gpuMB; f.Device.SystemMemoryMB = ramMB; f.Device.ProcessorCount = cores; f.Device.ProcessorFrequencyMHz = mhz;
        Boot();
        Assert.True(RunToSplash());
        // The default of 360 is not among the expected results, so a value that was never stored
        // fails the test.
        Assert.Equal(expected, f.Prefs.GetInt("CalidadMaxima", 360));
    }

    [Fact]
    public void Borrar_without_a_stored_path_tries_the_file_named_0_and_start_up_still_completes()
    {
        // A relative path resolves against the working folder, so a real file with this name would
        // be put at risk by the start-up run below.
        Assert.False(File.Exists("0"), "the test's working folder must not hold a file named 0");
        f.Prefs.SetInt("borrar", 1);
        Boot();
        Assert.True(RunToSplash());
        Assert.Equal(0, f.Prefs.GetInt("borrar", -1));
        var line = Assert.Single(f.Log.Lines, l => l.StartsWith("Error deleting "));
        Assert.Contains(Path.GetFullPath("0"), line);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    public void Borrar_deletes_the_stored_file_or_logs_why_it_could_not(string what)
    {
        var dir = Directory.CreateTempSubdirectory("borrar-").FullName;
        var target = Path.Combine(dir, "old.mp4");
        // A folder with the file's name makes the deletion fail in a repeatable way, without
        // needing locks or permissions.
        if (what == "file") File.WriteAllText(target, "video"); else Directory.CreateDirectory(target);
        f.Prefs.SetInt("borrar", 1);
        f.Prefs.SetString("borrarRuta", target);
        Boot();
        Assert.True(RunToSplash());
        // The flag is cleared in both cases, so a deletion that failed is not tried again at the
        // next start.
        Assert.Equal(0, f.Prefs.GetInt("borrar", -1));
        if (what == "file")
        {
            Assert.False(File.Exists(target));
            Assert.DoesNotContain(f.Log.Lines, l => l.StartsWith("Error deleting "));
        }
        else
        {
            Assert.True(Directory.Exists(target));
            Assert.Single(f.Log.Lines, l => l.StartsWith("Error deleting "));
        }
        // Recursive, because in the folder case the undeleted target is still inside.
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Borrar_other_than_1_deletes_nothing()
    {
        f.Prefs.SetInt("borrar", 2);
        Boot();
        Assert.True(RunToSplash());
        Assert.Equal(2, f.Prefs.GetInt("borrar", -1));
        // The value staying at 2 is not enough; the journal shows that start-up did not write a 0
        // in between either.
        Assert.DoesNotContain("borrar=0", f.Prefs.Journal);
    }

    /// <summary>
    /// A network adapter whose readiness the test switches by hand and which counts the app-open
    /// ads it is told to show. It does not report an ad as closed, so the test has to set
    /// CargaInicial itself.
    /// </summary>
    private sealed class FakeAdmob : InControladorRedParent
    {
        public bool available;
        public int shown;
        public FakeAdmob() { red = "Admob"; }
        public override void inicializar(PubliController iac) { }
        public override bool isIncentivadoListo(int indice) => false;
        public override void mostrarBanner(int indice) { }
        public override void mostrarIncentivado(int indice) { }
        public override void mostrarInterstitial(int indice) { }
        public override void mostrarAppCargaAd(int indice) => shown++;
        public override void ocultarBanner() { }
        public override bool IsCargaAppAdAvailable() => available;
        public override void cargarIncentivado() { }
        public override void LlamarConsentimiento() { }
    }

    /// <summary>Puts a Google network stand-in among the controller's adapters before its first configuration pass.</summary>
    private FakeAdmob AddAdmob()
    {
        var go = f.Engine.CreateObject("Admob");
        // Keeps the adapter's object alive across the load of the splash.
        f.Engine.DontDestroyOnLoad(go);
        var ad = go.AddComponent<FakeAdmob>();
        // Needs the instance that Boot creates, so calling this helper before Boot would fail on
        // null.
        PubliController.Instance!.controladoresRedes = new[] { go };
        return ad;
    }

    [Fact]
    public void An_app_open_ad_that_becomes_ready_is_shown_once_and_start_up_waits_until_the_network_ends_it()
    {
        Boot();
        var admob = AddAdmob();
        f.Frames(8 * 3, Dt); // three seconds: two attempts found nothing ready
        admob.available = true;
        var readyAt = ((Engine.Timing.IUtcClock)f.Utc).EpochSeconds;
        // Eight frames are one second, the gap between attempts, so the next attempt falls within
        // them and finds the ad ready.
        f.Frames(8, Dt);
        Assert.Equal(1, admob.shown);
        // An app-open ad counts as an interstitial for the time rule.
        Assert.InRange(PubliController.Instance!.tiempo_ultimo_inter, readyAt, readyAt + 1);
        Assert.Single(f.Log.Lines, l => l == "aaa: Lanzando publi de Carga de App de la red ");

        // Thirty seconds go well past the seven attempts, so neither a retry nor the giving-up
        // path may run once an ad has been shown.
        f.Frames(8 * 30, Dt); // the ad is on screen; start-up keeps waiting
        Assert.Equal(new[] { SceneNames.Startup }, f.Loaded);
        Assert.Equal(1, admob.shown);

        f.Prefs.SetInt("CargaInicial", 1); // the network reports the ad closed
        f.Frames(1, Dt);
        Assert.Equal(new[] { SceneNames.Startup, SceneNames.Splash }, f.Loaded);
    }

    [Fact]
    public void An_interstitial_shown_within_the_standing_gap_skips_the_app_open_ad_at_once()
    {
        Boot();
        var admob = AddAdmob();
        admob.available = true;
        var controller = PubliController.Instance!;
        controller.tiempoEntreInterstitials = 60;
        // With a 60 second gap and the last interstitial 20 seconds ago, 40 seconds are still to
        // run. The ad is ready, so only the time rule can stop it.
        controller.tiempo_ultimo_inter = ((Engine.Timing.IUtcClock)f.Utc).EpochSeconds - 20;
        // Nine frames are 1.125 seconds, just past the request. The splash being loaded by then
        // proves that this refusal is not retried.
        f.Frames(9, Dt); // the request at one second
        Assert.Equal(0, admob.shown);
        Assert.Contains("Carga de app ad: no se pudo: Rollos de tiempo", f.Log.Lines);
        Assert.Equal(new[] { SceneNames.Startup, SceneNames.Splash }, f.Loaded);
    }

    [Fact]
    public void The_controller_survives_the_move_to_the_splash_and_the_start_up_script_does_not()
    {
        Boot();
        // Held from before the scene change, so the check below detects a controller that was
        // rebuilt rather than kept.
        var controller = PubliController.Instance!;
        Assert.True(RunToSplash());
        Assert.Same(controller, PubliController.Instance);
        Assert.False(controller.isDestroyed);
        Assert.Null(f.Engine.FindObjectOfType<initScript>());
    }
}
