namespace Graveblade.Tests.Animation;

/// <summary>Answers animation events: records each private call with the frame it came in.</summary>
public sealed class EventProbe : Behaviour
{
    public readonly List<string> Calls = new();
    public string Label = "p";

    private void Tick() => Calls.Add($"{Label}.Tick@{Runtime.Frame}");
    private void Die()
    {
        Calls.Add($"{Label}.Die@{Runtime.Frame}");
        SceneObject.Destroy();
    }
    public void Shout() => Calls.Add($"{Label}.Shout@{Runtime.Frame}");
}

/// <summary>A behaviour with none of the event operations.</summary>
public sealed class Bystander : Behaviour { }

/// <summary>A runtime with one-pixel sprites "s0".."s7" and controllers made from JSON.</summary>
public sealed class AnimationFixture
{
    public readonly AssetStore Assets = new();
    public readonly GameRuntime Runtime;

    public AnimationFixture(params string[] controllers)
    {
        for (int i = 0; i < 8; i++) Assets.Add(new Sprite("s" + i, 1, 1, [0xFFFFFFFFu]));
        foreach (var json in controllers)
        {
            var c = AnimationControllerLoader.Load(json, "test.json", Assets);
            Assets.Add(c.Name, c);
        }
        Runtime = new GameRuntime(new RuntimeOptions { Assets = Assets, Seed = 1 });
    }

    /// <summary>An object with a sprite renderer, an animator of <paramref name="controller"/> and an event probe.</summary>
    public (Animator animator, EventProbe probe, SpriteRenderer renderer) Spawn(string controller, string name = "thing")
    {
        var o = Runtime.CreateObject(name);
        var renderer = o.Add(new SpriteRenderer());
        var probe = o.Add(new EventProbe());
        var animator = o.Add(new Animator { Controller = controller });
        return (animator, probe, renderer);
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Runtime.RunFrame();
    }

    /// <summary>Four frames at 10 fps (six game frames each at 60 fps), looping, "Tick" at
    /// frame 2; a three-frame "hold" clip with "Die" on its last frame; parameters to switch.</summary>
    public const string Walker = """
    {
      "name": "walker",
      "parameters": { "Dead": "int", "shoot": "trigger" },
      "clips": {
        "walk":   { "frames": ["s0", "s1", "s2", "s3"], "fps": 10, "loop": true, "events": [ { "frame": 2, "operation": "Tick" } ] },
        "death":  { "frames": ["s4", "s5", "s6"], "fps": 10, "loop": false, "events": [ { "frame": 2, "operation": "Die" } ] },
        "hold":   { "frames": ["s4", "s5", "s6"], "fps": 10, "loop": false, "events": [ { "frame": 2, "operation": "Tick" } ] },
        "attack": { "frames": ["s7", "s6"], "fps": 10, "loop": false, "events": [ { "frame": 0, "operation": "Shout" } ] }
      },
      "entry": "walk",
      "transitions": [
        { "from": "*",      "to": "death",  "when": [["Dead", "==", 1]] },
        { "from": "*",      "to": "hold",   "when": [["Dead", ">=", 3], ["Dead", "<", 5]] },
        { "from": "death",  "to": "walk",   "when": [["Dead", "==", 0]] },
        { "from": "walk",   "to": "attack", "trigger": "shoot" },
        { "from": "attack", "to": "walk",   "atEnd": true }
      ]
    }
    """;
}
