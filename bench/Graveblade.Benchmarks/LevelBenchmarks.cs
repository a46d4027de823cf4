using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Graveblade.Benchmarks;

/// <summary>
/// One frame of a level full of zombies: each patrols between its turning regions on the
/// ground, passing through the others, while the sword hits the ones in its reach and the
/// health bar follows the character. The zombies' own steps should allocate nothing beyond
/// the timed sequences that a hit starts.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PhysicsBenchmarkConfig))]
public class LevelBenchmarks
{
    [Params(6, 60)]
    public int Zombies;

    [Params(false, true)]
    public bool Sword;

    private GameRuntime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new GameRuntime(new RuntimeOptions { Seed = 1 });
        var rt = _runtime;
        float width = Zombies * 4f;

        var ground = rt.CreateObject("Ground");
        ground.Layer = Layers.Ground;
        ground.SetPosition(new Vector2(0f, -0.5f));
        ground.Add(new BoxCollider { Size = new Vector2(width + 40f, 1f) });

        var menu = rt.CreateObject("Menu");
        menu.SetActive(false);
        var ad = rt.CreateObject("Ads");
        ad.Add(new AdMobInterstitial());
        var controller = rt.CreateObject("LvlController");
        controller.Add(new Lvl_Controller { winmenu = menu, lostmenu = menu, ad = ad });
        var text = rt.CreateObject("HPText").Add(new TextLabel());

        // The character stands far away: the frame measured is the zombies' and the sword's.
        var player = rt.CreateObject("Player");
        player.Tag = "Player";
        player.SetPosition(new Vector2(-width, 50f));
        player.Add(new PlayerLVLHP { lvlcontroller = controller, healthregen = menu });
        var bar = rt.CreateObject("HealthBar");
        bar.Add(new Image());
        bar.Add(new HealthBar { player = player });

        Region(rt, "ReturnToR", -width / 2 - 2f);
        Region(rt, "ReturnToL", width / 2 + 2f);
        for (int i = 0; i < Zombies; i++)
        {
            var z = rt.CreateObject("EnemyR");
            z.Tag = "Enemy";
            z.Layer = Layers.Enemy;
            z.SetPosition(new Vector2(-width / 2 + i * 4f, 0.5f));
            z.Add(new RigidBody());
            z.Add(new PolygonCollider());
            z.Add(new SpriteRenderer());
            z.Add(new Animator());
            z.Add(new ZombielvlHP { playerhp = text, player = player, lvlcontroller = controller, ad = ad });
        }

        if (Sword)
        {
            var s = rt.CreateObject("Sword");
            s.SetPosition(new Vector2(0f, 0.5f));
            s.Add(new EdgeCollider { IsTrigger = true, Points = [new Vector2(-3f, 0f), new Vector2(3f, 0f)] });
            s.Add(new AttackCol());
        }

        for (int i = 0; i < 120; i++) rt.RunFrame();
    }

    private static void Region(GameRuntime rt, string tag, float x)
    {
        var r = rt.CreateObject(tag);
        r.Tag = tag;
        r.Layer = Layers.Triggers;
        r.SetPosition(new Vector2(x, 1f));
        r.Add(new BoxCollider { Size = new Vector2(1f, 2f), IsTrigger = true });
    }

    [Benchmark]
    public void Frame() => _runtime.RunFrame();
}
