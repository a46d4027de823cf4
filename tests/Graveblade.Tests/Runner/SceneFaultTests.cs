using Graveblade.Desktop;
using Graveblade.Desktop.Headless;
using Graveblade.Game;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Runner;

/// <summary>Broken content, one fixture per kind of fault, played headless the way a designer
/// plays a level: each stops the run with exit code 1 and one message that names the file,
/// the object and the field (or, at run time, the scene, object, behaviour and operation),
/// never a stack trace.</summary>
public sealed class SceneFaultTests : IDisposable
{
    private readonly FixtureContent _content = new();
    private readonly StringWriter _errors = new();

    public void Dispose() => _content.Dispose();

    private string LogFolder => Path.Combine(_content.Root, "user-data");

    private int Play(int scene, string objects, string script = "")
    {
        _content.Scene(scene, FixtureContent.SceneOf(objects), "fixture");
        _content.FillMissingScenes();
        var input = _content.Write("script.txt", script);
        var options = CommandLine.Parse(["--headless", "--content", _content.Root, "--scene", $"{scene}", "--frames", "10", "--input", input]);
        return HeadlessRunner.Run(options, _errors, LogFolder);
    }

    private const string Level = """
        { "id": "player", "name": "Player", "components": [ { "type": "PlayerLVLHP", "lvlcontroller": "#ctl" } ] },
        { "id": "ad", "name": "Ad", "components": [ { "type": "AdMobInterstitial" } ] },
        { "id": "menu", "name": "Menu" },
        { "id": "hp", "name": "HP", "components": [ { "type": "TextLabel" } ] },
        { "id": "ctl", "name": "Controller", "components": [ { "type": "Lvl_Controller", "winmenu": "#menu", "lostmenu": "#menu", "ad": "#ad" } ] }
        """;

    public static TheoryData<string, string> Faults => new()
    {
        // A reference a behaviour needs, left unset.
        {
            Level + """, { "id": "z", "name": "EnemyR", "components": [ { "type": "RigidBody" }, { "type": "ZombielvlHP", "playerhp": "#hp", "lvlcontroller": "#ctl", "ad": "#ad" } ] }""",
            "scenes/03-fixture.json: object \"z\": ZombielvlHP.player: is not set: ZombielvlHP needs an object with a PlayerLVLHP (\"#id\")"
        },
        {
            Level + """, { "id": "c", "name": "Hero", "components": [ { "type": "RigidBody" }, { "type": "Control" } ] }""",
            "scenes/03-fixture.json: object \"c\": Control.groundCheck: is not set: Control needs an object (\"#id\")"
        },
        // A reference to an object without the behaviour it is asked for.
        {
            Level + """, { "id": "bar", "name": "Bar", "components": [ { "type": "Image" }, { "type": "HealthBar", "player": "#menu" } ] }""",
            "scenes/03-fixture.json: object \"bar\": HealthBar.player: \"#menu\" has no PlayerLVLHP: HealthBar needs an object with a PlayerLVLHP (\"#id\")"
        },
        {
            Level.Replace("\"ad\": \"#ad\"", "\"ad\": \"#menu\""),
            "scenes/03-fixture.json: object \"ctl\": Lvl_Controller.ad: \"#menu\" has no AdMobInterstitial: Lvl_Controller needs an object with an AdMobInterstitial (\"#id\")"
        },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_scene_stops_before_play_naming_file_object_and_field(string objects, string fault)
    {
        Assert.Equal(1, Play(SceneCatalog.FirstLevel, objects));
        var message = _errors.ToString();
        Assert.StartsWith("graveblade: ", message);
        Assert.Contains(fault, message);
        Assert.DoesNotContain("   at ", message);
    }

    [Fact]
    public void The_next_level_after_the_last_scene_stops_the_run_naming_scene_object_behaviour_and_operation()
    {
        var code = Play(SceneCatalog.Credits, Level + ", " + """
            { "id": "next", "name": "NextButton", "components": [ { "type": "Button", "Size": [200, 60],
              "OnClick": { "target": "#ctl", "behaviour": "Lvl_Controller", "operation": "NextLevel" } } ] }
            """, "2 click NextButton\n");

        Assert.Equal(1, code);
        var log = Path.Combine(LogFolder, FaultLog.FileName);
        Assert.Equal(
            $"graveblade: scenes/17-fixture.json: object \"Controller\": Lvl_Controller.NextLevel failed: scene file fault: scenes/18-*.json: no scene has build index 18 (details in {log})\n",
            _errors.ToString());
        // The details: the same line, and where in the code it happened.
        var details = File.ReadAllText(log);
        Assert.Contains("Lvl_Controller.NextLevel failed", details);
        Assert.Contains("   at ", details);
    }
}
