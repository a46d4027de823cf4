using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Graveblade.Desktop;
using Graveblade.Tests.Support;
using Graveblade.Tests.Window;

namespace Graveblade.Tests.Levels;

/// <summary>The designers' Tiled project: its object types and templates are the game's own,
/// made again by <c>--write-tiled</c>, and a level placed from its templates plays as Tiled
/// itself reads it.</summary>
public sealed class TiledProjectTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("graveblade-project-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static SortedDictionary<string, string> Generated() =>
        TiledProject.Generate(GameSetup.TiledScenes(TestGame.ContentRoot, out var runtime), runtime);

    [Fact]
    public void The_committed_project_types_and_templates_are_those_the_game_makes()
    {
        var expected = Generated();
        var folder = Path.Combine(TestGame.ContentRoot, TiledProject.Folder);
        // (Tiled keeps a designer's open files in a session file of its own beside the project.)
        var onDisk = Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".tiled-session", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(TestGame.ContentRoot, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();

        const string fix = "; run ./graveblade --write-tiled after changing a template or a component kind";
        Assert.True(expected.Keys.SequenceEqual(onDisk), $"the files of content/tiled differ from those the game makes{fix}");
        foreach (var (relative, text) in expected)
            Assert.True(File.ReadAllText(Path.Combine(TestGame.ContentRoot, relative)) == text, $"content/{relative} is stale{fix}");
    }

    [Fact]
    public void A_type_shows_every_field_of_its_template_with_its_type_and_default()
    {
        using var doc = JsonDocument.Parse(Generated()["tiled/objecttypes.json"]);
        JsonElement Type(string name) => doc.RootElement.EnumerateArray().Single(t => t.GetProperty("name").GetString() == name);
        (string, JsonElement) Property(string type, string name)
        {
            var p = Type(type).GetProperty("properties").EnumerateArray().Single(p => p.GetProperty("name").GetString() == name);
            return (p.GetProperty("type").GetString()!, p.GetProperty("value").Clone());
        }
        string Text((string, JsonElement) p) => $"{p.Item1} {p.Item2.GetRawText()}";

        // A template: its object's own settings, every component's field, a child's by its path;
        // the fields that name the level's objects show those names.
        Assert.Equal("string \"Enemy\"", Text(Property("Zombie", "tag")));
        Assert.Equal("int 5", Text(Property("Zombie", "SpriteRenderer.Order")));
        Assert.Equal("string \"#player\"", Text(Property("Zombie", "ZombielvlHP.player")));
        Assert.Equal("string \"[1, 2]\"", Text(Property("Pit", "BoxCollider.Size")));
        Assert.Equal("string \"[1, 9]\"", Text(Property("Pit", "Dark/SpriteRenderer.TileArea")));
        Assert.Equal("float 0.15", Text(Property("Player", "Control.groundCheckRadius")));
        Assert.Equal("string \"#feet\"", Text(Property("Player", "Control.groundCheck")));
        Assert.Equal("color \"#ff1b1b2f\"", Text(Property("LevelCamera", "Camera.Background")));
        Assert.Equal("float 2", Text(Property("LaserEmitter", "LaserEmitter.every")));
        // A group: its objects' fields by the object's name.
        Assert.Equal("float 0.7", Text(Property("LevelFrame", "LevelMusic/AudioSource.Volume")));
        // A component kind: its fields by their bare names, with the kind's defaults.
        Assert.Equal("string \"\"", Text(Property("LevelDone3", "lvlcontroller")));
        Assert.Equal("string \"\"", Text(Property("LeveDone12", "lvlcontroller")));
        // What a behaviour fills itself is not offered.
        Assert.DoesNotContain(Type("Zombie").GetProperty("properties").EnumerateArray(), p => p.GetProperty("name").GetString() == "ZombielvlHP.rb");
        // Every template, region and kind is a type, once.
        var names = doc.RootElement.EnumerateArray().Select(t => t.GetProperty("name").GetString()).ToList();
        Assert.Equal(names.Distinct().Count(), names.Count);
        Assert.Contains("ReturnToL", names);
        Assert.Contains("Lvl_Controller", names);
    }

    [Fact]
    public void The_project_names_the_maps_the_tilesets_the_templates_and_the_types()
    {
        using var doc = JsonDocument.Parse(Generated()["tiled/graveblade.tiled-project"]);
        var folders = doc.RootElement.GetProperty("folders").EnumerateArray().Select(f => f.GetString()!).ToList();
        var root = Path.Combine(TestGame.ContentRoot, "tiled");
        Assert.Equal(["scenes", "tilesets", "templates"], folders.Select(f => Path.GetFileName(Path.GetFullPath(Path.Combine(root, f)))));
        Assert.All(folders, f => Assert.True(Directory.Exists(Path.Combine(root, f))));
        Assert.Equal("objecttypes.json", doc.RootElement.GetProperty("objectTypesFile").GetString());
    }

    private string Save(JsonObject map, string name = "my-level.tmj")
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, map.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return path;
    }

    [Fact]
    public void A_level_placed_from_the_templates_plays_with_the_objects_own_changes_over_them()
    {
        var game = TestGame.Start(SceneCatalog.FirstLevel, sceneFile: Save(DesignerMap.Map()));

        var player = game.Runtime.Objects.Single(o => o.Id == "player");
        Assert.Equal(("Player", 3f), (player.Tag, player.Position.X));
        // The zombie's own property over its template's.
        Assert.Equal(6, game.Get<SpriteRenderer>("EnemyR").Order);
        // The gate comes with the goal its template gives it.
        Assert.NotNull(game.Object("Gate").Get<LevelDone>());
        // The shared parts placed as objects come after the map's own, as the "templates" property's do.
        var names = game.Runtime.Objects.Where(o => o.Parent == null).Select(o => o.Name).ToList();
        Assert.True(names.IndexOf("LevelMusic") > names.IndexOf("Gate"));
        Assert.Equal("level_tune", game.Get<AudioSource>("LevelMusic").Clip!.Name);
        // And it plays: the character stands on the ground.
        game.Frames(60);
        Assert.InRange(player.Position.Y, 1.9f, 2.1f);
    }

    [TiledFact]
    public void Tiled_reads_the_templates_as_the_game_does()
    {
        var map = Save(DesignerMap.Map());
        var detached = Path.Combine(_dir, "detached.tmj");
        Assert.Equal(0, TiledEditorTests.Run("tiled", "--export-map", "json", "--detach-templates", map, detached));

        // Tiled wrote every object out whole, from the same templates.
        Assert.DoesNotContain("\"template\"", File.ReadAllText(detached));
        string Dump(string file) => TestGame.Start(SceneCatalog.FirstLevel, sceneFile: file).Frames(30).DumpText();
        Assert.Equal(Dump(map), Dump(detached));
    }
}

/// <summary>A test that runs Tiled: skipped where it is not installed (<c>.ci/run</c> installs it).</summary>
public sealed class TiledFactAttribute : FactAttribute
{
    public TiledFactAttribute()
    {
        if (Display.FindTool("tiled") == null) Skip = "tiled is not installed (apt-get install tiled)";
    }
}
