/*
 * Checks how GameConfig loads config.game into a table of text values and how the typed getters
 * read that table back. xUnit builds a new instance for each test case, so a test gets its own
 * ClientEnvironment, writes a file into it, calls Init and then queries the static GameConfig.
 * Init adds to the table without clearing it, so the tests depend on starting with an empty one.
 * The later tests skip the file and set values directly, to cover parsing, the server table and
 * the root URLs.
 */
using Vorsk.Engine.Core;
using VorskClient;

namespace Vorsk.Client.Tests.App;

public sealed class GameConfigTests : IDisposable
{
    readonly ClientEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Init_reads_the_enciphered_file_into_text_values()
    {
        // One value of each JSON kind that Init must turn into text: boolean, integer, string,
        // fraction, an integer beyond 32 bits, escapes and null.
        _env.WriteConfig("""
            { "LogEnable": true, "BuglyLogLevel": 3, "AppDate": "20240101", "Ratio": 2.5,
              "Big": 9876543210, "Quote": "a\"b\\c\u0041", "Nothing": null }
            """);

        GameConfig.Init();

        Assert.True(GameConfig.GetClientConfigBool("LogEnable"));
        // A JSON true is stored as .NET's "True" with a capital letter, so the boolean getter has
        // to ignore case.
        Assert.Equal("True", GameConfig.GetClientConfig("LogEnable", ""));
        Assert.Equal(3, GameConfig.GetClientConfigInt("BuglyLogLevel", 6));
        Assert.Equal("20240101", GameConfig.GetClientConfig("AppDate", "0"));
        Assert.Equal("2.5", GameConfig.GetClientConfig("Ratio", ""));
        // 9876543210 is above int.MaxValue (2147483647), so this fails if numbers pass through a
        // 32-bit integer on their way to text.
        Assert.Equal("9876543210", GameConfig.GetClientConfig("Big", ""));
        Assert.Equal("a\"b\\cA", GameConfig.GetClientConfig("Quote", ""));
        // A JSON null adds no entry, so a getter falls back to its default instead of returning
        // empty text.
        Assert.False(GameConfig.mClientConfigMap.ContainsKey("Nothing"));
    }

    [Fact]
    public void A_character_outside_ascii_reads_back_as_a_question_mark()
    {
        // The file is read as ASCII: a raw UTF-8 é is two bytes, each above 127.
        var json = System.Text.Encoding.UTF8.GetBytes("{\"Name\":\"caf\u00e9\"}");
        // The bytes are enciphered in place, so the same array goes to disk. The seed must be the
        // one Init deciphers with.
        VorskCore.GameTool_EncryptData(json, (uint)json.Length, GameConfig.mGameConfigEncryteSeed);
        File.WriteAllBytes(Path.Combine(_env.InstallDir, "config.game"), json);

        GameConfig.Init();

        // Three ASCII letters plus one question mark for each of the two bytes of é give five
        // characters.
        Assert.Equal("caf??", GameConfig.GetClientConfig("Name", ""));
    }

    [Fact]
    public void A_second_init_keeps_the_first_values_and_logs_each_repeated_key()
    {
        _env.WriteConfig("""{ "A": "1", "B": "2" }""");
        GameConfig.Init();
        // A value that differs from the file shows whether the second Init overwrites: if it did,
        // "1" would come back.
        GameConfig.SetClientConfig("A", "changed");
        using var log = new LogRecorder();

        GameConfig.Init();

        Assert.Equal("changed", GameConfig.GetClientConfig("A", ""));
        Assert.Equal(["JsonConverter: Key A Error!", "JsonConverter: Key B Error!"], log.Errors);
    }

    [Fact]
    public void A_missing_file_is_logged_and_leaves_every_default()
    {
        using var log = new LogRecorder();

        GameConfig.Init();

        Assert.Empty(GameConfig.mClientConfigMap);
        Assert.Contains(log.Errors, m => m.Contains("config.game") && m.Contains("missing"));
        Assert.False(GameConfig.GetClientConfigBool("LogEnable"));
        Assert.Equal(6, GameConfig.GetClientConfigInt("BuglyLogLevel", 6));
    }

    [Fact]
    public void A_file_that_does_not_decipher_to_json_is_logged_and_ignored()
    {
        // The text is written without enciphering, so deciphering it yields bytes that are not
        // JSON.
        File.WriteAllText(Path.Combine(_env.InstallDir, "config.game"), "not json at all");
        using var log = new LogRecorder();

        GameConfig.Init();

        Assert.Empty(GameConfig.mClientConfigMap);
        Assert.Contains(log.Errors, m => m.Contains("does not decipher to JSON"));
    }

    /// <summary>
    /// Surrounding spaces and case are ignored, but just the words true and false count: "1" and
    /// "yes" give the default.
    /// </summary>
    [Theory]
    [InlineData("true", false, true)]
    [InlineData("  FALSE ", true, false)]
    [InlineData("TrUe", false, true)]
    [InlineData("1", false, false)]
    [InlineData("yes", true, true)]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    public void Bool_values_parse_true_or_false_in_any_case_and_otherwise_give_the_default(string? text, bool defaultValue, bool expected)
    {
        // A null row leaves the key unset, which tests the absent key rather than an empty value.
        if (text is not null) GameConfig.SetClientConfig("Key", text);
        Assert.Equal(expected, GameConfig.GetClientConfigBool("Key", defaultValue));
        // The overload without a default falls back to false, so it can be compared only in rows
        // whose default is false.
        if (!defaultValue) Assert.Equal(expected, GameConfig.GetClientConfigBool("Key"));
    }

    /// <summary>
    /// 2147483648 is int.MaxValue + 1: overflow gives the default and does not wrap to a negative
    /// number. A fraction such as "2.5" is refused, not rounded.
    /// </summary>
    [Theory]
    [InlineData("42", 6, 42)]
    [InlineData(" -7 ", 6, -7)]
    [InlineData("high", 6, 6)]
    [InlineData("2.5", 6, 6)]
    [InlineData("2147483648", 6, 6)]
    [InlineData(null, 6, 6)]
    [InlineData(null, 0, 0)]
    public void Int_values_parse_32_bit_decimals_and_otherwise_give_the_default(string? text, int defaultValue, int expected)
    {
        if (text is not null) GameConfig.SetClientConfig("BuglyLogLevel", text);
        Assert.Equal(expected, GameConfig.GetClientConfigInt("BuglyLogLevel", defaultValue));
        if (defaultValue == 0) Assert.Equal(expected, GameConfig.GetClientConfigInt("BuglyLogLevel"));
    }

    [Fact]
    public void Server_configuration_add_refuses_a_present_key()
    {
        using var log = new LogRecorder();
        Assert.Equal("", GameConfig.GetServerConfig("res_url"));

        GameConfig.AddServerConfig("res_url", "http://a/");
        GameConfig.AddServerConfig("res_url", "http://b/");
        Assert.Equal("http://a/", GameConfig.GetServerConfig("res_url"));
        // The one error comes from the second add, which leaves the first value in place.
        // SetServerConfig below is the call that replaces it.
        Assert.Single(log.Errors);

        GameConfig.SetServerConfig("res_url", "http://c/");
        Assert.Equal("http://c/", GameConfig.GetServerConfig("res_url"));
        GameConfig.ClearServerConfig();
        Assert.Equal("", GameConfig.GetServerConfig("res_url"));
    }

    /// <summary>
    /// Modes are matched with case, so "DEV" is unknown, and an unknown mode gives null rather than
    /// an empty string.
    /// </summary>
    [Theory]
    [InlineData("dev", true)]
    [InlineData("zj", true)]
    [InlineData("base", true)]
    [InlineData("DEV", false)]
    [InlineData("", false)]
    [InlineData("prod", false)]
    public void Root_urls_exist_for_the_three_modes_only(string mode, bool exists)
    {
        var url = GameConfig.GetRootUrl(mode);
        if (!exists)
        {
            Assert.Null(url);
            return;
        }
        Assert.NotNull(url);
        var uri = new Uri(url);
        Assert.Equal("http", uri.Scheme);
        Assert.Equal("/vt/api_active.php", uri.AbsolutePath);
    }

    [Fact]
    public void Init_resets_the_default_animation_controller()
    {
        GameConfig.DefaultAnimController = new SceneObject("controller");
        GameConfig.Init();
        Assert.Null(GameConfig.DefaultAnimController);
    }
}
