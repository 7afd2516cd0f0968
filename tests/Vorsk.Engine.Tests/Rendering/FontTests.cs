/*
 * Exercises the built-in font from measuring to baking and layout, and checks that damaged font
 * data is refused with null. Glyphs are baked into a shared atlas when first requested, and the
 * atlas version tells when its pixels have changed. The refusal tests cut or patch a copy of the
 * embedded font file.
 */
using Vorsk.Engine.Rendering;
using System.Numerics;

namespace Vorsk.Engine.Tests.Rendering;

public class FontTests
{
    [Fact]
    public void The_built_in_font_bakes_ascii_and_measures_text()
    {
        var font = Font.Default;
        // Printable ASCII, from space to tilde, has 95 characters.
        Assert.True(font.GlyphCount >= 95);
        Assert.True(font.Ascent > 0 && font.Descent > 0);

        var one = font.MeasureText("Vorsk", 20);
        var two = font.MeasureText("Vorsk Vorsk", 20);
        var twice = font.MeasureText("Vorsk", 40);
        // The gap adds to the two words, so the line should be at least about twice as wide; 1.9
        // leaves room for spacing differences.
        Assert.True(two.X > one.X * 1.9f);
        Assert.Equal(one.X * 2, twice.X, 2);
        var lines = font.MeasureText("Vorsk\nVorsk", 20);
        Assert.Equal(one.X, lines.X, 3);
        // Line height is in units of the baked pixel size, so it is scaled by 20 / PixelSize
        // before being added for the second line.
        Assert.Equal(one.Y + font.LineHeight * 20 / font.PixelSize, lines.Y, 3);
    }

    [Fact]
    public void New_characters_are_baked_on_demand_and_glyph_pixels_land_in_the_atlas()
    {
        var font = Font.Default;
        // Must be read before the glyph is requested. Font.Default is shared, so the version rises
        // here only if nothing has asked for this character earlier.
        int version = font.Atlas.Version;
        var glyph = font.GetGlyph('Ж');
        Assert.True(font.Atlas.Version > version);
        Assert.True(glyph.Width > 0 && glyph.Height > 0);
        int covered = 0;
        for (int y = 0; y < glyph.Height; y++)
            for (int x = 0; x < glyph.Width; x++)
                if (((Color32)font.Atlas.GetPixel(glyph.AtlasX + x, glyph.AtlasY + y)).A > 128) covered++;
        // More solid pixels than one full row shows that a shape was drawn and not just a stray
        // line.
        Assert.True(covered > glyph.Width, "the glyph's outline is in the atlas");
    }

    [Fact]
    public void Layout_makes_one_quad_per_visible_character_left_to_right()
    {
        var quads = new List<GlyphQuad>();
        TextLayout.Layout(Font.Default, "a b\nc", new Vector2(10, 20), 16, quads);
        // The space and the line break move the pen but give no quad, leaving a, b and c.
        Assert.Equal(3, quads.Count);
        Assert.True(quads[1].Screen.X > quads[0].Screen.X);
        Assert.True(quads[2].Screen.Y > quads[0].Screen.Y);
        Assert.All(quads, q => Assert.True(q.V0 > q.V1, "v0 belongs to the top edge"));
    }

    [Fact]
    public void Bytes_that_are_not_a_font_give_no_font()
    {
        Assert.Null(Font.FromTtf(new byte[64]));
        Assert.Null(Font.FromTtf([]));
    }

    static byte[] BuiltInFontBytes()
    {
        using var stream = typeof(Font).Assembly.GetManifestResourceStream("Vorsk.Engine.Fonts.DejaVuSans.ttf")!;
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    [Theory]
    [InlineData(100)]
    [InlineData(5000)]
    [InlineData(300000)]
    public void A_truncated_font_file_is_refused_before_the_rasteriser_reads_it(int length)
    {
        // The three lengths cut the file at different depths, from its leading records to well
        // inside the table data.
        var truncated = BuiltInFontBytes()[..length];
        Assert.Null(Font.FromTtf(truncated));
    }

    [Fact]
    public void A_table_pointing_past_the_end_of_the_file_is_refused()
    {
        // The file header takes 12 bytes and the record's tag and checksum 8 more, which puts the
        // offset at byte 20. An offset equal to the file length leaves no bytes for the table.
        var bytes = BuiltInFontBytes();
        // First table record's offset field (bytes 20..23) pushed beyond the file.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), (uint)bytes.Length);
        Assert.Null(Font.FromTtf(bytes));
        // The untouched bytes load, which shows that the patched offset caused the refusal.
        Assert.NotNull(Font.FromTtf(BuiltInFontBytes(), "Copy", 16));
    }
}
