namespace Graveblade.Game.Flow;

/// <summary>
/// Ends a game: a win or a loss raises its menu over the frozen game, and the menus' buttons
/// come back here to leave the level. The menus lie outside this object, because it switches
/// itself off while they are up and its operations still run then.
/// </summary>
public class Lvl_Controller : Behaviour
{
    public SceneObject winmenu = null!;
    public SceneObject lostmenu = null!;

    /// <summary>The object carrying the level's <see cref="AdMobInterstitial"/>.</summary>
    [Carries(typeof(AdMobInterstitial))]
    public SceneObject ad = null!;

    private int x;

    /// <summary>The lost menu's title, where <see cref="LostTo"/> and <see cref="EndlessLostTo"/>
    /// name what ended the game; a scene without one says nothing more.</summary>
    public TextLabel? losttitle;

    public void Won()
    {
        LevelRecord.Of(winmenu)?.Keep();
        winmenu.SetActive(true);
        Runtime.TimeScale = 0f;
        ad.Get<AdMobInterstitial>()!.ShowAd();
        SceneObject.SetActive(false);
    }

    public void Lost()
    {
        lostmenu.SetActive(true);
        Runtime.TimeScale = 0f;
        SceneObject.SetActive(false);
    }

    /// <summary><see cref="Lost"/>, the lost menu naming what ended the level.</summary>
    public void LostTo(LossCause cause)
    {
        Tell(cause);
        Lost();
    }

    /// <summary><see cref="EndlessLost"/>, the lost menu naming what ended the run.</summary>
    public void EndlessLostTo(LossCause cause)
    {
        Tell(cause);
        EndlessLost();
    }

    private void Tell(LossCause cause)
    {
        if (losttitle != null) losttitle.Text = LossCauses.Title(cause);
    }

    /// <summary>As <see cref="Lost"/>, with an advert on one loss in two.</summary>
    public void EndlessLost()
    {
        lostmenu.SetActive(true);
        x = Runtime.Random.Range(1, 3);
        if (x == 2)
            ad.Get<AdMobInterstitial>()!.ShowAd();
        Runtime.TimeScale = 0f;
        SceneObject.SetActive(false);
    }

    // Time runs again before the load: the time scale outlives the scene.

    public void MainMenu()
    {
        winmenu.SetActive(false);
        Runtime.TimeScale = 1f;
        LoadStartScene();
        SceneObject.SetActive(true);
    }

    public void NextLevel()
    {
        winmenu.SetActive(false);
        Runtime.TimeScale = 1f;
        LoadNextScene();
        SceneObject.SetActive(true);
    }

    public void Retry()
    {
        lostmenu.SetActive(false);
        Runtime.TimeScale = 1f;
        LoadCurrentScene();
        SceneObject.SetActive(true);
    }

    public void LoadStartScene() => Runtime.LoadScene(SceneCatalog.StartMenu);

    public void LoadNextScene() => Runtime.LoadScene(Runtime.CurrentScene + 1);

    public void LoadCurrentScene() => Runtime.LoadScene(Runtime.CurrentScene);
}
