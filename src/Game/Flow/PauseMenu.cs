namespace Graveblade.Game.Flow;

/// <summary>Pauses and resumes a game. It sits on the pause button's object, which is
/// switched off while the game is paused, so the menu's buttons call an inactive object.</summary>
public class PauseMenu : Behaviour
{
    public SceneObject pausemenu = null!;

    public void Pause()
    {
        pausemenu.SetActive(true);
        Runtime.TimeScale = 0f;
        SceneObject.SetActive(false);
    }

    public void Resume()
    {
        pausemenu.SetActive(false);
        Runtime.TimeScale = 1f;
        SceneObject.SetActive(true);
    }

    public void MainMenu()
    {
        pausemenu.SetActive(false);
        Runtime.TimeScale = 1f;
        LoadStartScene();
        SceneObject.SetActive(true);
    }

    public void Quit()
    {
        pausemenu.SetActive(false);
        Runtime.TimeScale = 1f;
        Runtime.Quit();
    }

    /// <summary>Loads the start menu and leaves the music object alone: the level has
    /// already removed it.</summary>
    public void LoadStartScene() => Runtime.LoadScene(SceneCatalog.StartMenu);
}
