/*
 * Checks how JsonConverter.ParseJson flattens JSON into a string dictionary that the caller
 * supplies. A refused name is logged and turns the result false while parsing goes on, whereas
 * broken syntax throws to the caller. LogRecorder collects the logged errors, so a test can
 * compare them with the returned flag.
 */
using System.Text.Json;
using VorskClient;

namespace Vorsk.Client.Tests.Script;

public sealed class JsonConverterFlatMapTests
{
    [Fact]
    public void Scalars_become_text_and_nested_values_flatten_under_the_last_name()
    {
        var map = new Dictionary<string, string>();
        using var log = new LogRecorder();

        bool ok = JsonConverter.ParseJson("""
            { "s": "tab\there \"q\" \u00e9 \ud83d\ude00", "i": -12, "l": 9007199254740993, "d": 1.5e3, "f": 0.1,
              "t": true, "n": null, "outer": { "inner": 7 }, "list": [ "x" ] }
            """, map);

        Assert.True(ok);
        Assert.Empty(log.Errors);
        Assert.Equal("tab\there \"q\" \u00e9 \ud83d\ude00", map["s"]);
        Assert.Equal("-12", map["i"]);
        // This is 2^53 + 1, which a double can't hold; a detour through one would give
        // 9007199254740992.
        Assert.Equal("9007199254740993", map["l"]);
        Assert.Equal("1500", map["d"]);
        Assert.Equal("0.1", map["f"]);
        Assert.Equal("True", map["t"]);
        Assert.False(map.ContainsKey("n"));
        Assert.False(map.ContainsKey("outer"));
        Assert.Equal("7", map["inner"]);
        Assert.Equal("x", map["list"]);
    }

    [Fact]
    public void A_repeated_or_empty_name_is_refused_once_each_and_the_first_value_stays()
    {
        var map = new Dictionary<string, string>();
        using var log = new LogRecorder();

        bool ok = JsonConverter.ParseJson("""{ "a": 1, "a": 2, "": "x", "b": [3, 4] }""", map);

        Assert.False(ok);
        Assert.Equal("1", map["a"]);
        Assert.Equal("3", map["b"]);
        Assert.False(map.ContainsKey(""));
        // The elements of "b" are stored under "b" itself, so 3 goes in and 4 is refused as a
        // repeat. The empty name leaves two spaces in its message.
        Assert.Equal(["JsonConverter: Key a Error!", "JsonConverter: Key  Error!", "JsonConverter: Key b Error!"], log.Errors);
    }

    [Theory]
    [InlineData("{ \"a\": 1,, }")]
    [InlineData("{ \"a\": tru }")]
    [InlineData("{ \"a\": 1")]
    public void Malformed_json_throws_to_the_caller(string text) =>
        Assert.ThrowsAny<JsonException>(() => JsonConverter.ParseJson(text, new Dictionary<string, string>()));
}
