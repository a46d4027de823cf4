/*
 * Checks how controller JSON is turned into an AnimationController and how faults in it are
 * reported. The tests start from one valid text, Good, and a small sprite store; the fault cases
 * each change one piece of that text and expect an AnimationFormatException naming the file and
 * the path of the field. Two further tests load whole directories, a temporary one and the game's
 * own content. Sprites have to be in the store before a controller is loaded, since clip frames
 * are looked up there by name during loading.
 */
using Graveblade.Tests.Content;

namespace Graveblade.Tests.Animation;

public class ControllerLoaderTests
{
    /// <summary>
    /// The fault cases edit this text by exact string replacement, so its spacing and wording
    /// matter: a change here can leave a row with nothing to replace, or make it hit a second
    /// place.
    /// </summary>
    private const string Good = """
    {
      "name": "blob",
      "parameters": { "Dead": "int", "go": "trigger" },
      "clips": {
        "idle": { "frames": ["s0", "s1"], "fps": 4, "loop": true },
        "pop":  { "frames": ["s2"], "fps": 4, "loop": false, "events": [ { "frame": 0, "operation": "Die" } ] }
      },
      "entry": "idle",
      "transitions": [
        { "from": "*", "to": "pop", "when": [["Dead", "==", 1]] },
        { "from": "idle", "to": "pop", "trigger": "go" },
        { "from": "pop", "to": "idle", "atEnd": true }
      ]
    }
    """;

    /// <summary>
    /// Holds s0 to s2, just the sprites Good names. Each call makes a new store, so controllers
    /// added by one load are not there for the next.
    /// </summary>
    private static AssetStore Sprites()
    {
        var store = new AssetStore();
        for (int i = 0; i < 3; i++) store.Add(new Sprite("s" + i, 1, 1, [0u]));
        return store;
    }

    [Fact]
    public void A_controller_reads_its_parameters_clips_entry_and_transitions()
    {
        var c = AnimationControllerLoader.Load(Good, "blob.json", Sprites());

        Assert.Equal("blob", c.Name);
        Assert.Equal(AnimationParameterKind.Trigger, c.Parameters["go"]);
        Assert.Equal(new[] { "idle", "pop" }, c.Clips.Select(k => k.Name));
        Assert.Equal("idle", c.Entry.Name);
        // Two frames at 4 fps last 2 / 4 = 0.5 seconds.
        Assert.Equal(0.5, c.Clips[0].Length);
        Assert.Equal(new AnimationEvent(0, "Die"), Assert.Single(c.FindClip("pop")!.Events));
        // From is an index into Clips, with -1 for "*": idle is 0 and pop is 1.
        Assert.Equal(new[] { -1, 0, 1 }, c.Transitions.Select(t => t.From));
        Assert.Equal(new AnimationCondition("Dead", ConditionOp.Equal, 1), Assert.Single(c.Transitions[0].When));
        Assert.Equal("go", c.Transitions[1].Trigger);
        Assert.True(c.Transitions[2].AtEnd);
    }

    /// <summary>
    /// Each row gives the text to find, its replacement and the field path expected in the error.
    /// Unknown fields are refused as well as missing ones, so "entry" renamed to "start" is
    /// reported as "start". An atEnd transition is refused from idle, which loops. Event frame 1 is
    /// out of range because pop has a single frame, index 0. Text that is not valid JSON has no
    /// field to name and gives "(file)".
    /// </summary>
    [Theory]
    [InlineData("\"name\": \"blob\",", "", "name")]
    [InlineData("\"Dead\": \"int\"", "\"Dead\": \"float\"", "parameters.Dead")]
    [InlineData("[\"s0\", \"s1\"]", "[\"s0\", \"nope\"]", "clips.idle.frames[1]")]
    [InlineData("[\"s0\", \"s1\"]", "[]", "clips.idle.frames")]
    [InlineData("\"fps\": 4, \"loop\": true", "\"fps\": 0, \"loop\": true", "clips.idle.fps")]
    [InlineData("\"fps\": 4, \"loop\": true", "\"fps\": 4", "clips.idle.loop")]
    [InlineData("\"fps\": 4, \"loop\": true", "\"fps\": 4, \"loop\": true, \"speed\": 2", "clips.idle.speed")]
    [InlineData("{ \"frame\": 0,", "{ \"frame\": 1,", "clips.pop.events[0].frame")]
    [InlineData("\"entry\": \"idle\"", "\"entry\": \"run\"", "entry")]
    [InlineData("\"to\": \"pop\", \"when\"", "\"to\": \"jump\", \"when\"", "transitions[0].to")]
    [InlineData("[\"Dead\", \"==\", 1]", "[\"Dead\", \"=\", 1]", "transitions[0].when[0][1]")]
    [InlineData("[\"Dead\", \"==\", 1]", "[\"Lives\", \"==\", 1]", "transitions[0].when[0][0]")]
    [InlineData("[\"Dead\", \"==\", 1]", "[\"go\", \"==\", 1]", "transitions[0].when[0][0]")]
    [InlineData("[\"Dead\", \"==\", 1]", "[\"Dead\", \"==\", 1.5]", "transitions[0].when[0][2]")]
    [InlineData("\"trigger\": \"go\"", "\"trigger\": \"Dead\"", "transitions[1].trigger")]
    [InlineData("{ \"from\": \"pop\", \"to\": \"idle\", \"atEnd\": true }", "{ \"from\": \"idle\", \"to\": \"pop\", \"atEnd\": true }", "transitions[2].atEnd")]
    [InlineData("{ \"from\": \"pop\", \"to\": \"idle\", \"atEnd\": true }", "{ \"from\": \"pop\", \"to\": \"pop\" }", "transitions[2].to")]
    [InlineData("\"entry\"", "\"start\"", "start")]
    [InlineData("\"entry\": \"idle\",", "\"entry\": \"idle\"", "(file)")]
    public void A_bad_controller_names_its_file_and_the_field(string replace, string with, string field)
    {
        // Guards the row itself: without a match Replace would return Good unchanged, and the
        // failure would then point at the loader instead of the row.
        Assert.Contains(replace, Good);
        var e = Assert.Throws<AnimationFormatException>(() => AnimationControllerLoader.Load(Good.Replace(replace, with), "blob.json", Sprites()));

        Assert.Equal("blob.json", e.Source);
        Assert.Equal(field, e.Field);
        Assert.StartsWith($"blob.json: {field}: ", e.Message);
    }

    /// <summary>
    /// The name inside the JSON must equal the file's name without its extension. A copy of Good
    /// saved as other.json still calls itself "blob", so the error names that file and its "name"
    /// field.
    /// </summary>
    [Fact]
    public void A_directory_of_controllers_lands_in_the_store_by_name_and_a_misnamed_file_is_refused()
    {
        var dir = Directory.CreateTempSubdirectory("controllers").FullName;
        try
        {
            var store = Sprites();
            File.WriteAllText(Path.Combine(dir, "blob.json"), Good);
            Assert.Equal(1, AnimationControllerLoader.LoadDirectory(dir, store));
            Assert.Equal("blob", store.Find<AnimationController>("blob")?.Name);

            File.WriteAllText(Path.Combine(dir, "other.json"), Good);
            // A fresh store is used, so the "blob" loaded above cannot be what causes the refusal.
            var e = Assert.Throws<AnimationFormatException>(() => AnimationControllerLoader.LoadDirectory(dir, Sprites()));
            Assert.Equal(("other.json", "name"), (e.Source, e.Field));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Every_controller_of_the_game_loads_against_the_games_sprites()
    {
        var store = new AssetStore();
        // Must come before the controllers: a clip naming a sprite not yet in the store fails to
        // load.
        SpriteSheetLoader.LoadDirectory(ContentFolder.Sprites, store);

        int count = AnimationControllerLoader.LoadDirectory(ContentFolder.Animations, store);

        // A lower bound, so further controllers can be added to the content without touching this
        // test.
        Assert.True(count >= 2);
        Assert.NotNull(store.Find<AnimationController>("player"));
        Assert.NotNull(store.Find<AnimationController>("zombie"));
    }
}
