/*
 * Checks the built-in pixel font glyph by glyph, with no window open, and checks how faulty font
 * text is refused. Picture turns a glyph into text, one line per pixel row, so the tests can
 * compare whole glyphs as strings. The font is loaded once and shared by the tests.
 */
using Graveblade.Desktop.Rendering;

namespace Graveblade.Tests.Window;

public class PixelFontTests
{
    private static readonly PixelFont Font = PixelFont.LoadBuiltIn();

    private static string Picture(char c)
    {
        var rows = new System.Text.StringBuilder();
        for (int y = 0; y < Font.GlyphHeight; y++)
        {
            for (int x = 0; x < Font.GlyphWidth; x++) rows.Append(Font.Ink(c, x, y) ? '#' : '.');
            rows.Append('\n');
        }
        return rows.ToString();
    }

    [Fact]
    public void Every_printable_character_has_its_own_picture()
    {
        // Keyed by the picture, so a character with the same dots as an earlier one finds its twin
        // and the failure names both.
        var seen = new Dictionary<string, char>();
        for (char c = '!'; c <= '~'; c++)
        {
            var picture = Picture(c);
            Assert.Contains('#', picture);
            Assert.False(seen.TryGetValue(picture, out var twin), $"'{c}' looks the same as '{twin}'");
            seen[picture] = c;
        }
        // The loop starts at '!', just past the space, because the space alone must be blank.
        Assert.DoesNotContain('#', Picture(' '));
    }

    [Theory]
    [InlineData("0123456789")]
    [InlineData(".-")]
    public void Digits_and_number_marks_sit_within_the_capital_height(string chars)
    {
        // Scores and health ("HP: 99.5", "-1") must read at the smallest size: nothing may
        // hang below the line where a tail would run into the next line.
        foreach (char c in chars)
            for (int x = 0; x < Font.GlyphWidth; x++)
                Assert.False(Font.Ink(c, x, Font.GlyphHeight - 1), $"'{c}' reaches below the line");
    }

    [Fact]
    public void Characters_outside_the_font_draw_as_a_question_mark()
    {
        Assert.Equal(Picture('?'), Picture('é'));
    }

    /// <summary>
    /// The last case is a well-formed glyph, still refused because it stands alone in its font.
    /// </summary>
    [Theory]
    [InlineData("char 65\n#\n", "size")]
    [InlineData("size 2 2\nchar 65\n#.\n", "rows")]
    [InlineData("size 2 2\nchar 65\n#.\n.x\n", "rows")]
    [InlineData("size 1 1\nchar 200\n#\n", "outside")]
    [InlineData("size 1 1\nchar 65\n#\nchar 65\n#\n", "twice")]
    [InlineData("size 1 1\nchar 65\n#\n", "missing")]
    public void Faulty_font_files_say_what_is_wrong(string text, string word)
    {
        var e = Assert.Throws<FormatException>(() => PixelFont.Parse(text));
        Assert.Contains(word, e.Message);
    }
}
