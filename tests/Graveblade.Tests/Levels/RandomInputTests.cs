using System.Numerics;
using System.Text;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Levels;

/// <summary>A clumsy player in every scene: random controls, keys, gamepad buttons and
/// pointer presses (half of them on a button that is shown, so menus open and scenes change),
/// from a fixed seed. Nothing may throw, and every object stays at a finite place.</summary>
public class RandomInputTests
{
    private const int FramesPerRun = 600;

    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly GamepadButton[] Pads = Enum.GetValues<GamepadButton>();

    public static TheoryData<int> Scenes()
    {
        var rows = new TheoryData<int>();
        for (int i = 0; i < SceneCatalog.Count; i++) rows.Add(i);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Random_input_never_breaks_a_scene(int scene)
    {
        int seed = 1000 + scene;
        var random = new Random(seed);
        var game = TestGame.Start(scene, seed: seed);
        // What was done, in the headless runner's script lines, to tell a failure's story.
        var done = new StringBuilder();
        var visited = new HashSet<int>();

        for (int frame = 0; frame < FramesPerRun; frame++)
        {
            if (game.Runtime.QuitRequested)
            {
                // The Quit button was hit: the player starts the game again where this run began.
                game = TestGame.Start(scene, seed: seed + frame);
                done.Append(frame).AppendLine(" (quit; a new game)");
            }
            visited.Add(game.Runtime.CurrentScene);
            if (random.Next(4) == 0)
            {
                string line = Act(game, random);
                done.Append(frame).Append(' ').AppendLine(line);
            }
            try
            {
                game.Runtime.RunFrame();
            }
            catch (Exception e)
            {
                Assert.Fail($"{SceneCatalog.NameOf(scene)}, seed {seed}, frame {frame} ({SceneCatalog.NameOf(game.Runtime.CurrentScene)}): {e}\ninput so far:\n{done}");
            }
            if (Unplaced(game.Runtime) is { } bad)
                Assert.Fail($"{SceneCatalog.NameOf(scene)}, seed {seed}, frame {frame}: {bad}\ninput so far:\n{done}");
        }
        Assert.Contains(scene, visited);
    }

    /// <summary>One random act of the player, queued for the next frame; returns it as a line.</summary>
    private static string Act(TestGame game, Random random)
    {
        var input = game.Runtime.Input;
        bool down = random.Next(2) == 0;
        switch (random.Next(5))
        {
            case 0:
                {
                    var control = (GameControl)random.Next(Enum.GetValues<GameControl>().Length);
                    input.QueueControl(Controls.NameOf(control), down);
                    return $"{(down ? "press" : "release")} {Controls.NameOf(control)}";
                }
            case 1:
                {
                    var key = Keys[random.Next(Keys.Length)];
                    input.QueueKey(key, down);
                    return $"key {(down ? "down" : "up")} {key}";
                }
            case 2:
                {
                    var pad = Pads[random.Next(Pads.Length)];
                    input.QueueGamepad(pad, down);
                    return $"gamepad {pad} {(down ? "down" : "up")}";
                }
            default:
                {
                    var buttons = game.Runtime.Objects.Select(o => o.Get<Button>()).OfType<Button>().Where(b => b.IsShown).ToList();
                    Vector2 at = buttons.Count > 0 && random.Next(2) == 0
                        ? UiSystem.ScreenRect(buttons[random.Next(buttons.Count)]).Center
                        : new Vector2(random.Next(-200, 1480), random.Next(-200, 920));
                    input.QueuePointer(at, true);
                    if (random.Next(3) > 0) input.QueuePointer(at, false);
                    return $"pointer down {at.X} {at.Y}";
                }
        }
    }

    private static string? Unplaced(GameRuntime runtime)
    {
        foreach (var o in runtime.Objects)
        {
            if (o.IsDestroyed) continue;
            var p = o.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return $"{o.Path} is at {p}";
            if (o.Get<RigidBody>() is { } body && !(float.IsFinite(body.Velocity.X) && float.IsFinite(body.Velocity.Y)))
                return $"{o.Path} moves at {body.Velocity}";
        }
        return null;
    }
}
