using System.Numerics;
using Graveblade.Tests.Content;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Game.Endless;

/// <summary>
/// A small graveyard built in code on the real runtime: flat ground, the outcome controller
/// with its menus and advert, the score labels, and the character (tagged "Player") carrying
/// <see cref="PlayerHealth"/> (or <see cref="PlayerHP"/>). Spawners and their blueprints are
/// added where a test needs them. Blueprints wait under a switched-off holder, as in the arena,
/// so they never play but their copies do.
/// </summary>
internal sealed class EndlessScene
{
    public readonly GameRuntime Rt;
    public readonly SceneObject WinMenu, LostMenu, Ad, Controller, Regen, Player, Blueprints;
    public readonly TextLabel ScoreText, HighScoreText, MenuScoreText, MenuHighScoreText, HpText;

    public EndlessScene(int seed = 1, IPreferences? prefs = null, bool plainLoss = false, bool withPlayer = true)
    {
        Rt = new GameRuntime(new RuntimeOptions { Seed = seed, Assets = ContentFolder.Pictures, Preferences = prefs });

        var ground = Rt.CreateObject("Ground");
        ground.Layer = Layers.Ground;
        ground.SetPosition(new Vector2(0f, -0.5f));
        ground.Add(new BoxCollider { Size = new Vector2(400f, 1f) });

        WinMenu = Rt.CreateObject("WinMenu");
        WinMenu.SetActive(false);
        LostMenu = Rt.CreateObject("LostMenu");
        LostMenu.SetActive(false);
        Ad = Rt.CreateObject("Ads");
        Ad.Add(new AdMobInterstitial());
        Controller = Rt.CreateObject("LvlController");
        Controller.Add(new Lvl_Controller { winmenu = WinMenu, lostmenu = LostMenu, ad = Ad });
        Regen = Rt.CreateObject("HealthRegen");
        Blueprints = Rt.CreateObject("Blueprints");
        Blueprints.SetActive(false);

        ScoreText = Label("Score", "Score: 0");
        HighScoreText = Label("HighScore", "HighScore: ?");
        MenuScoreText = Label("MenuScore", "");
        MenuHighScoreText = Label("MenuHighScore", "");
        HpText = Label("HP", "HP: 100");

        Player = Rt.CreateObject("Player");
        if (!withPlayer) return;
        Player.Tag = "Player";
        Player.Layer = Layers.Player;
        Player.SetPosition(new Vector2(0f, 0.5f));
        Player.Add(new RigidBody { Mass = 1000f });
        Player.Add(new BoxCollider { Size = new Vector2(1f, 1f) });
        if (plainLoss)
            Player.Add(new PlayerHP
            {
                scoreText = ScoreText, highscoreText = HighScoreText, menuscoreText = MenuScoreText,
                menuhighscoreText = MenuHighScoreText, lvlcontroller = Controller, healthregen = Regen,
            });
        else
            Player.Add(new PlayerHealth
            {
                scoreText = ScoreText, highscoreText = HighScoreText, menuscoreText = MenuScoreText,
                menuhighscoreText = MenuHighScoreText, lvlcontroller = Controller, healthregen = Regen,
            });
    }

    public PlayerHealth Health => Player.Get<PlayerHealth>()!;
    public bool Lost => LostMenu.ActiveSelf;

    private TextLabel Label(string name, string text) => Rt.CreateObject(name).Add(new TextLabel { Text = text });

    /// <summary>A blueprint named <paramref name="name"/>: a floating kinematic box, so a copy
    /// keeps the velocity its spawner gave it.</summary>
    public SceneObject Blueprint(string name = "Marker")
    {
        var b = Rt.CreateObject(name, Blueprints);
        b.Add(new RigidBody { Kind = BodyKind.Kinematic, GravityScale = 0f });
        b.Add(new BoxCollider { Size = new Vector2(0.2f, 0.2f), IsTrigger = true });
        return b;
    }

    /// <summary>An object carrying a <see cref="spawner"/> of <paramref name="template"/>.</summary>
    public spawner Spawner(SceneObject template, string name = "spawner", Vector2? at = null, float sx = 1f,
        float cooldown = 1f, bool active = true)
    {
        var o = Rt.CreateObject(name);
        o.SetPosition(at ?? Vector2.Zero);
        o.SetScale(new Vector2(sx, 1f));
        var s = o.Add(new spawner { projectile = template, cooldown = cooldown });
        o.SetActive(active);
        return s;
    }

    public RandomSpawner RandomSpawner(SceneObject template, float x1, float x2, float y, string name = "spawnerrandom",
        Vector2? at = null, float cooldown = 1f, bool active = true)
    {
        var o = Rt.CreateObject(name);
        o.SetPosition(at ?? Vector2.Zero);
        var s = o.Add(new RandomSpawner { projectile = template, cooldown = cooldown, x1 = x1, x2 = x2, y = y });
        o.SetActive(active);
        return s;
    }

    /// <summary>An endless enemy standing on the ground at <paramref name="x"/>, made as its
    /// template makes it: tag "Enemy", a solid polygon first, sprite, animator.</summary>
    public SceneObject Enemy(Behaviour kind, float x, string name, string controller, float scale = 0.35f, spawner? pacer = null)
    {
        var o = Rt.CreateObject(name);
        o.Tag = "Enemy";
        o.Layer = Layers.Enemy;
        o.SetPosition(new System.Numerics.Vector2(x, 0.5f));
        o.SetScale(new System.Numerics.Vector2(scale, scale));
        o.Add(new RigidBody());
        o.Add(new PolygonCollider());
        o.Add(new SpriteRenderer());
        o.Add(new Animator { Controller = controller });
        var type = kind.GetType();
        type.GetField("player")!.SetValue(kind, Player);
        type.GetField("playerhp")!.SetValue(kind, HpText);
        if (pacer != null) type.GetField("spawner")!.SetValue(kind, pacer.SceneObject);
        o.Add(kind);
        return o;
    }

    /// <summary>The sword's hit region, switched on: a horizontal edge trigger at height
    /// <paramref name="y"/> from <paramref name="x0"/> to <paramref name="x1"/>.</summary>
    public SceneObject Sword(float x0, float x1, float y = 0.1f)
    {
        var s = Rt.CreateObject("Sword");
        s.SetPosition(new Vector2(0f, y));
        s.Add(new EdgeCollider { IsTrigger = true, Points = new[] { new Vector2(x0, 0f), new Vector2(x1, 0f) } });
        s.Add(new AttackCol());
        return s;
    }

    /// <summary>A switched-off spawner that only paces walkers.</summary>
    public spawner Pacer(float pace, float afterHit)
    {
        var o = Rt.CreateObject("Pacer");
        var s = o.Add(new spawner { velocity = new Vector2(pace, 0f), vmoved = new Vector2(afterHit, 0f) });
        o.SetActive(false);
        return s;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="frames"/>.</summary>
    public void RunUntil(Func<bool> done, int frames = 600)
    {
        for (int i = 0; i < frames && !done(); i++) Rt.RunFrame();
        Assert.True(done(), "the awaited moment never came");
    }

    /// <summary>Live copies of the blueprint <paramref name="name"/>.</summary>
    public List<SceneObject> Copies(string name = "Marker") =>
        Rt.Objects.Where(o => o.Name == name + "(Clone)" && !o.IsDestroyed).ToList();

    /// <summary>Runs frames until <paramref name="seconds"/> of scaled time have passed.</summary>
    public void RunFor(double seconds)
    {
        Rt.RunUntilTime(Rt.Time + seconds);
    }
}

/// <summary>Preferences that count their writes.</summary>
internal sealed class CountingPreferences : IPreferences
{
    private readonly MemoryPreferences _inner = new();
    public int Writes;

    public int GetInt(string key) => _inner.GetInt(key);
    public void SetInt(string key, int value) { Writes++; _inner.SetInt(key, value); }
    public bool HasKey(string key) => _inner.HasKey(key);
    public IReadOnlyDictionary<string, int> All => _inner.All;
}

/// <summary>Notes, each time its object is switched on, what a preference holds at that moment.</summary>
internal sealed class PreferenceAtOpening : Behaviour
{
    public string Key = "HighScore";
    public List<int> Seen = new();

    protected internal override void OnActiveChanged(bool active)
    {
        if (active) Seen.Add(Runtime.Prefs.GetInt(Key));
    }
}
