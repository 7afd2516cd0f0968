/*
 * Checks the cipher, the MD5 digest and the log forwarding of VorskCore. The first two are called
 * directly on byte arrays; the last runs a whole client and searches the engine log.
 */
using Vorsk.Engine.Core;
using System.Text;
using Vorsk.Client.Tests.App;
using VorskClient;

namespace Vorsk.Client.Tests.Native;

public sealed class VorskCoreTests
{
    [Fact]
    public void The_cipher_works_in_place_and_decrypt_undoes_encrypt()
    {
        var plain = Encoding.ASCII.GetBytes("""{ "LogEnable": true }""");
        // The cipher overwrites its argument, so the plain bytes are kept apart for comparison.
        var data = (byte[])plain.Clone();

        VorskCore.GameTool_EncryptData(data, (uint)data.Length, 77);
        Assert.NotEqual(plain, data);
        // A separate copy, because decrypting with the wrong seed would spoil the data needed
        // below.
        var wrongSeed = (byte[])data.Clone();
        VorskCore.GameTool_DecryptData(wrongSeed, (uint)wrongSeed.Length, 78);
        Assert.NotEqual(plain, wrongSeed);
        VorskCore.GameTool_DecryptData(data, (uint)data.Length, 77);
        Assert.Equal(plain, data);
    }

    [Fact]
    public void The_digest_is_32_lowercase_hex_digits() =>
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", VorskCore.GameTool_GetMD5("abc"u8.ToArray(), 3));

    [Fact]
    public void Once_the_client_has_started_the_library_log_lines_reach_the_engine_log_as_messages()
    {
        using var run = new HostRun("""{ "LogEnable": true }""");

        run.Frame();
        // Taken before the shutdown, so the init line is known to come from the running client.
        var messages = run.Log.Entries.ToArray();
        run.Shutdown();

        Assert.Contains(messages, e => e.Type == LogType.Log && e.Message.Contains("global init"));
        Assert.Contains(run.Log.Entries, e => e.Type == LogType.Log && e.Message.Contains("global cleanup"));
    }
}
