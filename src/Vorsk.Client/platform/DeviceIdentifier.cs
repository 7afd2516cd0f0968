using System.Security.Cryptography;
using System.Text;

namespace VorskClient;

/// <summary>
/// A stable identifier of this machine for <see cref="GameTool.GetDeviceID"/>: the SHA-1 text of the
/// operating system's machine id (Linux "/etc/machine-id", the Windows machine GUID), or of the machine and
/// user name where neither is readable. Hashed so that the raw machine id never leaves the device.
/// </summary>
static class DeviceIdentifier
{
    static readonly Lazy<string> sValue = new(Compute);

    public static string Value => sValue.Value;

    static string Compute()
    {
        string source = ReadMachineId() ?? Environment.MachineName + "/" + Environment.UserName;
        return Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes("vorsk-device:" + source)));
    }

    static string? ReadMachineId()
    {
        if (OperatingSystem.IsWindows())
        {
            using var key = Microsoft.Win32.Registry.LocalMachine.OpenSubKey(@"SOFTWARE\Microsoft\Cryptography");
            return key?.GetValue("MachineGuid") as string;
        }
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length > 0) return text;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }
}
