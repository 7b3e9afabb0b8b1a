namespace FrostMasks.AdServer.Hosting;

/// <summary>Where the server reads its data and keeps received analytics events.</summary>
public sealed class AdServerOptions
{
    /// <summary>The data file; null means the one shipped with the server.</summary>
    public string? DataPath { get; set; }

    /// <summary>SQLite file for received analytics events; null keeps them in memory for the run.</summary>
    public string? IntakeDatabasePath { get; set; }

    /// <summary>The address clients reach this server at, used to make campaign page addresses absolute;
    /// null uses the address each request came to.</summary>
    public string? PublicBaseUrl { get; set; }

    /// <summary>A PostgreSQL connection string; when given, configurations, campaigns and received events live
    /// in that database, shared by every instance started with it, and the data file only fills an empty catalog.
    /// Null keeps the embedded store (data file and SQLite).</summary>
    public string? DatabaseConnectionString { get; set; }

    /// <summary>How long an instance reuses the catalog it read from the database, and how long clients and
    /// proxies may reuse a configuration or campaign reply; null means the default of 5 seconds.</summary>
    public TimeSpan? ReplyMaxAge { get; set; }

    public static readonly TimeSpan DefaultReplyMaxAge = TimeSpan.FromSeconds(5);

    /// <summary>When set, calls to the programming interface must carry it in
    /// <see cref="Endpoints.ClientSecretMiddleware.HeaderName"/>; the app sets a fresh one for the server it embeds.</summary>
    public string? ClientSecret { get; set; }

    /// <summary>How much one client may send to the analytics intake each minute; null reads the settings
    /// (no limit when they are absent).</summary>
    public Endpoints.IntakeRateLimit.Limits? IntakeLimits { get; set; }

    /// <summary>Setting names, for the command line ("--AdServer:DataPath=FILE") or the environment ("AdServer__DataPath").</summary>
    public const string DataPathSetting = "AdServer:DataPath";
    public const string IntakeDatabaseSetting = "AdServer:IntakeDatabase";
    public const string PublicBaseUrlSetting = "AdServer:PublicBaseUrl";
    public const string ClientSecretSetting = "AdServer:ClientSecret";
    public const string IntakeRequestsPerMinuteSetting = "AdServer:IntakeRequestsPerMinute";
    public const string IntakeBytesPerMinuteSetting = "AdServer:IntakeBytesPerMinute";
    public const string DatabaseSetting = "AdServer:Database";
    public const string ReplyMaxAgeSecondsSetting = "AdServer:ReplyMaxAgeSeconds";
}
