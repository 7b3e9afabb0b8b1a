/*
 * Checks how the analytics controller collects app id, version, locale, platform and device id
 * into static fields, and how it starts the social SDK. The constructor resets those fields,
 * Engine builds an engine with the services the controller looks up, and Start adds the component
 * and runs the frame in which it collects. The inicializada flag closes collection once it
 * succeeds, so a test that collects twice must clear it or make the first attempt fail.
 */
using FrostMasks.App.analytics;
using FrostMasks.App.Tests.Mediation;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.Logging;
using FrostMasks.Platform.Analytics;
using FrostMasks.Platform.Device;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.Tests.Analytics;

[Collection(AnalyticsCollection.Name)]
public sealed class InAnaliticaControllerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets its own folder and no
    /// stored device id carries over.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "fm-identity-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink log = new();
    private readonly InMemorySocialSdk social = new();
    private readonly FakeLocale locale = new() { Country = "ES", Language = "es" };

    public InAnaliticaControllerTests()
    {
        // Static fields outlive a test. Without this reset, values from an earlier test would
        // remain and a set inicializada would keep the next one from collecting.
        InAnaliticaController.IDApp = 0;
        InAnaliticaController.Version = "1";
        InAnaliticaController.app_name = "";
        InAnaliticaController.plataforma = "-";
        InAnaliticaController.pais = "00";
        InAnaliticaController.idioma = "00";
        InAnaliticaController.id_telefono = "";
        InAnaliticaController.inicializada = false;
    }

    public void Dispose()
    {
        // The folder may never have been created. The resulting DirectoryNotFoundException is an
        // IOException, so it is swallowed here too.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private GameEngine Engine(IDeviceIdentity? identity = null, string product = "Frost Masks Xmas")
    {
        var e = new GameEngine(new EngineOptions { Device = new DeviceFacts { ProductName = product, DataPath = folder } });
        e.LogHub.Attach(log);
        e.Services.Register<ISocialSdk>(social);
        e.Services.Register<IDeviceLocale>(locale);
        // The expression has the type IDeviceIdentity, so either object is registered under the
        // interface and not under its own class.
        e.Services.Register(identity ?? new InstallDeviceIdentity(folder));
        return e;
    }

    private static InAnaliticaController Start(GameEngine e, int appId = 1, string version = "7")
    {
        var c = e.CreateObject("InAnaliticaController").AddComponent<InAnaliticaController>();
        // Both values are set after the component is added but before its first frame, so the
        // controller must read them in that frame and not on creation.
        c.AppID = appId;
        c.VersionCode = version;
        e.Frame(0.02);
        return c;
    }

    [Fact]
    public void Before_collection_readers_see_the_initial_identity()
    {
        Assert.Equal((0, "1", "00", "00", ""), (InAnaliticaController.IDApp, InAnaliticaController.Version,
            InAnaliticaController.pais, InAnaliticaController.idioma, InAnaliticaController.id_telefono));
    }

    [Fact]
    public void Start_collects_ids_locale_and_a_blank_free_app_name()
    {
        Start(Engine());
        Assert.True(InAnaliticaController.inicializada);
        Assert.Equal((1, "7"), (InAnaliticaController.IDApp, InAnaliticaController.Version));
        Assert.Equal(("ES", "es"), (InAnaliticaController.pais, InAnaliticaController.idioma));
        // The product name "Frost Masks Xmas" loses its blanks.
        Assert.Equal("FrostMasksXmas", InAnaliticaController.app_name);
        Assert.Equal("Android", InAnaliticaController.plataforma);
        Assert.Matches("^[0-9a-f]{16}$", InAnaliticaController.id_telefono);
        Assert.Contains("aaa InAnalyticaController-65: ID Teléfono->" + InAnaliticaController.id_telefono, log.Lines);
    }

    [Fact]
    public void The_locale_values_are_kept_as_the_locale_gives_them_and_a_failure_leaves_00()
    {
        // The letter case is the reverse of the usual one for country and language, so any
        // conversion on the way would show.
        locale.Country = "mx";
        locale.Language = "ES";
        Start(Engine());
        Assert.Equal(("mx", "ES"), (InAnaliticaController.pais, InAnaliticaController.idioma));
        // With the flag still set, the second start would keep "mx" and "ES". Once it is cleared,
        // the failing locale overwrites them with "00", and collection still counts as done.
        InAnaliticaController.inicializada = false;
        locale.Fail = true;
        Start(Engine());
        Assert.Equal(("00", "00"), (InAnaliticaController.pais, InAnaliticaController.idioma));
        Assert.True(InAnaliticaController.inicializada);
    }

    [Fact]
    public void The_device_id_is_stable_across_runs_and_a_damaged_file_gets_a_new_one()
    {
        // Each call uses a new object, so equal ids can only come from the file in the folder.
        var first = new InstallDeviceIdentity(folder).GetDeviceId();
        Assert.Equal(first, new InstallDeviceIdentity(folder).GetDeviceId());
        File.WriteAllText(Path.Combine(folder, InstallDeviceIdentity.FileName), "not an id \0");
        var again = new InstallDeviceIdentity(folder);
        var replaced = again.GetDeviceId();
        Assert.True(again.ReplacedDamagedFile);
        Assert.Matches("^[0-9a-f]{16}$", replaced);
        // The replacement must have been written back as well, or this fresh reader would return a
        // different id.
        Assert.Equal(replaced, new InstallDeviceIdentity(folder).GetDeviceId());
    }

    /// <summary>
    /// Fails as an unreadable data folder would, which, unlike a failing locale, must leave
    /// inicializada false.
    /// </summary>
    private sealed class BrokenIdentity : IDeviceIdentity
    {
        public string GetDeviceId() => throw new IOException("read-only data folder");
    }

    [Fact]
    public void Without_a_device_id_collection_stays_open_for_the_next_start()
    {
        Start(Engine(new BrokenIdentity()));
        Assert.False(InAnaliticaController.inicializada);
        Assert.Contains(log.Lines, l => l.Contains("read-only data folder"));
        Start(Engine());
        Assert.True(InAnaliticaController.inicializada);
    }

    [Fact]
    public void Install_tracking_starts_on_creation_and_the_sdk_screens_pause_the_app()
    {
        var e = Engine();
        Start(e);
        Assert.True(social.IsInitialized);
        Assert.True(social.AdvertiserTrackingEnabled && social.AdvertiserIdCollectionEnabled && social.AutoLogAppEventsEnabled);
        Assert.Equal(1, social.Activations);
        // The argument says whether the app is visible: false stops time with a scale of 0, and
        // true brings it back to 1.
        social.OnHideApp!(false);
        Assert.Equal(0f, e.Time.timeScale);
        social.OnHideApp!(true);
        Assert.Equal(1f, e.Time.timeScale);

        Start(e); // already initialised: activation reported again, no second initialisation
        Assert.Equal(2, social.Activations);
    }

    [Fact]
    public void A_social_sdk_that_fails_to_start_is_logged_once()
    {
        // Must be set before Start, because initialisation is requested while the component comes
        // up.
        social.InitSucceeds = false;
        Start(Engine());
        Assert.Equal(0, social.Activations);
        Assert.Single(log.Lines, l => l.Contains("Failed to Initialize the social SDK"));
    }

    /// <summary>
    /// Hebrew and Indonesian use the older codes IW and IN, not HE and ID, and Greek and Ukrainian
    /// use language codes, not country codes. Plain Chinese gives ZH, but its simplified and
    /// traditional variants fall back to EN, as does a language without an entry.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Spanish, "ES")]
    [InlineData(SystemLanguage.Hebrew, "IW")]
    [InlineData(SystemLanguage.Greek, "EL")]
    [InlineData(SystemLanguage.Indonesian, "IN")]
    [InlineData(SystemLanguage.Basque, "EU")]
    [InlineData(SystemLanguage.Ukrainian, "UK")]
    [InlineData(SystemLanguage.Chinese, "ZH")]
    [InlineData(SystemLanguage.ChineseSimplified, "EN")]
    [InlineData(SystemLanguage.ChineseTraditional, "EN")]
    [InlineData(SystemLanguage.Hindi, "EN")]
    [InlineData(SystemLanguage.Unknown, "EN")]
    public void System_language_maps_to_its_two_letter_code(SystemLanguage lang, string code) =>
        Assert.Equal(code, InAnaliticaController.Get2LetterISOCodeFromSystemLanguage(lang));
}
