using System.Diagnostics;
using System.Globalization;
using System.Text;
using Graveblade.Desktop;

namespace Graveblade.Benchmarks;

/// <summary>
/// What the worst content costs, to set the scene limits by: scenes made of many of one thing
/// piled in one place (the worst case for the physics, every body touching every other), and
/// Tiled maps of many tiles. For each size it prints the load time and the dearest frame of
/// the first second. Run: <c>dotnet run -c Release --project bench/Graveblade.Benchmarks --
/// content-limits</c>.
/// </summary>
public static class ContentLimits
{
    public static int Run(TextWriter output)
    {
        var dir = Path.Combine(Path.GetTempPath(), "graveblade-limits-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The first load compiles the reader: not counted.
            Measure(dir, "warm-up", Scene(10, Body), 10);
            output.WriteLine($"{"what",-58}   count   load ms   dearest frame ms");
            // What the game's own scenes hold, to compare.
            int most = 0, colliders = 0, objects = 0;
            for (int scene = 0; scene < Graveblade.Game.Flow.SceneCatalog.Count; scene++)
            {
                var game = GameSetup.CreateRuntime(new LaunchOptions { Headless = true, Scene = scene, Seed = 1, ContentRoot = Path.Combine(Repository.Root, "content") });
                most = Math.Max(most, game.Objects.Count(o => o.Get<RigidBody>() is { Kind: BodyKind.Dynamic }));
                colliders = Math.Max(colliders, game.Objects.Sum(o => { var list = new List<Collider>(); o.GetAll(list); return list.Count; }));
                objects = Math.Max(objects, game.Objects.Count);
            }
            output.WriteLine($"the game's own scenes hold at most {most} dynamic bodies, {colliders} colliders and {objects} objects at load");
            foreach (int n in new[] { 25, 32, 40, 50, 100, 250 })
                Report(output, "dynamic bodies piled in one place", n, Measure(dir, "piled", Scene(n, Body), 60));
            foreach (int n in new[] { 1000, 2000, 3000, 4000, 5000, 10_000 })
                Report(output, "static boxes in one place", n, Measure(dir, "boxes", Scene(n, Box), 60));
            foreach (int n in new[] { 10_000, 25_000, 50_000, 90_000 })
                Report(output, "plain objects", n, Measure(dir, "plain", Scene(n, Plain), 60));
            foreach (int side in new[] { 100, 200, 300 })
                Report(output, $"map tiles ({side} x {side}, every other one drawn and solid)", side * side, Measure(dir, "map", Map(side), 10, ".tmj"));
            return 0;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void Report(TextWriter output, string what, int count, (double Load, double Frame) m) =>
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-58} {1,7} {2,9:0} {3,12:0.0}", what, count, m.Load, m.Frame));

    private static string Body(int i) =>
        """{ "name": "Pile", "layer": "Enemy", "position": [0, 2], "components": [ { "type": "PolygonCollider", "Points": [[-0.1, 0], [0.1, 0], [0.12, 0.03], [0.12, 0.45], [-0.12, 0.45], [-0.12, 0.03]] }, { "type": "RigidBody", "Kind": "Dynamic", "Mass": 1, "FixedRotation": true } ] }""";

    private static string Box(int i) => """{ "name": "Box", "position": [0, 2], "components": [ { "type": "BoxCollider", "Size": [1, 1] } ] }""";

    private static string Plain(int i) => $$"""{ "name": "Thing", "position": [{{i % 1000}}, {{i / 1000}}] }""";

    private static string Scene(int n, Func<int, string> item)
    {
        var b = new StringBuilder("""{ "name": "limits", "objects": [ { "name": "Ground", "layer": "Ground", "position": [0, -0.5], "components": [ { "type": "BoxCollider", "Size": [200, 1] } ] }""");
        for (int i = 0; i < n; i++) b.Append(",\n").Append(item(i));
        return b.Append("] }").ToString();
    }

    /// <summary>A square map of the game's tileset, a checkerboard of a drawn and solid tile:
    /// no two tiles merge, so each is an object and a collider of its own.</summary>
    private static string Map(int side)
    {
        var tileset = Path.Combine(Repository.Root, "content", "tilesets", "graveyard.tsj");
        var data = new StringBuilder();
        for (int i = 0; i < side * side; i++) data.Append(i > 0 ? "," : "").Append((i % side + i / side) % 2 == 0 ? '1' : '0');
        return $$"""
            { "type": "map", "orientation": "orthogonal", "infinite": false, "width": {{side}}, "height": {{side}}, "tilewidth": 16, "tileheight": 16,
              "tilesets": [ { "firstgid": 1, "source": "{{tileset}}" } ],
              "layers": [ { "type": "tilelayer", "name": "Ground", "width": {{side}}, "height": {{side}}, "data": [ {{data}} ] } ] }
            """;
    }

    /// <summary>Loads the scene as build index 3 of the game's content and runs
    /// <paramref name="frames"/> frames; the load time and the dearest frame, in ms.</summary>
    private static (double Load, double Frame) Measure(string dir, string name, string text, int frames, string extension = ".json")
    {
        var file = Path.Combine(dir, name + extension);
        File.WriteAllText(file, text);
        var options = new LaunchOptions { Headless = true, Scene = 3, SceneFile = file, Seed = 1, ContentRoot = Path.Combine(Repository.Root, "content") };
        var clock = Stopwatch.StartNew();
        var runtime = GameSetup.CreateRuntime(options);
        double load = clock.Elapsed.TotalMilliseconds;
        double dearest = 0;
        for (int f = 0; f < frames; f++)
        {
            clock.Restart();
            runtime.RunFrame();
            dearest = Math.Max(dearest, clock.Elapsed.TotalMilliseconds);
        }
        return (load, dearest);
    }
}
