/*
 * Checks what winning and losing do to menus, time, adverts and the next scene. Most tests take a
 * level one second into play from `Playing`, call an ending on its controller, and then use a menu
 * operation. An ending freezes time and switches the controller's object off; a menu operation
 * undoes both at once and leaves the load to the next frame. After that frame the members of
 * `OutcomeLevel` point at the new scene, so a test that needs the old controller must keep its own
 * reference.
 */
namespace Graveblade.Tests.Game.Spine;

public class OutcomeTests
{
    private const int Level1 = 3;

    /// <summary>One second into a level: the advert (0.2 s) has arrived, the box is falling.</summary>
    private static OutcomeLevel Playing(int buildIndex = Level1, double? loadDelay = 0.2, int seed = 7)
    {
        var level = new OutcomeLevel(buildIndex, loadDelay, seed);
        level.Run(60);
        return level;
    }

    /// <summary>
    /// The first call switches the controller's object off, yet a direct second call still works,
    /// so both menus end up raised. Only `Won` shows an advert, whichever comes first.
    /// </summary>
    [Theory]
    [InlineData("Won", true, false, 1)]
    [InlineData("Lost", false, true, 0)]
    [InlineData("Lost Won", true, true, 1)]
    [InlineData("Won Lost", true, true, 1)]
    public void Ending_a_game_raises_its_menu_freezes_time_and_switches_the_controller_off(string calls, bool winUp, bool lostUp, int adverts)
    {
        var level = Playing();

        foreach (var call in calls.Split(' '))
            SceneFieldAccess.Call(level.Controller, call);

        Assert.Equal(winUp, level.WinMenu.ActiveSelf);
        Assert.Equal(lostUp, level.LostMenu.ActiveSelf);
        Assert.Equal(0f, level.Game.TimeScale);
        Assert.False(level.Controller.SceneObject.ActiveSelf);
        Assert.Equal(adverts, level.AdvertsShown);
    }

    [Theory]
    [InlineData("Won")]
    [InlineData("Lost")]
    [InlineData("EndlessLost")]
    public void A_raised_menu_stands_over_a_frozen_game(string call)
    {
        var level = Playing();
        SceneFieldAccess.Call(level.Controller, call);
        // One frame passes before the reference values are taken, so anything that moves or ticks
        // in the 120 frames after it has escaped the freeze.
        level.Run(1);
        var box = level.Box.Position;
        int ticks = level.Ticker.Ticks;

        level.Run(120);

        Assert.Equal(box, level.Box.Position);
        Assert.Equal(ticks, level.Ticker.Ticks);
    }

    /// <summary>
    /// `NextLevel` loads the build index plus one, 3 to 4 and 16 to 17, `Retry` loads the same
    /// index again, and `MainMenu` loads 0.
    /// </summary>
    [Theory]
    [InlineData(16, "Won", "NextLevel", 17)]
    [InlineData(3, "Won", "NextLevel", 4)]
    [InlineData(3, "Won", "MainMenu", 0)]
    [InlineData(3, "Lost", "MainMenu", 0)]
    [InlineData(7, "Lost", "Retry", 7)]
    [InlineData(1, "EndlessLost", "Retry", 1)]
    [InlineData(1, "EndlessLost", "MainMenu", 0)]
    public void Menu_buttons_restore_time_before_the_load_and_load_their_scene(int buildIndex, string ending, string button, int loads)
    {
        var level = Playing(buildIndex);
        // Kept because the load points `level.Controller` at the new scene's controller.
        var old = level.Controller;
        SceneFieldAccess.Call(old, ending);
        level.Run(3);

        SceneFieldAccess.Call(old, button);

        // Read before the loading frame, so the operation itself must restore time. A scene load
        // leaves the scale as it finds it, and a 0 left here would freeze the new scene.
        Assert.Equal(1f, level.Game.TimeScale);
        Assert.False(level.WinMenu.ActiveSelf);
        Assert.True(old.SceneObject.ActiveSelf);
        level.Game.RunFrame();

        Assert.Equal(loads, level.Game.CurrentScene);
        Assert.NotSame(old, level.Controller);
        Assert.False(level.WinMenu.ActiveSelf);
        Assert.False(level.LostMenu.ActiveSelf);
        float y = level.Box.Position.Y;
        level.Run(30);
        Assert.True(level.Box.Position.Y < y, "the new scene runs");
    }

    [Fact]
    public void Retry_hides_the_lost_menu_before_the_reload()
    {
        var level = Playing();
        level.Controller.Lost();

        level.Controller.Retry();

        Assert.False(level.LostMenu.ActiveSelf);
        Assert.True(level.Game.IsSceneLoadPending);
    }

    [Fact]
    public void A_win_before_the_advert_has_arrived_shows_none()
    {
        var early = Playing(loadDelay: 5.0);
        var never = Playing(loadDelay: null);

        early.Controller.Won();
        never.Controller.Won();
        // At 60 frames a second this is ten seconds, twice the 5 s delay, so an advert that comes
        // too late must not appear over the win menu.
        early.Run(600);
        never.Run(600);

        Assert.Equal(0, early.AdvertsShown);
        Assert.Equal(0, never.AdvertsShown);
        Assert.True(early.WinMenu.ActiveSelf);
    }

    [Fact]
    public void A_level_loss_never_shows_an_advert()
    {
        var level = Playing();
        // Fifty rounds, because one loss could miss an advert shown by chance. The 30 frames in
        // each are 0.5 s, longer than the 0.2 s delay, so an advert is ready at each loss.
        for (int i = 0; i < 50; i++)
        {
            level.Controller.Lost();
            level.Controller.Retry();
            level.Run(30);
        }

        Assert.Equal(0, level.AdvertsShown);
    }

    [Fact]
    public void An_endless_loss_shows_an_advert_about_every_other_time()
    {
        const int games = 400;
        // The fixed seed makes the run of draws the same each time, so the count checked at the
        // end does not vary between runs.
        var level = Playing(SceneCatalog.Endless, loadDelay: 0.1, seed: 20261222);
        int draws2 = 0;
        for (int i = 0; i < games; i++)
        {
            int before = level.AdvertsShown;
            level.Controller.EndlessLost();
            // The draw must be read before `Retry` and its load bring in a new controller. A 2
            // shows an advert and a 1 shows none.
            int x = SceneFieldAccess.Read<int>(level.Controller, "x");
            Assert.InRange(x, 1, 2);
            Assert.Equal(x == 2 ? 1 : 0, level.AdvertsShown - before);
            if (x == 2) draws2++;

            // The player closes the advert; the new game asks for a new one, which
            // arrives within 0.1 s.
            level.Game.Ads.CloseInterstitial();
            level.Controller.Retry();
            // Ten frames are about 0.17 s, enough for the load and the 0.1 s delay. With too few,
            // a draw of 2 would find no advert ready and the check above would fail.
            level.Run(10);
        }

        Assert.Equal(draws2, level.AdvertsShown);
        // An even chance gives 200 of 400 with a standard deviation of 10, so the range 160 to 240
        // allows four deviations each way.
        Assert.InRange(level.AdvertsShown, games / 2 - 40, games / 2 + 40);
    }

    [Fact]
    public void Resume_behind_a_win_menu_lets_the_game_run_on_under_it()
    {
        var level = Playing();
        level.Controller.Won();
        level.Pause.Pause();
        level.Run(5);
        float y = level.Box.Position.Y;
        int ticks = level.Ticker.Ticks;

        // `Resume` sets the scale to 1 without regard to the win menu, which also wants time
        // frozen, so the box falls and the clock ticks while that menu stays up.
        level.Pause.Resume();
        level.Run(60);

        Assert.Equal(1f, level.Game.TimeScale);
        Assert.True(level.WinMenu.ActiveSelf);
        Assert.True(level.Box.Position.Y < y, "physics runs again");
        Assert.True(level.Ticker.Ticks > ticks, "timed waits run again");
    }

    /// <summary>
    /// The controller's object is off while its menu is up, so these clicks show that a button's
    /// action still reaches a target that is switched off.
    /// </summary>
    [Theory]
    [InlineData("Won", "WinMenu", "NextLevel", 4)]
    [InlineData("Won", "WinMenu", "MainMenu", 0)]
    [InlineData("Lost", "LostMenu", "Retry", 3)]
    [InlineData("Lost", "LostMenu", "MainMenu", 0)]
    public void A_click_on_a_menu_button_reaches_the_switched_off_controller(string ending, string menu, string operation, int loads)
    {
        var level = Playing();
        SceneFieldAccess.Call(level.Controller, ending);
        // The player closes the advert first; while it is up it takes every click.
        level.Game.Input.QueueKey(Key.Escape, true);
        level.Game.Input.QueueKey(Key.Escape, false);
        level.Run(2);
        // Holds for both endings: a win put up an advert that Escape has closed, and a loss put up
        // none.
        Assert.Null(level.Game.Ads.ShowingInterstitial);
        var button = OutcomeLevel.ButtonOf(menu == "WinMenu" ? level.WinMenu : level.LostMenu, operation);

        level.Click(button);
        // The click spends its frames on press and release; this one more makes sure that the load
        // asked for has happened.
        level.Game.RunFrame();

        Assert.Equal(loads, level.Game.CurrentScene);
        Assert.Equal(1f, level.Game.TimeScale);
    }
}
