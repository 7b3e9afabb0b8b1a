namespace FrostMasks.AdServer.Hosting;

/// <summary>Where the server reads its data and keeps received analytics events.</summary>
public sealed class AdServerOptions
{
    /// <summary>The data file; null means the one shipped with the server.</summary>
    public string? DataPath { get; set; }

    /// <summary>SQLite file for received analytics events; null keeps them in memory for the run.</summary>
    public string? IntakeDatabasePath { get; set; }

    /// <summary>Setting names, for the command line ("--AdServer:DataPath=FILE") or the environment ("AdServer__DataPath").</summary>
    public const string DataPathSetting = "AdServer:DataPath";
    public const string IntakeDatabaseSetting = "AdServer:IntakeDatabase";
}
