/*
 * Covers the text helpers: turning emoji file names into lookup keys, filling a rich text field's
 * emoji table from a package, text input callbacks, and counting characters. Packages are written
 * to a temporary folder with one image per item name, so the name of a file decides the key under
 * which its emoji is found. A failed or empty-handed set-up must leave the earlier table in place.
 */
using Vorsk.Engine.Rendering;
using Vorsk.UI;
using VorskClient;

namespace Vorsk.Client.Tests.UI;

public sealed class TextExtensionTests : IDisposable
{
    readonly UIRig _rig = new();
    readonly TempFolder _folder = new();

    public void Dispose()
    {
        _rig.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Each part is read as hexadecimal and added after the sum so far is shifted by 16 bits. Code
    /// points above FFFF carry into the next part: 1F1E8 shifted is 1F1E80000, plus 1F1F3 gives
    /// 1F1E9F1F3, so the parts cannot be read back from the key.
    /// </summary>
    [Theory]
    [InlineData("1f600", 0x1F600UL)]
    [InlineData("1f1e8-1f1f3", 0x1F1E9F1F3UL)]
    [InlineData("a-b-c", 0xA00000000UL + 0xB0000UL + 0xCUL)]
    [InlineData("2764", 0x2764UL)]
    public void Emoji_names_become_the_keys_of_their_code_points(string name, ulong key) =>
        Assert.Equal(key, GRichTextFieldExtension.NameToUint(name));

    /// <summary>
    /// The trailing dash leaves an empty last part, which is rejected just like letters outside the
    /// hexadecimal range.
    /// </summary>
    [Theory]
    [InlineData("smile")]
    [InlineData("1f600-")]
    public void A_name_that_is_not_hexadecimal_parts_is_a_format_error(string name) =>
        Assert.Throws<FormatException>(() => GRichTextFieldExtension.NameToUint(name));

    void Package(string name, params string[] items)
    {
        string folder = _folder.Combine(name);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "package.json"), $$"""{ "id": "{{name}}1", "name": "{{name}}" }""");
        foreach (var item in items) File.WriteAllBytes(Path.Combine(folder, item + ".png"), new Texture2D(20, 10).EncodeToPng());
        Assert.NotNull(UIPackage.AddPackageFromFolder(folder));
    }

    [Fact]
    public void The_emoji_table_comes_from_a_package_and_a_bad_item_name_keeps_the_table_there_was()
    {
        Package("Emoji", "1f600", "1f1e8-1f1f3");
        // The good name comes beside a bad one, so a table built item by item straight into the
        // field would show up as a change.
        Package("Mixed", "1f602", "smile");
        var field = new GRichTextField();
        field.SetupEmoji("Emoji", 24, 0);
        var table = field.Emojies!;
        Assert.Equal(["ui://Emoji/1f600", "ui://Emoji/1f1e8-1f1f3"], new[] { table[0x1F600].Url, table[0x1F1E9F1F3].Url });
        Assert.Equal(24f, table[0x1F600].Width);

        Assert.Throws<FormatException>(() => field.SetupEmoji("Mixed"));
        Assert.Same(table, field.Emojies);
        // An unknown package is no error, unlike a bad item name, but the table is kept in both
        // cases.
        field.SetupEmoji("NotThere");
        Assert.Same(table, field.Emojies);

        field.Text = "one\ntwo\nthree";
        Assert.Equal(3, field.GetLines());
    }

    [Fact]
    public void Text_input_callbacks_add_to_the_ones_before_and_closing_the_keyboard_takes_the_focus()
    {
        var input = new GTextInput();
        input.SetSize(200, 40);
        _rig.Root.AddChild(input);
        var got = new List<string>();
        input.AddChangeCallback(() => got.Add("a"));
        // Unlike the click callbacks on UI objects, these pile up: both run, in the order they
        // were added.
        input.AddChangeCallback(() => got.Add("b"));
        input.AddFocusOutCallback(() => got.Add("out"));
        input.DispatchEvent("onChanged");
        Assert.Equal(["a", "b"], got);
        input.RequestFocus();
        // Closing the keyboard drops the focus, and that in turn raises the focus-out callback, so
        // "out" arrives last.
        input.CloseKeyBoard();
        Assert.False(input.Focused);
        Assert.Equal(["a", "b", "out"], got);
    }

    [Fact]
    public void A_text_length_counts_a_surrogate_pair_as_one()
    {
        var text = new GTextField { Text = "\U0001F600\U0001F602" };
        // Both strings are 4 chars long in .NET; counting each pair once gives 2 here and 1 + 1 +
        // 1 = 3 for the next.
        Assert.Equal(2, text.GetTextlength());
        text.Text = "ab\U0001F600";
        Assert.Equal(3, text.GetTextlength());
    }
}
