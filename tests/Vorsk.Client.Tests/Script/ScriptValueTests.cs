/*
 * Checks framework calls in which tables, strings or properties pass between Lua and C#, comparing
 * what the script sees with the direct C# result or a known value. One ScriptHost serves each
 * test, and Dispose clears the asset path cache before shutting the host down.
 */
using VorskClient;

namespace Vorsk.Client.Tests.Script;

/// <summary>Framework members that take or change tables and bytes, called the way scripts call them.</summary>
public sealed class ScriptValueTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no Lua state is shared between
    /// tests.
    /// </summary>
    readonly ScriptHost mHost = new();

    public void Dispose()
    {
        AssetPathCache.Instance.Clear();
        mHost.Dispose();
    }

    [Fact]
    public void A_url_is_signed_from_a_table_of_parameters()
    {
        // The keys are given as b, then a, yet the address lists a=1 before b=2, so the order does
        // not depend on how the table was written.
        var url = (string)mHost.Eval("return VorskClient.GameTool.CalculateGetUrl('http://h/x', { b = '2', a = '1' })")!;
        Assert.Equal(GameTool.CalculateGetUrl("http://h/x", new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }), url);
        Assert.StartsWith("http://h/x?a=1&b=2&ticket=", url);
    }

    [Fact]
    public void Encrypt_and_decrypt_give_scripts_the_changed_bytes()
    {
        // Lua strings cannot be changed in place, so both functions must return the new bytes.
        // Decrypting with the same key, 42, has to restore the text.
        var result = mHost.Eval("""
            local G = VorskClient.GameTool
            local data = 'hello bytes'
            local enc = G.EncryptData(data, #data, 42)
            return enc ~= data and G.DecryptData(enc, #enc, 42) == data
            """);
        Assert.Equal(true, result);
    }

    [Fact]
    public void The_checksum_map_comes_back_as_a_table_with_the_rows_added()
    {
        var cache = AssetPathCache.Instance;
        cache.InitDB();
        Assert.True(cache.UpdateDBCache("b", "dl/b", "2", 0, 1));
        // The script's own entry for a is kept and the row stored above adds b with its checksum
        // 2, giving "mine 2".
        var result = mHost.Eval("""
            local m = VorskClient.AssetPathCache.GetInstance():GetAllFileCrc({ a = 'mine' })
            return m.a .. ' ' .. m.b
            """);
        Assert.Equal("mine 2", result);
    }

    [Fact]
    public void A_static_property_without_a_setter_refuses_a_write_and_keeps_its_value()
    {
        string path = AssetConfig.WritableDataPath;
        // The assignment must raise an error in Lua, which makes DoString return false, and the
        // later read shows that the value was not shadowed by the attempt.
        Assert.False(mHost.Lua.DoString("VorskClient.AssetConfig.WritableDataPath = '/elsewhere/'"));
        Assert.Contains(mHost.Log.Errors, e => e.Contains("cannot set 'WritableDataPath' on VorskClient.AssetConfig"));
        Assert.Equal(path, mHost.Eval("return VorskClient.AssetConfig.WritableDataPath"));
    }
}
