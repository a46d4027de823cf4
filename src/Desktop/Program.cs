using Graveblade.Desktop.Headless;

namespace Graveblade.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Names and values from files, scripts and the command line reach the terminal with
        // their control characters escaped and long lines cut.
        Console.SetError(ShownText.SafeLines(Console.Error));
        if (args.Contains("--help"))
        {
            Console.Write(CommandLine.Help);
            return 0;
        }
        if (args.Contains("--version"))
        {
            Console.WriteLine(CommandLine.Version);
            return 0;
        }
        HostOptions host;
        LaunchOptions options;
        try
        {
            host = HostOptions.Parse(args);
            options = CommandLine.Parse(host.Rest.ToArray());
            CommandLine.CheckPaths(options);
            CommandLine.CheckClashes(options, host.ScreenshotPath);
        }
        catch (Exception e) when (e is FormatException or CommandLineException)
        {
            Console.Error.WriteLine("graveblade: " + e.Message);
            return 2;
        }

        if (options.WriteTileset) return WriteTileset(options);
        if (options.WriteTiled) return WriteTiled(options);
        if (options.WriteIcon is { } icon) return WriteIcon(options, icon);
        if (options.Headless) return HeadlessRunner.Run(options);
        try
        {
            // While the window opens, other threads read the content, pack its pictures, open
            // the sound and build the game.
            // A recorded game replays only with its seed: one is chosen and written down.
            if (options.RecordFile != null && options.Seed == null) options = options.WithSeed(Random.Shared.Next());
            var play = new WindowPlay
            {
                Replay = options.InputFile != null ? InputScript.Load(options.InputFile, dumps: options.ReplayDumps ? ScriptDumps.Write : ScriptDumps.Skip) : null,
                RecordPath = options.RecordFile,
                RecordHeader = options.RecordFile != null ? InputFeed.Header(options.Seed!.Value, options) : "",
                DumpPath = options.DumpFile,
                // A map tried in the window plays again as it is saved; a recording or a replay
                // is of one level as it stood.
                Watch = options.SceneFile != null && options.RecordFile == null && options.InputFile == null
                    ? new SceneFileWatch(options.SceneFile, options.StartScene) : null,
                Launch = options,
            };
            var chosen = options;
            return DesktopHost.Run(host, audio => GameSetup.CreateRuntime(chosen, audio), play,
                assets: () => GameSetup.Assets(GameSetup.ContentRoot(chosen)));
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine("graveblade: " + e.Message);
            return 1;
        }
        catch (ScriptException e)
        {
            Console.Error.WriteLine("graveblade: " + e.Message);
            return 2;
        }
    }

    /// <summary>Draws the game's icon from the content folder's sprites.</summary>
    private static int WriteIcon(LaunchOptions options, string path) => ContentTool(() =>
    {
        var sprites = new AssetStore();
        SpriteSheetLoader.LoadDirectory(Path.Combine(ContentLocator.Find(options.ContentRoot), "sprites"), sprites);
        GameIcon.Write(path, sprites);
    });

    /// <summary>Makes the designers' Tiled project (object types and templates) from the game's
    /// templates and component kinds.</summary>
    private static int WriteTiled(LaunchOptions options) => ContentTool(() =>
    {
        var content = ContentLocator.Find(options.ContentRoot);
        var files = TiledProject.Write(GameSetup.TiledScenes(content, out var runtime), runtime);
        Console.WriteLine($"graveblade: wrote the Tiled project, its object types and {files.Count - 2} templates in {Path.Combine(content, TiledProject.Folder)}");
    });

    /// <summary>Makes the level maps' tileset from the tile sprites of the content folder.</summary>
    private static int WriteTileset(LaunchOptions options) => ContentTool(() =>
    {
        var content = ContentLocator.Find(options.ContentRoot);
        var sprites = new AssetStore();
        SpriteSheetLoader.LoadDirectory(Path.Combine(content, "sprites"), sprites);
        var (png, tsj) = TilesetFiles.Write(content, sprites);
        Console.WriteLine($"graveblade: wrote {png} and {tsj}");
    });

    /// <summary>A tool that writes content files: 0 when done, else its one line and 1.</summary>
    private static int ContentTool(Action write)
    {
        try
        {
            write();
            return 0;
        }
        catch (Exception e) when (e is ContentException or TextAssetException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("graveblade: " + e.Message);
            return 1;
        }
    }
}
