namespace Graveblade.Game.Flow;

/// <summary>
/// The assists page of the settings screen: the game speed (100 % down to 60 %: the game's 60
/// steps a second of its own time are played slower in real time, so every rule stays the
/// same), "forgiving health" (damage to the character halved in the levels) and whether a
/// level played again shows the ghost of its best run. Nothing is locked behind an assist;
/// a level won with one keeps its time apart from the unassisted bests.
/// </summary>
public class AssistsMenu : Behaviour
{
    /// <summary>The settings screen's main page, hidden while this page is up.</summary>
    public SceneObject mainpage = null!;

    public TextLabel speed = null!;
    public Button forgiving = null!;
    public Button ghosts = null!;

    private GameSettings Settings => Runtime.Settings.Current;

    public void Open()
    {
        mainpage.SetActive(false);
        SceneObject.SetActive(true);
        Show();
    }

    public void Back()
    {
        SceneObject.SetActive(false);
        mainpage.SetActive(true);
    }

    /// <summary>Slower, down to the slowest speed offered.</summary>
    public void SpeedDown() => Change(s => s.GameSpeed = Step(s.GameSpeed, +1));

    public void SpeedUp() => Change(s => s.GameSpeed = Step(s.GameSpeed, -1));

    public void Forgiving() => Change(s => s.ForgivingHealth = !s.ForgivingHealth);

    public void Ghosts() => Change(s => s.Ghosts = !s.Ghosts);

    private void Change(Action<GameSettings> change)
    {
        change(Settings);
        Runtime.Settings.Save();
        Show();
    }

    /// <summary>The speed <paramref name="by"/> places along the list (fastest first).</summary>
    private static float Step(float current, int by) => SettingChoices.Step(GameSettings.GameSpeeds, current, by);

    private void Show()
    {
        speed.Text = SettingChoices.Percent(Settings.GameSpeed);
        forgiving.Label = Settings.ForgivingHealth ? "On" : "Off";
        ghosts.Label = Settings.Ghosts ? "On" : "Off";
    }
}
