/*
 * Loads the repository's real content folder through the game's own loaders and checks that
 * nothing in it is broken or left out. Scene files and templates go through a SceneFileSource and
 * a GameRuntime, sprites, clips and animations through GameContent.Load. One test compares the
 * generated component reference with the one in the format document and can also rewrite it. The
 * broken and oversized asset files are written to a FixtureContent folder instead, so the
 * repository's content stays untouched.
 */
using Graveblade.Desktop;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Scenes;

/// <summary>The repository's own content: every scene file and template loads, with every
/// reference, asset and button operation resolved; the format document lists every kind.</summary>
public class GameContentTests
{
    /// <summary>Set to 1 to rewrite the component reference of docs/scene-format.md.</summary>
    private const string UpdateDocs = "GRAVEBLADE_UPDATE_DOCS";

    /// <summary>
    /// Taken as the parent of the content folder, so docs must sit beside content for the document
    /// test to find its file.
    /// </summary>
    private static string RepositoryRoot => Path.GetDirectoryName(TestGame.ContentRoot)!;

    [Fact]
    public void Every_scene_file_and_template_of_the_game_loads()
    {
        var root = TestGame.ContentRoot;
        var source = new SceneFileSource(root, GameSetup.Kinds);
        var runtime = new GameRuntime(new RuntimeOptions { Game = GameFacts.Definition, Assets = GameSetup.Assets(root) });
        // Counted separately from CheckAll, so a file that CheckAll silently skips shows up as a
        // difference between the two numbers.
        int files = source.SceneFiles(out _).Count + source.TemplateNames.Count();

        int read = 0;
        var e = Record.Exception(() => read = source.CheckAll(runtime));

        // The loader's own message lists every broken level, object and field.
        if (e is SceneLoadException broken) Assert.Fail(broken.Message);
        Assert.Null(e);
        Assert.Equal(files, read);
    }

    [Fact]
    public void Once_the_game_has_scene_files_every_build_index_has_one()
    {
        var files = new SceneFileSource(TestGame.ContentRoot, GameSetup.Kinds).SceneFiles(out var faults);
        Assert.Empty(faults);
        // Compares the keys in order with 0, 1, 2 and so on, so a gap, an extra index or a wrong
        // order fails. A folder without scene files passes.
        if (files.Count > 0) Assert.Equal(Enumerable.Range(0, SceneCatalog.Count), files.Keys);
    }

    [Fact]
    public void The_scene_format_document_lists_every_component_kind_and_field()
    {
        var path = Path.Combine(RepositoryRoot, "docs", "scene-format.md");
        var document = File.ReadAllText(path);
        var expected = SceneFormatReference.Generate(GameSetup.Kinds, GameFacts.Definition);

        // In update mode the file is rewritten first and the assertion below then runs on the new
        // text, so the same run also proves that Extract finds what Replace put in.
        if (Environment.GetEnvironmentVariable(UpdateDocs) == "1")
        {
            document = SceneFormatReference.Replace(document, expected);
            File.WriteAllText(path, document);
        }

        Assert.True(SceneFormatReference.Extract(document) == expected,
            $"docs/scene-format.md does not list the component kinds as they are now. Rewrite its reference with: {UpdateDocs}=1 dotnet test --filter {nameof(The_scene_format_document_lists_every_component_kind_and_field)}");
    }

    [Fact]
    public void Every_asset_of_the_content_folder_is_loaded()
    {
        var root = TestGame.ContentRoot;
        var store = GameContent.Load(root);
        Assert.NotEmpty(store.SpriteNames);
        // One clip is expected per .txt file directly in the audio folder, and likewise one
        // controller per .json file below. Two files that ended up under one name would make the
        // count fall short.
        Assert.Equal(Directory.GetFiles(Path.Combine(root, "audio"), "*.txt").Length, store.ClipNames.Count());
        Assert.Equal(Directory.GetFiles(Path.Combine(root, "animations"), "*.json").Length, store.NamesOf(typeof(AnimationController)).Count());
    }

    [Theory]
    [InlineData("sprites/broken.txt", "sheet broken\nsize 2 2\nframe a\nxx\n", "sprite sheet fault: sprites/broken.txt")]
    [InlineData("audio/broken.txt", "this is no sound\n", "sound fault: audio/broken.txt")]
    [InlineData("animations/broken.json", "{ \"name\": ", "animation fault: animations/broken.json")]
    [InlineData("audio/slow.txt", "tempo 0.001\n", "sound fault: audio/slow.txt:1: tempo \"0.001\" is not a number of beats per minute from 20 to 400")]
    public void A_broken_asset_file_stops_the_game_naming_the_file(string file, string text, string message)
    {
        using var content = new FixtureContent();
        content.Write(file, text);
        var e = Assert.Throws<ContentException>(() => GameContent.Load(content.Root));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void A_runaway_asset_file_is_refused_by_its_size_before_it_is_read()
    {
        using var content = new FixtureContent();
        // One MB above the 16 MB limit. The exact message below would not match if the text
        // reached the sprite sheet parser.
        content.Write("sprites/huge.txt", new string('x', 17 * 1024 * 1024));
        var e = Assert.Throws<ContentException>(() => GameContent.Load(content.Root));
        Assert.Equal("sprite sheet fault: sprites/huge.txt: is 17 MB; a content file is at most 16 MB", e.Message);
    }

    [Fact]
    public void The_content_folder_is_found_from_the_program_folder()
    {
        var root = ContentLocator.Find();
        Assert.Equal("content", Path.GetFileName(root));
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(root)!, "docs", "scene-format.md")));
        // The missing folder lies inside the real content folder, so this also shows that Find
        // does not fall back to a parent of the path it is given.
        Assert.Throws<ContentException>(() => ContentLocator.Find(Path.Combine(root, "no-such-folder")));
    }
}
