using System.Numerics;
using Graveblade.Tests.Content;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Game.Level;

/// <summary>
/// A small level built in code on the real runtime: flat ground, the outcome controller with
/// its menus and its advert, the character (tagged "Player", carrying <see cref="PlayerLVLHP"/>)
/// and the "HP: " text. Zombies and the sword are added where a test needs them. The game's
/// own sprites and animation controllers are loaded, so a zombie's death animation calls its
/// <c>Die</c> as in the game.
/// </summary>
internal sealed class LevelScene
{
    public readonly GameRuntime Rt;
    public readonly SceneObject WinMenu, LostMenu, Ad, Controller, Regen, Player, HpText;

    public LevelScene(float playerX = 0f, int? storedLvl = null)
    {
        Rt = new GameRuntime(new RuntimeOptions { Game = GameFacts.Definition, Seed = 1, Assets = ContentFolder.Pictures });
        if (storedLvl is { } l) Rt.Prefs.SetInt("lvl", l);

        var ground = Rt.CreateObject("Ground");
        ground.Layer = Layers.Ground;
        ground.SetPosition(new Vector2(0f, -0.5f));
        ground.Add(new BoxCollider { Size = new Vector2(400f, 1f) });

        WinMenu = Rt.CreateObject("WinMenu");
        WinMenu.SetActive(false);
        LostMenu = Rt.CreateObject("LostMenu");
        LostMenu.SetActive(false);
        Ad = Advert("Ads");
        Controller = Rt.CreateObject("LvlController");
        Controller.Add(new Lvl_Controller { winmenu = WinMenu, lostmenu = LostMenu, ad = Ad });
        Regen = Rt.CreateObject("HealthRegen");

        HpText = Rt.CreateObject("HPText");
        HpText.Add(new TextLabel { Text = "HP: 100" });

        // Heavy, so a zombie leaning on it hardly moves it.
        Player = Rt.CreateObject("Player");
        Player.Tag = "Player";
        Player.Layer = Layers.Player;
        Player.SetPosition(new Vector2(playerX, 0.5f));
        Player.Add(new RigidBody { Mass = 1000f });
        Player.Add(new BoxCollider { Size = new Vector2(1f, 1f) });
        Player.Add(new PlayerLVLHP { lvlcontroller = Controller, healthregen = Regen });
        Player.Add(new EnemyStepCounter());
    }

    public PlayerLVLHP Health => Player.Get<PlayerLVLHP>()!;
    public TextLabel HpLabel => HpText.Get<TextLabel>()!;
    public string Text => HpText.Get<TextLabel>()!.Text;

    /// <summary>Physics steps in which the character touched an enemy.</summary>
    public int ContactSteps => Player.Get<EnemyStepCounter>()!.ContactSteps;

    public bool Won => WinMenu.ActiveSelf;
    public bool Lost => LostMenu.ActiveSelf;

    /// <summary>An object carrying an interstitial; it asks for its advert in its start step.</summary>
    public SceneObject Advert(string name, bool active = true)
    {
        var a = Rt.CreateObject(name);
        a.Add(new AdMobInterstitial());
        a.SetActive(active);
        return a;
    }

    /// <summary>A level zombie standing on the ground at <paramref name="x"/>, set up as a level
    /// designer would: solid polygon first, sprite, animator.</summary>
    public SceneObject Zombie(float x, string name = "EnemyR", string tag = "Enemy", SceneObject? ad = null) =>
        Enemy(x, name, new ZombielvlHP
        {
            playerhp = HpText.Get<TextLabel>()!,
            player = Player,
            lvlcontroller = Controller,
            ad = ad ?? Ad,
        }, tag);

    /// <summary>The giant standing on the ground at <paramref name="x"/>, facing left, with its
    /// own animations (its death event calls <c>Die</c>), named "EnemyGiant" unless told.</summary>
    public SceneObject Giant(float x, string name = "EnemyGiant")
    {
        var g = Enemy(x, name, new EnemyGiantHP { playerhp = HpLabel, player = Player, lvlcontroller = Controller });
        g.SetScale(new Vector2(-0.8f, 0.8f));
        // Standing on the ground from the first step, as a level places it.
        g.SetPosition(new Vector2(x, 0.02f));
        // Its body is 2 wide: the left edge stands 1 left of its position.
        g.Get<PolygonCollider>()!.Points = new[] { new Vector2(-1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 3.6f), new Vector2(-1f, 3.6f) };
        g.Get<Animator>()!.Controller = "giant";
        return g;
    }

    /// <summary>An enemy of any kind standing on the ground at <paramref name="x"/>, facing left:
    /// solid polygon first, sprite, the zombie's animations (their death event calls
    /// <c>Die</c>), then <paramref name="kind"/>.</summary>
    public SceneObject Enemy(float x, string name, Behaviour kind, string tag = "Enemy")
    {
        var z = Rt.CreateObject(name);
        z.Tag = tag;
        z.Layer = Layers.Enemy;
        z.SetPosition(new Vector2(x, 0.5f));
        z.SetScale(new Vector2(-0.35f, 0.35f));
        z.Add(new RigidBody());
        z.Add(new PolygonCollider());
        z.Add(new SpriteRenderer());
        z.Add(new Animator { Controller = "zombie" });
        z.Add(kind);
        return z;
    }

    /// <summary>The sword's hit region: a horizontal edge trigger at height
    /// <paramref name="y"/> from <paramref name="x0"/> to <paramref name="x1"/>.</summary>
    public SceneObject Sword(float x0, float x1, float y = 0.5f, bool on = true)
    {
        var s = Rt.CreateObject("Sword");
        s.SetPosition(new Vector2(0f, y));
        s.Add(new EdgeCollider { IsTrigger = true, Points = new[] { new Vector2(x0, 0f), new Vector2(x1, 0f) }, Enabled = on });
        s.Add(new AttackCol());
        s.Add(new EnemyStepCounter());
        return s;
    }

    /// <summary>A static region tagged <paramref name="tag"/>: a trigger, or a solid wall.</summary>
    public SceneObject Region(string tag, float x, float width, bool trigger = true)
    {
        var r = Rt.CreateObject(tag);
        r.Tag = tag;
        r.SetPosition(new Vector2(x, 1f));
        r.Add(new BoxCollider { Size = new Vector2(width, 2f), IsTrigger = trigger });
        return r;
    }

    /// <summary>Runs frames until one more physics step has run.</summary>
    public void Step()
    {
        long target = Rt.Physics.Steps + 1;
        Rt.RunFramesUntil(() => Rt.Physics.Steps >= target, 10, "one more physics step");
    }

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of scaled time have passed.</summary>
    public void RunFor(double seconds)
    {
        Rt.RunUntilTime(Rt.Time + seconds);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="frames"/>.</summary>
    public void RunUntil(Func<bool> done, int frames = 600)
    {
        for (int i = 0; i < frames && !done(); i++) Rt.RunFrame();
        Assert.True(done(), "the awaited moment never came");
    }
}

/// <summary>Counts the physics steps in which its object touches (solid contact) or overlaps
/// (trigger) something tagged <see cref="Of"/>.</summary>
internal sealed class EnemyStepCounter : Behaviour
{
    public string Of = "Enemy";
    public int ContactSteps;
    public int TriggerSteps;
    private long _lastContact = -1;
    private long _lastTrigger = -1;

    protected internal override void OnContactStay(Contact contact)
    {
        if (contact.Other.Tag != Of || _lastContact == Runtime.Physics.Steps) return;
        _lastContact = Runtime.Physics.Steps;
        ContactSteps++;
    }

    protected internal override void OnTriggerStay(Collider other)
    {
        if (other.SceneObject.Tag != Of || _lastTrigger == Runtime.Physics.Steps) return;
        _lastTrigger = Runtime.Physics.Steps;
        TriggerSteps++;
    }
}

/// <summary>Does something once, in the next physics step in which its object touches an enemy.</summary>
internal sealed class InNextContact : Behaviour
{
    public Action? Act;

    protected internal override void OnContactStay(Contact contact)
    {
        if (contact.Other.Tag != "Enemy" || Act is not { } act) return;
        Act = null;
        act();
    }
}

internal static class ZombieExtensions
{
    public static ZombielvlHP Zombie(this SceneObject o) => o.Get<ZombielvlHP>()!;
    public static float HealthOf(this SceneObject o) => SceneFieldAccess.Read<float>(o.Zombie(), "health");
    public static int Dead(this SceneObject o) => o.Get<Animator>()!.GetInteger("Dead");
    public static float Vx(this SceneObject o) => o.Get<RigidBody>()!.Velocity.X;

    /// <summary>Hits the zombie as the sword does: damage, then its knock-back begun on its own behaviour.</summary>
    public static void Hit(this SceneObject o)
    {
        var z = o.Zombie();
        z.ReceiveDamage(1f);
        z.StartSequence(z.Push());
    }

    /// <summary>Kills the zombie with five hits and runs until its death animation has removed it.</summary>
    public static void Defeat(this SceneObject o, LevelScene level)
    {
        for (int i = 0; i < 5; i++) o.Hit();
        level.RunUntil(() => !level.Rt.Objects.Contains(o));
    }
}
