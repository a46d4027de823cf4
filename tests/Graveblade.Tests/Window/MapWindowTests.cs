using Graveblade.Tests.Support;

namespace Graveblade.Tests.Window;

/// <summary>A level drawn in Tiled played straight from its map file in the real window, as a
/// designer presses play after saving.</summary>
[Collection(WindowCollection.Name)]
public class MapWindowTests
{
    [WindowFact]
    public void A_map_given_with_scene_file_plays_in_the_window_with_its_tiles_drawn()
    {
        var dir = Directory.CreateTempSubdirectory("graveblade-map-window-").FullName;
        try
        {
            // A copy away from the content folder: it finds the tileset by the path it carries.
            var original = Path.Combine(TestGame.ContentRoot, "scenes", "03-level-01.tmj");
            var map = Path.Combine(dir, "my-level.tmj");
            File.WriteAllText(map, File.ReadAllText(original).Replace("../tilesets/graveyard.tsj", Path.Combine(TestGame.ContentRoot, "tilesets", "graveyard.tsj")));
            var shot = Path.Combine(dir, "shot.png");

            using (var game = GameProcess.Start(["--scene-file", map, "--frames", "20", "--screenshot", shot, "--prefs", Path.Combine(dir, "prefs.json")]))
                Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));

            var png = Png.Read(shot);
            // The view stands 3 units above the ground, at 48 pixels a unit: below the middle of
            // the screen by 144 pixels starts the ground's grass, then its earth to the bottom.
            int earth = png.MostCommon(300, 600, 680, 100);
            Assert.Equal(0x7A5438, earth);
            Assert.NotEqual(earth, png.MostCommon(300, 100, 680, 100));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
