using System.Text;
using System.Text.Json.Nodes;
using Graveblade.Desktop;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Scenes;

/// <summary>
/// The game's own scene files, maps and templates, spoiled at random (cut short, bytes
/// flipped, values swapped for values of another type, keys dropped): every load either gives
/// a scene or stops with a scene fault that names its file. Nothing else may come out of the
/// loader, and nothing of a refused scene enters the game. Seeded, so a failure replays.
/// </summary>
public sealed class LoaderFuzzTests : IDisposable
{
    // GRAVEBLADE_FUZZ_SEED and GRAVEBLADE_FUZZ_ROUNDS run other rounds (a longer hunt by hand).
    private static readonly int Seed = int.TryParse(Environment.GetEnvironmentVariable("GRAVEBLADE_FUZZ_SEED"), out var s) ? s : 20261223;
    private static readonly int Rounds = int.TryParse(Environment.GetEnvironmentVariable("GRAVEBLADE_FUZZ_ROUNDS"), out var r) ? r : 300;

    private readonly FixtureContent _content = new();

    public void Dispose() => _content.Dispose();

    private enum Spoil { Truncate, FlipBytes, SwapType, DropKey }

    [Fact]
    public void Every_spoiled_scene_file_loads_or_is_a_named_fault()
    {
        CopyContent();
        var source = new SceneFileSource(_content.Root, GameSetup.Kinds);
        var assets = GameSetup.Assets(TestGame.ContentRoot);
        var targets = Targets(source);
        var random = new Random(Seed);
        var problems = new List<string>();
        int loaded = 0, refused = 0;

        for (int round = 0; round < Rounds; round++)
        {
            var (index, file) = targets[random.Next(targets.Count)];
            var original = File.ReadAllBytes(file);
            var spoil = (Spoil)random.Next(4);
            var spoiled = Apply(spoil, original, random);
            File.WriteAllBytes(file, spoiled);
            var game = new GameRuntime(new RuntimeOptions { Scenes = source, Assets = assets, Game = GameFacts.Definition, Seed = 1 });
            try
            {
                game.LoadSceneNow(index);
                game.RunFrame();
                loaded++;
            }
            catch (SceneLoadException e)
            {
                refused++;
                if (game.Objects.Count > 0) problems.Add($"round {round}: {spoil} of {Name(file)} was refused but left {game.Objects.Count} objects in the game");
                if (e.Faults.Count == 0 || e.Faults.Any(f => string.IsNullOrEmpty(f.File))) problems.Add($"round {round}: {spoil} of {Name(file)}: a fault names no file: {e.Message}");
            }
            catch (Exception e)
            {
                problems.Add($"round {round}: {spoil} of {Name(file)} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
            finally
            {
                File.WriteAllBytes(file, original);
            }
        }

        Assert.True(problems.Count == 0, $"seed {Seed}:\n" + string.Join("\n\n", problems));
        // Both outcomes happen: the spoiling is neither always fatal nor always harmless.
        Assert.True(loaded > 0 && refused > 0, $"{loaded} loaded, {refused} refused");
    }

    /// <summary>The repository's scenes, maps, tilesets and templates in a folder of the test's own.</summary>
    private void CopyContent()
    {
        foreach (var folder in new[] { "scenes", "templates", "tilesets" })
        {
            var from = Path.Combine(TestGame.ContentRoot, folder);
            if (!Directory.Exists(from)) continue;
            Directory.CreateDirectory(Path.Combine(_content.Root, folder));
            foreach (var f in Directory.GetFiles(from))
                File.Copy(f, Path.Combine(_content.Root, folder, Path.GetFileName(f)));
        }
    }

    /// <summary>What a round may spoil: a scene file, or a template or tileset read with the
    /// scene that uses it (level 1 uses most of them).</summary>
    private List<(int Index, string File)> Targets(SceneFileSource source)
    {
        var list = source.SceneFiles(out _).Select(p => (p.Key, p.Value)).ToList();
        foreach (var folder in new[] { "templates", "tilesets" })
        {
            var dir = Path.Combine(_content.Root, folder);
            if (Directory.Exists(dir))
                list.AddRange(Directory.GetFiles(dir).Order(StringComparer.Ordinal).Select(f => (SceneCatalog.OfLevel(1), f)));
        }
        return list;
    }

    private string Name(string file) => Path.GetRelativePath(_content.Root, file);

    private static byte[] Apply(Spoil spoil, byte[] original, Random random)
    {
        switch (spoil)
        {
            case Spoil.Truncate:
                return original[..random.Next(original.Length)];
            case Spoil.FlipBytes:
                {
                    var copy = (byte[])original.Clone();
                    int flips = 1 + random.Next(4);
                    for (int i = 0; i < flips; i++) copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
                    return copy;
                }
            default:
                {
                    JsonNode? root;
                    try
                    {
                        root = JsonNode.Parse(original, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
                    }
                    catch (System.Text.Json.JsonException)
                    {
                        return original;
                    }
                    var nodes = new List<JsonNode>();
                    Collect(root, nodes);
                    if (nodes.Count == 0) return original;
                    var node = nodes[random.Next(nodes.Count)];
                    if (spoil == Spoil.SwapType) Replace(node, Other(node, random));
                    else if (node.Parent is JsonObject o) o.Remove(NameIn(o, node));
                    else if (node.Parent is JsonArray a) a.Remove(node);
                    return Encoding.UTF8.GetBytes(root!.ToJsonString());
                }
        }
    }

    private static void Collect(JsonNode? node, List<JsonNode> into)
    {
        if (node == null) return;
        if (node.Parent != null) into.Add(node);
        if (node is JsonObject o) foreach (var (_, v) in o) Collect(v, into);
        else if (node is JsonArray a) foreach (var v in a) Collect(v, into);
    }

    private static string NameIn(JsonObject o, JsonNode node) => o.First(p => ReferenceEquals(p.Value, node)).Key;

    private static void Replace(JsonNode node, JsonNode? with)
    {
        if (node.Parent is JsonObject o) o[NameIn(o, node)] = with;
        else if (node.Parent is JsonArray a) a[a.IndexOf(node)] = with;
    }

    /// <summary>A value of another JSON type than <paramref name="node"/>'s.</summary>
    private static JsonNode? Other(JsonNode node, Random random)
    {
        JsonNode?[] choices =
        [
            JsonValue.Create("#nothing"), JsonValue.Create(-1e9), JsonValue.Create(0), JsonValue.Create(true), null,
            new JsonArray(), new JsonArray(1, 2), new JsonObject(), new JsonObject { ["type"] = "BoxCollider" }, JsonValue.Create(""),
        ];
        var kind = node.GetValueKind();
        JsonNode? pick;
        do pick = choices[random.Next(choices.Length)];
        while (pick != null && pick.GetValueKind() == kind);
        return pick?.DeepClone();
    }
}
