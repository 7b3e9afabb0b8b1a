/*
 * Turns options and configuration into a ready but unstarted web application. Build settles the
 * settings and loads the data file, picks an embedded or PostgreSQL store, then adds middleware
 * and maps the routes onto that store. Bad settings throw InvalidDataException during Build,
 * before any request is served. The store lives as long as the application and is disposed once it
 * has stopped.
 */
using System.Globalization;
using FrostMasks.AdServer.Data;
using FrostMasks.AdServer.Endpoints;
using FrostMasks.AdServer.Intake;
using FrostMasks.AdServer.Stores;

namespace FrostMasks.AdServer.Hosting;

/// <summary>Builds the server's routes on a web application, for the stand-alone program and the embedded host alike.</summary>
public static class AdServerApp
{
    public static WebApplication Build(WebApplicationBuilder builder, AdServerOptions options)
    {
        // For each setting a value in options wins over configuration, and a default, where there
        // is one, comes last.
        var dataPath = options.DataPath ?? builder.Configuration[AdServerOptions.DataPathSetting] ?? AdServerDataFile.DefaultPath;
        var intakePath = options.IntakeDatabasePath ?? builder.Configuration[AdServerOptions.IntakeDatabaseSetting];
        var publicBaseUrl = options.PublicBaseUrl ?? builder.Configuration[AdServerOptions.PublicBaseUrlSetting];
        // Null is allowed and leaves PublicAddress to use the connection's local address. An empty
        // string is not null and is refused here.
        if (publicBaseUrl is not null && !(Uri.TryCreate(publicBaseUrl, UriKind.Absolute, out var u) && u.Scheme is "http" or "https"))
            throw new InvalidDataException($"Setting {AdServerOptions.PublicBaseUrlSetting} must be an http(s) address, not \"{publicBaseUrl}\".");
        var database = options.DatabaseConnectionString ?? builder.Configuration[AdServerOptions.DatabaseSetting];
        var maxAge = options.ReplyMaxAge ?? ReadMaxAge(builder.Configuration[AdServerOptions.ReplyMaxAgeSecondsSetting]);
        // Loaded whichever store is used: the PostgreSQL branch takes it too, and the sandbox
        // routes read it directly.
        var data = AdServerDataFile.Load(dataPath);

        var app = builder.Build();
        var log = app.Logger;
        IAdServerStore store;
        if (string.IsNullOrWhiteSpace(database))
        {
            store = new EmbeddedStore(data, new IntakeStore(intakePath));
            log.LogInformation("ad server data from {Path}: {Apps} apps, {Campaigns} campaigns", dataPath, data.Apps.Count, data.Campaigns.Count);
        }
        else
        {
            var postgres = new PostgresStore(database, data, maxAge, log);
            // Build is synchronous, so it blocks until the store is prepared. GetResult rethrows a
            // failure as its own exception type, and startup ends there.
            postgres.PrepareAsync(CancellationToken.None).GetAwaiter().GetResult();
            store = postgres;
            log.LogInformation("ad server catalog and intake in PostgreSQL; networks and sandbox from {Path}", dataPath);
        }
        // The container does not dispose instances it was not given; the store would outlive the server.
        app.Lifetime.ApplicationStopped.Register(() => store.DisposeAsync().AsTask().GetAwaiter().GetResult());

        // Middleware runs in the order added. A query with bad encoding is refused before the rate
        // limit can count it, and StoreUnavailableMiddleware sits closest to the endpoints that
        // use the store.
        app.UseMiddleware<InvalidTextMiddleware>();
        // An empty ClientSecret in options is not null, so it hides the configured one and leaves
        // the check out.
        if ((options.ClientSecret ?? builder.Configuration[AdServerOptions.ClientSecretSetting]) is { Length: > 0 } secret)
            app.UseMiddleware<ClientSecretMiddleware>(secret);
        if ((options.IntakeLimits ?? IntakeLimitsFromSettings(builder.Configuration)) is { } limits)
            app.UseMiddleware<IntakeRateLimit>(limits, TimeProvider.System);
        app.UseMiddleware<StoreUnavailableMiddleware>();
        app.MapGet("/", () => Results.Text("Frost Masks ad server"));
        app.MapHealth(store);
        // Configuration and campaign replies share this cache and its entry limit, so their keys
        // must differ; a shared key would return one route's reply for the other.
        var replies = new ReplyCache(maxAge);
        app.MapAppConfig(store, replies);
        app.MapCampaigns(store, replies, publicBaseUrl);
        // Reads the pages now, so a broken house page fails Build rather than a later request.
        app.MapHousePages(new PageStore());
        app.MapPrivacyPages(store);
        app.MapAnalyticsIntake(store, log);
        app.MapSandbox(data);
        return app;
    }

    /// <summary>Per-minute intake limits of the stand-alone server; none unless configured, since behind a
    /// balancer every client may come from the balancer's one address.</summary>
    private static IntakeRateLimit.Limits? IntakeLimitsFromSettings(IConfiguration configuration)
    {
        var requests = configuration[AdServerOptions.IntakeRequestsPerMinuteSetting];
        var bytes = configuration[AdServerOptions.IntakeBytesPerMinuteSetting];
        // Setting either limit turns on both, with the other at its default. 60 requests alone
        // gives 60 requests and 16 MiB per minute.
        if (requests is null && bytes is null) return null;
        var defaults = new IntakeRateLimit.Limits();
        return new IntakeRateLimit.Limits(
            requests is null ? defaults.RequestsPerMinute : ReadPositive(requests, AdServerOptions.IntakeRequestsPerMinuteSetting),
            bytes is null ? defaults.BytesPerMinute : ReadPositive(bytes, AdServerOptions.IntakeBytesPerMinuteSetting));
    }

    /// <summary>
    /// NumberStyles.None takes digits alone, so "+5", " 5" and "1,000" throw, as do 0 and values
    /// above 2147483647.
    /// </summary>
    private static int ReadPositive(string text, string setting) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : throw new InvalidDataException($"Setting {setting} must be a positive whole number, not \"{text}\".");

    private static TimeSpan ReadMaxAge(string? seconds)
    {
        if (seconds is null) return AdServerOptions.DefaultReplyMaxAge;
        // Signs do not parse, so the upper bound is the one range check needed: 0 and 3600 pass,
        // -1 and 3601 throw.
        if (!int.TryParse(seconds, NumberStyles.None, CultureInfo.InvariantCulture, out var s) || s > 3600)
            throw new InvalidDataException($"Setting {AdServerOptions.ReplyMaxAgeSecondsSetting} must be a whole number of seconds from 0 to 3600, not \"{seconds}\".");
        return TimeSpan.FromSeconds(s);
    }
}
