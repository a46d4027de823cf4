/*
 * Feeds sheet texts to SpriteSheetLoader and checks the sprites or the refusal that comes out.
 * Parse is tried on whole texts held in memory, and LoadDirectory on real files in a temporary
 * folder, where names must also be unique across sheets. Faulty texts sit in one table with the
 * line and problem expected, and a single theory hands each row to TextAssetFault.At. Those line
 * numbers count from 1 through the text, so they shift when the shared header changes length.
 */
namespace Graveblade.Tests.Content;

public class SpriteSheetLoaderTests
{
    private const string Header = "size 3 2\npixelsPerUnit 8\npivot 0.5 0\npalette\nr #FF0000\ng #8000FF00\n";

    [Fact]
    public void A_sheet_becomes_sprites_with_its_size_scale_pivot_and_colours()
    {
        // Windows line ends, a leading comment and blank lines between the parts must all leave
        // the result unchanged.
        var sheet = SpriteSheetLoader.Parse(
            "# a comment\r\nsheet tiny\r\n" + Header.Replace("\n", "\r\n") + "\r\nframe tiny_a\r\nrg.\r\n..r\r\n\r\nframe tiny_b\r\n...\r\nggg\r\n",
            "tiny.txt");

        Assert.Equal("tiny", sheet.Name);
        Assert.Equal(["tiny_a", "tiny_b"], sheet.Frames.Select(f => f.Name));
        var a = sheet.Frames[0];
        Assert.Equal((3, 2, 8f, 0.5f, 0f), (a.Width, a.Height, a.PixelsPerUnit, a.PivotX, a.PivotY));
        // row 0 is the top row; '.' is fully transparent; #RRGGBB is opaque
        Assert.Equal([0xFFFF0000u, 0x8000FF00u, 0u, 0u, 0u, 0xFFFF0000u], a.Pixels);
        Assert.Equal([0u, 0u, 0u, 0x8000FF00u, 0x8000FF00u, 0x8000FF00u], sheet.Frames[1].Pixels);
    }

    [Fact]
    public void The_sheet_is_named_after_its_file_when_the_header_does_not_name_it()
    {
        // With no scale or pivot given, the defaults asserted below apply: 16 pixels per unit and
        // a pivot in the middle. A frame of only '.' needs no palette.
        var sheet = SpriteSheetLoader.Parse("size 1 1\nframe one\n.\n", "crates.txt");
        Assert.Equal("crates", sheet.Name);
        Assert.Equal((16f, 0.5f, 0.5f), (sheet.PixelsPerUnit, sheet.PivotX, sheet.PivotY));
    }

    public static TheoryData<string, int, string> BadSheets => new()
    {
        { Header + "frame a\nrg\n..r\n", 8, "row 1 of frame \"a\" is 2 pixels wide; the sheet is 3" },
        { Header + "frame a\nrgr\nrgrr\n", 9, "row 2 of frame \"a\" is 4 pixels wide; the sheet is 3" },
        { Header + "frame a\nrgr\nrxr\n", 9, "'x' in column 2 of frame \"a\" is not in the palette" },
        { Header + "frame a\nrgr\nrgr\nframe a\nrgr\nrgr\n", 10, "frame \"a\" is drawn twice" },
        { Header + "frame a\nrgr\n", 7, "frame \"a\" has 1 rows; the sheet is 2 high" },
        { Header + "frame a\nrgr\nrgr\nrgr\n", 10, "frame \"a\" has more than 2 rows" },
        { Header + "rgr\n", 7, "a row of pixels outside a frame" },
        { "palette\nr #FF0000\nframe a\nr\n", 3, "the header needs \"size WIDTH HEIGHT\" before the first frame" },
        { "size 1 1\npalette\nr #FF0000\nr #00FF00\n", 4, "palette character 'r' is given twice" },
        { "size 1 1\npalette\nr #F00\n", 3, "\"#F00\" is not a colour" },
        { "size 1 1\npalette\nr red\n", 3, "\"red\" is not a colour" },
        { "size 1 1\npalette\n. #000000\n", 3, "'.' is always transparent" },
        { "size 0 4\n", 1, "width \"0\" is not a whole number above 0" },
        { "size 2\n", 1, "expected \"size WIDTH HEIGHT\"" },
        { "size 1 1\npixelsPerUnit fast\n", 2, "\"fast\" is not a number" },
        { "size 1 1\npixelsPerUnit 0\n", 2, "pixelsPerUnit must be above 0" },
        { "size 1 1\nframe a\n.\nsize 2 2\n", 4, "\"size\" belongs in the header" },
        { "size 1 1\ncolours\n", 2, "unknown line \"colours\"" },
        { "size 1 1\nframe\n", 2, "expected \"frame NAME\"" },
        { "size 1 1\n", 0, "the sheet has no frames" },
    };

    [Theory]
    [MemberData(nameof(BadSheets))]
    public void A_faulty_sheet_is_refused_with_its_file_and_line(string text, int line, string problem)
    {
        var fault = Assert.Throws<SpriteSheetException>(() => SpriteSheetLoader.Parse(text, "bad.txt"));
        TextAssetFault.At(fault, "bad.txt", line, problem);
    }

    [Fact]
    public void A_folder_loads_every_sheet_and_refuses_a_frame_name_drawn_in_two_sheets()
    {
        var dir = Directory.CreateTempSubdirectory("sheets");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "a.txt"), "size 1 1\nframe one\n.\nframe two\n.\n");
            File.WriteAllText(Path.Combine(dir.FullName, "b.txt"), "size 2 1\nframe three\n..\n");
            // Would be refused as a sheet if it were read, so the load succeeds only when files of
            // this kind are passed over.
            File.WriteAllText(Path.Combine(dir.FullName, "notes.md"), "not a sheet");
            var store = new AssetStore();
            var sheets = SpriteSheetLoader.LoadDirectory(dir.FullName, store);
            Assert.Equal(["a", "b"], sheets.Select(s => s.Name));
            Assert.Equal(["one", "three", "two"], store.SpriteNames.Order());
            Assert.Equal(2, store.FindSprite("three")!.Width);

            // Repeats "two" from a.txt. The second load gets an empty store, so the clash comes
            // from the folder's own sheets and not from sprites left by the first load.
            File.WriteAllText(Path.Combine(dir.FullName, "c.txt"), "size 1 1\nframe two\n.\n");
            var fault = Assert.Throws<SpriteSheetException>(() => SpriteSheetLoader.LoadDirectory(dir.FullName, new AssetStore()));
            Assert.Equal("c.txt: frame \"two\" is already drawn in a.txt", fault.Message);
        }
        finally
        {
            // Runs after a failed assertion too, and takes the files inside with the folder.
            dir.Delete(true);
        }
    }
}
