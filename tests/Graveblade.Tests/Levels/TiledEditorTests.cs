using System.Diagnostics;
using Graveblade.Tests.Support;
using Graveblade.Tests.Window;

namespace Graveblade.Tests.Levels;

/// <summary>The level maps in the real Tiled editor: saved again by it they are the same level,
/// and its renderer draws each of them. Skipped where Tiled is not installed.</summary>
public sealed class TiledEditorTests : IDisposable
{
    private readonly string _out = Directory.CreateTempSubdirectory("graveblade-tiled-").FullName;

    public void Dispose() => Directory.Delete(_out, recursive: true);

    public static TheoryData<string> Maps()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(TestGame.ContentRoot, "scenes"), "*.tmj").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    private static int BuildIndexOf(string map) => int.Parse(map[..map.IndexOf('-')]);

    /// <summary>Runs a program of the Tiled package without a screen; returns its exit code.</summary>
    internal static int Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(Display.FindTool(tool)!) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["QT_QPA_PLATFORM"] = "offscreen";
        using var p = Process.Start(start)!;
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), $"{tool} did not finish");
        return p.ExitCode;
    }

    [TiledTheory("tiled")]
    [MemberData(nameof(Maps))]
    public void A_map_saved_again_by_Tiled_is_the_same_level(string map)
    {
        var original = Path.Combine(TestGame.ContentRoot, "scenes", map);
        var saved = Path.Combine(_out, map);

        Assert.Equal(0, Run("tiled", "--export-map", "json", original, saved));

        string Dump(string file) => TestGame.Start(BuildIndexOf(map), sceneFile: file).DumpText();
        Assert.Equal(Dump(original), Dump(saved));
    }

    [TiledTheory("tmxrasterizer")]
    [MemberData(nameof(Maps))]
    public void Tiled_draws_each_level_map_tile_for_tile(string map)
    {
        var picture = Path.Combine(_out, Path.ChangeExtension(map, ".png"));

        Assert.Equal(0, Run("tmxrasterizer", Path.Combine(TestGame.ContentRoot, "scenes", map), picture));

        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(TestGame.ContentRoot, "scenes", map)));
        var m = doc.RootElement;
        var png = Png.Read(picture);
        Assert.Equal((m.GetProperty("width").GetInt32() * m.GetProperty("tilewidth").GetInt32(), m.GetProperty("height").GetInt32() * m.GetProperty("tileheight").GetInt32()), (png.Width, png.Height));
        // Every tile of the ground layer is drawn where the map has it, not left as background.
        int tw = m.GetProperty("tilewidth").GetInt32(), th = m.GetProperty("tileheight").GetInt32(), w = m.GetProperty("width").GetInt32();
        int background = png[0, 0];
        var ground = m.GetProperty("layers").EnumerateArray().Single(l => l.GetProperty("name").GetString() == "Ground");
        var cells = ground.GetProperty("data").EnumerateArray().Select((gid, i) => (gid.GetInt64(), i)).Where(c => c.Item1 != 0).ToList();
        Assert.NotEmpty(cells);
        Assert.All(cells, c => Assert.NotEqual(background, png[c.i % w * tw + tw / 2, c.i / w * th + th / 2]));
    }
}

/// <summary>A test that runs a program of the Tiled package: skipped where it is not installed
/// (<c>.ci/run</c> installs it), as the window tests are without a display.</summary>
public sealed class TiledTheoryAttribute : TheoryAttribute
{
    public TiledTheoryAttribute(string tool)
    {
        if (Display.FindTool(tool) == null) Skip = $"{tool} is not installed (apt-get install tiled)";
    }
}
