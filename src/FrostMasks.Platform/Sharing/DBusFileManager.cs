using Tmds.DBus.Protocol;

namespace FrostMasks.Platform.Sharing;

/// <summary>The freedesktop FileManager1 interface on the session bus (Nautilus, Dolphin, Nemo, Thunar...).</summary>
public sealed class DBusFileManager : IFileManager
{
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(3);
    private readonly string? _busAddress;

    /// <param name="busAddress">Session bus address; null reads it from the environment.</param>
    public DBusFileManager(string? busAddress = null) => _busAddress = busAddress;

    public async Task<string?> ShowItemAsync(string fileUri)
    {
        var address = _busAddress ?? DBusAddress.Session;
        if (string.IsNullOrEmpty(address)) return "no D-Bus session bus";
        try
        {
            using var connection = new DBusConnection(address);
            await connection.ConnectAsync().AsTask().WaitAsync(CallTimeout);
            MessageBuffer message;
            using (var writer = connection.GetMessageWriter())
            {
                writer.WriteMethodCallHeader("org.freedesktop.FileManager1", "/org/freedesktop/FileManager1",
                    "org.freedesktop.FileManager1", "ShowItems", "ass", MessageFlags.None);
                writer.WriteArray(new[] { fileUri });
                writer.WriteString("");
                message = writer.CreateMessage();
            }
            await connection.CallMethodAsync(message).WaitAsync(CallTimeout);
            return null;
        }
        catch (Exception e) // no bus, no file manager, an error reply: all mean "use the fallback"
        {
            return $"the file manager did not answer: {e.Message}";
        }
    }
}
