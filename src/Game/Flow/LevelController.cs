namespace Graveblade.Game.Flow;

/// <summary>The level-select screen: opens the buttons of the levels that the stored
/// progress has unlocked and puts the focus on the next one to play. Level 1's button is
/// always open and has no field here.</summary>
public class LevelController : Behaviour
{
    public Button lvl2 = null!;
    public Button lvl3 = null!;
    public Button lvl4 = null!;
    public Button lvl5 = null!;
    public Button lvl6 = null!;
    public Button lvl7 = null!;
    public Button lvl8 = null!;
    public Button lvl9 = null!;
    public Button lvl10 = null!;
    public Button lvl11 = null!;
    public Button lvl12 = null!;
    public Button lvl13 = null!;
    public Button lvl14 = null!;

    /// <summary>A fifteenth button, left as the scene made it.</summary>
    public Button lvl15 = null!;

    private int lvl;

    protected override void OnStart()
    {
        lvl = Runtime.Prefs.GetInt("lvl");

        // Index i holds the button of level i + 2.
        Button[] levels = { lvl2, lvl3, lvl4, lvl5, lvl6, lvl7, lvl8, lvl9, lvl10, lvl11, lvl12, lvl13, lvl14 };
        foreach (var button in levels)
            button.Interactable = false;

        // The button of level N opens once level N is stored; the first closed one ends the run.
        for (int n = 2; n <= 14; n++)
        {
            if (lvl < n) break;
            levels[n - 2].Interactable = true;
        }

        // The focus starts on the next level to play, the highest one open (level 1's button,
        // the first of the screen, has it already when only that one is).
        if (lvl >= 2) Runtime.Ui.Focus(levels[Math.Min(lvl, 14) - 2]);
    }
}
