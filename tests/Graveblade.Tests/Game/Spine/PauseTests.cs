/*
 * Drives the pause menu on PauseLevel's small scene and checks the menu object, the time scale,
 * the pause button's object and the pending scene load after each operation. Operations arrive by
 * name, by direct call, or through queued keys and clicks. Pausing switches off the very object
 * that carries PauseMenu, so resuming has to work on an inactive object.
 */
namespace Graveblade.Tests.Game.Spine;

public class PauseTests
{
    [Theory]
    [InlineData("Pause", true, 0f, false)]
    [InlineData("Pause Resume", false, 1f, true)]
    [InlineData("Pause Pause", true, 0f, false)]
    [InlineData("Pause Resume Pause", true, 0f, false)]
    [InlineData("Pause MainMenu", false, 1f, true)]
    [InlineData("Pause Quit", false, 1f, false)]
    public void Pause_operations_switch_the_menu_time_and_the_pause_button(string operations, bool menuUp, float timeScale, bool buttonUp)
    {
        var level = new PauseLevel();
        level.Run(2);

        foreach (var op in operations.Split(' '))
        {
            // Calls the operation by its name, as a button's action does, then runs a frame so
            // that a requested scene load can take place.
            SceneFieldAccess.Call(level.Pause, op);
            level.Game.RunFrame();
            if (level.Game.CurrentScene != SceneCatalog.FirstLevel) break;
        }

        // The MainMenu row ends here, so its last three expected values are not read: the level's
        // objects belong to the scene just left.
        if (operations.EndsWith("MainMenu"))
        {
            Assert.Equal(SceneCatalog.StartMenu, level.Game.CurrentScene);
            Assert.Equal(1f, level.Game.TimeScale);
            return;
        }
        Assert.Equal(menuUp, level.Menu.ActiveSelf);
        Assert.Equal(timeScale, level.Game.TimeScale);
        Assert.Equal(buttonUp, level.Pause.SceneObject.ActiveSelf);
        Assert.Equal(operations.EndsWith("Quit"), level.Game.QuitRequested);
    }

    [Fact]
    public void Main_menu_from_the_pause_menu_restores_time_first_and_leaves_the_music_object_alone()
    {
        var level = new PauseLevel();
        level.Run(2);
        level.Pause.Pause();
        level.Run(2);

        level.Pause.MainMenu();

        // Checked before the next frame, while the load is only pending and the level's objects
        // still stand.
        Assert.Equal(1f, level.Game.TimeScale);
        Assert.False(level.Music.IsDestroyed);
        Assert.False(level.Menu.ActiveSelf);
        Assert.True(level.Pause.SceneObject.ActiveSelf);
        Assert.True(level.Game.IsSceneLoadPending);
        level.Game.RunFrame();
        Assert.Equal(SceneCatalog.StartMenu, level.Game.CurrentScene);
    }

    [Fact]
    public void The_pause_key_pauses_and_the_menu_button_resumes_the_switched_off_pause_object()
    {
        var level = new PauseLevel();
        level.Run(2);

        // The button acts on click, which comes with the release, so the key needs both a press
        // and a release.
        level.Game.Input.QueueKey(Key.Escape, true);
        level.Game.RunFrame();
        level.Game.Input.QueueKey(Key.Escape, false);
        level.Game.RunFrame();
        Assert.Equal(0f, level.Game.TimeScale);
        Assert.True(level.Menu.ActiveSelf);
        Assert.False(level.Pause.SceneObject.ActiveSelf);

        level.Click(level.Resume);

        Assert.Equal(1f, level.Game.TimeScale);
        Assert.False(level.Menu.ActiveSelf);
        Assert.True(level.Pause.SceneObject.ActiveSelf);

        level.Click(level.PauseButton);
        Assert.Equal(0f, level.Game.TimeScale);
    }
}
