using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorsk.Core.Crypto;

/// <summary>
/// The cipher of <c>config.game</c>, the script archive and the install file list: the data is XORed in place
/// with the output of a splitmix64 generator whose state starts at the 32-bit seed, eight bytes per output
/// (little-endian byte order). Applying it twice with the same seed restores the data.
/// </summary>
/// <remarks>
/// This only obfuscates. Anybody who has the client has the seed, and an XOR keystream with a known generator
/// is undone by a single known plaintext. Never use it to protect secrets.
/// splitmix64's state is a counter, so word n of the keystream is mix(seed + (n + 1) * gamma); the loop keeps
/// four independent words in flight.
/// </remarks>
public static class KeystreamCipher
{
    const ulong Gamma = 0x9E3779B97F4A7C15;
    const ulong Gamma2 = unchecked(2 * Gamma);
    const ulong Gamma3 = unchecked(3 * Gamma);
    const ulong Gamma4 = unchecked(4 * Gamma);

    /// <summary>XORs <paramref name="data"/> in place with the keystream of <paramref name="seed"/>.</summary>
    public static void Apply(Span<byte> data, uint seed)
    {
        ulong state = seed;
        Span<ulong> words = MemoryMarshal.Cast<byte, ulong>(data);
        ref ulong w = ref MemoryMarshal.GetReference(words);
        int count = words.Length;
        int n = 0;
        if (BitConverter.IsLittleEndian)
        {
            for (; n + 4 <= count; n += 4)
            {
                Unsafe.Add(ref w, n) ^= Mix(state + Gamma);
                Unsafe.Add(ref w, n + 1) ^= Mix(state + Gamma2);
                Unsafe.Add(ref w, n + 2) ^= Mix(state + Gamma3);
                Unsafe.Add(ref w, n + 3) ^= Mix(state + Gamma4);
                state += Gamma4;
            }
            for (; n < count; n++)
            {
                state += Gamma;
                Unsafe.Add(ref w, n) ^= Mix(state);
            }
        }
        else
        {
            for (; n < count; n++)
            {
                state += Gamma;
                Unsafe.Add(ref w, n) ^= BinaryPrimitives.ReverseEndianness(Mix(state));
            }
        }

        int tail = count * 8;
        if (tail < data.Length)
        {
            state += Gamma;
            ulong key = Mix(state);
            for (int i = tail; i < data.Length; i++, key >>= 8)
                data[i] ^= (byte)key;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
        return z ^ (z >> 31);
    }
}
