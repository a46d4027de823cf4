/*
 * Drives the character's dagger throwing through queued input and checks when daggers appear,
 * where they start, how fast they fly and which animator state results. Ground writes a small
 * scene to a temporary fixture and starts it; the endless arena tests start the catalogued scene
 * instead. Throws then runs frame by frame and returns the frame numbers at which new daggers
 * showed up. Queued input is taken up by the next frame run, so a test must queue first and run
 * frames after. A held throw repeats every 61 frames: one second of cooldown and the first frame
 * step after it.
 */
using System.Numerics;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Game.Player;

/// <summary>The character throwing daggers with the pointer held, on a small ground of the
/// real shared parts (character, HUD, menus) and the real dagger.</summary>
public sealed class ShootingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a test has its own files and
    /// Dispose removes only those.
    /// </summary>
    private readonly FixtureContent _files = new();

    /// <summary>A point of the screen on no button.</summary>
    private static readonly Vector2 OpenSky = new(640, 300);

    public void Dispose() => _files.Dispose();

    /// <summary>The character on flat ground at x = 2 with <c>shooting</c> after its
    /// movement; a zombie at <paramref name="zombieAt"/>, when given.</summary>
    private TestGame Ground(string shooting = """{ "type": "shooting", "projectile": "@Dagger", "velocity": [40, 0], "offset": [2.5, 0] }""", float? zombieAt = null)
    {
        // The fragment carries its own trailing comma, so that leaving the zombie out still gives
        // a valid object list.
        var zombie = zombieAt is { } z ? $$"""{ "id": "z", "template": "Zombie", "position": [{{z}}, 0.02] },""" : "";
        var file = _files.Write("throw.json", $$"""
            { "name": "Throwing ground", "objects": [
              { "template": "LevelCamera", "position": [4.5, 3, -10] },
              { "id": "ground", "name": "Ground", "layer": "Ground", "position": [20, -1],
                "components": [ { "type": "BoxCollider", "Size": [60, 2] } ] },
              {{zombie}}
              { "id": "player", "template": "Player", "position": [2, 0.05], "components": [ {{shooting}} ] },
              { "template": "LevelFrame", "set": { "LevelMusic/Level_Music": { "Audioclip": "level_tune" } } },
              { "template": "LevelHud" },
              { "template": "LevelMenus" }
            ] }
            """);
        // Ten frames pass before a test acts, so the frame numbers it compares are counted from a
        // scene already running.
        return TestGame.Start(SceneCatalog.OfLevel(1), sceneFile: file).Frames(10);
    }

    /// <summary>Runs frames and notes the frame (counted from now) of every dagger thrown.</summary>
    private static List<int> Throws(TestGame game, int frames, Action<int>? each = null)
    {
        // A copy is an object in one of its lives: a kept dagger thrown again is a new throw.
        var seen = new HashSet<(SceneObject, int)>(game.Objects("Dagger(Clone)").Select(d => (d, d.Life)));
        var at = new List<int>();
        for (int f = 0; f < frames; f++)
        {
            // The callback comes before the frame, so input it queues for f already acts in frame
            // f, and a dagger thrown by it is noted as f.
            each?.Invoke(f);
            game.Frames(1);
            foreach (var d in game.Objects("Dagger(Clone)"))
                if (seen.Add((d, d.Life))) at.Add(f);
        }
        return at;
    }

    private static void Pointer(TestGame game, bool down) => game.Runtime.Input.QueuePointer(OpenSky, down);

    private static int State(TestGame game) => game.Get<Animator>("Player").GetInteger("State");

    [Fact]
    public void Held_it_throws_at_once_and_again_after_each_second_of_cooldown_and_stops_when_let_go()
    {
        var game = Ground();
        Pointer(game, true);

        // Letting go at 150 comes after the third throw and before the fourth, which would fall on
        // frame 183.
        var thrown = Throws(game, 200, f => { if (f == 150) Pointer(game, false); });

        // One at the press, then one in the first frame step after each second has passed.
        Assert.Equal(new[] { 0, 61, 122 }, thrown);
    }

    [Fact]
    public void Each_dagger_sets_the_shoot_trigger_once_in_the_frame_it_is_thrown()
    {
        var game = Ground();
        var anim = game.Get<Animator>("Player");
        var shots = new List<int>();
        Pointer(game, true);

        var thrown = Throws(game, 200, f =>
        {
            if (f == 150) Pointer(game, false);
            if (!anim.IsTriggerSet(PlayerAnim.Shoot)) return;
            // The callback runs before frame f, so a trigger found set was set in frame f - 1.
            // Resetting it lets the next throw be seen as a new one.
            shots.Add(f - 1);
            anim.ResetTrigger(PlayerAnim.Shoot);
        });
        // No callback follows the last frame, so frame 199 has to be looked at here.
        if (anim.IsTriggerSet(PlayerAnim.Shoot)) shots.Add(199);

        Assert.Equal(thrown, shots);
    }

    [Fact]
    public void A_press_that_begins_during_the_cooldown_throws_when_the_cooldown_ends()
    {
        var game = Ground();
        Pointer(game, true);
        var thrown = Throws(game, 100, f =>
        {
            // The pointer is up from frame 5 to 29, yet the second throw still falls on 61:
            // neither letting go nor pressing again restarts the cooldown.
            if (f == 5) Pointer(game, false);
            if (f == 30) Pointer(game, true);
        });

        Assert.Equal(new[] { 0, 61 }, thrown);
    }

    /// <summary>
    /// The scene's offset 2.5 and velocity 40 are multiplied by the scale: 2.5 * 0.35 = 0.875 and
    /// 40 * 0.35 = 14, and a negative scale flips both.
    /// </summary>
    public static TheoryData<float, Vector3, Vector2> Facings => new()
    {
        // the character's horizontal scale, where the dagger appears from it, its velocity
        { 0.35f, new(0.875f, 0f, 0f), new(14f, 0f) },
        { -0.35f, new(-0.875f, 0f, 0f), new(-14f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Facings))]
    public void The_throw_is_mirrored_by_the_facing_and_lies_in_the_plane_z_0(float facing, Vector3 offset, Vector2 velocity)
    {
        var game = Ground();
        var player = game.Object("Player");
        player.LocalScale = new Vector3(facing, 0.35f, 1f);
        // A depth other than 0 shows that the dagger takes X and Y from the character but not Z.
        player.Position = player.Position with { Z = 3f };

        Pointer(game, true);
        game.Frames(1);
        var from = player.Position;

        var dagger = Assert.Single(game.Objects("Dagger(Clone)"));
        Assert.Equal(new Vector3(from.X, from.Y, 0f) + offset, dagger.Position);
        Assert.Equal(velocity, dagger.Get<RigidBody>()!.Velocity);
    }

    [Theory]
    [InlineData(0.35f)]
    [InlineData(-0.35f)]
    public void Both_parts_of_the_offset_turn_with_the_facing(float facing)
    {
        // With the offset left at (0.4, 0.1), scale 0.35 throws 0.14 ahead and 0.035 above,
        // and from 0.035 below when facing left.
        var game = Ground("""{ "type": "shooting", "projectile": "@Dagger" }""");
        var player = game.Object("Player");
        player.LocalScale = new Vector3(facing, 0.35f, 1f);

        Pointer(game, true);
        game.Frames(1);
        var from = player.Position;

        var dagger = Assert.Single(game.Objects("Dagger(Clone)"));
        Assert.Equal(from.X + 0.4f * facing, dagger.Position.X, 5);
        Assert.Equal(from.Y + 0.1f * facing, dagger.Position.Y, 5);
        // The component in this scene names no velocity, and the dagger starts at rest.
        Assert.Equal(Vector2.Zero, dagger.Get<RigidBody>()!.Velocity);
    }

    public static TheoryData<Key?, bool, int> States => new()
    {
        // a key held with the pointer, whether the frame throws, "State" at its end
        { null, true, 2 },
        { Key.D, true, 3 },
        { Key.A, true, 3 },
        { Key.D, false, 3 },
        { Key.A, false, 3 },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void With_the_pointer_held_a_or_d_ends_the_frame_at_state_3_even_when_it_throws(Key? key, bool throws, int state)
    {
        var game = Ground();
        // A throw one frame earlier puts the character in its cooldown, so the frame under test
        // holds the pointer without throwing.
        if (!throws)
        {
            Pointer(game, true);
            game.Frames(1);
        }
        // The earlier dagger may still be in the scene, so the check is on the difference rather
        // than on a fixed count.
        int before = game.Objects("Dagger(Clone)").Count;
        if (key is { } k) game.Runtime.Input.QueueKey(k, true);
        Pointer(game, true);

        game.Frames(1);

        Assert.Equal(throws ? before + 1 : before, game.Objects("Dagger(Clone)").Count);
        Assert.Equal(state, State(game));
    }

    [Fact]
    public void Letting_go_of_the_pointer_sets_state_0_for_that_frame_even_while_running()
    {
        var game = Ground();
        game.Hold(GameControl.Right);
        Pointer(game, true);
        game.Frames(5);
        // Running shows as 1 even with the pointer held. The release writes 0 over it for a single
        // frame, and the frame after is back at 1.
        Assert.Equal(1, State(game));

        Pointer(game, false);
        game.Frames(1);
        Assert.Equal(0, State(game));
        game.Frames(1);

        Assert.Equal(1, State(game));
    }

    [Fact]
    public void While_the_game_is_frozen_a_held_pointer_throws_once_the_dagger_hangs_still_and_the_cooldown_waits()
    {
        var game = Ground();
        // At time scale 0 frames still run and read input, but game time stands still. The first
        // throw needs no waiting and happens; the second needs a second of game time, which 180
        // frozen frames do not give.
        game.Runtime.TimeScale = 0f;
        Pointer(game, true);

        var frozen = Throws(game, 180);
        var dagger = Assert.Single(game.Objects("Dagger(Clone)"));
        var hanging = dagger.Position;
        game.Runtime.TimeScale = 1f;
        var running = Throws(game, 70);

        Assert.Equal(new[] { 0 }, frozen);
        Assert.NotEqual(hanging, dagger.Position);
        // The count starts anew after the freeze, so 60 is the 61st running frame, the same wait
        // as from 0 to 61 in an unfrozen hold.
        Assert.Equal(new[] { 60 }, running);
    }

    [Fact]
    public void A_press_on_an_on_screen_button_throws_too()
    {
        var game = Ground();
        // The centre of the button's screen rectangle makes sure the press lands on the button,
        // unlike the open point used elsewhere.
        var jump = UiSystem.ScreenRect(game.Get<Button>("JumpButton")).Center;

        game.Runtime.Input.QueuePointer(jump, true);
        game.Frames(1);

        Assert.Single(game.Objects("Dagger(Clone)"));
    }

    [Fact]
    public void A_dagger_cuts_the_zombie_it_passes_through_as_the_sword_does_and_is_gone_in_its_short_life()
    {
        var game = Ground(zombieAt: 6f);
        var zombie = game.Get<ZombielvlHP>("EnemyR");
        // The field is read by its name as text, so renaming it breaks this test when it runs, not
        // when it compiles.
        float health = SceneFieldAccess.Read<float>(zombie, "health");

        Pointer(game, true);
        game.Frames(1);
        Pointer(game, false);
        var dagger = Assert.Single(game.Objects("Dagger(Clone)"));
        game.Frames(20);

        Assert.True(SceneFieldAccess.Read<float>(zombie, "health") < health, "the zombie took no cut");
        // Together with the frames before, 46 have run since the press, about 0.77 s at 60 a
        // second, which is beyond the dagger's 0.6 s.
        game.Frames(25);
        Assert.True(dagger.IsDestroyed, "the dagger outlived its 0.6 s");
    }

    [Fact]
    public void A_dagger_thrown_into_the_ground_is_gone_at_once()
    {
        var game = Ground("""{ "type": "shooting", "projectile": "@Dagger", "velocity": [0, -60], "offset": [2.5, 0] }""");

        Pointer(game, true);
        game.Frames(1);
        Pointer(game, false);
        var dagger = Assert.Single(game.Objects("Dagger(Clone)"));
        // Eight frames are about 0.13 s, well inside the 0.6 s life, so the dagger can only be
        // gone because it met the ground.
        game.Frames(8);

        Assert.True(dagger.IsDestroyed);
    }

    [Fact]
    public void In_the_endless_arena_the_character_throws_daggers_with_the_mouse_held()
    {
        // The arena's own scene is used here, so its character has to carry the throwing and the
        // same cooldown without the JSON given to Ground.
        var game = TestGame.Start(SceneCatalog.Endless).Frames(10);
        Pointer(game, true);

        var thrown = Throws(game, 150);

        Assert.Equal(new[] { 0, 61, 122 }, thrown);
    }

    public static TheoryData<string> ThrowSources => new() { "K", "MouseRight", "pad Y", "control" };

    private static void Throw(TestGame game, string source, bool down)
    {
        var input = game.Runtime.Input;
        switch (source)
        {
            case "pad Y": input.QueueGamepad(GamepadButton.Y, down); break;
            case "control": input.QueueControl("throw", down); break;
            // The remaining sources must be spelled as members of Key, or Enum.Parse throws.
            default: input.QueueKey(Enum.Parse<Key>(source), down); break;
        }
    }

    [Theory]
    [MemberData(nameof(ThrowSources))]
    public void In_the_endless_arena_the_throw_control_throws_as_the_held_pointer_does_and_its_release_ends_the_throw(string source)
    {
        var game = TestGame.Start(SceneCatalog.Endless).Frames(10);
        Throw(game, source, true);

        var thrown = Throws(game, 150);
        Throw(game, source, false);

        Assert.Equal(new[] { 0, 61, 122 }, thrown);
        // Had the release been missed, the next throw would come at frame 183 of the hold, about
        // 33 frames into these 90.
        Assert.Empty(Throws(game, 90));
    }

    [Fact]
    public void A_key_the_player_binds_to_throw_throws_and_the_old_key_no_longer_does()
    {
        var game = TestGame.Start(SceneCatalog.Endless).Frames(10);
        int control = (int)GameControl.Throw;
        // SetKeys replaces the control's keys instead of adding to them, which is why K below
        // throws nothing.
        game.Runtime.Input.Bindings.SetKeys(control, [Key.L]);

        game.Runtime.Input.QueueKey(Key.K, true);
        var withOld = Throws(game, 5);
        // K is still down here. L throws in its first frame because no earlier throw has started a
        // cooldown.
        game.Runtime.Input.QueueKey(Key.L, true);
        var withNew = Throws(game, 5);

        Assert.Empty(withOld);
        Assert.Equal(new[] { 0 }, withNew);
    }
}
