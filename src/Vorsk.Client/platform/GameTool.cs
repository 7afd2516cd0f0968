using Vorsk.Engine.Platform;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vorsk.Core.Hashing;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// The static toolbox the scripts reach: digest and cipher wrappers over the native core, the bundle
/// checksum, a shared stopwatch, time stamps, host resolution, text comparison and signed GET URLs.
/// </summary>
/// <remarks>
/// <para><see cref="HttpSecretkey"/> is a deployment setting: until a script or the host assigns it, it reads
/// the client configuration key "HttpSecretkey" (empty when absent). It is never logged and never part of a
/// URL.</para>
/// <para>Everything here is main-thread only except <see cref="GetCRC32"/>, which only reads its arguments
/// and a constant table and is used by worker threads too.</para>
/// </remarks>
[LuaBind(BindList.Custom)]
public static partial class GameTool
{
    /// <summary>Client configuration key that holds <see cref="HttpSecretkey"/> for a deployment.</summary>
    public const string HttpSecretkeyConfigKey = "HttpSecretkey";

    static string? sHttpSecretkey;

    /// <summary>
    /// Shared key of the game's web service, used to sign GET requests (32 hexadecimal digits). Until assigned
    /// it reads the client configuration key "HttpSecretkey"; assigning null returns to that.
    /// </summary>
    [AllowNull]
    public static string HttpSecretkey
    {
        get => sHttpSecretkey ?? GameConfig.GetClientConfig(HttpSecretkeyConfigKey, string.Empty);
        set => sHttpSecretkey = value;
    }

    /// <summary>The one process-wide stopwatch of <see cref="StartWatch"/> and <see cref="GetWatchTime"/>.</summary>
    public static Stopwatch Watcher { get; set; } = new();

    /// <summary>The bundle checksum's byte table: MSB-first entries of the polynomial 0x04C11DB7.</summary>
    public static readonly uint[] CrcTable = Crc32.CreateTable();

    // ---- native digests and ciphers ----

    /// <summary>MD5 digest text of the bytes as given.</summary>
    public static string GetMD5(byte[] data) => VorskCore.GameTool_GetMD5(data, (uint)data.Length);

    /// <summary>MD5 digest text of the text encoded as ASCII (characters above 127 become "?").</summary>
    public static string GetMD5(string content) => GetMD5(Encoding.ASCII.GetBytes(content));

    /// <summary>MD5 digest text of the text encoded as UTF-8.</summary>
    public static string GetMD5FromUtf8(string content) => GetMD5(Encoding.UTF8.GetBytes(content));

    /// <summary>Enciphers the first <paramref name="len"/> bytes in place; scripts get the enciphered bytes back as the result.</summary>
    public static void EncryptData([LuaInOut] byte[] data, uint len, uint seed) => VorskCore.GameTool_EncryptData(data, len, seed);

    /// <summary>Deciphers the first <paramref name="len"/> bytes in place and undoes <see cref="EncryptData"/>; scripts get the deciphered bytes back as the result.</summary>
    public static void DecryptData([LuaInOut] byte[] data, uint len, uint seed) => VorskCore.GameTool_DecryptData(data, len, seed);

    /// <summary>The seed of the script bundle and the install file list.</summary>
    public static uint GetDecryptKey() => VorskCore.GameTool_GetDecryptKey();

    // ---- bundle checksum ----

    /// <summary>
    /// The bundle checksum of the first <paramref name="len"/> bytes from the 64-bit start value
    /// <paramref name="crc"/>: byte-wise <c>crc = (crc &gt;&gt; 8) ^ CrcTable[(byte)(crc ^ b)]</c>, no final
    /// inversion (not the ZIP CRC-32). <paramref name="len"/> 0 or below returns <paramref name="crc"/>.
    /// </summary>
    public static ulong GetCRC32(byte[] bytes, int len, ulong crc) => Crc32.Compute(bytes, len, crc);

    // ---- small tools ----

    /// <summary>Resets <see cref="Watcher"/> to zero and starts it.</summary>
    public static void StartWatch() => Watcher.Restart();

    /// <summary>Whole milliseconds on <see cref="Watcher"/>.</summary>
    public static long GetWatchTime() => Watcher.ElapsedMilliseconds;

    /// <summary>Stops <see cref="Watcher"/>; the elapsed time stays readable.</summary>
    public static void StopWatch() => Watcher.Stop();

    /// <summary>The decimal text of the same 64 bits read as an unsigned number.</summary>
    public static string ToU64String(long val) => unchecked((ulong)val).ToString(CultureInfo.InvariantCulture);

    /// <summary>The engine's identifier of this device; no platform method is called.</summary>
    public static string GetDeviceID() => DeviceInfo.DeviceId;

    /// <summary>A full, blocking garbage collection.</summary>
    public static void RunGC() => GC.Collect();

    /// <summary>
    /// Seconds since 1970-01-01 00:00:00 UTC, rounded to the nearest second (halves to even). Throws an
    /// <see cref="OverflowException"/> once the value no longer fits in 32 bits (January 2038).
    /// </summary>
    public static int GetTimeStamp()
    {
        double seconds = (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        return checked((int)Math.Round(seconds, MidpointRounding.ToEven));
    }

    /// <summary>
    /// Resolves <paramref name="hostName"/> (blocking); the last IPv4 and the last IPv6 address the resolver
    /// gives, each null when there is none. A name that does not resolve throws.
    /// </summary>
    public static void GetIpAddress(string hostName, out string? ipV4, out string? ipV6)
    {
        ipV4 = null;
        ipV6 = null;
        foreach (var address in Dns.GetHostAddresses(hostName))
        {
            if (address.AddressFamily == AddressFamily.InterNetworkV6) ipV6 = address.ToString();
            else if (address.AddressFamily == AddressFamily.InterNetwork) ipV4 = address.ToString();
        }
    }

    /// <summary>Culture-aware, case-sensitive comparison with the current culture.</summary>
    public static int CampareString(string a, string b) => string.Compare(a, b, StringComparison.CurrentCulture);

    /// <summary>
    /// <paramref name="rootUrl"/> + "?" + the pairs sorted by key with <see cref="CampareString"/> and joined
    /// as "k=v&amp;k=v" (no URL encoding) + "&amp;ticket=" + the MD5 text of the query followed by
    /// <see cref="HttpSecretkey"/> (digest over ASCII: characters above 127 count as "?").
    /// </summary>
    public static string CalculateGetUrl(string rootUrl, Dictionary<string, string> vals)
    {
        var keys = new string[vals.Count];
        vals.Keys.CopyTo(keys, 0);
        Array.Sort(keys, CampareString);

        var query = new StringBuilder();
        foreach (var key in keys)
        {
            if (query.Length > 0) query.Append('&');
            query.Append(key).Append('=').Append(vals[key]);
        }
        string queryText = query.ToString();
        string ticket = GetMD5(queryText + HttpSecretkey);
        return rootUrl + "?" + queryText + "&ticket=" + ticket;
    }
}
