using Graveblade.Tests.Support;

namespace Graveblade.Tests.Window;

/// <summary>The renderer in the real window, on a scene of plain-coloured squares whose every
/// pixel is known: sorting layers and orders, mirroring, hiding, tiling, fill images,
/// disabled buttons and text.</summary>
[Collection(WindowCollection.Name)]
public class RendererTests
{
    private const int Red = 0xFF0000, Blue = 0x0000FF, Green = 0x00FF00, Yellow = 0xFFFF00;
    private const int Magenta = 0xFF00FF, Backdrop = 0x202020, White = 0xFFFFFF;

    private const string Sheet = """
        sheet fix
        size 4 4
        pixelsPerUnit 16
        pivot 0.5 0.5

        palette
        r #FF0000
        b #0000FF
        g #00FF00
        y #FFFF00

        frame fix_red
        rrrr
        rrrr
        rrrr
        rrrr

        frame fix_blue
        bbbb
        bbbb
        bbbb
        bbbb

        frame fix_half
        ggyy
        ggyy
        ggyy
        ggyy
        """;

    // The camera shows 16 pixels per unit around (0, 0): world (x, y) is screen (640 + 16x, 360 - 16y),
    // and a 4-pixel square at scale 10 is 40 pixels wide.
    private static string Square(string name, float x, float y, string sprite, string layer = "Default", int order = 0,
        float scaleX = 10, string extra = "") => $$"""
        { "name": "{{name}}", "position": [{{x}}, {{y}}], "scale": [{{scaleX}}, 10, 1],
          "components": [ { "type": "SpriteRenderer", "Sprite": "{{sprite}}", "SortingLayer": "{{layer}}", "Order": {{order}} {{extra}} } ] }
        """;

    private static Png Shoot(string objects)
    {
        using var content = new FixtureContent();
        content.Write("sprites/fix.txt", Sheet);
        content.Scene(0, FixtureContent.SceneOf(objects));
        content.FillMissingScenes();
        var shot = Path.Combine(content.Root, "shot.png");
        using (var game = GameProcess.Start(["--content", content.Root, "--scene", "0", "--frames", "5", "--screenshot", shot, "--prefs", Path.Combine(content.Root, "prefs.json")]))
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        return Png.Read(shot);
    }

    [WindowFact]
    public void Every_kind_of_picture_lands_where_and_how_the_scene_says()
    {
        var png = Shoot(string.Join(",\n",
            """{ "name": "camera", "components": [ { "type": "Camera", "PixelsPerUnit": 16, "Background": "#FF202020" } ] }""",
            // Layers beat orders: the foreground's red covers the background's blue.
            Square("under", -20, 10, "fix_blue", "Background", order: 100),
            Square("over", -20, 10, "fix_red", "Foreground", order: -100),
            // Within a layer the higher order is drawn last.
            Square("high", -10, 10, "fix_blue", order: 2),
            Square("low", -10, 10, "fix_red", order: 1),
            // Half green, half yellow: a negative horizontal scale mirrors it.
            Square("plain", 10, 10, "fix_half"),
            Square("mirrored", 0, 10, "fix_half", scaleX: -10),
            Square("hidden", 20, 10, "fix_red", extra: """, "Visible": false"""),
            // 10 x 2 units of 4-pixel tiles: 2-pixel stripes across 160 x 32 pixels round (640, 520).
            Square("tiled", 0, -10, "fix_half", scaleX: 1, extra: """, "TileArea": [10, 2]""").Replace("[1, 10, 1]", "[1, 1, 1]"),
            """{ "name": "bar", "components": [ { "type": "Image", "Anchor": "BottomLeft", "Position": [110, -40], "Size": [200, 40], "Color": "#FFFF00FF", "Fill": 0.25 } ] }""",
            """{ "name": "off", "components": [ { "type": "Button", "Anchor": "BottomRight", "Position": [-110, -40], "Size": [200, 40], "Sprite": "fix_red", "Interactable": false } ] }""",
            """{ "name": "on", "components": [ { "type": "Button", "Anchor": "Bottom", "Position": [0, -40], "Size": [200, 40], "Sprite": "fix_red" } ] }""",
            """{ "name": "digits", "components": [ { "type": "TextLabel", "Text": "-0.123", "FontSize": 14, "Color": "#FFFFFFFF", "Anchor": "Center", "Position": [0, 0], "Size": [200, 40] } ] }"""));

        Assert.Equal(Backdrop, png[100, 100]);
        Assert.Equal(Red, png[320, 200]);
        Assert.Equal(Blue, png[480, 200]);
        Assert.Equal((Green, Yellow), (png[790, 200], png[810, 200]));
        Assert.Equal((Yellow, Green), (png[630, 200], png[650, 200]));
        Assert.Equal(Backdrop, png[960, 200]);
        // A 40-pixel square and nothing more.
        Assert.Equal((Red, Red, Backdrop, Backdrop), (png[301, 181], png[338, 218], png[299, 200], png[341, 200]));

        // Tiles: green then yellow, two pixels each, from the left edge to the right one.
        Assert.Equal((Green, Green, Yellow, Yellow), (png[560, 520], png[561, 520], png[562, 520], png[563, 520]));
        Assert.Equal((Green, Yellow), (png[716, 505], png[719, 535]));
        Assert.Equal((Backdrop, Backdrop, Backdrop), (png[559, 520], png[720, 520], png[640, 537]));

        // A quarter of the bar is filled.
        Assert.Equal((Magenta, Magenta, Backdrop), (png[11, 680], png[59, 680], png[61, 680]));

        // The working button shows its red; the disabled one is grey and darker.
        Assert.Equal(Red, png[640, 680]);
        int off = png[1170, 680];
        int r = off >> 16, g = (off >> 8) & 0xFF, b = off & 0xFF;
        Assert.True(r == g && g == b && r > 0 && r < 0x80, $"the disabled button is #{off:X6}");

        // The digits are drawn in white inside their box and nowhere else near it.
        int ink = 200 * 40 - png.CountDifferent(540, 340, 200, 40, White);
        Assert.InRange(ink, 60, 2000);
        Assert.Equal(0, 200 * 40 - png.CountDifferent(540, 390, 200, 40, White));
    }

    [WindowFact]
    public void An_outlined_label_has_its_edge_colour_round_every_glyph_and_a_plain_one_none()
    {
        var png = Shoot(string.Join(",\n",
            """{ "name": "camera", "components": [ { "type": "Camera", "PixelsPerUnit": 16, "Background": "#FF202020" } ] }""",
            """{ "name": "edged", "components": [ { "type": "TextLabel", "Text": "HP: 95", "FontSize": 14, "Color": "#FFFFFFFF", "Outline": "#FF0000FF", "Anchor": "Center", "Position": [0, -100], "Size": [200, 40] } ] }""",
            """{ "name": "plain", "components": [ { "type": "TextLabel", "Text": "HP: 95", "FontSize": 14, "Color": "#FFFFFFFF", "Anchor": "Center", "Position": [0, 100], "Size": [200, 40] } ] }"""));

        int Count(int top, int rgb) => 200 * 40 - png.CountDifferent(540, top, 200, 40, rgb);
        // The letters stay white on top of their edge, which rings them a font pixel (two
        // screen pixels at this size) wide.
        int ink = Count(240, White), edge = Count(240, Blue);
        Assert.InRange(ink, 60, 2000);
        Assert.InRange(edge, ink, ink * 8);
        Assert.Equal(ink, Count(440, White));
        Assert.Equal(0, Count(440, Blue));
    }
}
