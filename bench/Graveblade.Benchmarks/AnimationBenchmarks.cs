using BenchmarkDotNet.Attributes;

namespace Graveblade.Benchmarks;

/// <summary>
/// One animation update of a crowd of walkers: each advances a looping four-frame clip,
/// moves its sprite, tests two integer transitions, and every pass calls a private event
/// operation on its behaviour. Allocations must stay at zero.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PhysicsBenchmarkConfig))]
public class AnimationBenchmarks
{
    private const string Walker = """
    {
      "name": "walker",
      "parameters": { "Dead": "int" },
      "clips": {
        "walk":  { "frames": ["f0", "f1", "f2", "f3"], "fps": 30, "loop": true, "events": [ { "frame": 1, "operation": "Step" } ] },
        "death": { "frames": ["f3"], "fps": 30, "loop": false }
      },
      "entry": "walk",
      "transitions": [
        { "from": "*", "to": "death", "when": [["Dead", "==", 1]] },
        { "from": "death", "to": "walk", "when": [["Dead", "==", 0]] }
      ]
    }
    """;

    private sealed class Stepper : Behaviour
    {
        public int Steps;
        private void Step() => Steps++;
    }

    [Params(100, 1000)]
    public int Animators;

    private GameRuntime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        var assets = new AssetStore();
        for (int i = 0; i < 4; i++) assets.Add(new Sprite("f" + i, 1, 1, [0xFFFFFFFFu]));
        assets.Add("walker", AnimationControllerLoader.Load(Walker, "walker.json", assets));
        _runtime = new GameRuntime(new RuntimeOptions { Assets = assets, Seed = 1 });
        for (int i = 0; i < Animators; i++)
        {
            var o = _runtime.CreateObject("walker" + i);
            o.Add(new SpriteRenderer());
            o.Add(new Stepper());
            o.Add(new Animator { Controller = "walker" });
        }
        for (int i = 0; i < 10; i++) _runtime.Animation.Update(1f / 60f);
    }

    [Benchmark]
    public void Update() => _runtime.Animation.Update(1f / 60f);
}

/// <summary>
/// Delivering a frame's input: a key of a bound control pressed and released (every button of
/// that control goes down, up and clicks) and a pointer tap on a button, among twenty buttons.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PhysicsBenchmarkConfig))]
public class InputBenchmarks
{
    private sealed class Sink : Behaviour
    {
        public int Calls;
        public void Hit() => Calls++;
    }

    private GameRuntime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new GameRuntime(new RuntimeOptions { Seed = 1 });
        var sink = _runtime.CreateObject("sink");
        sink.Add(new Sink());
        ButtonAction Hit() => new() { Target = sink, Behaviour = nameof(Sink), Operation = nameof(Sink.Hit) };
        string[] controls = ["left", "right", "jump", "attack", ""];
        for (int i = 0; i < 20; i++)
        {
            _runtime.CreateObject("button" + i).Add(new Button
            {
                Anchor = Anchor.TopLeft,
                Position = new System.Numerics.Vector2(60f + 110f * (i % 10), 40f + 60f * (i / 10)),
                Control = controls[i % controls.Length],
                OnDown = Hit(),
                OnUp = Hit(),
                OnClick = Hit(),
            });
        }
        Deliver();
    }

    [Benchmark]
    public void Deliver()
    {
        var input = _runtime.Input;
        input.QueueKey(Key.Space, true);
        input.QueueKey(Key.Space, false);
        input.QueuePointer(new System.Numerics.Vector2(60f, 40f), true);
        input.QueuePointer(new System.Numerics.Vector2(60f, 40f), false);
        input.Deliver();
    }
}
