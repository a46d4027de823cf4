/*
 * Fires bolts at scenery, zombies and the character, and checks two separate outcomes: whether the
 * bolt leaves the scene and whether the level is lost. The first tests build a single laser with
 * Fire and wait for the moment of contact. The later ones give a LaserEmitter a detached bolt as
 * its pattern and find the fired copies by the name "Laser(Clone)". Where the character should
 * play no part, it stands at x = -100, out of the line of fire.
 */
using System.Numerics;

namespace Graveblade.Tests.Game.Level;

/// <summary>A level laser flying left into whatever stands at x = 3.</summary>
public class LaserTests
{
    private static SceneObject Fire(LevelScene scene, float x = 7f)
    {
        var laser = scene.Rt.CreateObject("Laser");
        laser.SetPosition(new Vector2(x, 1f));
        // Without gravity the bolt keeps its height of 1. Being 0.2 tall it spans 0.9 to 1.1,
        // which just meets the character, whose top is at 1.
        laser.Add(new RigidBody { GravityScale = 0f, Velocity = new Vector2(-8f, 0f), Mass = 0.05f });
        laser.Add(new BoxCollider { Size = new Vector2(0.6f, 0.2f) });
        laser.Add(new Laser { lvlcontroller = scene.Controller });
        return laser;
    }

    /// <summary>
    /// Columns are the target's name, its tag, whether the laser vanishes and whether the level is
    /// lost.
    /// </summary>
    public static TheoryData<string, string, bool, bool> Targets()
    {
        var rows = new TheoryData<string, string, bool, bool>();
        // A scenery name makes the laser vanish, even on something tagged "Player" (which then
        // loses the level as well).
        foreach (var name in Laser.SceneryNames)
            rows.Add(name, "Player", true, true);
        // The two "Gate" rows differ only in the tag, so they show that the tag "Player" alone
        // both keeps the laser and loses the level.
        rows.Add("Gate", "Player", false, true);
        rows.Add("Gate", "Untagged", true, false);
        rows.Add("border", "border", true, false);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_laser_vanishes_on_anything_but_the_character_and_loses_the_level_on_it(string name, string tag, bool vanishes, bool lost)
    {
        var scene = new LevelScene(playerX: -100f);
        var target = scene.Region(tag, x: 3f, width: 1f, trigger: false);
        target.Name = name;
        var laser = Fire(scene);
        // The probe sits on the target because the laser may be gone after the touch.
        var touch = target.Add(new FirstTouch());

        scene.RunUntil(() => touch.At is not null);
        scene.Rt.RunFrame();

        Assert.Equal(!vanishes, scene.Rt.Objects.Contains(laser));
        Assert.Equal(lost, scene.Lost);
    }

    [Fact]
    public void A_laser_that_hits_the_character_loses_the_level_and_stays_on_it()
    {
        var scene = new LevelScene(playerX: 3f);
        var laser = Fire(scene);

        scene.RunUntil(() => scene.Lost);
        // The loss has stopped time, so these frames would show a laser that is removed late or
        // drifts away.
        for (int i = 0; i < 30; i++) scene.Rt.RunFrame();

        Assert.Contains(laser, scene.Rt.Objects);
        Assert.Equal(0f, scene.Rt.TimeScale);
        // Half widths of 0.5 and 0.3 put the centres 0.8 apart at contact; the range allows for
        // some overlap or gap.
        Assert.InRange(laser.Position.X - scene.Player.Position.X, 0.5f, 1.0f);
    }

    [Fact]
    public void A_laser_vanishes_on_a_zombie_and_leaves_it_unharmed()
    {
        var scene = new LevelScene(playerX: -100f);
        var zombie = scene.Zombie(3f);
        var laser = Fire(scene, x: 8f);

        scene.RunUntil(() => !scene.Rt.Objects.Contains(laser));
        // A further second gives any harm to the zombie time to show; 5 is its untouched health,
        // which Defeat takes away in five hits.
        scene.RunFor(1.0);

        Assert.Contains(zombie, scene.Rt.Objects);
        Assert.Equal(5f, zombie.HealthOf());
        Assert.Equal(0, zombie.Dead());
        Assert.False(scene.Lost);
    }

    [Theory]
    [InlineData(-100f, false)]
    [InlineData(3f, true)]
    public void An_emitter_fires_a_bolt_the_way_it_faces_on_its_beat_and_the_bolt_loses_through_the_emitters_controller(float playerX, bool lost)
    {
        var scene = new LevelScene(playerX: playerX);
        // The wall spans 0.5 to 1.5, behind the place at x = 3 where the second row puts the
        // character, so there the bolt meets the character first.
        var wall = scene.Region("Wall", x: 1f, width: 1f, trigger: false);
        var bolt = scene.Rt.NewDetachedObject("Laser");
        bolt.Add(new RigidBody { GravityScale = 0f, Mass = 0.05f });
        bolt.Add(new BoxCollider { Size = new Vector2(0.6f, 0.2f) });
        // The pattern has no controller of its own, so a loss proves that the emitter handed its
        // controller to the copy.
        bolt.Add(new Laser());
        var emitter = scene.Rt.CreateObject("Emitter");
        emitter.SetPosition(new Vector2(9f, 1f));
        emitter.LocalScale = new Vector3(-1f, 1f, 1f);
        // With the mirrored scale the muzzle lies at 9 - 0.5 = 8.5 and the speed of 8 becomes -8.
        emitter.Add(new LaserEmitter { laser = bolt, lvlcontroller = scene.Controller, every = 1f, delay = 0.5f, speed = 8f, muzzle = new Vector2(0.5f, 0f) });

        scene.RunFor(0.45);
        Assert.DoesNotContain(scene.Rt.Objects, o => o.Name == "Laser(Clone)");
        scene.RunFor(0.1);
        var first = Assert.Single(scene.Rt.Objects, o => o.Name == "Laser(Clone)");
        Assert.Equal(-8f, first.Get<RigidBody>()!.Velocity.X);
        // A muzzle that was not mirrored would start the bolt at 9.5, and in the 0.05 s since
        // firing it could only have reached about 9.1.
        Assert.True(first.Position.X < 8.6f);

        if (lost)
        {
            scene.RunUntil(() => scene.Lost);
            return;
        }
        // Each bolt has met the wall before the next one leaves.
        scene.RunFor(1.0);
        // From 8.5 the bolt's tip has 6.7 units to the wall, about 0.84 s at speed 8. It is gone
        // by about 1.34 s, and the one bolt seen at 1.55 s is the second, fired at 1.5 s.
        Assert.DoesNotContain(first, scene.Rt.Objects);
        Assert.Single(scene.Rt.Objects, o => o.Name == "Laser(Clone)");
        Assert.False(scene.Lost);
        Assert.Contains(wall, scene.Rt.Objects);
    }

    [Fact]
    public void An_emitter_glows_for_its_wind_up_before_every_bolt_and_flares_as_it_fires()
    {
        var scene = new LevelScene(playerX: -100f);
        var bolt = scene.Rt.NewDetachedObject("Laser");
        bolt.Add(new RigidBody { GravityScale = 0f, Mass = 0.05f });
        bolt.Add(new BoxCollider { Size = new Vector2(0.6f, 0.2f) });
        bolt.Add(new Laser());
        // The pictures are single pixels; the test tells them apart by name.
        static Sprite Frame(string name) => new(name, 1, 1, [0xFFFFFFFF]);
        Sprite idle = Frame("idle"), warning = Frame("warning"), fired = Frame("fired");
        var emitter = scene.Rt.CreateObject("Emitter");
        emitter.SetPosition(new Vector2(9f, 1f));
        var renderer = emitter.Add(new SpriteRenderer());
        emitter.Add(new LaserEmitter { laser = bolt, lvlcontroller = scene.Controller, every = 2f, delay = 1f, warn = 0.6f, idle = idle, warning = warning, fired = fired });

        // Frame by frame for six seconds (bolts at 1, 3 and 5 s): the glow starts 0.6 s before each bolt and lasts up to
        // it, the flare follows it, and the skull rests between.
        var bolts = new HashSet<SceneObject>();
        // Holds bolt firings and the skull's picture in each frame together; the name "bolt"
        // separates them below.
        var seen = new List<(double At, string Sprite)>();
        for (int i = 0; i < 60 * 6; i++)
        {
            scene.Rt.RunFrame();
            // A copy stays in the scene for many frames, and the set lets only its first sighting
            // count as a firing.
            foreach (var o in scene.Rt.Objects.Where(o => o.Name == "Laser(Clone)"))
                if (bolts.Add(o)) seen.Add((scene.Rt.Time, "bolt"));
            seen.Add((scene.Rt.Time, renderer.Sprite!.Name));
        }
        var boltTimes = seen.Where(s => s.Sprite == "bolt").Select(s => s.At).ToList();
        Assert.Equal(3, boltTimes.Count);
        foreach (var (at, sprite) in seen.Where(s => s.Sprite != "bolt"))
        {
            // With no bolt ahead or behind, the defaults make the distance enormous, so neither
            // the glow nor the flare is expected on that side.
            double untilNext = boltTimes.Where(b => b >= at).DefaultIfEmpty(double.MaxValue).Min() - at;
            double sinceLast = at - boltTimes.Where(b => b <= at).DefaultIfEmpty(double.MinValue).Max();
            // The flare is tested first and wins over the glow. Before the first bolt at 1 s, a
            // reading at 0.3 s is 0.7 s away and expects idle, one at 0.5 s expects warning.
            string expected = sinceLast < LaserEmitter.FlashSeconds ? "fired" : untilNext <= 0.6 ? "warning" : "idle";
            // A frame lasts about 0.017 s, so a reading this close to a change may rightly show
            // either picture.
            if (Math.Abs(untilNext - 0.6) < 0.02 || Math.Abs(sinceLast - LaserEmitter.FlashSeconds) < 0.02) continue;
            Assert.True(expected == sprite, $"at {at:0.000} s the skull shows {sprite}, not {expected}");
        }
        Assert.Contains(seen, s => s.Sprite == "warning");
    }
}
