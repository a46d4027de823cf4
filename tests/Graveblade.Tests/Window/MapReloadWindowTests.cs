using System.Text.Json;
using System.Text.Json.Nodes;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Window;

/// <summary>A designer keeps the game open on the map while working on it in Tiled: every save
/// loads the level again in the same window, a fault shows the error screen until the next
/// save, and F5 loads it again by hand.</summary>
[Collection(WindowCollection.Name)]
public sealed class MapReloadWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly string _dir = Directory.CreateTempSubdirectory("graveblade-reload-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private const int Earth = 0x7A5438;
    private const int FaultRed = 0x281018;

    /// <summary>The designer's map with a drawn-only layer: empty, or a wall of earth over the
    /// whole sky of the view.</summary>
    private static string MapText(bool wall, bool broken = false)
    {
        var map = DesignerMap.Map();
        int w = (int)map["width"]!, h = (int)map["height"]!;
        var decor = new JsonArray();
        for (int i = 0; i < w * h; i++) decor.Add(wall && i / w < 9 ? 1 : 0);
        map["layers"]!.AsArray().Insert(0, new JsonObject
        {
            ["id"] = 3, ["name"] = "Decor", ["type"] = "tilelayer", ["x"] = 0, ["y"] = 0, ["width"] = w, ["height"] = h,
            ["opacity"] = 1, ["visible"] = true, ["data"] = decor,
        });
        if (broken) DesignerMap.Object(map, 3)["type"] = "Zombi";
        return map.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Looks at the window until the sky (the top of the view) shows <paramref name="wanted"/>, or
    /// stops showing it; returns the colour found last.</summary>
    private int Sky(string window, Func<int, bool> wanted)
    {
        var shot = Path.Combine(_dir, "shot.png");
        int colour;
        var until = DateTime.UtcNow + Patience;
        do
        {
            Thread.Sleep(150);
            Tool.Run("import", "-window", window, "png24:" + shot);
            var png = Png.Read(shot);
            colour = png.MostCommon(png.Width / 2, png.Height / 5, png.Width / 3, png.Height / 4);
        }
        while (!wanted(colour) && DateTime.UtcNow < until);
        return colour;
    }

    [WindowFact("xdotool", "import")]
    public void Saving_the_map_shows_the_change_in_the_running_game()
    {
        var map = Path.Combine(_dir, "my-level.tmj");
        File.WriteAllText(map, MapText(wall: false));
        using var game = GameProcess.Start(["--scene-file", map, "--trace"]);
        game.WaitForLine("ready", Patience);
        var window = WindowTests.FindWindow(game.Id);
        Assert.NotEqual(Earth, Sky(window, c => c != Earth));

        // Saved as Tiled saves: a new file renamed over the old one.
        var temp = map + ".tmp";
        File.WriteAllText(temp, MapText(wall: true));
        File.Move(temp, map, overwrite: true);
        game.WaitForLine("reloaded", Patience);
        Assert.Equal(Earth, Sky(window, c => c == Earth));

        // A slip, written over the file: the error screen says it, and the game waits.
        File.WriteAllText(map, MapText(wall: true, broken: true));
        Assert.Equal(FaultRed, Sky(window, c => c == FaultRed));
        Assert.Contains("unknown class \"Zombi\"", game.StandardError);

        // Mended and saved again: the level is back, without the wall now, in the same game.
        File.WriteAllText(map, MapText(wall: false));
        game.WaitForLine("reloaded", Patience);
        Assert.NotEqual(Earth, Sky(window, c => c != Earth && c != FaultRed));

        // F5 loads it again by hand.
        Tool.Run("xdotool", "key", "--window", window, "F5");
        game.WaitForLine("reloaded", Patience);
        // The one slip was told in one line, and nothing else went wrong.
        Assert.Single(game.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
