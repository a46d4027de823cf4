using Graveblade.Desktop.Headless;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Runtime;

/// <summary>Copies of templates are kept when they leave and made again from the template
/// when taken: a game played with kept copies must be the very game played with new ones,
/// frame after frame, in the levels whose skulls fire bolts and in the arena.</summary>
public class KeptCopyTests
{
    private const int Seed = 20261223;

    private static string Script(string name) => File.ReadAllText(Path.Combine(TestGame.ContentRoot, "scripts", name));

    /// <summary>Every level with a skull or a laser, won (long enough for a kept bolt to be
    /// fired again) and lost to a bolt.</summary>
    public static TheoryData<string, int, bool> Levels => new()
    {
        // script, level, whether some bolt is fired a second time
        { "level5-win.txt", 5, true },
        { "level5-lose-laser.txt", 5, false },
        { "level8-lose-bolt.txt", 8, false },
        { "level9-win.txt", 9, true },
        { "level9-lose-laser.txt", 9, false },
        { "level10-win.txt", 10, true },
        { "level10-lose-bolt.txt", 10, false },
        { "level12-win.txt", 12, true },
        { "level12-lose-bolt.txt", 12, false },
        { "level13-win.txt", 13, true },
        { "level13-lose-laser.txt", 13, false },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_played_with_kept_copies_is_the_level_played_with_new_ones(string script, int level, bool again)
    {
        var kept = TestGame.Start(SceneCatalog.OfLevel(level), seed: Seed, keepCopies: true);
        var fresh = TestGame.Start(SceneCatalog.OfLevel(level), seed: Seed, keepCopies: false);
        var parsed = InputScript.Parse(Script(script), script);
        long frames = parsed.Commands[^1].Frame + 240;
        var (keptInput, freshInput) = (InputScript.Parse(Script(script), script), parsed);
        // Watched all through the game, as in the arena: a bolt that breaks on a stone at once
        // may be back in its pool by the last frame.
        int takes = 0;
        for (long f = 0; f < frames; f++)
        {
            keptInput.Feed(kept.Runtime, f);
            freshInput.Feed(fresh.Runtime, f);
            kept.Runtime.RunFrame();
            fresh.Runtime.RunFrame();
            takes = Math.Max(takes, MostTakes(kept));
            if (f % 30 == 0 || f == frames - 1) SameGame(fresh, kept, f);
        }
        if (again) Assert.True(takes >= 2, $"{script}: no kept copy was taken twice");
        Assert.All(kept.Runtime.Pools, p => Assert.Equal(0, p.MadeInPlay));
    }

    /// <summary>Three arena minutes with a fighter who clicks Retry after each loss: walkers
    /// die (their shapes lifted as they fall) and come back, bolts fly and the daggers too.</summary>
    [Fact]
    public void The_arena_played_with_kept_copies_is_the_arena_played_with_new_ones()
    {
        var kept = TestGame.Start(SceneCatalog.Endless, seed: Seed, keepCopies: true);
        var fresh = TestGame.Start(SceneCatalog.Endless, seed: Seed, keepCopies: false);
        var (keptFighter, freshFighter) = (new ArenaFighter(), new ArenaFighter());
        int takes = 0;
        for (int f = 0; f < 3 * 60 * 60; f++)
        {
            foreach (var (game, fighter) in new[] { (kept, keptFighter), (fresh, freshFighter) })
            {
                if (game.Runtime.TimeScale == 0f && game.Object("LostMenu").ActiveInHierarchy) fighter.Click(game.Runtime, "RetryButton");
                fighter.Decide(game.Runtime);
                game.Runtime.RunFrame();
            }
            takes = Math.Max(takes, MostTakes(kept));
            if (f % 60 == 0) SameGame(fresh, kept, f);
        }
        SameGame(fresh, kept, 3 * 60 * 60);
        Assert.Equal(freshFighter.Script, keptFighter.Script);
        Assert.True(takes >= 2, "no kept copy was taken twice");
    }

    /// <summary>A copy that left and is taken again loads, starts and runs as a new copy does:
    /// the template's values again (not those its last life ended with), its own parts, and
    /// none of its last life's sequences, whose handles tell they stopped.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_copy_taken_again_lives_as_a_new_copy_does(bool keep)
    {
        var rt = new GameRuntime(new RuntimeOptions { Seed = 1, KeepCopies = keep });
        var log = new List<string>();
        var template = rt.NewDetachedObject("Bat");
        template.IsTemplate = true;
        var wing = rt.NewDetachedObject("Wing");
        template.AddChild(wing);
        template.Add(new FrameContractTests.Holder { part = wing });
        var crew = template.Add(new Crew { parts = [wing, template], list = [wing] });
        template.Add(new Probe { Log = log, Label = "bat", Routine = Forever });

        var first = rt.Instantiate(template, new System.Numerics.Vector3(1, 2, 0));
        rt.RunFrame();
        rt.RunFrame();
        var probe = first.Get<Probe>()!;
        var oldSequence = probe.StartSequence(Forever(probe));
        probe.Label = "worn";
        first.Children[0].LocalPosition = new System.Numerics.Vector3(5, 5, 0);
        // A life writes into its own lists, never the template's.
        first.Get<Crew>()!.parts[0] = null;
        first.Get<Crew>()!.list.Add(first);
        rt.RunFrame();
        first.Destroy();
        rt.RunFrame();
        log.Add("--");

        var second = rt.Instantiate(template, new System.Numerics.Vector3(3, 4, 0));
        rt.RunFrame();
        rt.RunFrame();

        // Kept, the second copy is the first one's objects made again; new, it is new ones.
        Assert.Equal(keep, ReferenceEquals(first, second));
        Assert.Equal(new[]
        {
            "bat.load", "bat.start", "bat.frame", "bat.late",
            "bat.frame", "bat.seq", "bat.late",
            "worn.frame", "worn.seq", "worn.seq", "worn.late",
            "--",
            "bat.load", "bat.start", "bat.frame", "bat.late",
            "bat.frame", "bat.seq", "bat.late",
        }, log);
        Assert.False(oldSequence.IsRunning);
        Assert.Equal("Bat(Clone)", second.Name);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), second.Position);
        Assert.Equal(System.Numerics.Vector3.Zero, second.Children[0].LocalPosition);
        Assert.Same(second.Children[0], second.Get<FrameContractTests.Holder>()!.part);
        Assert.Same(wing, template.Get<FrameContractTests.Holder>()!.part);
        var again = second.Get<Crew>()!;
        Assert.Equal(new[] { second.Children[0], second }, again.parts);
        Assert.Equal(new[] { second.Children[0] }, again.list);
        Assert.NotSame(crew.parts, again.parts);
        Assert.NotSame(crew.list, again.list);
        Assert.Equal(new[] { wing, template }, crew.parts);
        Assert.Equal(new[] { wing }, crew.list);
        Assert.Equal("bat", template.Get<Probe>()!.Label);
    }

    /// <summary>Bodies that leave are swept out of the simulation once enough have gathered; a
    /// kept copy whose body is the very one that calls for the sweep still gives its shapes
    /// back, and is taken again with them (a scene left with dozens of bodies and a bolt in
    /// flight, as at "Next level" after level 10, came down here). Objects leave in the order
    /// they entered, so the bolt leaves after the crowd made before it.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(31)]
    [InlineData(40)]
    public void A_kept_copy_leaving_as_the_sweep_falls_due_keeps_its_shapes(int before)
    {
        var rt = new GameRuntime(new RuntimeOptions { Seed = 1, KeepCopies = true });
        var template = rt.NewDetachedObject("Bolt");
        template.Add(new RigidBody { GravityScale = 0f });
        template.Add(new BoxCollider { Size = new System.Numerics.Vector2(0.9f, 0.2f) });
        template.IsTemplate = true;
        var leaving = new List<SceneObject>();
        for (int i = 0; i < before; i++) leaving.Add(Walker(rt, i));
        var bolt = rt.Instantiate(template, new System.Numerics.Vector3(-5f, 0f, 0f));
        leaving.Add(bolt);
        for (int i = before; i < 48; i++) leaving.Add(Walker(rt, i));
        rt.RunFrame();

        foreach (var o in leaving) o.Destroy();
        rt.RunFrame();

        var again = rt.Instantiate(template, new System.Numerics.Vector3(2f, 0f, 0f));
        rt.RunFrame();
        Assert.Same(bolt, again);
        Assert.True(rt.Physics.OverlapCircle(new System.Numerics.Vector2(2f, 0f), 0.05f, LayerMask.Everything));
    }

    private static SceneObject Walker(GameRuntime rt, int i)
    {
        var o = rt.CreateObject("Walker" + i);
        o.SetPosition(new System.Numerics.Vector2(3f * i, 10f));
        o.Add(new RigidBody { GravityScale = 0f });
        o.Add(new BoxCollider());
        return o;
    }

    /// <summary>A behaviour holding a list and an array of parts of its own tree.</summary>
    public sealed class Crew : Behaviour
    {
        public SceneObject?[] parts = [];
        public List<SceneObject> list = new();
    }

    private static IEnumerator<Wait> Forever(Probe p)
    {
        while (true)
        {
            yield return Wait.NextFrame;
            p.Log.Add(p.Label + ".seq");
        }
    }

    private static void SameGame(TestGame fresh, TestGame kept, long frame)
    {
        string a = fresh.DumpText(), b = kept.DumpText();
        if (a == b) return;
        var (la, lb) = (a.Split('\n'), b.Split('\n'));
        int i = 0;
        while (i < la.Length && i < lb.Length && la[i] == lb[i]) i++;
        Assert.Fail($"frame {frame}: the games part at line {i} of the dump:\nnew copies:  {(i < la.Length ? la[i] : "(end)")}\nkept copies: {(i < lb.Length ? lb[i] : "(end)")}");
    }

    /// <summary>The most times one kept copy in the scene has been taken.</summary>
    private static int MostTakes(TestGame game) =>
        game.Runtime.Objects.Where(o => o.Kept != null).Select(o => o.Life).DefaultIfEmpty(0).Max();
}
