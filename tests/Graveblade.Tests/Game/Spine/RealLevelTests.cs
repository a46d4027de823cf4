/*
 * Runs level 1's own scene file through TestGame and checks movement, jumping, the following
 * camera and when adverts are shown. Most tests start from Level, which clears the enemies and
 * lets the character settle, then feed control words through Play and read the character's body,
 * scale and animator state. The camera test starts the scene directly, with its enemies in place.
 */
using System.Numerics;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Game.Spine;

/// <summary>The character, the camera and the end of a game on level 1's own scene file.</summary>
public class RealLevelTests
{
    private static readonly int Level1 = SceneCatalog.OfLevel(1);

    /// <summary>Level 1 with its zombies taken out before they start, and the character
    /// standing on open ground at <paramref name="x"/> (its scene place when null).</summary>
    private static TestGame Level(float? x = 40f, double? adLoadDelay = null)
    {
        // Only root objects tagged Enemy are destroyed, and before the first frames run. The
        // character is put slightly above the ground, and the 30 frames let it land, so that a
        // test begins with it standing.
        var game = TestGame.Start(Level1, adLoadDelay: adLoadDelay);
        foreach (var o in game.Runtime.Objects)
            if (o.Tag == "Enemy" && o.Parent == null) o.Destroy();
        if (x is { } at) game.Object("Player").Position = new Vector3(at, 0.05f, 0f);
        return game.Frames(30);
    }

    private static int State(TestGame game) => game.Get<Animator>("Player").GetInteger("State");

    /// <summary>Plays "Left", "RightOff" and the like as control presses and releases, "|" a frame.</summary>
    private static void Play(TestGame game, string script)
    {
        // Words between two bars fall in the same frame, because only a bar runs one. "LeftOff"
        // loses its last three letters and releases Left; "Left" holds it.
        foreach (var word in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (word == "|") { game.Frames(1); continue; }
            bool release = word.EndsWith("Off", StringComparison.Ordinal);
            var control = Enum.Parse<GameControl>(release ? word[..^3] : word);
            if (release) game.Release(control);
            else game.Hold(control);
        }
    }

    /// <summary>
    /// The later press wins while both directions are held. The releases are not symmetrical:
    /// letting go of Right with Left still held stops the character facing left, while letting go
    /// of Left with Right still held leaves it running right at 7.
    /// </summary>
    [Theory]
    [InlineData("Left Right", 7f, 1, 1)]
    [InlineData("Left | Right | RightOff", 0f, -1, 0)]
    [InlineData("Right | Left | LeftOff", 7f, 1, 1)]
    [InlineData("Left", -7f, -1, 1)]
    [InlineData("Right Attack", 7f, 1, 2)]
    public void The_controls_move_the_real_character_on_the_real_ground(string script, float speed, int facing, int state)
    {
        var game = Level();
        var player = game.Object("Player");

        Play(game, script);
        game.Frames(2);
        float x0 = player.Position.X;
        // Speed is distance over simulated time, counted in physics steps rather than frames, so
        // it does not depend on how many steps a frame happens to run.
        long steps0 = game.Runtime.Physics.Steps;
        game.Frames(30);
        float measured = (player.Position.X - x0) / ((game.Runtime.Physics.Steps - steps0) * GameRuntime.PhysicsStep);

        Assert.Equal(speed, measured, 0.05f);
        Assert.Equal(facing, MathF.Sign(player.LocalScale.X));
        Assert.Equal(state, State(game));
    }

    [Fact]
    public void The_real_character_jumps_from_the_ground_but_not_in_the_air()
    {
        var game = Level();
        var body = game.Get<RigidBody>("Player");

        Play(game, "Jump |");
        Assert.Equal(9.5f, body.Velocity.Y);
        Assert.Equal(3, State(game));

        // Well up and falling, a second press changes nothing.
        Play(game, "JumpOff");
        // Long enough for the rise to be over, but not the fall. The release before it makes the
        // next Jump a fresh press.
        game.Frames(40);
        Assert.True(body.Velocity.Y < 0f && game.Object("Player").Position.Y > 0.5f, "falling from the jump");
        var falling = body.Velocity;
        Play(game, "Jump |");
        // A second jump would have set the speed back to 9.5, above the falling speed; gravity can
        // only lower it.
        Assert.True(body.Velocity.Y < falling.Y, "gravity alone changed the speed");
        Assert.Equal(3, State(game));
    }

    [Fact]
    public void The_camera_holds_its_scene_offset_while_the_character_runs_jumps_and_turns()
    {
        var game = TestGame.Start(Level1);
        var player = game.Object("Player");
        var camera = game.Object("Main Camera");
        // Taken before any frame has run, so it is the offset laid down in the scene file.
        var offset = camera.Position - player.Position;
        var scale = camera.LocalScale;
        float highest = player.Position.Y;

        Play(game, "Right");
        for (int i = 0; i < 60; i++)
        {
            if (i == 20) Play(game, "Jump");
            if (i == 45) Play(game, "JumpOff RightOff Left");
            game.Frames(1);
            Assert.Equal(player.Position + offset, camera.Position);
            // The character turns by a negative X scale, which must not mirror the camera.
            Assert.Equal(scale, camera.LocalScale);
            highest = MathF.Max(highest, player.Position.Y);
        }

        Assert.True(highest > 1.5f, $"the character jumped (highest {highest})");
        Assert.True(player.LocalScale.X < 0f, "the character turned");
        Assert.Equal(-10f, camera.Position.Z);
    }

    [Fact]
    public void A_level_won_before_its_advert_has_loaded_shows_none_and_a_loss_never_shows_one()
    {
        // The advert settings give two seconds to load.
        var won = Level(x: null);
        won.Get<Lvl_Controller>("Lvl_Controller").Won();
        // Runs well past the loading time, so an advert that arrives late would be caught too.
        won.Seconds(5);
        Assert.Equal(0, won.Runtime.Ads.InterstitialsShown);
        Assert.True(won.Object("WinMenu").ActiveSelf);

        // With a tenth of a second to load, the advert has had time to arrive before the loss.
        var lost = Level(adLoadDelay: 0.1);
        lost.Get<Lvl_Controller>("Lvl_Controller").Lost();
        lost.Seconds(1);
        Assert.Equal(0, lost.Runtime.Ads.InterstitialsShown);
        Assert.Equal(1, lost.Runtime.Ads.InterstitialRequests);

        // A win after the retry does show one, so the zero above comes from losing and not from a
        // lack of adverts.
        lost.Click("RetryButton").Frames(30);
        lost.Get<Lvl_Controller>("Lvl_Controller").Won();
        Assert.Equal(1, lost.Runtime.Ads.InterstitialsShown);
    }
}
