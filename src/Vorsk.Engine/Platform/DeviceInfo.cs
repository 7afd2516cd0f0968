using Vorsk.Engine.Core;
using System.Runtime.InteropServices;

namespace Vorsk.Engine.Platform;

/// <summary>
/// Facts about the device. <see cref="DeviceId"/> is a random identifier made on first use and kept in
/// "device_id" under <see cref="Application.WritableDataPath"/>, so the same installation reports the same value
/// in every run. When that folder cannot be written the identifier still holds for this run, and a warning says
/// it will not survive.
/// </summary>
public static class DeviceInfo
{
    public const string DeviceIdFileName = "device_id";

    static readonly object IdLock = new();
    static string? _deviceId;
    static string? _deviceIdFolder;

    /// <summary>32 lowercase hexadecimal digits, stable per writable data directory.</summary>
    public static string DeviceId
    {
        get
        {
            lock (IdLock)
            {
                var folder = Application.WritableDataPath;
                if (_deviceId is null || _deviceIdFolder != folder)
                {
                    _deviceId = LoadOrCreateId(folder);
                    _deviceIdFolder = folder;
                }
                return _deviceId;
            }
        }
    }

    /// <summary>Name of the machine (the device model where the platform reports one).</summary>
    public static string DeviceName => Environment.MachineName;

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Memory the process may use, in megabytes.</summary>
    public static int SystemMemorySizeMb => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    static string LoadOrCreateId(string folder)
    {
        var path = Path.Combine(folder, DeviceIdFileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (IsValidId(stored)) return stored;
                Log.Warning($"DeviceInfo: {path} does not hold a device id; making a new one.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"DeviceInfo: cannot read {path} ({e.Message}).");
        }

        var id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(folder);
            // Written beside and moved into place, so a crash mid-write never leaves half an id behind.
            var temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"DeviceInfo: cannot keep the device id in {path} ({e.Message}); it holds for this run only.");
        }
        return id;
    }

    static bool IsValidId(string text)
    {
        if (text.Length != 32) return false;
        foreach (var c in text)
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }
}
