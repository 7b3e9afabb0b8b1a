using FrostMasks.AdServer.Data;
using FrostMasks.AdServer.Endpoints;
using FrostMasks.AdServer.Intake;

namespace FrostMasks.AdServer.Hosting;

/// <summary>Builds the server's routes on a web application, for the stand-alone program and the embedded host alike.</summary>
public static class AdServerApp
{
    public static WebApplication Build(WebApplicationBuilder builder, AdServerOptions options)
    {
        var dataPath = options.DataPath ?? builder.Configuration[AdServerOptions.DataPathSetting] ?? AdServerDataFile.DefaultPath;
        var intakePath = options.IntakeDatabasePath ?? builder.Configuration[AdServerOptions.IntakeDatabaseSetting];
        var publicBaseUrl = options.PublicBaseUrl ?? builder.Configuration[AdServerOptions.PublicBaseUrlSetting];
        if (publicBaseUrl is not null && !(Uri.TryCreate(publicBaseUrl, UriKind.Absolute, out var u) && u.Scheme is "http" or "https"))
            throw new InvalidDataException($"Setting {AdServerOptions.PublicBaseUrlSetting} must be an http(s) address, not \"{publicBaseUrl}\".");
        var data = AdServerDataFile.Load(dataPath);
        var intake = new IntakeStore(intakePath);
        builder.Services.AddSingleton(intake);

        var app = builder.Build();
        // The container does not dispose instances it was handed; an in-memory store would outlive the server.
        app.Lifetime.ApplicationStopped.Register(intake.Dispose);
        var log = app.Logger;
        log.LogInformation("ad server data from {Path}: {Apps} apps, {Campaigns} campaigns", dataPath, data.Apps.Count, data.Campaigns.Count);

        app.MapGet("/", () => Results.Text("Frost Masks ad server"));
        app.MapAppConfig(data);
        app.MapCampaigns(data, publicBaseUrl);
        app.MapHousePages(new PageStore());
        app.MapPrivacyPages(data);
        app.MapAnalyticsIntake(intake, log);
        app.MapSandbox(data);
        return app;
    }
}
