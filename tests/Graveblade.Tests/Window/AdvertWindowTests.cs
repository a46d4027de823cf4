using Graveblade.Tests.Support;

namespace Graveblade.Tests.Window;

/// <summary>The banner in the real window: its strip along the bottom, and the game's screen
/// whole above it, each corner of it in view.</summary>
[Collection(WindowCollection.Name)]
public class AdvertWindowTests
{
    private const int Backdrop = 0x202020, Red = 0xFF0000, Blue = 0x0000FF, Green = 0x00FF00, Yellow = 0xFFFF00;
    private const int Strip = 0x15121C, AdMark = 0xE8B848;

    private static string Corner(string name, string anchor, int x, int y, string colour) =>
        $$"""{ "name": "{{name}}", "components": [ { "type": "Image", "Anchor": "{{anchor}}", "Position": [{{x}}, {{y}}], "Size": [40, 40], "Color": "{{colour}}" } ] }""";

    [WindowFact]
    public void The_banner_s_strip_leaves_the_game_s_screen_whole_above_it()
    {
        using var content = new FixtureContent();
        content.Scene(0, FixtureContent.SceneOf(string.Join(",\n",
            """{ "name": "camera", "components": [ { "type": "Camera", "PixelsPerUnit": 16, "Background": "#FF202020" } ] }""",
            """{ "name": "adverts", "components": [ { "type": "AdMobManager" } ] }""",
            Corner("tl", "TopLeft", 20, 20, "#FFFF0000"),
            Corner("tr", "TopRight", -20, 20, "#FF0000FF"),
            Corner("bl", "BottomLeft", 20, -20, "#FF00FF00"),
            Corner("br", "BottomRight", -20, -20, "#FFFFFF00"))));
        content.FillMissingScenes();
        var shot = Path.Combine(content.Root, "shot.png");
        using (var game = GameProcess.Start(["--content", content.Root, "--scene", "0", "--frames", "5", "--ads", "instant", "--screenshot", shot, "--prefs", Path.Combine(content.Root, "prefs.json")]))
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        var png = Png.Read(shot);

        // The game's screen is 1191 x 670 above the 50-pixel strip, centred: each corner's
        // square (37 pixels now) is there, uncut.
        Assert.Equal((Red, Blue, Green, Yellow), (png[62, 18], png[1217, 18], png[62, 651], png[1217, 651]));
        Assert.Equal((Red, Yellow), (png[46, 2], png[1233, 668]));
        Assert.Equal(Backdrop, png[640, 668]);
        // Beside it and below it only the strip: the banner in the middle of it, marked "Ad".
        Assert.Equal(0, png.CountDifferent(0, 0, 43, 670, Strip));
        Assert.Equal(0, png.CountDifferent(1237, 0, 43, 670, Strip));
        Assert.Equal(0, png.CountDifferent(0, 673, 480, 47, Strip));
        Assert.Equal(0, png.CountDifferent(800, 673, 480, 47, Strip));
        int mark = 320 * 50 - png.CountDifferent(480, 670, 320, 50, AdMark);
        Assert.InRange(mark, 200, 600);
    }
}
