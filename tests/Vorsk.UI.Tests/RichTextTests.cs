/*
 * Checks how rich text markup becomes plain text, colours, links, inline images and lines. The
 * tests build a field from markup with a shared helper and mostly read the result from the inner
 * RichTextField. Where drawing or clicking matters, the field is first put under the stage's root,
 * directly or inside a panel, because only then can it be drawn or hit. A field that was not given
 * to a parent has to be disposed by its test.
 */
using System.Numerics;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI.Tests;

public class RichTextTests
{
    /// <summary>
    /// A positive width fixes the width and lets only the height follow the text, so long lines
    /// wrap. Zero keeps the field's default sizing. The caller owns the field.
    /// </summary>
    static GRichTextField Field(string markup, float width = 0)
    {
        var field = new GRichTextField { FontSize = 20 };
        if (width > 0)
        {
            field.AutoSize = AutoSizeType.Height;
            field.Width = width;
        }
        field.Text = markup;
        return field;
    }

    /// <summary>
    /// Known tags vanish and entities are decoded. An unknown tag, a bad attribute value, an
    /// unfinished tag or a stray closing tag stays as text, and a rejected opening tag leaves its
    /// closing tag visible too. Tags left open at the end are accepted.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>bold</b> and <i>it<u>al</u>ic</i>", "bold and italic")]
    [InlineData("<font color='#ff0000' size='20'>red</font>", "red")]
    [InlineData("<FONT COLOR=\"#00ff00\">caps</FONT>", "caps")]
    [InlineData("1 &lt; 2 &amp;&amp; 3 &gt; 2", "1 < 2 && 3 > 2")]
    [InlineData("a <blink>b</blink>", "a <blink>b</blink>")]
    [InlineData("a < b", "a < b")]
    [InlineData("open <b", "open <b")]
    [InlineData("stray </b> close", "stray </b> close")]
    [InlineData("<font color='red'>bad</font>", "<font color='red'>bad</font>")]
    [InlineData("<font size='x'>bad</font>", "<font size='x'>bad</font>")]
    [InlineData("<b><i>left open", "left open")]
    [InlineData("<b>a<i>b</b>c", "abc")]
    public void Markup_is_read_and_anything_malformed_shows_as_written(string markup, string shown)
    {
        using var ui = new UITestStage();
        var field = Field(markup);
        Assert.Equal(shown, field.RichTextField.PlainText);
        field.Dispose();
    }

    [Fact]
    public void Styles_nest_and_a_closing_tag_ends_the_ones_inside_it()
    {
        using var ui = new UITestStage();
        // The closing font tag arrives while b and i are still open and ends all three, so only x
        // falls back to the default style.
        var field = Field("<font color='#ff0000'>r<b>rb<i>rbi</font>x");
        ui.Root.AddChild(field);
        // The draw list is filled by a frame, so the field must be on the stage and one step must
        // run before the vertices are read.
        ui.Steps(1);
        // The text is drawn in red up to </font>, the trailing x in the format's black.
        var colours = ui.Stage.DrawList.Vertices.ToArray().Select(v => v.Color).Distinct().ToList();
        Assert.Contains(new Color32(255, 0, 0, 255), colours);
        Assert.Contains(new Color32(0, 0, 0, 255), colours);
        Assert.Equal(1, field.Lines);
        field.Dispose();
    }

    [Fact]
    public void A_click_on_a_link_raises_its_data_up_to_the_parents_and_a_click_beside_it_does_not()
    {
        using var ui = new UITestStage();
        var panel = new GComponent();
        panel.SetSize(700, 200);
        ui.Root.AddChild(panel);
        // The bold part inside the first link does not split it, hence two links and not three.
        var field = Field("Go to <a href='shop:42'>the <b>shop</b></a> or <a href=\"bag\">bag</a> now");
        panel.AddChild(field);
        var links = new List<string>();
        // The listener sits on the parent, so it hears a link only if the event bubbles up from
        // the field. The data is the href text.
        panel.OnClickLink.Add(c => links.Add((string)c.Data!));
        Assert.Equal(2, field.RichTextField.LinkCount);

        foreach (int i in new[] { 0, 1 })
        {
            var r = field.RichTextField.GetLinkBounds(i);
            // Link bounds are in the field's own space; the centre is converted to stage
            // coordinates for the click.
            var p = field.LocalToGlobal(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
            ui.Click(p.X, p.Y);
            ui.Steps(5);
        }
        // This point lies on the plain words before the first link, so the list must stay at two
        // entries.
        var before = field.LocalToGlobal(new Vector2(2, 5));
        ui.Click(before.X, before.Y);
        Assert.Equal(new[] { "shop:42", "bag" }, links);
        panel.Dispose();
    }

    [Fact]
    public void Images_and_emoji_take_their_sizes_and_sit_on_the_line()
    {
        using var ui = new UITestStage();
        using var pkg = new TestPackage(); // "icon" is 8 x 8
        Assert.NotNull(UIPackage.AddPackageFromFolder(pkg.Folder));
        var field = Field("a<img src='ui://Main/icon'/>b<img src='ui://Main/icon' width='24'/>c<img src='ui://Main/nothing' width='10' height='10'/>😀 🇨🇳!");
        // The map is assigned after the text, so the field has to lay its content out again. A
        // single code point is its own key; the flag is two code points and needs a combined one.
        field.Emojies = new Dictionary<ulong, Emoji>
        {
            [0x1F600] = new Emoji("ui://Main/icon", 30, 30),
            [Emoji.KeyOf(new[] { 0x1F1E8, 0x1F1F3 })] = new Emoji("ui://Main/panel"),
        };
        var rich = field.RichTextField;
        Assert.Equal(5, rich.ImageCount);
        var sizes = Enumerable.Range(0, 5).Select(i => (rich.GetImageRect(i).Width, rich.GetImageRect(i).Height)).ToArray();
        // In order: the icon's own 8 × 8; a width of 24 alone, which scales the height with it; a
        // missing picture that still takes its given 10 × 10; an emoji with a given size; and one
        // without.
        Assert.Equal(new[] { (8f, 8f), (24f, 24f), (10f, 10f), (30f, 30f), (16f, 16f) }, sizes);
        Assert.Equal("ui://Main/panel", rich.GetImageUrl(4));
        // The first code point moves up 16 bits and the second joins it: 0x1F1E80000 with 0x1F1F3
        // gives 0x1F1E9F1F3.
        Assert.Equal(0x1F1E9F1F3UL, Emoji.KeyOf(new[] { 0x1F1E8, 0x1F1F3 }));
        // Every image stands on one baseline: their bottoms meet.
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(rich.GetImageRect(0).YMax, rich.GetImageRect(i).YMax, 2));
        Assert.True(field.TextHeight >= 30);
        field.Dispose();
    }

    [Theory]
    [InlineData("one", 0, 1)]
    [InlineData("one<br/>two\nthree", 0, 3)]
    [InlineData("one<br>two</br>", 0, 2)]
    [InlineData("a long line of words that has to wrap inside a narrow field", 120, 5)]
    public void The_inner_field_counts_its_laid_out_lines(string markup, float width, int atLeast)
    {
        using var ui = new UITestStage();
        var field = Field(markup, width);
        // Where words wrap depends on glyph widths, so the wrapped case accepts 5 to 9 lines,
        // while explicit breaks are counted exactly.
        if (width > 0) Assert.InRange(field.Lines, atLeast, atLeast + 4);
        else Assert.Equal(atLeast, field.Lines);
        Assert.Equal(field.Lines, field.RichTextField.Lines);
        field.Dispose();
    }
}
