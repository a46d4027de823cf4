/*
 * Runs level 1 headlessly and checks what the scene holds after recorded scripts, queued keys,
 * pointer presses or plain waiting. Each test starts its own game, so no state passes between
 * tests. Input only takes effect when frames are run, so the tests queue it, advance, and then
 * read objects by their scene name. Those names, the preference key "lvl" and the script files are
 * therefore part of what the tests depend on. The last tests look at the scene's wiring, its
 * ground boxes and the zombies' patrol stretches instead of a played outcome.
 */
using System.Numerics;
using System.Reflection;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Levels;

/// <summary>Level 1 played on its real scene file: won by the sword, lost to a zombie met without it,
/// paused and resumed, its zombies patrolling their stretches.</summary>
public class Level1Tests
{
    private static readonly int Level1 = SceneCatalog.OfLevel(1);

    /// <summary>
    /// Stored progress is raised by the win but never lowered: nothing stored or 1 becomes 2, while
    /// 5 stays 5.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(5, 5)]
    public void The_fight_script_wins_the_level_at_the_fifth_zombie(int stored, int after)
    {
        var prefs = new MemoryPreferences();
        // With 0 the key is left unset, so that case covers a player who has no saved progress at
        // all.
        if (stored > 0) prefs.SetInt("lvl", stored);
        // Adverts are not switched off here, because the interstitial shown at the win is checked
        // further down.
        var game = TestGame.Start(Level1, prefs: prefs).Frames(1);
        var camera = game.Object("Main Camera");
        var offset = camera.Position - game.Object("Player").Position;

        game.Play(MenuRoadTests.Script("level1-fight.txt"), frames: 900);

        var health = game.Get<PlayerLVLHP>("Player");
        Assert.True(game.Object("WinMenu").ActiveSelf);
        Assert.False(game.Object("LostMenu").ActiveSelf);
        Assert.Equal(after, game.Prefs.GetInt("lvl"));
        // The view kept its place by the character all the way.
        Assert.True(Vector3.Distance(offset, camera.Position - game.Object("Player").Position) < 1e-3f);
        Assert.Equal(0f, game.Runtime.TimeScale);
        // The scene holds at least six zombies, so the win comes while at least one has not been
        // counted.
        Assert.Equal(5, health.pass);
        Assert.True(health.phealth > 0);
        // The controls went away with the controller's object; the menu's buttons answer.
        Assert.False(game.Get<Button>("RightButton").IsShown);
        Assert.False(game.Get<Button>("PauseButton").IsShown);

        // The interstitial that the win brought up goes away with the pause key.
        Assert.NotNull(game.Runtime.Ads.ShowingInterstitial);
        // Press and release are queued a frame apart, so the game sees a distinct press and the
        // key is no longer held when the next button is clicked.
        game.Runtime.Input.QueueKey(Key.Escape, true);
        game.Frames(1);
        game.Runtime.Input.QueueKey(Key.Escape, false);
        Assert.Null(game.Frames(1).Runtime.Ads.ShowingInterstitial);
        game.Click("NextLevelButton").Frames(1);

        // The win left the time scale at 0, so going on to level 2 must also set it back to 1, or
        // the new level would start frozen.
        Assert.Equal((SceneCatalog.OfLevel(2), 1f), (game.Runtime.CurrentScene, game.Runtime.TimeScale));
    }

    [Fact]
    public void The_fight_plays_out_the_same_every_time()
    {
        // Each call plays a fresh game with the same default settings, and the two text dumps must
        // match exactly. Anything in the dump that depended on the clock or on unseeded chance
        // would make this fail.
        string Run() => TestGame.Start(Level1).Play(MenuRoadTests.Script("level1-fight.txt"), frames: 400).DumpText();

        Assert.Equal(Run(), Run());
    }

    /// <summary>The gravestone by the start stops the zombies as it stops the character: the
    /// first zombie turns before it, and a player who stays behind it is never reached.</summary>
    [Fact]
    public void No_zombie_walks_through_the_gravestone_that_stops_the_character()
    {
        var game = TestGame.Start(Level1).Frames(1);
        var stone = game.Object("Gravestone");
        Assert.NotEqual("border", stone.Tag);
        // The position is taken as the middle of the box, so half the width leads to its left
        // edge: a stone at 2 that is 1 wide gives 1.5. A zombie fails only once its own position
        // has passed the whole stone.
        float stoneLeft = stone.Position.X - stone.Get<BoxCollider>()!.Size.X / 2f;

        // Twenty seconds at sixty frames a second, checked on every frame so that a brief crossing
        // is not missed. No input is given, so the character stays by the start.
        for (int i = 0; i < 20 * 60; i++)
        {
            game.Frames(1);
            foreach (var zombie in game.Objects("EnemyR"))
                Assert.True(zombie.Position.X > stoneLeft, $"a zombie walked through the gravestone to x = {zombie.Position.X} at frame {i}");
        }
        Assert.Equal(100f, game.Get<PlayerLVLHP>("Player").phealth);
    }

    [Fact]
    public void Meeting_a_zombie_without_the_blade_loses_the_level()
    {
        var game = TestGame.Start(Level1).Play(MenuRoadTests.Script("level1-lose-zombie.txt"), frames: 900);

        var health = game.Get<PlayerLVLHP>("Player");
        Assert.True(game.Object("LostMenu").ActiveSelf);
        Assert.False(game.Object("WinMenu").ActiveSelf);
        Assert.Equal(0f, game.Runtime.TimeScale);
        // The last touch may take the health below zero, while the bar's fill must stop at exactly
        // 0.
        Assert.True(health.phealth <= 0);
        Assert.Equal(0, game.Prefs.GetInt("lvl"));
        Assert.StartsWith("HP: ", game.Get<TextLabel>("HPText").Text);
        Assert.Equal(0f, game.Get<Image>("HealthBar").Fill);

        game.Click("RetryButton").Frames(1);

        Assert.Equal((Level1, 1f), (game.Runtime.CurrentScene, game.Runtime.TimeScale));
        // The player is looked up again because Retry loads the scene anew; the health object read
        // above belongs to the lost game.
        Assert.Equal(100f, game.Frames(1).Get<PlayerLVLHP>("Player").phealth);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pausing_freezes_the_zombies_and_resuming_lets_them_walk_on(bool byKey)
    {
        var game = TestGame.Start(Level1).Frames(30);

        // Escape both pauses and resumes, so the button name matters only in the click case.
        void Toggle(string button)
        {
            if (byKey)
            {
                game.Runtime.Input.QueueKey(Key.Escape, true);
                game.Frames(1);
                game.Runtime.Input.QueueKey(Key.Escape, false);
                game.Frames(1);
            }
            else game.Click(button);
        }

        Toggle("PauseButton");
        Assert.True(game.Object("PauseMenu").ActiveSelf);
        Assert.Equal(0f, game.Runtime.TimeScale);
        var frozen = ZombieXs(game);
        game.Frames(30);
        // The positions are compared for exact equality, so even the slightest drift during the
        // pause fails.
        Assert.Equal(frozen, ZombieXs(game));

        Toggle("ResumeButton");
        Assert.False(game.Object("PauseMenu").ActiveSelf);
        Assert.True(game.Get<Button>("PauseButton").IsShown);
        Assert.Equal(1f, game.Runtime.TimeScale);
        // Each zombie walks away from where it stood (a turn may bring it back later).
        var farthest = new float[frozen.Length];
        for (int f = 0; f < 30; f++)
        {
            var xs = ZombieXs(game.Frames(1));
            // Index i must mean the same zombie in both arrays, which needs the zombies' number
            // and order to stay as they were at the pause.
            for (int i = 0; i < xs.Length; i++) farthest[i] = MathF.Max(farthest[i], MathF.Abs(xs[i] - frozen[i]));
        }
        // Thirty frames are half a second, so a walking zombie has to average only a little over
        // 0.6 units a second.
        Assert.All(farthest, d => Assert.True(d > 0.3f, $"moved only {d}"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sword_is_out_while_the_attack_control_is_held(bool byKey)
    {
        var game = TestGame.Start(Level1).Frames(2);
        var sword = game.Get<EdgeCollider>("Player/Sword");
        var at = UiSystem.ScreenRect(game.Get<Button>("AttackButton")).Center;

        // Runs one frame after each change, so the sword's state can be read straight after the
        // call.
        void Set(bool down)
        {
            if (byKey) game.Runtime.Input.QueueKey(Key.J, down);
            else game.Runtime.Input.QueuePointer(at, down);
            game.Frames(1);
        }

        Assert.False(sword.Enabled);
        Set(true);
        Assert.True(sword.Enabled);
        Assert.Equal(2, game.Get<Animator>("Player").GetInteger("State"));
        // Holding on for twenty more frames shows that the sword stays out as long as the control
        // does, not just for one swing.
        game.Frames(20);
        Assert.True(sword.Enabled);
        Set(false);
        Assert.False(sword.Enabled);
        // A tap let go after a single frame must put the sword away too.
        Set(true);
        Set(false);
        Assert.False(sword.Enabled);
    }

    [Fact]
    public void The_drawn_ground_stands_on_five_boxes_one_per_stretch_of_solid_tiles()
    {
        var game = TestGame.Start(Level1).Frames(1);

        var ground = game.Runtime.Objects.Where(o => o.Name == "Ground" && o.Layer == Layers.Ground).ToList();

        // The ground, platforms A, B and C and the ledge; the gravestone is a border of its own.
        Assert.Equal(5, ground.Count);
        Assert.All(ground, o => Assert.IsType<BoxCollider>(o.Get<Collider>()));
        // Finds the highest top edge among boxes centred below zero; the others count as
        // float.MinValue and drop out of the maximum. A box centred at -1 and 2 high has its top
        // at -1 + 1 = 0, the height the ground must have.
        Assert.Equal(0f, ground.Max(o => o.Position.Y + ((BoxCollider)o.Get<Collider>()!).Size.Y / 2 is var top && o.Position.Y < 0 ? top : float.MinValue));
    }

    [Fact]
    public void The_scene_wires_the_player_and_at_least_six_zombies_as_the_game_expects()
    {
        var game = TestGame.Start(Level1).Frames(1);
        var player = game.Object("Player");
        var sword = game.Object("Player/Sword");

        Assert.Equal(("Player", Layers.Player), (player.Tag, player.Layer));
        // The field is private and found by its name as text, so renaming it in Control breaks
        // this test at run time, not at compile time.
        var swordField = typeof(Control).GetField("SwordCollider", BindingFlags.Instance | BindingFlags.NonPublic)!;
        var swordCollider = Assert.IsType<EdgeCollider>(swordField.GetValue(player.Get<Control>()));
        Assert.Same(sword, swordCollider.SceneObject);
        Assert.True(swordCollider.IsTrigger);
        Assert.NotNull(sword.Get<AttackCol>());

        var zombies = game.Objects("EnemyR");
        Assert.True(zombies.Count >= 6, $"{zombies.Count} zombies");
        foreach (var z in zombies)
        {
            Assert.Equal(("Enemy", Layers.Enemy), (z.Tag, z.Layer));
            // Component order matters: the first collider on a zombie must be the solid polygon,
            // whatever colliders follow it.
            var first = z.Components.OfType<Collider>().First();
            Assert.False(Assert.IsType<PolygonCollider>(first).IsTrigger);
            Assert.Equal(BodyKind.Dynamic, z.Get<RigidBody>()!.Kind);
            Assert.NotNull(z.Get<SpriteRenderer>());
            Assert.Equal("zombie", z.Get<Animator>()!.Controller);
            var zombie = z.Get<ZombielvlHP>()!;
            // These references are compared by identity, so a zombie wired to a different player
            // or label fails even if that one looks alike.
            Assert.Same(player, zombie.player);
            Assert.Same(game.Get<TextLabel>("HPText"), zombie.playerhp);
            Assert.NotNull(zombie.lvlcontroller.Get<Lvl_Controller>());
            Assert.NotNull(zombie.ad.Get<AdMobInterstitial>());
        }
    }

    [Fact]
    public void Every_zombie_patrols_its_own_stretch_between_two_turning_regions()
    {
        var game = TestGame.Start(Level1).Frames(1);
        // The player waits out of everyone's way, beyond the left wall.
        game.Object("Player").SetPosition(new Vector2(-10f, 0.05f));
        var turnsRight = game.Objects("ReturnToR").Where(o => o.Tag == "ReturnToR").Select(o => o.Position).ToList();
        var turnsLeft = game.Objects("ReturnToL").Where(o => o.Tag == "ReturnToL").Select(o => o.Position).ToList();

        var zombies = game.Objects("EnemyR");
        // An array is needed because the loop below updates the tuples' min, max and lowest in
        // place.
        var stretches = zombies.Select(z =>
        {
            var p = z.Position;
            // The turning regions stand on the zombie's floor, one on each side of it.
            bool OnFloor(Vector3 t) => t.Y > p.Y && t.Y < p.Y + 2f;
            // The nearest region on the left is the largest X below the zombie's: with regions at
            // 2 and 8 and a zombie at 10 it is 8. The right side mirrors this with the smallest X
            // above, and NaN marks a side without a region.
            var from = turnsRight.Where(t => OnFloor(t) && t.X < p.X).Select(t => t.X).DefaultIfEmpty(float.NaN).Max();
            var to = turnsLeft.Where(t => OnFloor(t) && t.X > p.X).Select(t => t.X).DefaultIfEmpty(float.NaN).Min();
            return (z, from, to, floor: p.Y, min: p.X, max: p.X, lowest: p.Y);
        }).ToArray();
        Assert.All(stretches, s => Assert.False(float.IsNaN(s.from) || float.IsNaN(s.to), $"{s.z.Path} at {s.min} has no stretch"));

        // Long enough for the longest stretch to be walked both ways.
        for (int frame = 0; frame < 20 * 60; frame++)
        {
            game.Frames(1);
            for (int i = 0; i < stretches.Length; i++)
            {
                var p = stretches[i].z.Position;
                stretches[i].min = MathF.Min(stretches[i].min, p.X);
                stretches[i].max = MathF.Max(stretches[i].max, p.X);
                stretches[i].lowest = MathF.Min(stretches[i].lowest, p.Y);
            }
        }

        // A win or loss would have frozen the game and cut the patrols short, so the measured
        // ranges count only if time still runs.
        Assert.Equal(1f, game.Runtime.TimeScale);
        foreach (var s in stretches)
        {
            string where = $"{s.z.Path} walked {s.min:F1}..{s.max:F1} on its stretch {s.from}..{s.to}";
            // A zombie may overshoot its regions by less than 0.5 and must come within 1 of both.
            // On a stretch 10..20, min must lie between 9.5 and 11 and max between 19 and 20.5.
            Assert.True(s.min > s.from - 0.5f && s.max < s.to + 0.5f, where);
            Assert.True(s.min < s.from + 1f && s.max > s.to - 1f, where);
            Assert.True(s.lowest > s.floor - 0.1f, $"{s.z.Path} fell from {s.floor} to {s.lowest}");
        }
    }

    /// <summary>
    /// Copies the positions into a new array at once, so an earlier reading keeps its values while
    /// the game runs on.
    /// </summary>
    private static float[] ZombieXs(TestGame game) => game.Objects("EnemyR").Select(z => z.Position.X).ToArray();
}
