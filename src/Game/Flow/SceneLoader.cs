namespace Graveblade.Game.Flow;

/// <summary>The operations behind the buttons of the menu scenes: each loads one scene or
/// quits. None of them touches the time scale.</summary>
public class SceneLoader : Behaviour
{
    public void LoadEndlessScene() => Runtime.LoadScene(SceneCatalog.Endless);

    public void LoadLevelsScene() => Runtime.LoadScene(SceneCatalog.LevelSelect);

    /// <summary>Back to the start menu. The load waits for the end of the frame, so the music
    /// object found here is the one playing now; the start menu brings a fresh one.</summary>
    public void LoadStartScene()
    {
        Runtime.LoadScene(SceneCatalog.StartMenu);
        Runtime.FindWithTag("Music")?.Destroy();
    }

    public void LoadLevel1() => Runtime.LoadScene(SceneCatalog.OfLevel(1));
    public void LoadLevel2() => Runtime.LoadScene(SceneCatalog.OfLevel(2));
    public void LoadLevel3() => Runtime.LoadScene(SceneCatalog.OfLevel(3));
    public void LoadLevel4() => Runtime.LoadScene(SceneCatalog.OfLevel(4));
    public void LoadLevel5() => Runtime.LoadScene(SceneCatalog.OfLevel(5));
    public void LoadLevel6() => Runtime.LoadScene(SceneCatalog.OfLevel(6));
    public void LoadLevel7() => Runtime.LoadScene(SceneCatalog.OfLevel(7));
    public void LoadLevel8() => Runtime.LoadScene(SceneCatalog.OfLevel(8));
    public void LoadLevel9() => Runtime.LoadScene(SceneCatalog.OfLevel(9));
    public void LoadLevel10() => Runtime.LoadScene(SceneCatalog.OfLevel(10));
    public void LoadLevel11() => Runtime.LoadScene(SceneCatalog.OfLevel(11));
    public void LoadLevel12() => Runtime.LoadScene(SceneCatalog.OfLevel(12));
    public void LoadLevel13() => Runtime.LoadScene(SceneCatalog.OfLevel(13));
    public void LoadLevel14() => Runtime.LoadScene(SceneCatalog.OfLevel(14));

    public void LoadCredits() => Runtime.LoadScene(SceneCatalog.Credits);

    public void Exit() => Runtime.Quit();
}
