/*
 * Tests the static helpers of GameTool: checksum, digests, cipher, signed URLs, stopwatch, time,
 * addresses, string order and device id. The checksum is compared with BytewiseCrc, a plain
 * reference loop over the same table, and with fixed values. URL signing sits in the nested class
 * SignedUrls, which sets the static key before each test and clears it afterwards. Tests that
 * replace other static state put it back or work within a ClientEnvironment.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using VorskClient;

namespace Vorsk.Client.Tests.Platform;

public class GameToolTests
{
    /// <summary>The checksum's definition, a byte at a time, straight from the table.</summary>
    static ulong BytewiseCrc(byte[] bytes, int len, ulong crc)
    {
        // The low byte of the register, combined with the data byte, picks the table entry, and
        // the shift moves the whole 64-bit register down by 8.
        for (int i = 0; i < len; i++) crc = (crc >> 8) ^ GameTool.CrcTable[(byte)(crc ^ bytes[i])];
        return crc;
    }

    static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    [Fact]
    public void CrcTableIsTheMsbFirstTableOfTheBundlePolynomial()
    {
        Assert.Equal(256, GameTool.CrcTable.Length);
        Assert.Equal(0u, GameTool.CrcTable[0]);
        // In an MSB-first table entry 1 is the polynomial itself, and entry 2 is that value
        // shifted left once: 0x04C11DB7 × 2 = 0x09823B6E.
        Assert.Equal(0x04C11DB7u, GameTool.CrcTable[1]);
        Assert.Equal(0x09823B6Eu, GameTool.CrcTable[2]);
        Assert.Equal(0xB1F740B4u, GameTool.CrcTable[255]);
    }

    /// <summary>
    /// Empty input returns the start value with all 64 bits intact, which shows that no final
    /// inversion is applied; standard CRC-32 results therefore do not apply here.
    /// </summary>
    [Theory]
    [InlineData("abc", 0xFFFFFFFFUL, 640302372UL)]
    [InlineData("", 0xFFFFFFFFUL, 4294967295UL)]
    [InlineData("", 0x1234_5678_9ABC_DEF0UL, 0x1234_5678_9ABC_DEF0UL)]
    public void CrcKnownValues(string text, ulong start, ulong expected)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal(expected, GameTool.GetCRC32(bytes, bytes.Length, start));
    }

    [Fact]
    public void CrcWithLengthZeroOrBelowReturnsTheStartValue()
    {
        Assert.Equal(77UL, GameTool.GetCRC32([1, 2, 3], 0, 77));
        // A negative length must behave like zero and not reach the data.
        Assert.Equal(77UL, GameTool.GetCRC32([1, 2, 3], -5, 77));
    }

    [Theory]
    [InlineData(0xFFFFFFFFUL)]
    [InlineData(0UL)]
    [InlineData(0xFFFFFFFF_FFFFFFFFUL)]
    [InlineData(0x8000_0001_0000_0000UL)]
    [InlineData(0x0000_00FF_1234_5678UL)]
    public void CrcMatchesTheBytewiseDefinitionForAnyLengthAndStartValue(ulong start)
    {
        var data = new byte[4099];
        // The seed comes from the start value, so a failing case repeats with the same data.
        new Random((int)start).NextBytes(data);
        // The lengths lie on and around multiples of 4 and 16, and 4099 leaves 3 bytes after 4096,
        // so a version that works in blocks is checked on its leftovers too.
        foreach (int len in new[] { 1, 2, 3, 4, 5, 7, 15, 16, 17, 31, 33, 64, 1000, 4096, 4099 })
            Assert.Equal(BytewiseCrc(data, len, start), GameTool.GetCRC32(data, len, start));
    }

    [Fact]
    public void CrcWithAHighStartValueKeepsItsUpperBitsForTheFirstBytes()
    {
        // The 64-bit register shifts the upper half down 8 bits per byte: three bytes leave one upper byte.
        ulong crc = GameTool.GetCRC32("abc"u8.ToArray(), 3, 0xFFFFFFFF_FFFFFFFFUL);
        // Three bytes shift out 24 of the 64 bits. Of the 40 left, eight lie above the low half,
        // hence FF.
        Assert.Equal(0x0000_00FFUL, crc >> 32);
        Assert.Equal(BytewiseCrc("abc"u8.ToArray(), 3, 0xFFFFFFFF_FFFFFFFFUL), crc);
    }

    /// <summary>
    /// A negative value gains 2^64: -1 becomes 18446744073709551615, and the smallest long becomes
    /// 2^63.
    /// </summary>
    [Theory]
    [InlineData(-1L, "18446744073709551615")]
    [InlineData(42L, "42")]
    [InlineData(0L, "0")]
    [InlineData(long.MinValue, "9223372036854775808")]
    [InlineData(long.MaxValue, "9223372036854775807")]
    public void ToU64StringReadsTheBitsAsUnsigned(long value, string expected) =>
        Assert.Equal(expected, GameTool.ToU64String(value));

    [Fact]
    public void DigestWrappersFeedTheRightBytes()
    {
        Assert.Equal(Md5("abc"u8.ToArray()), GameTool.GetMD5("abc"u8.ToArray()));
        // GetMD5 on a string hashes ASCII bytes, so é turns into a question mark; the UTF-8
        // variant keeps it.
        Assert.Equal(Md5("x?y"u8.ToArray()), GameTool.GetMD5("xéy"));
        Assert.Equal(Md5(Encoding.UTF8.GetBytes("xéy")), GameTool.GetMD5FromUtf8("xéy"));
    }

    [Fact]
    public void CipherWrappersUndoEachOther()
    {
        var plain = Encoding.UTF8.GetBytes("the install file list");
        // The cipher works in place, so a copy is changed and the plain bytes stay for comparison.
        // The inequality check below rules out two calls that both do nothing.
        var data = (byte[])plain.Clone();
        uint key = GameTool.GetDecryptKey();

        GameTool.EncryptData(data, (uint)data.Length, key);
        Assert.NotEqual(plain, data);
        GameTool.DecryptData(data, (uint)data.Length, key);
        Assert.Equal(plain, data);
    }

    public sealed class SignedUrls : IDisposable
    {
        const string Key = "0123456789abcdef0123456789abcdef";

        public SignedUrls() => GameTool.HttpSecretkey = Key;

        /// <summary>
        /// Null removes the assigned key, so later reads fall back to the client configuration.
        /// </summary>
        public void Dispose() => GameTool.HttpSecretkey = null;

        /// <summary>
        /// The expected ticket is the lowercase hex MD5 of the query followed directly by the key.
        /// </summary>
        static string Ticket(string query) => Md5(Encoding.ASCII.GetBytes(query + Key));

        [Fact]
        public void PairsAreSortedByKeyAndSigned()
        {
            // Keys compare as text, so c10 comes before c2 because 1 sorts before 2. The key takes
            // part in the digest but must not appear in the URL.
            var url = GameTool.CalculateGetUrl("http://127.0.0.1/vt/api_active.php", new() { ["b"] = "2", ["a"] = "1", ["c10"] = "x", ["c2"] = "y" });

            Assert.Equal("http://127.0.0.1/vt/api_active.php?a=1&b=2&c10=x&c2=y&ticket=" + Ticket("a=1&b=2&c10=x&c2=y"), url);
            Assert.DoesNotContain(Key, url);
        }

        [Fact]
        public void NoPairsSignsTheKeyAlone()
        {
            // With no pairs the query is empty, yet the question mark and the ampersand before the
            // ticket remain.
            Assert.Equal("http://h/p?&ticket=" + Ticket(""), GameTool.CalculateGetUrl("http://h/p", new()));
        }

        [Fact]
        public void ValuesTravelUnencodedWhileTheDigestSeesAscii()
        {
            var url = GameTool.CalculateGetUrl("r", new() { ["name"] = "é a&b" });
            // The URL carries é, the space and the ampersand as given, while the signed text has a
            // question mark for é.
            Assert.Equal("r?name=é a&b&ticket=" + Ticket("name=? a&b"), url);
        }

        [Fact]
        public void UnassignedKeyComesFromTheClientConfiguration()
        {
            using var env = new ClientEnvironment();
            GameTool.HttpSecretkey = null;
            // Reading the key while nothing is configured gives an empty string, and that result
            // must not stick: the value configured next has to be seen.
            Assert.Equal("", GameTool.HttpSecretkey);

            GameConfig.SetClientConfig(GameTool.HttpSecretkeyConfigKey, "fedcba");
            Assert.Equal("fedcba", GameTool.HttpSecretkey);
            Assert.Equal("r?a=1&ticket=" + Md5("a=1fedcba"u8.ToArray()), GameTool.CalculateGetUrl("r", new() { ["a"] = "1" }));

            // An assigned key takes precedence over the configured one.
            GameTool.HttpSecretkey = Key;
            Assert.Equal(Key, GameTool.HttpSecretkey);
        }
    }

    [Fact]
    public void WatchCountsOnlyWhileStarted()
    {
        // The stopwatch is shared static state, so a fresh one is swapped in and the old one
        // restored at the end.
        var saved = GameTool.Watcher;
        try
        {
            GameTool.Watcher = new Stopwatch();
            Assert.Equal(0, GameTool.GetWatchTime());

            GameTool.StartWatch();
            Thread.Sleep(15);
            GameTool.StopWatch();
            long stopped = GameTool.GetWatchTime();
            Assert.True(stopped > 0);
            Thread.Sleep(5);
            Assert.Equal(stopped, GameTool.GetWatchTime());
        }
        finally
        {
            GameTool.Watcher = saved;
        }
    }

    [Fact]
    public void TimeStampIsUnixSeconds()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        int stamp = GameTool.GetTimeStamp();
        long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The extra second at the top allows for a stamp that is rounded up.
        Assert.InRange(stamp, before, after + 1);
    }

    /// <summary>
    /// A literal address fills the output of its own family and leaves the other null.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1", null)]
    [InlineData("::1", null, "::1")]
    public void IpAddressesAreSplitByFamily(string host, string? v4, string? v6)
    {
        GameTool.GetIpAddress(host, out var ipV4, out var ipV6);
        Assert.Equal(v4, ipV4);
        Assert.Equal(v6, ipV6);
    }

    /// <summary>
    /// The comparison goes character by character, so a10 sorts before a2. Only the sign is
    /// compared, because the size of the result is not fixed.
    /// </summary>
    [Theory]
    [InlineData("a", "b", -1)]
    [InlineData("b", "a", 1)]
    [InlineData("a1", "a1", 0)]
    [InlineData("a10", "a2", -1)]
    public void CampareStringOrdersSmallLettersAndDigitsPlainly(string a, string b, int sign) =>
        Assert.Equal(sign, Math.Sign(GameTool.CampareString(a, b)));

    [Fact]
    public void CampareStringIsCaseSensitive() => Assert.NotEqual(0, GameTool.CampareString("a", "A"));

    [Fact]
    public void DeviceIdIsStable()
    {
        using var env = new ClientEnvironment();
        string id = GameTool.GetDeviceID();
        Assert.False(string.IsNullOrEmpty(id));
        Assert.Equal(id, GameTool.GetDeviceID());
    }
}
