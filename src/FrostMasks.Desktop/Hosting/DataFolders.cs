using FrostMasks.Engine.Logging;
using FrostMasks.Platform.Device;
using FrostMasks.Platform.Files;

namespace FrostMasks.Desktop.Hosting;

/// <summary>
/// Where the app reads its stored state and where it writes new files. Normally both are the user's
/// data folder. When that folder cannot be written, the app keeps reading it and writes into a private
/// folder of its own for this run, never into a shared folder with a name another user could plant.
/// </summary>
public sealed record DataFolders(string Read, string Write)
{
    public bool ReadOnly => Read != Write;

    public static DataFolders Choose(string wanted, ILog log)
    {
        string why;
        try
        {
            Directory.CreateDirectory(wanted);
            var probe = Path.Combine(wanted, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return new DataFolders(wanted, wanted);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            why = e.Message;
        }

        var write = PrivateFolder.Create("frostmasks-data-");
        // The install's identity stays the same for the ad networks although new files land elsewhere.
        try
        {
            var id = Path.Combine(wanted, InstallDeviceIdentity.FileName);
            if (File.Exists(id)) File.Copy(id, Path.Combine(write, InstallDeviceIdentity.FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a new id then */ }
        log.Error($"Data folder {wanted} cannot be written ({why}); reading it still, and writing new files to the private folder {write} for this run");
        return new DataFolders(wanted, write);
    }
}
