using System.Security.Cryptography;
using System.Text;

namespace Engine.Device;

/// <summary>
/// The device unique identifier: a SHA-256 of the machine id mixed with this game's own label, so the raw id
/// never leaves the machine and other programs cannot match it to theirs.
/// </summary>
public static class MachineIdentity
{
    private const string AppLabel = "RopeGame.device-id.v1/";
    private static readonly string[] MachineIdPaths = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    /// <summary>The identifier of this machine.</summary>
    public static string Compute() => Derive(ReadMachineId());

    /// <summary>The identifier for a given raw machine id: 64 lower-case hex digits.</summary>
    public static string Derive(string machineId) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(AppLabel + machineId)));

    private static string ReadMachineId()
    {
        foreach (var path in MachineIdPaths)
        {
            try
            {
                if (!File.Exists(path)) continue;
                var id = File.ReadAllText(path).Trim();
                if (id.Length > 0) return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        // No machine id (another OS or a bare container): the host and user names are the next stable thing.
        return Environment.MachineName + "/" + Environment.UserName;
    }
}
