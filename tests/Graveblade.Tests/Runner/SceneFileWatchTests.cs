/*
 * Drives a SceneFileWatch over real files in a temporary folder, with a clock that the tests move
 * by hand, so that no test has to sleep. LooksUntilSaved moves the clock by one interval per look
 * and gives the number of the look that answered, which lets a test state both the delay and the
 * single report as plain numbers. The last test needs no clock: it asks the scene source of a
 * started game which files it read for one scene.
 */
using Graveblade.Desktop;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Runner;

/// <summary>What the window watches to load a played map again: every file the map was read
/// from, saved either way an editor saves, told once the file has stood still for one look.</summary>
public sealed class SceneFileWatchTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case works in a folder of its own
    /// and removes it in Dispose.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("graveblade-watch-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The looks, a quarter of a second apart, until one says "saved"; how many it took (or -1).</summary>
    private static int LooksUntilSaved(SceneFileWatch watch, ref double clock, int most = 8)
    {
        // The clock comes by reference, so a second call goes on from the time the first one
        // reached.
        for (int i = 1; i <= most; i++)
        {
            clock += SceneFileWatch.Interval;
            if (watch.Saved(clock)) return i;
        }
        return -1;
    }

    [Theory]
    [InlineData("written over")]
    [InlineData("renamed over")]
    [InlineData("removed")]
    [InlineData("its tileset written over")]
    public void A_save_is_told_once_at_the_second_look_after_it(string how)
    {
        var map = Path.Combine(_dir, "map.tmj");
        var tileset = Path.Combine(_dir, "t.tsj");
        File.WriteAllText(map, "one");
        File.WriteAllText(tileset, "one");
        var watch = new SceneFileWatch(map, 3);
        watch.Watch([tileset]);
        double clock = 0;
        // These quiet looks come before the save, so the 2 expected below counts from the save
        // alone.
        Assert.Equal(-1, LooksUntilSaved(watch, ref clock));

        switch (how)
        {
            case "written over": File.WriteAllText(map, "two, longer"); break;
            case "renamed over":
                // The new text is complete under another name before it takes the map's name.
                File.WriteAllText(map + ".new", "two, longer");
                File.Move(map + ".new", map, overwrite: true);
                break;
            case "removed": File.Delete(map); break;
            default: File.WriteAllText(tileset, "two, longer"); break;
        }

        // The first look meets the change and the second finds nothing further changed; a removed
        // map follows the same count. The new text is longer than the old, so a save differs in
        // size as well as in time.
        Assert.Equal(2, LooksUntilSaved(watch, ref clock));
        Assert.Equal(-1, LooksUntilSaved(watch, ref clock));
    }

    [Fact]
    public void A_file_still_being_written_waits_until_it_stands_still()
    {
        var map = Path.Combine(_dir, "map.tmj");
        File.WriteAllText(map, "");
        var watch = new SceneFileWatch(map, 3);
        double clock = 0;
        for (int i = 0; i < 4; i++)
        {
            // The append comes before the look, so each look meets a file changed since the one
            // before. The first look without an append then answers, hence the 1 below.
            File.AppendAllText(map, "more ");
            clock += SceneFileWatch.Interval;
            Assert.False(watch.Saved(clock));
        }
        Assert.Equal(1, LooksUntilSaved(watch, ref clock));
    }

    [Fact]
    public void A_map_is_watched_with_its_tilesets_their_pictures_and_its_templates()
    {
        var path = Path.Combine(_dir, "my-level.tmj");
        File.WriteAllText(path, DesignerMap.Map().ToJsonString());
        var game = TestGame.Start(3, sceneFile: path);

        var files = ((SceneFileSource)game.Runtime.Scenes).FilesOf(3).Select(Path.GetFileName).ToHashSet();
        // The expected set goes first: the files read must include these seven and may include
        // more.
        Assert.Superset(new HashSet<string?> { "my-level.tmj", "graveyard.tsj", "graveyard.png", "Zombie.tx", "Player.tx", "Zombie.json", "LevelHud.json" }, files);
    }
}
