using System.Security.Cryptography;

namespace Vorsk.Core.Hashing;

/// <summary>MD5 digests as text: 32 lowercase hexadecimal digits.</summary>
public static class Md5Text
{
    public static string Compute(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));
}
