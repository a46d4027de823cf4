using System.Numerics;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Game.Level;

/// <summary>
/// Every enemy kind against its row of the enemy table, on real physics: a new kind is one new
/// row here. What is only one kind's own (the level-1 goal, a giant's "Over") has tests of its
/// own beside this one.
/// </summary>
public class EnemyKindTests
{
    /// <summary>One kind as the game wants it. Velocities are the enemy's horizontal velocity in
    /// units per second, for a kind standing as <see cref="Make"/> builds it.</summary>
    internal sealed record Kind
    {
        /// <summary>The object name the sword finds it by.</summary>
        public required string Name { get; init; }
        public required Type Behaviour { get; init; }

        /// <summary>Builds the enemy on the ground at x, its references set.</summary>
        public required Func<LevelScene, float, SceneObject> Make { get; init; }

        /// <summary>The character's health that this kind hurts.</summary>
        public Func<LevelScene, IPlayerHealth> Victim { get; init; } = static level => level.Health;

        public required float Health { get; init; }
        public required float StartVx { get; init; }
        public required float WalkVx { get; init; }

        /// <summary>At the start of a knock-back, while it runs (after the frame steps), and
        /// once it has ended; null for a kind that is never knocked back.</summary>
        public required (float Start, float During, float After, float Seconds)? Push { get; init; }

        /// <summary>Once dead, after a knock-back has ended: what its steering still gives it
        /// (0 when its death stops driving it).</summary>
        public required float DeadVx { get; init; }

        /// <summary>Null: the kind never blinks.</summary>
        public required float? BlinkSeconds { get; init; }

        /// <summary>Null: the protection a death gives lasts until the kind's <c>Die</c>.</summary>
        public required float? HarmlessSeconds { get; init; }

        public required float ContactDamage { get; init; }

        /// <summary>"Dead" after a contact ends while dead (0 after one ends alive, for all).</summary>
        public required int DeadAfterContactEndWhenDead { get; init; }

        public required bool DieClearsHarmless { get; init; }

        /// <summary>The scale a turning region gives it (mirrored for the left turn); null for
        /// a kind that never turns.</summary>
        public required float? TurnScale { get; init; }

        /// <summary>Its velocity once a contact with a "border" begins, before its next frame step.</summary>
        public required float PassVx { get; init; }

        public override string ToString() => Behaviour.Name;
    }

    private static readonly Kind[] Table =
    {
        new()
        {
            Name = "EnemyR", Behaviour = typeof(ZombielvlHP),
            Make = static (level, x) => level.Zombie(x),
            Health = 5, StartVx = -3, WalkVx = -2.5f, Push = (5, 5, -1.3f, 0.4f), DeadVx = 0,
            BlinkSeconds = 0.12f, HarmlessSeconds = 0.01f, ContactDamage = 1,
            DeadAfterContactEndWhenDead = 1, DieClearsHarmless = false,
            TurnScale = 0.35f, PassVx = -2.5f,
        },
        new()
        {
            Name = "Enemyl2", Behaviour = typeof(ZomieLvL2HP),
            Make = static (level, x) => level.Enemy(x, "Enemyl2", new ZomieLvL2HP { playerhp = level.HpLabel, player = level.Player }),
            Health = 10, StartVx = -3, WalkVx = -2, Push = (2, 2, -2, 0.7f), DeadVx = -2,
            BlinkSeconds = 0.12f, HarmlessSeconds = null, ContactDamage = 1,
            DeadAfterContactEndWhenDead = 1, DieClearsHarmless = true,
            TurnScale = 0.4f, PassVx = -2.5f,
        },
        new()
        {
            Name = "Enemyl8", Behaviour = typeof(ZombieLVL8HP),
            Make = static (level, x) => level.Enemy(x, "Enemyl8", new ZombieLVL8HP { playerhp = level.HpLabel, player = level.Player }),
            Health = 1, StartVx = -6, WalkVx = -6, Push = (2, 6, -6, 1.5f), DeadVx = -6,
            BlinkSeconds = 0.12f, HarmlessSeconds = 0.12f, ContactDamage = 1,
            DeadAfterContactEndWhenDead = 0, DieClearsHarmless = false,
            TurnScale = 0.4f, PassVx = -2.5f,
        },
        new()
        {
            Name = "Enemylite", Behaviour = typeof(EnemyliteHP),
            Make = static (level, x) => level.Enemy(x, "Enemylite", new EnemyliteHP { playerhp = level.HpLabel, player = level.Player }),
            Health = 1, StartVx = -5, WalkVx = -5, Push = (2, 5, -5, 1.5f), DeadVx = -5,
            BlinkSeconds = null, HarmlessSeconds = 0.12f, ContactDamage = 0.5f,
            DeadAfterContactEndWhenDead = 0, DieClearsHarmless = false,
            TurnScale = 0.2f, PassVx = -2.5f,
        },
        new()
        {
            Name = "Enemy(Clone)", Behaviour = typeof(EnemyHealth),
            Make = static (level, x) => Walker<EnemyHealth>(level, x, "Enemy(Clone)", "wight", pace: 1.2f, afterHit: 0.7f),
            Victim = EndlessHealth,
            Health = 5, StartVx = 1.5f, WalkVx = 1.2f, Push = (-5, -5, 0.7f, 0.4f), DeadVx = 0,
            BlinkSeconds = 0.12f, HarmlessSeconds = null, ContactDamage = 0.25f,
            DeadAfterContactEndWhenDead = 1, DieClearsHarmless = true,
            TurnScale = null, PassVx = 1.5f,
        },
        new()
        {
            Name = "EnemyR(Clone)", Behaviour = typeof(REnemyHP),
            Make = static (level, x) => Walker<REnemyHP>(level, x, "EnemyR(Clone)", "digger", pace: -1.7f, afterHit: -0.9f),
            Victim = EndlessHealth,
            Health = 5, StartVx = -3, WalkVx = -1.7f, Push = (5, 5, -0.9f, 0.4f), DeadVx = 0,
            BlinkSeconds = 0.12f, HarmlessSeconds = null, ContactDamage = 0.1f,
            DeadAfterContactEndWhenDead = 1, DieClearsHarmless = true,
            TurnScale = null, PassVx = -2.5f,
        },
        new()
        {
            Name = "EnemyMini(Clone)", Behaviour = typeof(EnemyMini),
            Make = static (level, x) => Endless(level, x, "EnemyMini(Clone)", "rat", 0.2f, new EnemyMini()),
            Victim = EndlessHealth,
            // Pushed, it runs against its walk at its own pace.
            Health = 1, StartVx = -5, WalkVx = 5, Push = (2, -5, 5, 1.5f), DeadVx = 0,
            BlinkSeconds = null, HarmlessSeconds = 0.12f, ContactDamage = 0.1f,
            DeadAfterContactEndWhenDead = 0, DieClearsHarmless = false,
            TurnScale = 0.2f, PassVx = -2.5f,
        },
        new()
        {
            Name = "EnemyGiant", Behaviour = typeof(EnemyGiantHP),
            Make = static (level, x) => level.Giant(x),
            // Never knocked back; dying while it walks left, it plods on.
            Health = 80, StartVx = -3, WalkVx = -0.5f, Push = null, DeadVx = -0.5f,
            BlinkSeconds = null, HarmlessSeconds = null, ContactDamage = 1,
            DeadAfterContactEndWhenDead = 1, DieClearsHarmless = true,
            TurnScale = 0.8f, PassVx = -2.5f,
        },
    };

    /// <summary>The graveyard's health on the level's character, added the first time an
    /// endless kind is made, with its own labels.</summary>
    private static PlayerHealth EndlessHealth(LevelScene level) => level.Player.Get<PlayerHealth>()!;

    private static SceneObject Endless(LevelScene level, float x, string name, string controller, float scale, Behaviour kind)
    {
        if (level.Player.Get<PlayerHealth>() is null)
        {
            TextLabel Label() => level.Rt.CreateObject("Label").Add(new TextLabel());
            level.Player.Add(new PlayerHealth
            {
                scoreText = Label(), highscoreText = Label(), menuscoreText = Label(), menuhighscoreText = Label(),
                lvlcontroller = level.Controller, healthregen = level.Regen,
            });
        }
        var o = level.Rt.CreateObject(name);
        o.Tag = "Enemy";
        o.Layer = Layers.Enemy;
        o.SetPosition(new Vector2(x, 0.5f));
        o.SetScale(new Vector2(scale, scale));
        o.Add(new RigidBody());
        o.Add(new PolygonCollider());
        o.Add(new SpriteRenderer());
        o.Add(new Animator { Controller = controller });
        var fields = kind.GetType();
        fields.GetField("player")!.SetValue(kind, level.Player);
        fields.GetField("playerhp")!.SetValue(kind, level.HpText.Get<TextLabel>());
        o.Add(kind);
        return o;
    }

    /// <summary>A walker paced by a spawner of its own at <paramref name="pace"/>, and
    /// <paramref name="afterHit"/> once knocked back.</summary>
    private static SceneObject Walker<T>(LevelScene level, float x, string name, string controller, float pace, float afterHit)
        where T : Behaviour, new()
    {
        var pacer = level.Rt.CreateObject("Pacer");
        pacer.Add(new spawner { velocity = new Vector2(pace, 0f), vmoved = new Vector2(afterHit, 0f) });
        // A pacer that copies nothing: it never gets to spawn.
        pacer.SetActive(false);
        var kind = new T();
        typeof(T).GetField("spawner")!.SetValue(kind, pacer);
        return Endless(level, x, name, controller, 0.35f, kind);
    }

    public static TheoryData<string> Kinds => new(Table.Select(static k => k.Behaviour.Name));

    private static Kind Row(string behaviour) => Table.Single(k => k.Behaviour.Name == behaviour);

    private static IEnemy EnemyOn(SceneObject o, Kind kind) => Assert.IsAssignableFrom<IEnemy>(o.Get(kind.Behaviour));

    private static float HealthOf(SceneObject o, Kind kind) => SceneFieldAccess.Read<float>(EnemyOn(o, kind), "health");

    /// <summary>As the sword hits: the damage, then the knock-back begun on the enemy itself.</summary>
    private static void Hit(SceneObject o, Kind kind)
    {
        var enemy = EnemyOn(o, kind);
        enemy.ReceiveDamage(1f);
        if (enemy is IPushable pushed) pushed.StartSequence(pushed.Push());
    }

    /// <summary>Notes the horizontal velocity that the start steps before it left.</summary>
    private sealed class StartVelocity : Behaviour
    {
        public float Vx = float.NaN;

        protected internal override void OnStart() => Vx = Get<RigidBody>()!.Velocity.X;
    }

    /// <summary>Notes "Dead" as the enemy has just written it at each contact end.</summary>
    private sealed class DeadAtContactEnds : Behaviour
    {
        public readonly List<int> Ends = new();
        public int Begins;

        protected internal override void OnContactEnd(Contact contact) => Ends.Add(Get<Animator>()!.GetInteger("Dead"));

        protected internal override void OnContactBegin(Contact contact) => Begins++;
    }

    [Fact]
    public void The_sword_finds_each_kind_by_its_name_in_the_games_order_and_by_no_other_name()
    {
        string[] gameOrder = { "Enemy(Clone)", "EnemyR(Clone)", "EnemyR", "Enemyl2", "Enemyl8", "Enemylite", "EnemyMini(Clone)", "EnemyGiant" };
        var names = EnemyKinds.Names.ToList();
        Assert.Equal(gameOrder.Where(names.Contains), names);
        Assert.Equal(Table.Select(k => k.Name).Order(), names.Order());
        foreach (var kind in Table) Assert.Equal(kind.Behaviour, EnemyKinds.KindOf(kind.Name));
        Assert.Null(EnemyKinds.KindOf("Enemy"));
        Assert.Null(EnemyKinds.KindOf("enemyr"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Its_health_is_the_number_of_hits_that_kill_and_every_later_hit_repeats_the_death(string behaviour)
    {
        var kind = Row(behaviour);
        var level = new LevelScene(playerX: -100f);
        var enemy = kind.Make(level, 0f);
        level.Steps(5);
        Assert.Same(enemy.Get(kind.Behaviour), EnemyKinds.Find(enemy));

        for (int hit = 1; hit <= kind.Health + 1; hit++)
        {
            // Each death sets the protection anew.
            kind.Victim(level).Harmless = false;
            enemy.Get<RigidBody>()!.GravityScale = 3f;
            Hit(enemy, kind);
            bool dead = hit >= kind.Health;
            Assert.Equal(kind.Health - hit, HealthOf(enemy, kind));
            Assert.Equal(dead, kind.Victim(level).Harmless);
            Assert.Equal(dead ? 1 : 0, enemy.Get<Animator>()!.GetInteger("Dead"));
            Assert.Equal(dead ? 1f : 3f, enemy.Get<RigidBody>()!.GravityScale);
            Assert.Equal(dead ? new Vector2(0f, 0.5f) : Vector2.Zero, enemy.Get<PolygonCollider>()!.Offset);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void It_starts_walks_and_is_knocked_back_at_its_own_speeds_for_its_own_push_time(string behaviour)
    {
        var kind = Row(behaviour);
        var level = new LevelScene(playerX: -100f);
        var enemy = kind.Make(level, 0f);
        var start = enemy.Add(new StartVelocity());
        level.Steps(10);
        Assert.Equal(kind.StartVx, start.Vx);
        Assert.Equal(kind.WalkVx, enemy.Vx());

        if (kind.Push is not { } push)
        {
            Assert.IsNotAssignableFrom<IPushable>(EnemyOn(enemy, kind));
            return;
        }
        Assert.IsAssignableFrom<IPushable>(EnemyOn(enemy, kind)).StepBack();
        double pushedAt = level.Rt.Time;
        Assert.Equal(push.Start, enemy.Vx());
        level.Rt.RunFrame();
        if (level.Rt.Time - pushedAt < push.Seconds - 1e-6) Assert.Equal(push.During, enemy.Vx(), 3);
        level.Rt.RunUntilTime(pushedAt + push.Seconds - 1e-6, () =>
        {
            if (level.Rt.Time - pushedAt < push.Seconds - 1e-6) Assert.Equal(push.During, enemy.Vx(), 3);
        });
        level.RunFor(2.0 / 60);
        Assert.Equal(push.After, enemy.Vx());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Its_death_clears_the_flag_of_its_steering_so_it_walks_on_or_stops_being_driven(string behaviour)
    {
        var kind = Row(behaviour);
        var level = new LevelScene(playerX: -100f);
        var enemy = kind.Make(level, 0f);
        level.Steps(5);
        if (EnemyOn(enemy, kind) is IPushable pushed) pushed.StepBack();
        level.RunFor(2.0);

        for (int i = 0; i < kind.Health; i++) EnemyOn(enemy, kind).ReceiveDamage(1f);
        var body = enemy.Get<RigidBody>()!;
        body.Velocity = Vector2.Zero;
        level.RunFor(0.2);
        Assert.Equal(kind.DeadVx, body.Velocity.X, 3);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_turning_region_turns_it_with_its_own_scale_showing_the_facing(string behaviour)
    {
        var kind = Row(behaviour);
        var level = new LevelScene(playerX: -100f);
        var enemy = kind.Make(level, 0f);
        level.Steps(2);
        var untouched = new Vector2(enemy.LocalScale.X, enemy.LocalScale.Y);

        level.Region("ReturnToR", enemy.Position.X, 1f);
        level.Steps(2);
        var right = new Vector2(enemy.LocalScale.X, enemy.LocalScale.Y);
        level.Region("ReturnToL", enemy.Position.X, 1f);
        level.Steps(2);
        var left = new Vector2(enemy.LocalScale.X, enemy.LocalScale.Y);

        if (kind.TurnScale is { } s)
            Assert.Equal((new Vector2(s, s), new Vector2(-s, s)), (right, left));
        else
            Assert.Equal((untouched, untouched), (right, left));
    }

    /// <summary>Notes the enemy's velocity as its own contact-begin step has just left it.</summary>
    private sealed class VelocityAtBorder : Behaviour
    {
        public float? Vx;

        protected internal override void OnContactBegin(Contact contact)
        {
            if (contact.Other.Tag == "border") Vx ??= Get<RigidBody>()!.Velocity.X;
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Meeting_a_border_it_passes_through_at_its_own_pass_speed(string behaviour)
    {
        var kind = Row(behaviour);
        var level = new LevelScene(playerX: -100f);
        var enemy = kind.Make(level, 0f);
        var seen = enemy.Add(new VelocityAtBorder());
        level.Region("border", Math.Sign(kind.WalkVx) * 1.5f, 0.5f, trigger: false);

        level.RunUntil(() => seen.Vx is not null, frames: 60 * 8);

        Assert.Equal(kind.PassVx, seen.Vx);
    }

    /// <summary>The routines of every kind's hits are made by the first enemy of a scene, for
    /// the longest knock-back and blink there are: a kind may not outlast them.</summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Its_knock_back_and_blink_last_no_longer_than_the_routines_made_ready_for_them(string behaviour)
    {
        var kind = Row(behaviour);
        Assert.InRange(kind.Push?.Seconds ?? 0f, 0f, EnemySteps.LongestPush);
        Assert.InRange(kind.BlinkSeconds ?? 0f, 0f, EnemySteps.LongestBlink);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_hit_blinks_for_the_kinds_blink_time_or_not_at_all(string behaviour)
    {
        var kind = Row(behaviour);
        var level = new LevelScene(playerX: -100f);
        var enemy = kind.Make(level, 0f);
        var sprite = enemy.Get<SpriteRenderer>()!;
        level.Steps(5);

        Hit(enemy, kind);
        Assert.Equal(kind.BlinkSeconds is null, sprite.Visible);
        if (kind.BlinkSeconds is not { } blink) return;
        level.RunFor(blink - 0.02);
        Assert.False(sprite.Visible);
        level.RunFor(0.04);
        Assert.True(sprite.Visible);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_death_protects_the_character_for_the_kinds_wait_or_until_its_Die_which_removes_it(string behaviour)
    {
        var kind = Row(behaviour);
        var level = new LevelScene(playerX: -100f);
        var enemy = kind.Make(level, 0f);
        level.Steps(5);

        for (int i = 0; i < kind.Health; i++) Hit(enemy, kind);
        double diedAt = level.Rt.Time;
        level.RunUntil(() => !kind.Victim(level).Harmless || !level.Rt.Objects.Contains(enemy));
        if (kind.HarmlessSeconds is { } wait)
        {
            Assert.InRange(level.Rt.Time - diedAt, wait, wait + 1.0 / 60);
            Assert.Contains(enemy, level.Rt.Objects);
            // Protected again by some other death: only a Die that clears it ends that.
            kind.Victim(level).Harmless = true;
            level.RunUntil(() => !level.Rt.Objects.Contains(enemy));
        }
        Assert.DoesNotContain(enemy, level.Rt.Objects);
        Assert.Equal(!kind.DieClearsHarmless, kind.Victim(level).Harmless);
    }

    public static TheoryData<string, string> KindsAndRemovals
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var kind in Table)
                foreach (var how in new[] { "removed as it dies", "killed once removed", "removed once its protection is over" })
                    data.Add(kind.Behaviour.Name, how);
            return data;
        }
    }

    /// <summary>A failure region or a laser removes an enemy without its <c>Die</c>; the
    /// protection its death began must not outlive it.</summary>
    [Theory]
    [MemberData(nameof(KindsAndRemovals))]
    public void A_dying_enemy_removed_without_its_Die_ends_the_protection_it_still_owes(string behaviour, string how)
    {
        var kind = Row(behaviour);
        var level = new LevelScene(playerX: -100f);
        var enemy = kind.Make(level, 0f);
        level.Steps(5);
        void Kill()
        {
            for (int i = 0; i < kind.Health; i++) Hit(enemy, kind);
        }

        switch (how)
        {
            case "removed as it dies":
                Kill();
                enemy.Destroy();
                break;
            case "killed once removed":
                // Destroyed earlier in the same physics step: it still answers, and is hit.
                enemy.Destroy();
                Kill();
                break;
            default:
                Kill();
                level.RunFor(0.2);
                // Another enemy's death protects the character now.
                kind.Victim(level).Harmless = true;
                enemy.Destroy();
                break;
        }
        Assert.True(kind.Victim(level).Harmless);
        level.Rt.RunFrame();

        Assert.DoesNotContain(enemy, level.Rt.Objects);
        bool owed = how != "removed once its protection is over" || kind.HarmlessSeconds is null;
        Assert.Equal(!owed, kind.Victim(level).Harmless);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Forgiving_health_halves_its_damage_to_a_level_character_and_leaves_the_arenas_whole(string behaviour)
    {
        var kind = Row(behaviour);
        var level = new LevelScene(playerX: 0f);
        level.Rt.Settings.Current.ForgivingHealth = true;
        kind.Make(level, kind.WalkVx < 0 ? 3f : -3f);
        bool inLevel = kind.Victim(level) is PlayerLVLHP;

        level.RunUntil(() => level.ContactSteps > 8);
        float lost = 100f - kind.Victim(level).Health;
        float whole = (level.ContactSteps - 2) * kind.ContactDamage;
        Assert.Equal(inLevel ? whole / 2 : whole, lost, 4);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Touching_it_costs_nothing_for_two_steps_then_its_damage_in_every_step_with_the_text_rewritten(string behaviour)
    {
        var kind = Row(behaviour);
        var level = new LevelScene(playerX: 0f);
        var enemy = kind.Make(level, kind.WalkVx < 0 ? 3f : -3f);

        level.RunUntil(() => level.ContactSteps > 0);
        for (int i = 0; i < 12; i++)
        {
            var victim = kind.Victim(level);
            Assert.Equal(100f - Math.Max(0, level.ContactSteps - 2) * kind.ContactDamage, victim.Health, 4);
            if (level.ContactSteps > 2)
            {
                Assert.Equal(victim.HpText, level.Text);
                Assert.Equal(2, enemy.Dead());
            }
            level.Step();
        }
        Assert.True(level.ContactSteps > 5);
    }

    public static TheoryData<string, int> KindsAndStepsPerFrame
    {
        get
        {
            var data = new TheoryData<string, int>();
            foreach (var kind in Table)
                foreach (int steps in new[] { 1, 2, 3, 5 })
                    data.Add(kind.Behaviour.Name, steps);
            return data;
        }
    }

    /// <summary>Sheathes the sword in the physics step of its killing hit, as an attack that
    /// ends with the kill; it runs after the sword's own step.</summary>
    private sealed class SheatheAtKill : Behaviour
    {
        public Func<bool> Killed = static () => false;

        protected internal override void OnTriggerStay(Collider other)
        {
            if (Killed()) Get<EdgeCollider>()!.Enabled = false;
        }
    }

    /// <summary>
    /// Slow frames run several physics steps each. The death lifts the polygon half a unit, so
    /// a step later the ground contact ends; when that step falls in the frame of the killing
    /// hit, the contact's end must not take back the death before the animation has seen it:
    /// an enemy left dying for ever never calls its <c>Die</c> (a level-1 zombie would never
    /// count, a ghoul carried over a pit would lose the level).
    /// </summary>
    [Theory]
    [MemberData(nameof(KindsAndStepsPerFrame))]
    public void A_death_once_begun_ends_in_its_Die_however_many_physics_steps_a_frame_runs(string behaviour, int stepsPerFrame)
    {
        var kind = Row(behaviour);
        var level = new LevelScene(playerX: -100f);
        var enemy = kind.Make(level, 0f);
        var sword = level.Sword(-40f, 40f, on: false);
        sword.Add(new SheatheAtKill { Killed = () => HealthOf(enemy, kind) <= 0f });
        float frame = stepsPerFrame * GameRuntime.PhysicsStep;
        for (int i = 0; i < 3; i++) level.Rt.RunFrame(frame);

        sword.Get<EdgeCollider>()!.Enabled = true;
        for (int i = 0; i < kind.Health * 2 + 10 && HealthOf(enemy, kind) > 0f; i++) level.Rt.RunFrame(frame);
        Assert.True(HealthOf(enemy, kind) <= 0f, "the sword never killed it");
        for (int i = 0; i < 300 && level.Rt.Objects.Contains(enemy); i++) level.Rt.RunFrame(frame);
        Assert.DoesNotContain(enemy, level.Rt.Objects);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_contact_that_ends_writes_dead_zero_while_it_lives_and_the_kinds_value_once_dead(string behaviour)
    {
        var kind = Row(behaviour);
        var level = new LevelScene(playerX: -100f);
        var enemy = kind.Make(level, 0f);
        var ends = enemy.Add(new DeadAtContactEnds());
        var body = enemy.Get<RigidBody>()!;
        var anim = enemy.Get<Animator>()!;
        level.Steps(10);

        // A hop leaves the ground: that contact ends.
        anim.SetInteger("Dead", 2);
        body.Velocity = new Vector2(body.Velocity.X, 3f);
        level.RunUntil(() => ends.Ends.Count > 0);
        Assert.Equal(0, ends.Ends[0]);

        level.RunFor(1.0);
        for (int i = 0; i < kind.Health; i++) EnemyOn(enemy, kind).ReceiveDamage(1f);
        // Once its death is playing (before, nothing takes the death back), and it is down
        // again from the lift the death gives its polygon.
        level.Rt.RunFramesUntil(() => anim.CurrentState == EnemyAnim.DeathState, 3, "the death playing");
        ends.Begins = 0;
        // Down fast: the rat's death is short.
        body.Velocity = new Vector2(body.Velocity.X, -20f);
        level.RunUntil(() => ends.Begins > 0);
        ends.Ends.Clear();
        anim.SetInteger("Dead", 2);
        body.Velocity = new Vector2(body.Velocity.X, 3f);
        level.RunUntil(() => ends.Ends.Count > 0);
        Assert.All(ends.Ends, dead => Assert.Equal(kind.DeadAfterContactEndWhenDead, dead));
    }
}
