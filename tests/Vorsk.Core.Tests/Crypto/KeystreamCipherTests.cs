/*
 * Tests the cipher behind the data encryption entry points and the parsing of its key setting. The
 * keystream is compared with a separate SplitMix64 written here and with one fixed number.
 * Encryption is checked as a round trip through NativeCore.
 */
using Vorsk.Core.Crypto;

namespace Vorsk.Core.Tests.Crypto;

public class KeystreamCipherTests
{
    /// <summary>
    /// Advances state by a fixed step and mixes a copy of it, so repeated calls give successive
    /// words. The arithmetic is meant to wrap at 64 bits.
    /// </summary>
    static ulong SplitMix64(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
        return z ^ (z >> 31);
    }

    [Fact]
    public void Decrypt_undoes_encrypt_for_every_length_and_leaves_bytes_beyond_len_alone()
    {
        var random = new Random(3);
        for (int len = 0; len <= 70; len++)
        {
            // Five extra bytes show whether anything past len is touched.
            var original = new byte[len + 5];
            random.NextBytes(original);
            var data = (byte[])original.Clone();
            uint seed = (uint)random.Next();

            NativeCore.GameTool_EncryptData(data, (uint)len, seed);
            Assert.Equal(original.AsSpan(len).ToArray(), data.AsSpan(len).ToArray());
            // Shorter data may stay unchanged by chance, one time in 256 for a single byte, and
            // empty data always does.
            if (len >= 8) Assert.NotEqual(original.AsSpan(0, len).ToArray(), data.AsSpan(0, len).ToArray());

            NativeCore.GameTool_DecryptData(data, (uint)len, seed);
            Assert.Equal(original, data);
        }
    }

    [Theory]
    [InlineData(0u)]
    [InlineData(1u)]
    [InlineData(0x5A17C3E9u)]
    [InlineData(uint.MaxValue)]
    public void Keystream_is_splitmix64_of_the_seed_in_little_endian_order(uint seed)
    {
        // Nine whole words and three bytes over, to cover the cut-off last word. On zeros the
        // cipher leaves the bare keystream.
        var data = new byte[8 * 9 + 3];
        KeystreamCipher.Apply(data, seed);

        ulong state = seed;
        var expected = new byte[data.Length];
        for (int i = 0; i < expected.Length; i += 8)
        {
            ulong word = SplitMix64(ref state);
            // The lowest byte comes first; in the last word only j = 0 to 2 are used.
            for (int j = 0; j < 8 && i + j < expected.Length; j++)
                expected[i + j] = (byte)(word >> (8 * j));
        }
        Assert.Equal(expected, data);
    }

    [Fact]
    public void Keystream_of_seed_zero_starts_with_the_published_splitmix64_output()
    {
        var data = new byte[8];
        KeystreamCipher.Apply(data, 0);
        // A fixed number catches a mistake that the cipher and the SplitMix64 above might share.
        Assert.Equal(0xE220A8397B1DCDAFul, BitConverter.ToUInt64(data));
    }

    [Fact]
    public void Neighbouring_seeds_give_unrelated_keystreams()
    {
        var a = new byte[256];
        var b = new byte[256];
        KeystreamCipher.Apply(a, 1000);
        KeystreamCipher.Apply(b, 1001);
        // Unrelated streams agree in about one byte of 256, so a limit of 16 leaves ample room.
        int same = a.Zip(b).Count(p => p.First == p.Second);
        Assert.True(same < 16, $"{same} equal bytes");
    }

    [Fact]
    public void Decrypt_key_comes_from_the_build_setting_compiled_into_the_assembly()
    {
        // SingleOrDefault gives null when the setting is missing and throws when it appears twice.
        var setting = typeof(DecryptKey).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().SingleOrDefault(a => a.Key == "VorskDecryptKey");
        Assert.NotNull(setting); // without it the key would silently fall back to the default
        Assert.Equal(DecryptKey.Parse(setting.Value!), NativeCore.GameTool_GetDecryptKey());
    }

    /// <summary>
    /// Covers both spellings of the prefix, surrounding spaces and the largest uint.
    /// </summary>
    [Theory]
    [InlineData("0x5A17C3E9", 0x5A17C3E9u)]
    [InlineData("0X00000001", 1u)]
    [InlineData(" 4294967295 ", uint.MaxValue)]
    public void Decrypt_key_text_is_hex_or_decimal(string text, uint expected)
    {
        Assert.Equal(expected, DecryptKey.Parse(text));
    }
}
