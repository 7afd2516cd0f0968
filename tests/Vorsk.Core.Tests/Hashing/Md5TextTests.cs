/*
 * Checks GameTool_GetMD5 against published MD5 vectors and checks its length argument, which
 * decides how much of the array is hashed.
 */
using System.Text;

namespace Vorsk.Core.Tests.Hashing;

public class Md5TextTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void GetMD5_gives_lowercase_hex_of_the_known_vectors(string text, string expected)
    {
        // The 80-digit vector exceeds MD5's 64-byte block, so it covers input of more than one
        // block.
        var bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal(expected, NativeCore.GameTool_GetMD5(bytes, (uint)bytes.Length));
    }

    [Fact]
    public void GetMD5_reads_only_the_first_len_bytes()
    {
        var bytes = Encoding.ASCII.GetBytes("abcdef");
        // Three bytes of "abcdef" give the digest of "abc"; asking for seven of six must throw.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", NativeCore.GameTool_GetMD5(bytes, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => NativeCore.GameTool_GetMD5(bytes, 7));
    }
}
