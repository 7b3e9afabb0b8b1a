using System.Security.Cryptography;
using FrostMasks.Platform.Ports;

namespace FrostMasks.Platform.Device;

/// <summary>
/// A random 64-bit id written once to the data folder and read back on every later run, in the
/// sixteen lower-case hex digits a phone's device id has. A damaged file is replaced by a new id.
/// </summary>
public sealed class InstallDeviceIdentity : IDeviceIdentity
{
    public const string FileName = "device_id";

    private readonly string path;
    private readonly object gate = new();
    private string? cached;

    public InstallDeviceIdentity(string dataFolder) => path = Path.Combine(dataFolder, FileName);

    public string FilePath => path;

    /// <summary>True when the last call found a damaged file and replaced it.</summary>
    public bool ReplacedDamagedFile { get; private set; }

    public string GetDeviceId()
    {
        lock (gate)
        {
            if (cached != null) return cached;
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (IsWellFormed(stored)) return cached = stored;
                ReplacedDamagedFile = true;
            }
            var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
            return cached = id;
        }
    }

    private static bool IsWellFormed(string s) => s.Length == 16 && s.All(Uri.IsHexDigit);
}
